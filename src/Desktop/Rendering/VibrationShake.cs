using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>Shows each vibration as a short shake of the picture, since a desktop cannot vibrate.</summary>
internal sealed class VibrationShake : IDisposable
{
    private const float MAX_PIXELS = 6f;

    private double _until;
    private float _strength;
    private readonly Random _random = new(7);

    public VibrationShake()
    {
        DesktopShake.Requested += OnRequested;
    }

    private void OnRequested(float seconds, float strength)
    {
        _until = Math.Max(_until, Time.RealtimeSinceStartupAsDouble + Math.Clamp(seconds, 0.05f, 1f));
        _strength = Math.Max(_strength, strength);
    }

    /// <summary>The offset for this frame; zero once the shake is over.</summary>
    public Vector2 CurrentOffset()
    {
        if (Time.RealtimeSinceStartupAsDouble >= _until)
        {
            _strength = 0f;
            return Vector2.Zero;
        }
        float amount = MAX_PIXELS * _strength;
        return new Vector2((float)(_random.NextDouble() * 2 - 1) * amount, (float)(_random.NextDouble() * 2 - 1) * amount);
    }

    public void Dispose() => DesktopShake.Requested -= OnRequested;
}
