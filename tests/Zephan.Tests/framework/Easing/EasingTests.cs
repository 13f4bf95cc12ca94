/*
 * Checks the easing curves, the repeating wave and its fade. Ease takes the curve, the current
 * time, the duration, then the start and end values; Wave adds a number of cycles and an optional
 * fade. Most expected values use simple ranges, so the curve's own factor can be read from the
 * result. The rest covers times outside the duration, unknown enum values, degenerate input and
 * allocation.
 */
using System.Numerics;
using Platform;
using static Easing;

namespace Zephan.Tests.framework.Easing;

public class EasingTests
{
    /// <summary>
    /// Reads the values from the enum itself, so a newly added curve is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<EaseType> AllCurves()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType t in Enum.GetValues<EaseType>())
        {
            data.Add(t);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void EveryCurveStartsAtStartAndEndsAtEnd(EaseType type)
    {
        // Uses a range of 2 to 10 instead of 0 to 1, so a curve that forgets to add the start or
        // to scale by the difference fails.
        Assert.Equal(2f, Ease(type, 0f, 3f, 2f, 10f), 4);
        Assert.Equal(10f, Ease(type, 3f, 3f, 2f, 10f), 4);
        float mid = Ease(type, 1.5f, 3f, 2f, 10f);
        Assert.True(float.IsFinite(mid));
    }

    /// <summary>
    /// Time 1 of 2 is a progress of 0.5 on a 0 to 1 range, so each number is the curve's factor at
    /// the middle. EaseIn gives 0.5 squared = 0.25, and EaseInExpo gives 2 to the power -5 =
    /// 0.03125. Each In and Out pair adds up to 1. The Back curves leave the range on purpose.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f)]
    [InlineData(EaseType.EaseIn, 0.25f)]
    [InlineData(EaseType.EaseOut, 0.75f)]
    [InlineData(EaseType.EaseInOut, 0.5f)]
    [InlineData(EaseType.EaseInSine, 0.29289323f)]
    [InlineData(EaseType.EaseOutSine, 0.70710677f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f)]
    [InlineData(EaseType.EaseInExpo, 0.03125f)]
    [InlineData(EaseType.EaseOutExpo, 0.96875f)]
    [InlineData(EaseType.EaseInOutExpo, 0.5f)]
    [InlineData(EaseType.EaseInCircle, 0.13397461f)]
    [InlineData(EaseType.EaseOutCircle, 0.8660254f)]
    [InlineData(EaseType.EaseInOutCircle, 0.5f)]
    [InlineData(EaseType.EaseInBack, -0.0876975f)]
    [InlineData(EaseType.EaseOutBack, 1.0876975f)]
    [InlineData(EaseType.EaseInOutBack, 0.5f)]
    [InlineData(EaseType.EaseOutBounce, 0.765625f)]
    [InlineData(EaseType.EaseInBounce, 0.234375f)]
    [InlineData(EaseType.EaseInOutBounce, 0.5f)]
    public void MiddleValues(EaseType type, float expected) => Assert.Equal(expected, Ease(type, 1f, 2f, 0f, 1f), 5);

    [Fact]
    public void ExpoAndElasticGuardsAreExact()
    {
        // Compared without a tolerance: the plain exponential, 2 to the power 10(t - 1), gives
        // about 0.00098 at 0, so the ends need their own branch.
        Assert.Equal(0f, Ease(EaseType.EaseInExpo, 0f, 1f, 0f, 1f));
        Assert.Equal(1f, Ease(EaseType.EaseOutExpo, 1f, 1f, 0f, 1f));
        Assert.Equal(0f, Ease(EaseType.EaseInElastic, 0f, 1f, 0f, 1f));
        Assert.Equal(1f, Ease(EaseType.EaseOutElastic, 1f, 1f, 0f, 1f));
        Assert.Equal(1f, Ease(EaseType.EaseInOutElastic, 1f, 1f, 0f, 1f));
    }

    [Fact]
    public void FloatsAndVectorsExtrapolateColoursAndRotationsStop()
    {
        // Time is not clamped for floats: progress 2 squared is 4, and 4 times 10 is 40. The
        // vector cases below follow the same rule per component.
        Assert.Equal(40f, Ease(EaseType.EaseIn, 2f, 1f, 0f, 10f));
        Assert.Equal(1.0994f, Ease(EaseType.EaseOutBack, 0.6f, 1f, 0f, 1f), 4);
        Assert.Equal(new Vector2(40f, -40f), Ease(EaseType.EaseIn, 2f, 1f, Vector2.Zero, new Vector2(10f, -10f)));
        Assert.Equal(new Vector3(40f, 0f, 4f), Ease(EaseType.EaseIn, 2f, 1f, Vector3.Zero, new Vector3(10f, 0f, 1f)));
        Assert.Equal(new Vector4(4f), Ease(EaseType.EaseIn, 2f, 1f, Vector4.Zero, Vector4.One));
        Assert.Equal(Vector3.One * -1f, Ease(EaseType.Linear, -1f, 1f, Vector3.Zero, Vector3.One));

        // The curve factor here is about 1.0994, as in the float case above, but a colour stops at
        // its end value. Times before the start stop at the first colour.
        Color c = Ease(EaseType.EaseOutBack, 0.6f, 1f, Color.Black, Color.White);
        Assert.Equal(Color.White, c);
        Assert.Equal(Color.Black, Ease(EaseType.Linear, -1f, 1f, Color.Black, Color.White));
        Quaternion end = MathX.Euler(0f, 90f, 0f);
        Quaternion q = Ease(EaseType.EaseOutBack, 0.6f, 1f, Quaternion.Identity, end);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, end)) > 0.99999f);
        Quaternion before = Ease(EaseType.Linear, -1f, 1f, Quaternion.Identity, end);
        Assert.True(MathF.Abs(Quaternion.Dot(before, Quaternion.Identity)) > 0.99999f);
    }

    /// <summary>
    /// Both numbers lie outside the enum. A quarter of the way from 0 to 10 gives the linear 2.5.
    /// </summary>
    [Theory]
    [InlineData(22)]
    [InlineData(-1)]
    public void UnknownCurvesAreLinear(int value) => Assert.Equal(2.5f, Ease((EaseType)value, 1f, 4f, 0f, 10f));

    /// <summary>
    /// Each cycle rises for half its length and falls for the other half. One cycle over 2 seconds
    /// peaks at 1 and is back at 0 at 2. With two cycles each lasts 1 second, so the peaks are at
    /// 0.5 and 1.5, and 2.5 shows that the wave goes on after the duration.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(0.5f, 1, 5f)]
    [InlineData(1f, 1, 10f)]
    [InlineData(2f, 1, 0f)]
    [InlineData(0.5f, 2, 10f)]
    [InlineData(1f, 2, 0f)]
    [InlineData(1.5f, 2, 10f)]
    [InlineData(2.5f, 2, 10f)]
    public void WaveRisesAndFalls(float t, int cycles, float expected) =>
        Assert.Equal(expected, Wave(EaseType.Linear, t, 2f, 0f, 10f, cycles), 5);

    [Fact]
    public void WaveFadeScalesTheTime()
    {
        // Without a fade the wave is at 5 here, halfway down. Three quarters of the duration have
        // passed, which brings it to 3.75.
        Assert.Equal(3.75f, Wave(EaseType.Linear, 1.5f, 2f, 0f, 10f, 1, FadeType.In), 5);
        Assert.Equal(new Vector3(3.75f), Wave(EaseType.Linear, 1.5f, 2f, Vector3.Zero, new Vector3(10f), 1, FadeType.In));
        Assert.Equal(0f, FadeMultiplier(FadeType.InOut, 0f, 2f));
        Assert.Equal(1f, FadeMultiplier(FadeType.InOut, 1f, 2f));
        Assert.Equal(0f, FadeMultiplier(FadeType.InOut, 2f, 2f));
        // Fading out leaves the remaining share of the duration: 1 - 1.5 / 2 = 0.25. An unknown
        // fade type below leaves the value at full strength.
        Assert.Equal(0.25f, FadeMultiplier(FadeType.Out, 1.5f, 2f));
        Assert.Equal(1f, FadeMultiplier((FadeType)9, 1.5f, 2f));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(2f, 0)]
    [InlineData(2f, -3)]
    public void DegenerateWavesReturn(float duration, int cycles)
    {
        // Only needs to come back; the value itself is not defined.
        Wave(EaseType.Linear, 5f, duration, 0f, 1f, cycles);
        // Neighbouring floats near 1e9 are 64 apart, so a loop that subtracted one short cycle at
        // a time would make no progress and never return.
        Wave(EaseType.Linear, 1e9f, 1f, 0f, 1f, 3);
    }

    /// <summary>
    /// 1e8 is a whole number of 2 second cycles, so the wave is back at its start value.
    /// </summary>
    [Fact]
    public void FarPastTheEndStillWaves() => Assert.Equal(0f, Wave(EaseType.Linear, 1e8f, 2f, 0f, 10f), 3);

    [Fact]
    public void EaseAllocatesNothing()
    {
        // Runs once before the first reading, so that one-time setup is not counted as allocation.
        Ease(EaseType.EaseInOutElastic, 0.3f, 1f, Vector3.Zero, Vector3.One);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Ease(EaseType.EaseInOutElastic, 0.3f, 1f, Vector3.Zero, Vector3.One);
            Ease(EaseType.EaseOutBounce, 0.3f, 1f, Color.Black, Color.White);
            Wave(EaseType.EaseInSine, 0.3f, 1f, 0f, 1f, 2, FadeType.InOut);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
