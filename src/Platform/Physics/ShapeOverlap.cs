using System.Numerics;

namespace Platform;

/// <summary>Exact overlap of round triggers: spheres and capsules are tested by their real shape against the other
/// collider, so a round zone does not act square. Box triggers keep the test of their bounds.</summary>
internal static class ShapeOverlap
{
    private const int SEARCH_STEPS = 24;

    /// <summary>Called once the two bounds are known to meet.</summary>
    public static bool Test(Collider trigger, Collider other)
    {
        if (!TryCore(trigger, out var a0, out var a1, out float ra))
        {
            return true;
        }
        if (TryCore(other, out var b0, out var b1, out float rb))
        {
            float r = ra + rb;
            return SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= r * r;
        }
        return SegmentShapeDistanceSquared(other, a0, a1) <= ra * ra;
    }

    /// <summary>A sphere or a capsule as its inner segment and radius.</summary>
    private static bool TryCore(Collider c, out Vector3 a, out Vector3 b, out float radius)
    {
        switch (c)
        {
            case SphereCollider sphere:
                a = b = sphere.WorldCenter;
                radius = sphere.WorldRadius;
                return true;
            case CapsuleCollider capsule:
                capsule.GetWorldSegment(out a, out b, out radius);
                return true;
            default:
                a = b = Vector3.Zero;
                radius = 0f;
                return false;
        }
    }

    /// <summary>Squared distance from a segment to a convex shape: the distance along the segment is convex, so a
    /// ternary search finds its least value.</summary>
    internal static float SegmentShapeDistanceSquared(Collider shape, Vector3 a, Vector3 b)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            return Vector3.DistanceSquared(shape.ClosestPoint(a), a);
        }
        float lo = 0f;
        float hi = 1f;
        for (int i = 0; i < SEARCH_STEPS; i++)
        {
            float m1 = lo + (hi - lo) / 3f;
            float m2 = hi - (hi - lo) / 3f;
            if (At(shape, a, b, m1) <= At(shape, a, b, m2))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }
        return MathF.Min(At(shape, a, b, (lo + hi) * 0.5f), MathF.Min(At(shape, a, b, 0f), At(shape, a, b, 1f)));
    }

    private static float At(Collider shape, Vector3 a, Vector3 b, float t)
    {
        Vector3 p = Vector3.Lerp(a, b, t);
        return Vector3.DistanceSquared(shape.ClosestPoint(p), p);
    }

    /// <summary>Squared distance between segments p0-p1 and q0-q1.</summary>
    internal static float SegmentSegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        const float EPS = 1e-12f;
        Vector3 d1 = p1 - p0;
        Vector3 d2 = q1 - q0;
        Vector3 r = p0 - q0;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= EPS && e <= EPS)
        {
            return Vector3.DistanceSquared(p0, q0);
        }
        if (a <= EPS)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= EPS)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float bb = Vector3.Dot(d1, d2);
                float denom = a * e - bb * bb;
                s = denom > EPS ? Math.Clamp((bb * f - c * e) / denom, 0f, 1f) : 0f;
                t = (bb * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((bb - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p0 + d1 * s, q0 + d2 * t);
    }
}
