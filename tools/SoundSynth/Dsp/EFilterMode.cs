/*
 * Selects which of StateVariableFilter's simultaneously computed outputs Process returns.
 */
namespace SoundSynth.Dsp;

public enum EFilterMode
{
    LOW_PASS,
    BAND_PASS,
    HIGH_PASS,
}
