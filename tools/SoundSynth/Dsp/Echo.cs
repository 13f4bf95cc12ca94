namespace SoundSynth.Dsp;

/// <summary>Feedback delay applied in place.</summary>
public static class Echo
{
    public static void Apply(AudioBuffer buffer, double delaySeconds, double feedback, double wet)
    {
        int delay = Math.Max(buffer.ToSamples(delaySeconds), 1);
        double[] line = new double[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            double delayed = i >= delay ? line[i - delay] : 0.0;
            line[i] = buffer.Samples[i] + delayed * feedback;
            buffer.Samples[i] += delayed * wet;
        }
    }

    /// <summary>Circular form for loops: the repeats from the end continue at the start.</summary>
    public static void ApplyLooped(AudioBuffer buffer, double delaySeconds, double feedback, double wet)
    {
        int n = buffer.Length;
        int delay = Math.Max(buffer.ToSamples(delaySeconds), 1);
        double[] dry = (double[])buffer.Samples.Clone();
        double[] line = new double[n];
        // A few passes round the loop settle the feedback into its steady state.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                line[i] = dry[i] + line[((i - delay) % n + n) % n] * feedback;
            }
        }
        for (int i = 0; i < n; i++)
        {
            buffer.Samples[i] = dry[i] + line[((i - delay) % n + n) % n] * wet;
        }
    }
}
