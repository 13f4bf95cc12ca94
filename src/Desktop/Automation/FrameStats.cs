using System.Globalization;

namespace Desktop;

/// <summary>Work time (input, update, drawing, present; not the wait for the next frame) and managed allocation of
/// each frame, reported as the start-up load, a warm-up and the steady play after it. The load runs from process start
/// through the last frame of the start-up's scene loads: frames that load a scene, with gaps of at most
/// <see cref="LOAD_GAP_FRAMES"/> frames between them (a loader waits a frame or two before it starts). The warm-up
/// is the first frames of play, which do the scene's one-off work (first uses, the first drawing, merging the scenery;
/// the start hooks run behind the loading screen, in the load); it is reported on its own line so that it neither
/// hides in nor inflates the steady figures. Every frame is recorded, also in play without a report, so only the
/// first frames after the load are kept one by one (the load's end and the warm-up are settled within them); the
/// frames after those are summed as they come, and a session of any length holds the same few kilobytes.</summary>
internal sealed class FrameStats
{
    public const int LOAD_GAP_FRAMES = 3;

    private readonly record struct Sample(double WorkMs, long Bytes, double StartMs, GcCounts Collections, UIPhaseSample UI, FramePhaseSample Phases);

    /// <summary>Totals over a run of frames.</summary>
    private struct Sums
    {
        public int Count;
        public double TotalMs;
        public double WorstMs;
        public long Bytes;
        public double StepMs;
        public double DrawListMs;
        public double DrawingMs;
        public double EngineStepMs;
        public double SceneMs;
        public double PresentMs;

        public void Add(in Sample s)
        {
            Count++;
            TotalMs += s.WorkMs;
            WorstMs = Math.Max(WorstMs, s.WorkMs);
            Bytes += s.Bytes;
            StepMs += s.UI.StepMs;
            DrawListMs += s.UI.DrawListMs;
            DrawingMs += s.UI.DrawingMs;
            EngineStepMs += s.Phases.StepMs;
            SceneMs += s.Phases.SceneMs;
            PresentMs += s.Phases.PresentMs;
        }

        public void Add(in Sums other)
        {
            Count += other.Count;
            TotalMs += other.TotalMs;
            WorstMs = Math.Max(WorstMs, other.WorstMs);
            Bytes += other.Bytes;
            StepMs += other.StepMs;
            DrawListMs += other.DrawListMs;
            DrawingMs += other.DrawingMs;
            EngineStepMs += other.EngineStepMs;
            SceneMs += other.SceneMs;
            PresentMs += other.PresentMs;
        }
    }

    private readonly int _warmUpFrames;
    // The frames after the load, one by one, while the load's end or the warm-up's length can still change.
    private readonly Sample[] _afterLoad;
    private int _afterLoadCount;
    // The frames after those: all steady.
    private Sums _later;
    private int _frames;
    private int _loadFrames;
    private int _lastLoading;
    private Sample _loadEnd;
    private GcCounts _latest;

    /// <param name="warmUpFrames">Frames of play after the load kept out of the steady figures (at most half of
    /// the frames after the load, so a short run still has steady frames).</param>
    public FrameStats(int warmUpFrames = 0)
    {
        _warmUpFrames = Math.Max(0, warmUpFrames);
        // Past twice the warm-up the warm-up is whole, and past the load gap no later load extends the start-up's.
        _afterLoad = new Sample[Math.Max(2 * _warmUpFrames, LOAD_GAP_FRAMES) + 1];
    }

    public int Frames => _frames;

    /// <param name="startMs">When the frame began, in milliseconds since the process started.</param>
    /// <param name="loading">A scene load was pending or finished during the frame.</param>
    /// <param name="collections">The runtime's collection counts at the end of the frame (since the process started).</param>
    /// <param name="ui">The frame's UI times (part of its work time).</param>
    /// <param name="phases">The frame's step, 3D pass and present times (part of its work time).</param>
    public void Add(double workMs, long allocatedBytes, bool loading, double startMs, GcCounts collections = default, UIPhaseSample ui = default,
        FramePhaseSample phases = default)
    {
        var sample = new Sample(workMs, allocatedBytes, startMs, collections, ui, phases);
        _frames++;
        _latest = collections;
        bool extendsLoad = loading && _frames - _lastLoading <= LOAD_GAP_FRAMES;
        if (extendsLoad || _frames == 1)
        {
            // The first frame always loads; the frames since the last load frame were part of the load too.
            if (extendsLoad)
            {
                _lastLoading = _frames;
            }
            _loadFrames = _frames;
            _loadEnd = sample;
            _afterLoadCount = 0;
            return;
        }
        if (_afterLoadCount < _afterLoad.Length)
        {
            _afterLoad[_afterLoadCount++] = sample;
        }
        else
        {
            _later.Add(sample);
        }
    }

