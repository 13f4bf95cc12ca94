namespace SoundSynth.Dsp;

/// <summary>Single notes and noises from which every sound is assembled.</summary>
public static class Voices
{
    /// <summary>An oscillator following a frequency curve under an envelope; the buffer holds the gate plus the release tail.</summary>
    public static AudioBuffer Tone(int sampleRate, EWaveform waveform, Func<double, double> frequency, double gate,
        Envelope envelope, double pulseWidth = 0.5, double lowPassCutoff = 0.0, uint seed = 1)
    {
        var buffer = new AudioBuffer(sampleRate, gate + envelope.Tail);
        var oscillator = new Oscillator(waveform, sampleRate, seed) { PulseWidth = pulseWidth };
        OnePoleLowPass? lowPass = lowPassCutoff > 0.0 ? new OnePoleLowPass(sampleRate, lowPassCutoff) : null;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / sampleRate;
            double value = oscillator.Next(frequency(t)) * envelope.At(t, gate);
            buffer.Samples[i] = lowPass == null ? value : lowPass.Process(value);
        }
        return buffer;
    }

    /// <summary>A musical note with optional delayed vibrato (depth in semitones).</summary>
    public static AudioBuffer Note(int sampleRate, EWaveform waveform, double midiNote, double gate, Envelope envelope,
        double pulseWidth = 0.5, double lowPassCutoff = 0.0, double vibratoDepth = 0.0, double vibratoRate = 5.5,
        double vibratoDelay = 0.15)
    {
        double baseHz = Pitch.Hz(midiNote);
        return Tone(sampleRate, waveform, t =>
        {
            double depth = t < vibratoDelay ? 0.0 : vibratoDepth * Math.Min((t - vibratoDelay) / 0.1, 1.0);
            return baseHz * Math.Pow(2.0, depth * Math.Sin(2.0 * Math.PI * vibratoRate * t) / 12.0);
        }, gate, envelope, pulseWidth, lowPassCutoff);
    }

    /// <summary>Exponential pitch glide from one frequency towards another with the given time constant.</summary>
    public static Func<double, double> Glide(double fromHz, double toHz, double timeConstant) =>
        t => toHz + (fromHz - toHz) * Math.Exp(-t / timeConstant);

    /// <summary>Two-operator FM bell or electric-piano tone; the brightness fades faster than the tone.</summary>
    public static AudioBuffer Bell(int sampleRate, double frequency, double seconds, double ratio, double index,
        double decay, double attack = 0.002)
    {
        var buffer = new AudioBuffer(sampleRate, seconds);
        var carrier = new Oscillator(EWaveform.SINE, sampleRate);
        var modulator = new Oscillator(EWaveform.SINE, sampleRate);
        var envelope = Envelope.Percussive(attack, decay);
        var brightness = Envelope.Percussive(attack, decay * 0.35);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / sampleRate;
            double modulation = modulator.Next(frequency * ratio) * index * (0.15 + brightness.At(t, 0.0));
            buffer.Samples[i] = carrier.Next(frequency, modulation / (2.0 * Math.PI)) * envelope.At(t, 0.0);
        }
        buffer.FadeEdges(0.0, 0.01);
        return buffer;
    }

    /// <summary>White noise through a resonant filter whose cutoff follows a curve.</summary>
    public static AudioBuffer Noise(int sampleRate, uint seed, EFilterMode mode, Func<double, double> cutoff, double q,
        double gate, Envelope envelope)
    {
        var buffer = new AudioBuffer(sampleRate, gate + envelope.Tail);
        var noise = new NoiseGenerator(seed);
        var filter = new StateVariableFilter(sampleRate, mode, cutoff(0.0), q);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / sampleRate;
            filter.Set(cutoff(t), q);
            buffer.Samples[i] = filter.Process(noise.Next()) * envelope.At(t, gate);
        }
        return buffer;
    }

    /// <summary>Mixes several voices into one buffer as long as the longest.</summary>
    public static AudioBuffer Stack(params (AudioBuffer Voice, double AtSeconds, double Gain)[] parts)
    {
        int sampleRate = parts[0].Voice.SampleRate;
        double seconds = parts.Max(p => p.AtSeconds + (double)p.Voice.Length / sampleRate);
        var buffer = new AudioBuffer(sampleRate, seconds);
        foreach (var (voice, at, gain) in parts)
        {
            buffer.Mix(voice, at, gain);
        }
        return buffer;
    }
}
