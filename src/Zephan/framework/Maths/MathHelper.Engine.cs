using System.Numerics;
using Platform;

// Members over the engine's transform, frame time and shared random generator.
public static partial class MathHelper
{
    public static float LambdaApproach(float value, float target, float lambda) => LambdaApproach(value, target, lambda, Time.DeltaTime);

    public static Vector3 LambdaApproach(Vector3 value, Vector3 target, float lambda) => LambdaApproach(value, target, lambda, Time.DeltaTime);

    public static Vector2 LambdaApproach(Vector2 value, Vector2 target, float lambda) => LambdaApproach(value, target, lambda, Time.DeltaTime);

    public static Quaternion LambdaApproach(Quaternion value, Quaternion target, float lambda) => LambdaApproach(value, target, lambda, Time.DeltaTime);

    public static float EaseTowards(float value, float to, float lambda) => EaseTowards(value, to, lambda, Time.DeltaTime);

    public static void EaseTowards(ref float value, float to, float lambda) => EaseTowards(ref value, to, lambda, Time.DeltaTime);

    /// <summary>A point on the unit circle in the xy plane; the random angle is used directly as radians.</summary>
    public static Vector3 RandomOnUnitCircle()
    {
        float theta = 360f * EngineRandom.Value;
        return new Vector3(MathF.Sin(theta), MathF.Cos(theta), 0f);
    }

    public static Vector3 TransformExtents(Transform tm, Vector3 extents) => TransformExtents(tm.LocalToWorldMatrix, extents);

    public static Bounds TransformBounds(Transform tm, Bounds bounds) =>
        new() { Center = tm.TransformPoint(bounds.Center), Extents = TransformExtents(tm, bounds.Extents) };

    /// <summary>Through the transpose of the object-to-world 3×3 part: undoes rotation but not scale.</summary>
    public static Vector3 InverseTransformExtents(Transform tm, Vector3 extents)
    {
        Matrix4x4 m = tm.LocalToWorldMatrix;
        return new Vector3(
            MathF.Abs(m.M11 * extents.X) + MathF.Abs(m.M12 * extents.Y) + MathF.Abs(m.M13 * extents.Z),
            MathF.Abs(m.M21 * extents.X) + MathF.Abs(m.M22 * extents.Y) + MathF.Abs(m.M23 * extents.Z),
            MathF.Abs(m.M31 * extents.X) + MathF.Abs(m.M32 * extents.Y) + MathF.Abs(m.M33 * extents.Z));
    }

    public static Bounds InverseTransformBounds(Transform tm, Bounds bounds) =>
        new() { Center = tm.InverseTransformPoint(bounds.Center), Extents = InverseTransformExtents(tm, bounds.Extents) };

    /// <summary>The plane carried into world space. Its point nearest the origin is −normal × distance (from
    /// n·p + d = 0), and it goes through the full point transform.</summary>
    public static Plane TransformPlane(Transform? tm, Plane plane)
    {
        if (tm == null)
        {
            return plane;
        }
        Vector3 point = -plane.Normal * plane.D;
        return PlaneFromNormalAndPoint(tm.TransformDirection(plane.Normal), tm.TransformPoint(point));
    }

    /// <summary>The plane carried from world space into the transform's space (the inverse of TransformPlane).</summary>
    public static Plane InverseTransformPlane(Transform? tm, Plane plane)
    {
        if (tm == null)
        {
            return plane;
        }
        Vector3 point = -plane.Normal * plane.D;
        return PlaneFromNormalAndPoint(tm.InverseTransformDirection(plane.Normal), tm.InverseTransformPoint(point));
    }

    private static Plane PlaneFromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        Vector3 n = MathX.SafeNormalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }
}
