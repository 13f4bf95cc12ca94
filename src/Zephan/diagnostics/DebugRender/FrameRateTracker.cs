using Platform;

namespace TolvarEngine;

/// <summary>Frames per second over a fixed period, for an owner that calls <see cref="Update"/> once a frame. The
/// count is divided by the nominal period, not by the time that actually passed.</summary>
public class FrameRateTracker
{
    public const string LOG_TAG = "[FrameRateTracker] ";
    public const float MEASURE_PERIOD_DEFAULT = 0.5f;

    private readonly float _measurePeriod;
    private int _frameCounter;
    private float _nextMeasureTime;
    private float _currentFps;

    public FrameRateTracker()
        : this(MEASURE_PERIOD_DEFAULT)
    {
    }

    public FrameRateTracker(float measurePeriod)
    {
        _measurePeriod = measurePeriod > 0f ? measurePeriod : MEASURE_PERIOD_DEFAULT;
    }

    public float _pCurrentFps => _currentFps;

    public float _pMeasurePeriod => _measurePeriod;

    public void Reset()
    {
        _frameCounter = 0;
        _currentFps = 0f;
        _nextMeasureTime = Time.RealtimeSinceStartup + _measurePeriod;
    }

    public void Update()
    {
        _frameCounter++;
        float now = Time.RealtimeSinceStartup;
        if (now > _nextMeasureTime)
        {
            _currentFps = _frameCounter / _measurePeriod;
            _frameCounter = 0;
            _nextMeasureTime = now + _measurePeriod;
        }
    }
}
