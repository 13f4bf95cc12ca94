using System.Globalization;

namespace Desktop;

/// <summary>Work time (input, update, drawing, present; not the wait for the next frame) and managed allocation of
/// each frame, reported as the start-up load, a warm-up and the steady play after it. The load runs from process start
/// through the last frame of the start-up's scene loads: frames that load a scene, with gaps of at most
/// <see cref="LOAD_GAP_FRAMES"/> frames between them (a loader waits a frame or two before it starts). The warm-up
/// is the first frames of play, which do the scene's one-off work (first uses, the first drawing, merging the scenery;
/// the start hooks run behind the loading screen, in the load); it is reported on its own line so that it neither
/// hides in nor inflates the steady figures.</summary>
internal sealed class FrameStats
{
    public const int LOAD_GAP_FRAMES = 3;

    private readonly List<double> _workMs;
    private readonly List<long> _bytes;
    private readonly List<bool> _loading;
    private readonly List<double> _startMs;
    private readonly List<GcCounts> _collections;
    private readonly List<UIPhaseSample> _ui;
    private readonly int _warmUpFrames;

    /// <param name="warmUpFrames">Frames of play after the load kept out of the steady figures (at most half of
    /// the frames after the load, so a short run still has steady frames).</param>
    public FrameStats(int expectedFrames = 0, int warmUpFrames = 0)
    {
        _warmUpFrames = Math.Max(0, warmUpFrames);
        // Sized up front so that recording a frame does not itself allocate during steady play.
        int capacity = Math.Max(expectedFrames, 16);
        _workMs = new List<double>(capacity);
        _bytes = new List<long>(capacity);
        _loading = new List<bool>(capacity);
        _startMs = new List<double>(capacity);
        _collections = new List<GcCounts>(capacity);
        _ui = new List<UIPhaseSample>(capacity);
    }

    public int Frames => _workMs.Count;

    /// <param name="startMs">When the frame began, in milliseconds since the process started.</param>
    /// <param name="loading">A scene load was pending or finished during the frame.</param>
    /// <param name="collections">The runtime's collection counts at the end of the frame (since the process started).</param>
    /// <param name="ui">The frame's UI times (part of its work time).</param>
    public void Add(double workMs, long allocatedBytes, bool loading, double startMs, GcCounts collections = default, UIPhaseSample ui = default)
    {
        _ui.Add(ui);
        _workMs.Add(workMs);
        _bytes.Add(allocatedBytes);
        _loading.Add(loading);
        _startMs.Add(startMs);
        _collections.Add(collections);
    }

    /// <summary>How many leading frames belong to the load (at least the first, which draws the first scene).</summary>
    public int LoadFrames
    {
        get
        {
            int last = 0;
            for (int i = 0; i < _loading.Count; i++)
            {
                if (!_loading[i])
                {
                    continue;
                }
                if (i + 1 - last > LOAD_GAP_FRAMES)
                {
                    break;
                }
                last = i + 1;
            }
            return Math.Min(Math.Max(last, 1), _workMs.Count);
        }
    }

    /// <summary>How many frames after the load are warm-up.</summary>
    public int WarmUpFrames => Math.Min(_warmUpFrames, (_workMs.Count - LoadFrames) / 2);

    public string Report()
    {
        int load = LoadFrames;
        double loadMs = 0;
        if (load > 0)
        {
            // Up to the start of the first frame of play; when the run ends while loading, to the end of its last frame.
            loadMs = load < _startMs.Count ? _startMs[load] : _startMs[load - 1] + _workMs[load - 1];
        }
        var (avg, worst, perFrame) = Summarise(load + WarmUpFrames, _workMs.Count);
        return string.Format(CultureInfo.InvariantCulture, "frames {0}, load {1:F0} ms, steady: average {2:F2} ms, worst {3:F2} ms, {4} B/frame",
            _workMs.Count, loadMs, avg, worst, perFrame);
    }

    /// <summary>The warm-up's line, or null when there is none.</summary>
    public string? WarmUpReport()
    {
        int warmUp = WarmUpFrames;
        if (warmUp == 0)
        {
            return null;
        }
        int load = LoadFrames;
        var (avg, worst, perFrame) = Summarise(load, load + warmUp);
        return string.Format(CultureInfo.InvariantCulture, "warm-up: {0} frames, average {1:F2} ms, worst {2:F2} ms, {3} B/frame",
            warmUp, avg, worst, perFrame);
    }

    /// <summary>The collections the runtime ran, gen0/gen1/gen2, in the load (from the process start), the warm-up and
    /// the steady frames; null before the first frame.</summary>
    public string? CollectionsReport()
    {
        if (_collections.Count == 0)
        {
            return null;
        }
        int load = LoadFrames;
        int warmEnd = load + WarmUpFrames;
        var atLoad = _collections[load - 1];
        var atWarmUp = _collections[warmEnd - 1];
        return $"collections (gen0/gen1/gen2): load {atLoad}, warm-up {atWarmUp - atLoad}, steady {_collections[^1] - atWarmUp}";
    }

    /// <summary>The UI's share of the steady frames, on average, or null without steady frames.</summary>
    public string? UIReport()
    {
        int from = LoadFrames + WarmUpFrames;
        int count = _ui.Count - from;
        if (count <= 0)
        {
            return null;
        }
        double step = 0, list = 0, drawing = 0;
        for (int i = from; i < _ui.Count; i++)
        {
            step += _ui[i].StepMs;
            list += _ui[i].DrawListMs;
            drawing += _ui[i].DrawingMs;
        }
        return string.Format(CultureInfo.InvariantCulture, "ui: average {0:F3} ms (step {1:F3}, draw list {2:F3}, drawing {3:F3})",
            (step + list + drawing) / count, step / count, list / count, drawing / count);
    }

    private (double average, double worst, long bytesPerFrame) Summarise(int from, int to)
    {
        int count = to - from;
        double total = 0, worst = 0;
        long bytes = 0;
        for (int i = from; i < to; i++)
        {
            total += _workMs[i];
            worst = Math.Max(worst, _workMs[i]);
            bytes += _bytes[i];
        }
        return count > 0 ? (total / count, worst, bytes / count) : (0, 0, 0);
    }
}
