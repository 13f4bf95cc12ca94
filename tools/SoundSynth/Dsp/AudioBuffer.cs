namespace SoundSynth.Dsp;

/// <summary>Mono signal in floating point, mixed and shaped before it is written out.</summary>
public sealed class AudioBuffer
{
    public AudioBuffer(int sampleRate, int length)
    {
        SampleRate = sampleRate;
        Samples = new double[Math.Max(length, 1)];
    }

    public AudioBuffer(int sampleRate, double seconds) : this(sampleRate, (int)Math.Ceiling(seconds * sampleRate))
    {
    }

    public int SampleRate { get; }

    public double[] Samples { get; private set; }

    public int Length => Samples.Length;

    public int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds another buffer at a time offset; whatever falls past the end is dropped.</summary>
    public void Mix(AudioBuffer other, double atSeconds, double gain = 1.0)
    {
        int offset = ToSamples(atSeconds);
        for (int i = 0; i < other.Length; i++)
        {
            int j = offset + i;
            if (j >= 0 && j < Length)
            {
                Samples[j] += other.Samples[i] * gain;
            }
        }
    }

    /// <summary>Adds another buffer with wrap-around, so tails at the end ring on at the start of a loop.</summary>
    public void MixWrapped(AudioBuffer other, double atSeconds, double gain = 1.0)
    {
        int offset = ToSamples(atSeconds);
        for (int i = 0; i < other.Length; i++)
        {
            int j = ((offset + i) % Length + Length) % Length;
            Samples[j] += other.Samples[i] * gain;
        }
    }

    public double Peak()
    {
        double peak = 0.0;
        foreach (double s in Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    /// <summary>Scales to the given peak; a silent buffer is left alone.</summary>
    public void Normalize(double peak)
    {
        double current = Peak();
        if (current < 1e-9)
        {
            return;
        }
        Scale(peak / current);
    }

    public void Scale(double gain)
    {
        for (int i = 0; i < Length; i++)
        {
            Samples[i] *= gain;
        }
    }

    /// <summary>Gentle tanh saturation for thicker hits.</summary>
    public void Saturate(double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < Length; i++)
        {
            Samples[i] = Math.Tanh(Samples[i] * drive) / norm;
        }
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public void FadeEdges(double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min(ToSamples(fadeInSeconds), Length);
        for (int i = 0; i < fadeIn; i++)
        {
            Samples[i] *= (double)i / fadeIn;
        }
        int fadeOut = Math.Min(ToSamples(fadeOutSeconds), Length);
        for (int i = 0; i < fadeOut; i++)
        {
            Samples[Length - 1 - i] *= (double)i / fadeOut;
        }
    }

    /// <summary>Cuts the inaudible end of a tail: everything after the last sample above threshold × peak.</summary>
    public void TrimTail(double threshold)
    {
        double limit = Peak() * threshold;
        int last = Length - 1;
        while (last > 0 && Math.Abs(Samples[last]) < limit)
        {
            last--;
        }
        if (last < Length - 1)
        {
            Samples = Samples[..(last + 1)];
        }
    }

    /// <summary>Removes any constant offset the mix picked up.</summary>
    public void RemoveDc()
    {
        double mean = Samples.Average();
        for (int i = 0; i < Length; i++)
        {
            Samples[i] -= mean;
        }
    }
}
