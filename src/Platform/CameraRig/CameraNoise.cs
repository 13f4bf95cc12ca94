using System.Numerics;

namespace Platform;

/// <summary>The shake channel of a virtual camera (on the same object): smooth, deterministic gradient noise on
/// position (metres, in the camera's own axes) and rotation (degrees), scaled by <see cref="AmplitudeGain"/> and
/// sped up by <see cref="FrequencyGain"/>. An amplitude gain of 0 means no shake. By default it runs on unscaled
/// time so a shake keeps going while the game is paused or slowed.</summary>
public sealed class CameraNoise : Component
{
    [SerializeField] private float _amplitudeGain;
    [SerializeField] private float _frequencyGain = 1f;
    [SerializeField] private Vector3 _positionAmplitude = new(0.1f, 0.1f, 0f);
    [SerializeField] private Vector3 _rotationAmplitude = new(1f, 1f, 0.5f);
    [SerializeField] private float _frequency = 1f;
    [SerializeField] private bool _ignoreTimeScale = true;
    [SerializeField] private int _seed = 1;

    private float _time;

    public float AmplitudeGain
    {
        get => _amplitudeGain;
        set => _amplitudeGain = value;
    }

    public float FrequencyGain
    {
        get => _frequencyGain;
        set => _frequencyGain = value;
    }

    /// <summary>Offsets at gain 1: x right, y up, z forward.</summary>
    public Vector3 PositionAmplitude
    {
        get => _positionAmplitude;
        set => _positionAmplitude = value;
    }

    /// <summary>Degrees at gain 1 about x (pitch), y (yaw) and z (roll).</summary>
    public Vector3 RotationAmplitude
    {
        get => _rotationAmplitude;
        set => _rotationAmplitude = value;
    }

    /// <summary>Wiggles per second at frequency gain 1.</summary>
    public float Frequency
    {
        get => _frequency;
        set => _frequency = value;
    }

    public bool IgnoreTimeScale
    {
        get => _ignoreTimeScale;
        set => _ignoreTimeScale = value;
    }

    public int Seed
    {
        get => _seed;
        set => _seed = value;
    }

    /// <summary>Noise time so far (frequency included).</summary>
    public float NoiseTime => _time;

    internal void Advance()
    {
        float dt = _ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _time += dt * _frequency * _frequencyGain;
        if (_time > 10000f)
        {
            // Keep float precision; the lattice repeats nowhere near this, a jump this rare is unseen.
            _time -= 10000f;
        }
    }

    /// <summary>Adds the shake at the current noise time to <paramref name="state"/>.</summary>
    internal void Apply(ref RigCameraState state)
    {
        if (_amplitudeGain == 0f)
        {
            return;
        }
        float g = _amplitudeGain;
        var p = new Vector3(Noise(_time, 0), Noise(_time, 1), Noise(_time, 2)) * _positionAmplitude * g;
        var r = new Vector3(Noise(_time, 3), Noise(_time, 4), Noise(_time, 5)) * _rotationAmplitude * g;
        state.Position += Vector3.Transform(p, state.Rotation);
        state.Rotation = Quaternion.Normalize(state.Rotation * MathX.Euler(r));
    }

    /// <summary>1D gradient noise in about -1..1, one independent curve per channel.</summary>
    private float Noise(float x, int channel)
    {
        float fl = MathF.Floor(x);
        int i = (int)fl;
        float f = x - fl;
        float g0 = Gradient(i, channel);
        float g1 = Gradient(i + 1, channel);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * MathX.LerpUnclamped(g0 * f, g1 * (f - 1f), u);
    }

    private float Gradient(int i, int channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)(_seed * 31 + channel) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
