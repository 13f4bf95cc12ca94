namespace SoundSynth.Dsp;

/// <summary>Attack/decay/sustain/release envelope: linear attack, exponential decay and release (time constants).</summary>
public sealed class Envelope
{
    private readonly double _attack;
    private readonly double _decay;
    private readonly double _sustain;
    private readonly double _release;

    public Envelope(double attack, double decay, double sustain, double release)
    {
        _attack = Math.Max(attack, 1e-4);
        _decay = Math.Max(decay, 1e-4);
        _sustain = sustain;
        _release = Math.Max(release, 1e-4);
    }

    /// <summary>A struck sound: quick attack, then a decay to silence.</summary>
    public static Envelope Percussive(double attack, double decay) => new(attack, decay, 0.0, decay);

    /// <summary>Time after the gate closes until the release is practically silent.</summary>
    public double Tail => _release * 6.0;

    /// <summary>Level at time t for a note held for gate seconds.</summary>
    public double At(double t, double gate)
    {
        if (t < 0.0)
        {
            return 0.0;
        }
        // A struck note always completes its attack, so a zero gate still sounds.
        double held = Math.Max(gate, _attack);
        if (t < held)
        {
            return Held(t);
        }
        return Held(held) * Math.Exp(-(t - held) / _release);
    }

    private double Held(double t)
    {
        if (t < _attack)
        {
            return t / _attack;
        }
        return _sustain + (1.0 - _sustain) * Math.Exp(-(t - _attack) / _decay);
    }
}
