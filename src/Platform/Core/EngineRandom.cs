/*
 * Draws all values from one shared Random, so results follow from the seed and the order of calls,
 * and one extra draw shifts everything after it. The float range and the vector members are built
 * on Value. The vector members redraw until a sample passes, so how many numbers they use up
 * varies.
 */
using System.Numerics;

namespace Platform;

/// <summary>The shared, seedable engine random.</summary>
public static class EngineRandom
{
    private static Random s_random = new(12345);

    public static void InitState(int seed) => s_random = new Random(seed);

    /// <summary>Integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)(s_random.Next(0, 16777217) / 16777216.0);

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                // Keeps the points evenly spread by redrawing those in the cube's corners: (0.9,
                // 0.9, 0) has squared length 1.62 and is rejected.
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                // A point within 0.01 of the centre is redrawn, since normalizing a zero vector
                // gives NaN.
                if (v.LengthSquared() > 1e-4f)
                {
                    return Vector3.Normalize(v);
                }
            }
        }
    }

    public static Quaternion Rotation => MathX.LookRotation(OnUnitSphere, OnUnitSphere);

    /// <summary>A random element; default for an empty list.</summary>
    public static T? Pick<T>(IReadOnlyList<T> list) => list.Count == 0 ? default : list[Range(0, list.Count)];
}
