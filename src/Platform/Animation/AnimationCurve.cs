/*
 * Stores keys and interpolates between them. Evaluate and Duration rely on Keys being in time
 * order; the constructor sorts, but code that adds to the public list must keep the order itself.
 */
namespace Platform;

/// <summary>Keys joined by straight lines, flat before the first key and after the last.</summary>
public sealed class AnimationCurve
{
    public List<Keyframe> Keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys.AddRange(keys);
        Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public int Length => Keys.Count;

    /// <summary>Time of the last key (0 with no keys).</summary>
    public float Duration => Keys.Count == 0 ? 0f : Keys[^1].Time;

    public Keyframe[] CopyKeys() => Keys.ToArray();

    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return 0f;
        }
        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }
        for (int i = 1; i < Keys.Count; i++)
        {
            // The first key at or after the time closes the segment. Of two keys at one time, the
            // earlier in the list answers at exactly that time, the later just after.
            var b = Keys[i];
            if (time <= b.Time)
            {
                var a = Keys[i - 1];
                float span = b.Time - a.Time;
                // Keys (0, 0) and (2, 10) at time 0.5 give 0 + 10 * 0.25 = 2.5.
                return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return Keys[^1].Value;
    }
}
