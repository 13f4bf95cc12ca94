/*
 * Filters sample by sample, deriving band-pass and low-pass values from two stored states and
 * high-pass from what remains. Set replaces only the coefficients, so Voices.Noise can call it
 * before every sample.
 */
namespace SoundSynth.Dsp;

/// <summary>Resonant 12 dB/octave filter (trapezoidal state-variable form); stays stable while the cutoff sweeps.</summary>
public sealed class StateVariableFilter
{
    private readonly int _sampleRate;
    private readonly EFilterMode _mode;
    private double _g;
    private double _k;
    private double _ic1;
    private double _ic2;

    public StateVariableFilter(int sampleRate, EFilterMode mode, double cutoff, double q)
    {
        _sampleRate = sampleRate;
        _mode = mode;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        // The tangent below grows without bound towards half the sample rate; the 0.45 cap holds
        // _g to about 6.3.
        double fc = Math.Clamp(cutoff, 10.0, _sampleRate * 0.45);
        _g = Math.Tan(Math.PI * fc / _sampleRate);
        _k = 1.0 / Math.Max(q, 0.1);
    }

    public double Process(double input)
    {
        double a1 = 1.0 / (1.0 + _g * (_g + _k));
        double v3 = input - _ic2;
        double v1 = a1 * _ic1 + _g * a1 * v3;
        double v2 = _ic2 + _g * v1;
        // Both states advance only after v1 and v2 have been computed from the old ones.
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        return _mode switch
        {
            EFilterMode.LOW_PASS => v2,
            EFilterMode.BAND_PASS => v1,
            _ => input - _k * v1 - v2,
        };
    }
}
