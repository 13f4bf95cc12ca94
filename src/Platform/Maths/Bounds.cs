/*
 * Stores a box as its centre and half its size, and derives Min, Max and Size from those two
 * fields on each access. Growing the box to take in a point goes through SetMinMax, which converts
 * corners back to centre and half-size. Containment and overlap tests include the faces, so
 * touching counts. A default value is a zero-size box at the origin, so encapsulating points into
 * it keeps the origin inside.
 */
using System.Numerics;

namespace Platform;

/// <summary>An axis-aligned box given by centre and Extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        // Relies on the Extents just computed: min 2 and max 6 give 2, then centre 4.
        Center = min + Extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: size 2 expanded by 1 becomes 3.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Slab test; distance 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // Starting at 0 rather than minus infinity rejects boxes wholly behind the origin.
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        Vector3 lo = Min;
        Vector3 hi = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i];
            float d = ray.Direction[i];
            // A ray parallel to these two faces stays between them or outside them throughout;
            // handling it here avoids dividing by nearly zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[i] || o > hi[i])
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo[i] - o) * inv;
            float t2 = (hi[i] - o) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // Measured in multiples of ray.Direction, so it is a length only for a unit direction.
        // From z = -5 along +z, faces at -1 and 1 give 4 and 6, hence 4.
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
