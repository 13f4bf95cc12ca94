/*
 * Selects the shape Oscillator.Next computes from its phase.
 */
namespace SoundSynth.Dsp;

public enum EWaveform
{
    SINE,
    SQUARE,
    SAW,
    TRIANGLE,
    NOISE,
}
