namespace SoundSynth.Dsp;

/// <summary>Gentle 6 dB/octave high-pass (the input minus its low-passed part).</summary>
public sealed class OnePoleHighPass
{
    private readonly OnePoleLowPass _lowPass;

    public OnePoleHighPass(int sampleRate, double cutoff)
    {
        _lowPass = new OnePoleLowPass(sampleRate, cutoff);
    }

    public void SetCutoff(double cutoff) => _lowPass.SetCutoff(cutoff);

    public double Process(double input) => input - _lowPass.Process(input);
}
