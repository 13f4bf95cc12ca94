/*
 * Answers two stateless geometric queries in closed form: the point of a segment nearest to a
 * given point, and the distance at which a ray enters the curved side of a finite cylinder.
 */
using System.Numerics;

namespace Platform;

internal static class PhysicsMath
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Entry distance of a ray into the finite cylinder around segment ab, or -1.</summary>
    public static float RayCylinder(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r)
    {
        Vector3 axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f)
        {
            return -1f;
        }
        axis /= len;
        Vector3 m = o - a;
        Vector3 dp = d - axis * Vector3.Dot(d, axis);
        Vector3 mp = m - axis * Vector3.Dot(m, axis);
        float A = dp.LengthSquared();
        // A ray parallel to the axis has no sideways motion and can't cross the curved side; the
        // end discs are not tested.
        if (A < 1e-12f)
        {
            return -1f;
        }
        float B = 2f * Vector3.Dot(dp, mp);
        float C = mp.LengthSquared() - r * r;
        float disc = B * B - 4f * A * C;
        if (disc < 0f)
        {
            return -1f;
        }
        float t = (-B - MathF.Sqrt(disc)) / (2f * A);
        // The near root is also negative when the origin is inside the cylinder, so that case
        // reports no hit.
        if (t < 0f)
        {
            return -1f;
        }
        float along = Vector3.Dot(m + d * t, axis);
        return along >= 0f && along <= len ? t : -1f;
    }
}
