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
        var stats = new FrameStats(6);
        stats.Add(30, 5000, false, 400);
        stats.Add(300, 90000, true, 430);
        stats.Add(40, 7000, true, 730);
        stats.Add(8, 0, false, 770);
        stats.Add(12, 20, false, 787);
        stats.Add(10, 10, false, 804);

        Assert.Equal("frames 6, load 770 ms, steady: average 10.00 ms, worst 12.00 ms, 10 B/frame", stats.Report());
    }
}
