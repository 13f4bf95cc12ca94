/*
 * Smooths a signal by moving a stored value a fixed fraction of the way towards each input.
 * SetCutoff changes only that fraction, so it can be called between samples.
 */
namespace SoundSynth.Dsp;

/// <summary>Gentle 6 dB/octave low-pass.</summary>
public sealed class OnePoleLowPass
{
    private readonly int _sampleRate;
    private double _coefficient;
    private double _state;

    public OnePoleLowPass(int sampleRate, double cutoff)
    {
        _sampleRate = sampleRate;
        SetCutoff(cutoff);
    }

    public void SetCutoff(double cutoff)
    {
        double fc = Math.Clamp(cutoff, 1.0, _sampleRate * 0.49);
        _coefficient = 1.0 - Math.Exp(-2.0 * Math.PI * fc / _sampleRate);
    }

    public double Process(double input)
    {
        _state += _coefficient * (input - _state);
        return _state;
    }
}
