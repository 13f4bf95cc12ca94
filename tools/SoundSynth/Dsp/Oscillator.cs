namespace SoundSynth.Dsp;

/// <summary>Phase-accumulating oscillator; square and saw use PolyBLEP to keep aliasing down.</summary>
public sealed class Oscillator
{
    private readonly EWaveform _waveform;
    private readonly int _sampleRate;
    private readonly NoiseGenerator _noise;
    private double _phase;
    private double _noiseValue;

    public Oscillator(EWaveform waveform, int sampleRate, uint seed = 1)
    {
        _waveform = waveform;
        _sampleRate = sampleRate;
        _noise = new NoiseGenerator(seed);
        _noiseValue = _noise.Next();
    }

    /// <summary>Duty cycle of the square wave, 0..1.</summary>
    public double PulseWidth { get; set; } = 0.5;

    /// <summary>Next sample at the given frequency; phaseOffset (in cycles) allows phase modulation.</summary>
    public double Next(double frequency, double phaseOffset = 0.0)
    {
        double step = Math.Clamp(frequency / _sampleRate, 0.0, 0.5);
        double p = _phase + phaseOffset;
        p -= Math.Floor(p);
        double value = _waveform switch
        {
            EWaveform.SINE => Math.Sin(2.0 * Math.PI * p),
            EWaveform.TRIANGLE => 1.0 - 4.0 * Math.Abs(p - 0.5),
            EWaveform.SAW => 2.0 * p - 1.0 - PolyBlep(p, step),
            EWaveform.SQUARE => Square(p, step),
            EWaveform.NOISE => _noiseValue,
            _ => 0.0,
        };
        _phase += _waveform == EWaveform.NOISE ? frequency / _sampleRate : step;
        if (_phase >= 1.0)
        {
            _phase -= Math.Floor(_phase);
            // Sample-and-hold noise: a new value per cycle gives pitched, chip-like noise.
            _noiseValue = _noise.Next();
        }
        return value;
    }

    private double Square(double p, double step)
    {
        double width = Math.Clamp(PulseWidth, 0.05, 0.95);
        double value = p < width ? 1.0 : -1.0;
        value += PolyBlep(p, step);
        double shifted = p - width;
        shifted -= Math.Floor(shifted);
        value -= PolyBlep(shifted, step);
        // Centre a non-half duty cycle so it carries no offset.
        return value - (2.0 * width - 1.0);
    }

    private static double PolyBlep(double p, double step)
    {
        if (step <= 0.0)
        {
            return 0.0;
        }
        if (p < step)
        {
            double t = p / step;
            return t + t - t * t - 1.0;
        }
        if (p > 1.0 - step)
        {
            double t = (p - 1.0) / step;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }
}
