/*
 * Turns elapsed time into a value on a chosen curve between a start and an end, either once or as
 * a repeating swing. The Ease overloads take one blend factor from CalculateTime and apply it to
 * the whole value. The Wave overloads first let WaveTransformTime fold the time into half a cycle
 * and replace the duration by that half, then call the matching Ease. No state is kept between
 * calls, so the caller tracks the time, and the duration must not be zero because the factor is a
 * division by it.
 */
using System.Numerics;
using Platform;

/// <summary>Penner's easing equations over the eased fraction time ÷ duration. Floats and vectors extrapolate
/// outside the duration; colours and rotations stop at the ends. Nothing here allocates.</summary>
public static class Easing
{
    /// <summary>
    /// Selects the branch in CalculateTime. Linear has no case there and takes the default, as does
    /// an undefined number, so a new member needs its own case to be anything but linear.
    /// </summary>
    public enum EaseType
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        EaseInSine = 4,
        EaseOutSine = 5,
        EaseInOutSine = 6,
        EaseInExpo = 7,
        EaseOutExpo = 8,
        EaseInOutExpo = 9,
        EaseInCircle = 10,
        EaseOutCircle = 11,
        EaseInOutCircle = 12,
        EaseInElastic = 13,
        EaseOutElastic = 14,
        EaseInOutElastic = 15,
        EaseInBack = 16,
        EaseOutBack = 17,
        EaseInOutBack = 18,
        EaseInBounce = 19,
        EaseOutBounce = 20,
        EaseInOutBounce = 21,
    }

    public enum FadeType
    {
        None = 0,
        In = 1,
        Out = 2,
        InOut = 3,
    }

    private const float HALF_PI = 1.5707964f;
    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;

    // Bounds on the repeated-subtraction cycle reduction before falling back to a remainder.
    private const int MAX_CYCLE_STEPS = 64;

    /// <summary>
    /// The factor goes from 0 to 1, but elastic and back curves leave that range on the way, so the
    /// result can pass either end. EaseOut at time 1 of 2 gives 0.75, so a move from 10 to 20
    /// stands at 17.5.
    /// </summary>
    public static float Ease(EaseType easing, float time, float duration, float start, float end) =>
        start + (end - start) * CalculateTime(easing, time, duration);

    public static Vector2 Ease(EaseType easing, float time, float duration, Vector2 start, Vector2 end)
    {
        float k = CalculateTime(easing, time, duration);
        return new Vector2(start.X + (end.X - start.X) * k, start.Y + (end.Y - start.Y) * k);
    }

    public static Vector3 Ease(EaseType easing, float time, float duration, Vector3 start, Vector3 end)
    {
        float k = CalculateTime(easing, time, duration);
        return new Vector3(start.X + (end.X - start.X) * k, start.Y + (end.Y - start.Y) * k, start.Z + (end.Z - start.Z) * k);
    }

    public static Vector4 Ease(EaseType easing, float time, float duration, Vector4 start, Vector4 end)
    {
        float k = CalculateTime(easing, time, duration);
        return new Vector4(start.X + (end.X - start.X) * k, start.Y + (end.Y - start.Y) * k,
            start.Z + (end.Z - start.Z) * k, start.W + (end.W - start.W) * k);
    }

    /// <summary>
    /// Because the blend stops at both ends, the overshoot of an elastic or back curve shows only
    /// as a hold on the start or end colour.
    /// </summary>
    public static Color Ease(EaseType easing, float time, float duration, Color start, Color end) =>
        Color.Lerp(start, end, CalculateTime(easing, time, duration));

    public static Quaternion Ease(EaseType easing, float time, float duration, Quaternion start, Quaternion end) =>
        MathX.Slerp(start, end, CalculateTime(easing, time, duration));

    public static float Wave(EaseType easing, float time, float duration, float start, float max, int cycles = 1, FadeType fade = FadeType.None)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Vector2 Wave(EaseType easing, float time, float duration, Vector2 start, Vector2 max, int cycles = 1, FadeType fade = FadeType.None)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Vector3 Wave(EaseType easing, float time, float duration, Vector3 start, Vector3 max, int cycles = 1, FadeType fade = FadeType.None)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Vector4 Wave(EaseType easing, float time, float duration, Vector4 start, Vector4 max, int cycles = 1, FadeType fade = FadeType.None)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    public static Color Wave(EaseType easing, float time, float duration, Color start, Color max, int cycles = 1, FadeType fade = FadeType.None)
    {
        WaveTransformTime(ref time, ref duration, cycles, fade);
        return Ease(easing, time, duration, start, max);
    }

    /// <summary>
    /// Needs the whole duration, not one cycle. InOut climbs to 1 at the midpoint and falls again:
    /// for a duration of 4, times 1 and 3 both give 0.5. Nothing is clamped when the time lies
    /// outside the duration.
    /// </summary>
    public static float FadeMultiplier(FadeType fade, float time, float duration)
    {
        switch (fade)
        {
            case FadeType.In:
                return time / duration;
            case FadeType.Out:
                return 1f - time / duration;
            case FadeType.InOut:
                float u = 2f * time;
                return u < duration ? u / duration : 2f - u / duration;
            default:
                return 1f;
        }
    }

    /// <summary>
    /// Folds the time so that each cycle rises to the maximum and returns. For time 3, duration 4
    /// and 2 cycles, a cycle lasts 2 and its half 1; one subtraction leaves time 1, so Ease sees 1
    /// of 1 and gives the maximum. At time 4 two subtractions leave 0, which is the start value
    /// again.
    /// </summary>
    private static void WaveTransformTime(ref float time, ref float duration, int cycles, FadeType fade)
    {
        // Must come first: the fade needs the full duration and the unfolded time, and both are
        // overwritten below.
        float m = FadeMultiplier(fade, time, duration);
        float cycle = duration / cycles;
        duration = cycle;
        float half = 0.5f * cycle;
        // A zero, negative or NaN cycle leaves the time as it is rather than looping without end.
        if (cycle > 0f)
        {
            int steps = 0;
            while (time >= cycle)
            {
                if (++steps > MAX_CYCLE_STEPS)
                {
                    // Far past the end, subtraction loses precision (or stalls): use the remainder.
                    time %= cycle;
                    break;
                }
                time -= cycle;
            }
        }
        if (time > half)
        {
            time = cycle - time;
        }
        duration = half;
        // The fade scales the time, not the value, so the easing shapes it too. At the top of a
        // cycle a multiplier of 0.5 leaves half the swing under Linear but only a quarter under
        // EaseIn.
        time = m * time;
    }

    private static float CalculateTime(EaseType easing, float time, float duration)
    {
        float p = time / duration;
        // Runs from 0 to 2 over the duration, so the in-out curves change halves at 1, where both
        // formulas give 0.5.
        float q = time / (0.5f * duration);
        switch (easing)
        {
            case EaseType.EaseIn:
                return p * p;
            case EaseType.EaseOut:
                return -p * (p - 2f);
            case EaseType.EaseInOut:
                return q < 1f ? 0.5f * q * q : -0.5f * ((q - 1f) * (q - 3f) - 1f);
            case EaseType.EaseInSine:
                return 1f - MathF.Cos(p * HALF_PI);
            case EaseType.EaseOutSine:
                return MathF.Sin(p * HALF_PI);
            case EaseType.EaseInOutSine:
                return -0.5f * (MathF.Cos(p * PI) - 1f);
            case EaseType.EaseInExpo:
                // The power alone would give about 0.001 at time 0, so the start is pinned to 0;
                // EaseOutExpo pins its end for the same reason.
                return MathX.Approximately(time, 0f) ? 0f : MathF.Pow(2f, 10f * (p - 1f));
            case EaseType.EaseOutExpo:
                return MathX.Approximately(time, duration) ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case EaseType.EaseInOutExpo:
                if (MathX.Approximately(time, 0f))
                {
                    return 0f;
                }
                if (MathX.Approximately(time, duration))
                {
                    return 1f;
                }
                return q < 1f ? 0.5f * MathF.Pow(2f, 10f * (q - 1f)) : 0.5f * (2f - MathF.Pow(2f, -10f * (q - 1f)));
            case EaseType.EaseInCircle:
                // Needs p from -1 to 1; beyond that the root is taken of a negative number and the
                // factor is NaN.
                return 1f - MathF.Sqrt(1f - p * p);
            case EaseType.EaseOutCircle:
                return MathF.Sqrt(1f - (p - 1f) * (p - 1f));
            case EaseType.EaseInOutCircle:
                return q < 1f ? -0.5f * (MathF.Sqrt(1f - q * q) - 1f) : 0.5f * (MathF.Sqrt(1f - (q - 2f) * (q - 2f)) + 1f);
            case EaseType.EaseInElastic:
            {
                if (MathX.Approximately(time, 0f))
                {
                    return 0f;
                }
                if (MathX.Approximately(p, 1f))
                {
                    return 1f;
                }
                float period = 0.3f * duration;
                // The shift of a quarter period makes the sine -1 at p = 1, and the leading minus
                // turns that into 1, so the swing arrives at the end value without a jump.
                float s = period * 0.25f;
                return -(MathF.Pow(2f, 10f * (p - 1f)) * MathF.Sin(((p - 1f) * duration - s) * TWO_PI / period));
            }
            case EaseType.EaseOutElastic:
            {
                if (MathX.Approximately(time, 0f))
                {
                    return 0f;
                }
                if (MathX.Approximately(p, 1f))
                {
                    return 1f;
                }
                float period = 0.3f * duration;
                float s = period * 0.25f;
                return MathF.Pow(2f, -10f * p) * MathF.Sin((p * duration - s) * TWO_PI / period) + 1f;
            }
            case EaseType.EaseInOutElastic:
            {
                if (MathX.Approximately(time, 0f))
                {
                    return 0f;
                }
                if (MathX.Approximately(q, 2f))
                {
                    return 1f;
                }
                float period = 0.45000002f * duration;
                float s = period * 0.25f;
                // Negative in the first half, where the swing grows, and positive in the second,
                // where it dies away around 1.
                float r = q - 1f;
                float wave = MathF.Sin((r * duration - s) * TWO_PI / period);
                return r < 0f ? -0.5f * MathF.Pow(2f, 10f * r) * wave : 0.5f * MathF.Pow(2f, -10f * r) * wave + 1f;
            }
            case EaseType.EaseInBack:
                // The constants differ by 1, so the curve ends on 1. For small p the bracket is
                // negative and the factor dips below 0, to about -0.088 at p = 0.5.
                return p * p * (2.70158f * p - 1.70158f);
            case EaseType.EaseOutBack:
            {
                float r = p - 1f;
                return r * r * (2.70158f * r + 1.70158f) + 1f;
            }
            case EaseType.EaseInOutBack:
            {
                if (q < 1f)
                {
                    return 0.5f * q * q * (3.5949094f * q - 2.5949094f);
                }
                float r = q - 2f;
                return 0.5f * (r * r * (3.5949094f * r + 2.5949094f) + 2f);
            }
            case EaseType.EaseInBounce:
                return EaseInBounce(time, duration);
            case EaseType.EaseOutBounce:
                return EaseOutBounce(time, duration);
            case EaseType.EaseInOutBounce:
                // Each half plays a full bounce at double speed and half height, the first one
                // mirrored. At a quarter of the duration EaseOutBounce gives about 0.766, so the
                // factor is about 0.117.
                return time < 0.5f * duration
                    ? 0.5f * (1f - EaseOutBounce(duration - 2f * time, duration))
                    : 0.5f * EaseOutBounce(2f * time - duration, duration) + 0.5f;
            default:
                return p;
        }
    }

    private static float EaseInBounce(float time, float duration) => 1f - EaseOutBounce(duration - time, duration);

    /// <summary>
    /// Four pieces of the same parabola, joined where they reach 1. Each later branch measures p
    /// from the lowest point of its arc and adds the height there: p = 0.5 takes the second branch,
    /// becomes about -0.045 and gives about 0.766. At p = 1 the last arc gives 1.
    /// </summary>
    private static float EaseOutBounce(float time, float duration)
    {
        float p = time / duration;
        if (p < 0.36363637f)
        {
            return 7.5625f * p * p;
        }
        if (p < 0.72727275f)
        {
            p -= 0.54545456f;
            return 7.5625f * p * p + 0.75f;
        }
        if (p < 0.90909094f)
        {
            p -= 0.8181818f;
            return 7.5625f * p * p + 0.9375f;
        }
        p -= 0.95454544f;
        return 7.5625f * p * p + 0.984375f;
    }
}