    /// <summary>How many leading frames belong to the load (at least the first, which draws the first scene).</summary>
    public int LoadFrames => _loadFrames;

    /// <summary>How many frames after the load are warm-up.</summary>
    public int WarmUpFrames => Math.Min(_warmUpFrames, (_frames - _loadFrames) / 2);

    public string Report()
    {
        double loadMs = 0;
        if (_loadFrames > 0)
        {
            // Up to the start of the first frame of play; when the run ends while loading, to the end of its last frame.
            loadMs = _afterLoadCount > 0 ? _afterLoad[0].StartMs : _loadEnd.StartMs + _loadEnd.WorkMs;
        }
        var (avg, worst, perFrame) = Summarise(Steady());
        return string.Format(CultureInfo.InvariantCulture, "frames {0}, load {1:F0} ms, steady: average {2:F2} ms, worst {3:F2} ms, {4} B/frame",
            _frames, loadMs, avg, worst, perFrame);
    }

    /// <summary>The warm-up's line, or null when there is none.</summary>
    public string? WarmUpReport()
    {
        int warmUp = WarmUpFrames;
        if (warmUp == 0)
        {
            return null;
        }
        var (avg, worst, perFrame) = Summarise(Kept(0, warmUp));
        return string.Format(CultureInfo.InvariantCulture, "warm-up: {0} frames, average {1:F2} ms, worst {2:F2} ms, {3} B/frame",
            warmUp, avg, worst, perFrame);
    }

    /// <summary>The collections the runtime ran, gen0/gen1/gen2, in the load (from the process start), the warm-up and
    /// the steady frames; null before the first frame.</summary>
    public string? CollectionsReport()
    {
        if (_frames == 0)
        {
            return null;
        }
        int warmUp = WarmUpFrames;
        var atLoad = _loadEnd.Collections;
        var atWarmUp = warmUp > 0 ? _afterLoad[warmUp - 1].Collections : atLoad;
        return $"collections (gen0/gen1/gen2): load {atLoad}, warm-up {atWarmUp - atLoad}, steady {_latest - atWarmUp}";
    }

    /// <summary>The UI's share of the steady frames, on average, or null without steady frames.</summary>
    public string? UIReport()
    {
        Sums steady = Steady();
        if (steady.Count <= 0)
        {
            return null;
        }
        int count = steady.Count;
        return string.Format(CultureInfo.InvariantCulture, "ui: average {0:F3} ms (step {1:F3}, draw list {2:F3}, drawing {3:F3})",
            (steady.StepMs + steady.DrawListMs + steady.DrawingMs) / count, steady.StepMs / count, steady.DrawListMs / count,
            steady.DrawingMs / count);
    }

    /// <summary>The steady frames' main parts on average, or null without steady frames.</summary>
    public string? PhasesReport()
    {
        Sums steady = Steady();
        if (steady.Count <= 0)
        {
            return null;
        }
        int count = steady.Count;
        return string.Format(CultureInfo.InvariantCulture, "phases: average engine step {0:F3} ms, 3d pass {1:F3} ms, present {2:F3} ms",
            steady.EngineStepMs / count, steady.SceneMs / count, steady.PresentMs / count);
    }

    private Sums Steady()
    {
        Sums steady = Kept(WarmUpFrames, _afterLoadCount);
        steady.Add(_later);
        return steady;
    }

    private Sums Kept(int from, int to)
    {
        var sums = new Sums();
        for (int i = from; i < to; i++)
        {
            sums.Add(_afterLoad[i]);
        }
        return sums;
    }

    private static (double average, double worst, long bytesPerFrame) Summarise(in Sums sums) =>
        sums.Count > 0 ? (sums.TotalMs / sums.Count, sums.WorstMs, sums.Bytes / sums.Count) : (0, 0, 0);
}
