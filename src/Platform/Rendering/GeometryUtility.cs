using System.Numerics;

namespace Platform;

/// <summary>Frustum planes of a camera and the plane-against-box test used for visibility.</summary>
public static class GeometryUtility
{
    public static Plane[] CalculateFrustumPlanes(Camera camera) => camera.CalculateFrustumPlanes();

    /// <summary>True when the box is inside or crosses every plane (normals point inwards). Conservative:
    /// a box just outside a frustum corner may still count as inside.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        Vector3 c = bounds.Center;
        Vector3 e = bounds.Extents;
        foreach (var p in planes)
        {
            Vector3 n = p.Normal;
            float r = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + p.D + r < 0f)
            {
                return false;
            }
        }
        return true;
    }

    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds) => TestPlanesAABB(planes.AsSpan(), bounds);
}
