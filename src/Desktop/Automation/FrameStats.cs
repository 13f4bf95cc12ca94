using System.Globalization;

namespace Desktop;

/// <summary>Work time (input, update, drawing, present; not the wait for the next frame) and managed allocation of
/// each frame. The first frame, which loads everything, is left out of the figures.</summary>
internal sealed class FrameStats
{
    private int _frames;
    private int _measured;
    private double _totalMs;
    private double _worstMs;
    private long _allocated;

    public int Frames => _frames;

    public void Add(double workMs, long allocatedBytes)
    {
        _frames++;
        if (_frames == 1)
        {
            return;
        }
        _measured++;
        _totalMs += workMs;
        _worstMs = Math.Max(_worstMs, workMs);
        _allocated += allocatedBytes;
    }

    public string Report()
    {
        double avg = _measured > 0 ? _totalMs / _measured : 0;
        long perFrame = _measured > 0 ? _allocated / _measured : 0;
        return string.Format(CultureInfo.InvariantCulture,
            "frames {0}, average {1:F2} ms, worst {2:F2} ms, {3} managed bytes allocated per frame (first frame left out)",
            _frames, avg, _worstMs, perFrame);
    }
}
