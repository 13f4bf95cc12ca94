/*
 * Pins down the pure functions of AudioMath with tables of inputs and expected results: decibels
 * to gain and back, falloff over distance, and left-right pan. No engine is started, so the cases
 * depend on nothing but their arguments.
 */
using System.Numerics;

namespace Platform.Tests.Audio;

public class AudioMathTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. The upper end is capped: 20 dB and 40 dB both give 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(20f, 10f)]
    [InlineData(40f, 10f)]
    public void DecibelsToGain(float db, float gain) => Assert.Equal(gain, AudioMath.DbToGain(db), 3);

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    public void GainToDecibels(float gain, float db) => Assert.Equal(db, AudioMath.GainToDb(gain), 3);

    [Theory]
    [InlineData(EAudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(EAudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(EAudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(EAudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(EAudioRolloffMode.Logarithmic, 50f, 0.05f)] // stops falling at the maximum distance
    [InlineData(EAudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(EAudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(EAudioRolloffMode.Linear, 21f, 0f)]
    [InlineData(EAudioRolloffMode.Linear, 99f, 0f)]
    [InlineData(EAudioRolloffMode.Custom, 11f, 0.5f)]
    public void RolloffBetweenMinAndMax(EAudioRolloffMode mode, float distance, float gain)
    {
        // A linear maximum of 21 makes the span from 1 exactly 20, so distance 11 lies halfway at
        // 0.5. The logarithmic maximum of 20 sets the floor to 1/20 = 0.05.
        float max = mode == EAudioRolloffMode.Logarithmic ? 20f : 21f;
        Assert.Equal(gain, AudioMath.Rolloff(mode, distance, 1f, max), 4);
    }

    [Fact]
    public void RolloffWithMaxBelowMinIsFullUpToMinThenSilentWhenLinear()
    {
        Assert.Equal(1f, AudioMath.Rolloff(EAudioRolloffMode.Linear, 3f, 5f, 2f));
        Assert.Equal(0f, AudioMath.Rolloff(EAudioRolloffMode.Linear, 6f, 5f, 2f));
    }

    /// <summary>
    /// A source at 45 degrees, (1, 0, 1), gives 1/√2 = 0.7071. One straight overhead has no
    /// sideways direction and must give 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(-3f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(0f, 0f, -5f, 0f)]
    [InlineData(1f, 0f, 1f, 0.7071f)]
    [InlineData(0f, 4f, 0f, 0f)]
    public void PanFromListenerSpace(float x, float y, float z, float pan) =>
        Assert.Equal(pan, AudioMath.PanFromListener(new Vector3(x, y, z)), 3);
}
