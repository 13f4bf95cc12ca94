using System.Globalization;

namespace Desktop;

/// <summary>Work time (input, update, drawing, present; not the wait for the next frame) and managed allocation of
/// each frame, reported as the start-up load and the steady play after it. The load runs from process start
/// through the last frame of the start-up's scene loads: frames that load a scene, with gaps of at most
/// <see cref="LOAD_GAP_FRAMES"/> frames between them (a loader waits a frame or two before it starts).</summary>
internal sealed class FrameStats
{
    public const int LOAD_GAP_FRAMES = 3;

    private readonly List<double> _workMs;
    private readonly List<long> _bytes;
    private readonly List<bool> _loading;
    private readonly List<double> _startMs;

    public FrameStats(int expectedFrames = 0)
    {
        // Sized up front so that recording a frame does not itself allocate during steady play.
        int capacity = Math.Max(expectedFrames, 16);
        _workMs = new List<double>(capacity);
        _bytes = new List<long>(capacity);
        _loading = new List<bool>(capacity);
        _startMs = new List<double>(capacity);
    }

    public int Frames => _workMs.Count;

    /// <param name="startMs">When the frame began, in milliseconds since the process started.</param>
    /// <param name="loading">A scene load was pending or finished during the frame.</param>
    public void Add(double workMs, long allocatedBytes, bool loading, double startMs)
    {
        _workMs.Add(workMs);
        _bytes.Add(allocatedBytes);
        _loading.Add(loading);
        _startMs.Add(startMs);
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

    public string Report()
    {
        int load = LoadFrames;
        double loadMs = 0;
        if (load > 0)
        {
            // Up to the start of the first frame of play; when the run ends while loading, to the end of its last frame.
            loadMs = load < _startMs.Count ? _startMs[load] : _startMs[load - 1] + _workMs[load - 1];
        }
        int steady = _workMs.Count - load;
        double total = 0, worst = 0;
        long bytes = 0;
        for (int i = load; i < _workMs.Count; i++)
        {
            total += _workMs[i];
            worst = Math.Max(worst, _workMs[i]);
            bytes += _bytes[i];
        }
        double avg = steady > 0 ? total / steady : 0;
        long perFrame = steady > 0 ? bytes / steady : 0;
        return string.Format(CultureInfo.InvariantCulture, "frames {0}, load {1:F0} ms, steady: average {2:F2} ms, worst {3:F2} ms, {4} B/frame",
            _workMs.Count, loadMs, avg, worst, perFrame);
    }
}
