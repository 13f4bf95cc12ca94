/*
 * Turns the linear fraction of a tween's loop into an eased one, with pure functions that hold no
 * state. Evaluate pins both ends, then runs two switches: the first returns the simple curves or
 * fills in a missing overshoot, the second computes Back, Elastic and Bounce. The In and InOut
 * forms of Elastic and Bounce mirror their Out form, so a change to OutElastic or OutBounce alters
 * the whole family.
 */
namespace Platform;

/// <summary>The easing curves: f(0) = 0 and f(1) = 1; Back and Elastic overshoot on the way.</summary>
public static class Easing
{
    public const float DEFAULT_OVERSHOOT = 1.70158f;
    public const float DEFAULT_PERIOD = 0.3f;

    private const float HALF_PI = MathF.PI / 2f;

    /// <summary>The eased fraction for <paramref name="t"/> in 0..1. <paramref name="overshoot"/> is the Back
    /// overshoot (default 1.70158) or the Elastic amplitude (at least 1, default 1); NaN takes the default.
    /// <paramref name="period"/> is the Elastic period.</summary>
    public static float Evaluate(EEase ease, float t, float overshoot = float.NaN, float period = DEFAULT_PERIOD)
    {
        // Both ends return exact values because some formulas miss them: OutExpo at 1 would give 1
        // - 2^-10, about 0.999.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case EEase.Linear: return t;
            case EEase.InSine: return 1f - MathF.Cos(t * HALF_PI);
            case EEase.OutSine: return MathF.Sin(t * HALF_PI);
            case EEase.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EEase.InQuad: return t * t;
            case EEase.OutQuad: return t * (2f - t);
            // Each InOut polynomial scales its first half to meet the second at 0.5: here 2 * 0.5
            // * 0.5 = 0.5, and the factors 4, 8 and 16 do the same for the higher powers.
            case EEase.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EEase.InCubic: return t * t * t;
            case EEase.OutCubic: return 1f - Pow(1f - t, 3);
            case EEase.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EEase.InQuart: return Pow(t, 4);
            case EEase.OutQuart: return 1f - Pow(1f - t, 4);
            case EEase.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EEase.InQuint: return Pow(t, 5);
            case EEase.OutQuint: return 1f - Pow(1f - t, 5);
            case EEase.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case EEase.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case EEase.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EEase.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EEase.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EEase.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EEase.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case EEase.InElastic:
            case EEase.OutElastic:
            case EEase.InOutElastic:
                overshoot = float.IsNaN(overshoot) ? 1f : overshoot;
                break;
            default:
                // Bounce and unlisted eases also land here; neither uses the value, and an
                // unlisted ease ends as linear in the second switch.
                overshoot = float.IsNaN(overshoot) ? DEFAULT_OVERSHOOT : overshoot;
                break;
        }
        switch (ease)
        {
            case EEase.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case EEase.OutBack:
            {
                float u = t - 1f;
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            }
            case EEase.InOutBack:
            {
                float s = overshoot * 1.525f;
                float u = t * 2f;
                if (u < 1f)
                {
                    return 0.5f * (u * u * ((s + 1f) * u - s));
                }
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case EEase.InElastic: return 1f - OutElastic(1f - t, overshoot, period);
            case EEase.OutElastic: return OutElastic(t, overshoot, period);
            case EEase.InOutElastic:
                return t < 0.5f
                    ? 0.5f * (1f - OutElastic(1f - 2f * t, overshoot, period))
                    : 0.5f * OutElastic(2f * t - 1f, overshoot, period) + 0.5f;
            case EEase.InBounce: return 1f - OutBounce(1f - t);
            case EEase.OutBounce: return OutBounce(t);
            case EEase.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; the callers pass 3 to 5.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        if (period <= 0f)
        {
            period = DEFAULT_PERIOD;
        }
        // Asin is defined only up to 1, so the amplitude must not drop below 1. The shift s then
        // makes the sine term -1 at t = 0, so the curve leaves from 0; amplitude 1 and period 0.3
        // give s = 0.075.
        float a = MathF.Max(1f, amplitude);
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>
    /// Joins four parabolas that reach 1 at their borders, since N equals D squared: the first
    /// gives N / (D * D) = 1 at t = 1 / 2.75, about 0.364. The later ones are centred by the shift
    /// and lifted to lowest points of 0.75, 0.9375 and 0.984375, so the rebounds shrink. Changing
    /// one constant alone breaks the joins.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }
        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return N * t * t + 0.75f;
        }
        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return N * t * t + 0.9375f;
        }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }
}
