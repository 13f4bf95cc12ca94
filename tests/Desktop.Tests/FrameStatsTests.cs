namespace Desktop.Tests;

public sealed class FrameStatsTests
{
    [Theory]
    // The first frame always loads; load frames a frame or two apart (a loader's waits) belong to one load; a
    // load much later is play, not start-up.
    [InlineData("-", 1)]
    [InlineData("--LLL---", 5)]
    [InlineData("-LL-LL----", 6)]
    [InlineData("L---------L-", 1)]
    [InlineData("-----", 1)]
    public void The_load_runs_through_the_start_ups_scene_loads(string frames, int loadFrames)
    {
        var stats = new FrameStats();
        for (int i = 0; i < frames.Length; i++)
        {
            stats.Add(10, 0, frames[i] == 'L', 100 + 20 * i);
        }
        Assert.Equal(loadFrames, stats.LoadFrames);
    }

    [Fact]
    public void The_report_gives_the_load_time_and_the_steady_frames_apart()
    {
        var stats = new FrameStats();
        stats.Add(30, 5000, false, 400);
        stats.Add(300, 90000, true, 430);
        stats.Add(40, 7000, true, 730);
        stats.Add(8, 0, false, 770);
        stats.Add(12, 20, false, 787);
        stats.Add(10, 10, false, 804);

        Assert.Equal("frames 6, load 770 ms, steady: average 10.00 ms, worst 12.00 ms, 10 B/frame", stats.Report());
    }

    [Fact]
    public void The_warm_up_after_the_load_is_reported_apart_from_the_steady_frames()
    {
        // Load, then two warm-up frames (start hooks and one-off work), then steady frames.
        var stats = new FrameStats(warmUpFrames: 2);
        stats.Add(300, 90000, true, 400);
        stats.Add(80, 900000, false, 700);
        stats.Add(20, 300000, false, 780);
        stats.Add(8, 0, false, 800);
        stats.Add(12, 20, false, 817);
        stats.Add(10, 10, false, 834);
        stats.Add(10, 0, false, 851);

        Assert.Equal("frames 7, load 700 ms, steady: average 10.00 ms, worst 12.00 ms, 7 B/frame", stats.Report());
        Assert.Equal("warm-up: 2 frames, average 50.00 ms, worst 80.00 ms, 600000 B/frame", stats.WarmUpReport());

        // A run too short for the whole warm-up keeps half of its play as steady frames.
        var shortRun = new FrameStats(warmUpFrames: 60);
        shortRun.Add(300, 90000, true, 400);
        shortRun.Add(80, 900000, false, 700);
        shortRun.Add(8, 0, false, 780);
        Assert.Equal("frames 3, load 700 ms, steady: average 8.00 ms, worst 8.00 ms, 0 B/frame", shortRun.Report());
    }

    [Fact]
    public void Collections_are_counted_apart_for_the_load_the_warm_up_and_the_steady_frames()
    {
        // Counts as the runtime gives them: a gen-1 collection counts for gen 0 too, a gen-2 one for all three.
        var stats = new FrameStats(warmUpFrames: 2);
        stats.Add(300, 0, true, 400, new GcCounts(3, 2, 2));
        stats.Add(80, 0, false, 700, new GcCounts(4, 2, 2));
        stats.Add(20, 0, false, 780, new GcCounts(4, 2, 2));
        stats.Add(8, 0, false, 800, new GcCounts(4, 2, 2));
        stats.Add(8, 0, false, 817, new GcCounts(6, 3, 2));
        stats.Add(8, 0, false, 834, new GcCounts(6, 3, 2));

        Assert.Equal("collections (gen0/gen1/gen2): load 1/0/2, warm-up 1/0/0, steady 1/1/0", stats.CollectionsReport());
        Assert.Null(new FrameStats().CollectionsReport());
    }

    [Fact]
    public void The_ui_line_averages_the_steady_frames_only()
    {
        var stats = new FrameStats(warmUpFrames: 1);
        stats.Add(300, 0, true, 400, ui: new UIPhaseSample(5, 5, 5));
        stats.Add(80, 0, false, 700, ui: new UIPhaseSample(1, 1, 1));
        stats.Add(8, 0, false, 780, ui: new UIPhaseSample(0.01, 0.02, 0.03));
        stats.Add(8, 0, false, 790, ui: new UIPhaseSample(0.03, 0.04, 0.05));

        Assert.Equal("ui: average 0.090 ms (step 0.020, draw list 0.030, drawing 0.040)", stats.UIReport());
        Assert.Null(new FrameStats().UIReport());
    }

    [Fact]
    public void The_phases_line_averages_the_steady_frames_only_also_past_the_frames_kept_one_by_one()
    {
        var stats = new FrameStats(warmUpFrames: 1);
        stats.Add(300, 0, true, 400, phases: new FramePhaseSample(50, 50, 50));
        stats.Add(80, 0, false, 700, phases: new FramePhaseSample(9, 9, 9));
        for (int i = 0; i < 100; i++)
        {
            stats.Add(8, 0, false, 780 + i * 16, phases: new FramePhaseSample(0.25, i % 2 == 0 ? 1.0 : 2.0, 3));
        }

        Assert.Equal("phases: average engine step 0.250 ms, 3d pass 1.500 ms, present 3.000 ms", stats.PhasesReport());
        Assert.Null(new FrameStats().PhasesReport());
    }

    [Fact]
    public void A_long_run_is_reported_over_all_its_frames()
    {
        // Two load frames, two warm-up frames, then 200 steady ones: one slow frame far in, and a scene load in play,
        // which is play, not start-up.
        var stats = new FrameStats(warmUpFrames: 2);
        stats.Add(300, 90000, true, 400, new GcCounts(2, 1, 1));
        stats.Add(40, 9000, true, 700, new GcCounts(2, 1, 1));
        stats.Add(80, 900000, false, 740, new GcCounts(3, 1, 1));
        stats.Add(20, 300000, false, 820, new GcCounts(3, 1, 1));
        for (int i = 0; i < 200; i++)
        {
            bool slow = i == 150;
            stats.Add(slow ? 210 : 10, slow ? 804 : 4, i == 100, 840 + 17 * i, new GcCounts(i < 120 ? 3 : 5, 1, 1),
                new UIPhaseSample(0.01, 0.02, slow ? 4.03 : 0.03));
        }

        Assert.Equal("frames 204, load 740 ms, steady: average 11.00 ms, worst 210.00 ms, 8 B/frame", stats.Report());
        Assert.Equal("warm-up: 2 frames, average 50.00 ms, worst 80.00 ms, 600000 B/frame", stats.WarmUpReport());
        Assert.Equal("collections (gen0/gen1/gen2): load 1/0/1, warm-up 1/0/0, steady 2/0/0", stats.CollectionsReport());
        Assert.Equal("ui: average 0.080 ms (step 0.010, draw list 0.020, drawing 0.050)", stats.UIReport());
    }

    [Fact]
    public void Recording_frames_takes_no_more_memory_as_the_run_goes_on()
    {
        // Frames are recorded in any session, with or without a report, so an hour of play must not grow the record.
        var stats = new FrameStats(warmUpFrames: 60);
        for (int i = 0; i < 200; i++)
        {
            stats.Add(10, 0, i < 5, 20 * i);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 216_000; i++)
        {
            stats.Add(10, 0, false, 20 * i, new GcCounts(1, 0, 0), new UIPhaseSample(0.01, 0.02, 0.03));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4096, $"{allocated} bytes allocated recording an hour of frames");
        Assert.Equal(216_000, stats.Frames);
    }
}
