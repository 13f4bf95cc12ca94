using System.Numerics;
using Platform;

/// <summary>Frustum test of a renderer's world box.</summary>
public static class RendererExtensions
{
    // Reused: the test runs every frame (main thread only).
    private static readonly Plane[] s_planes = new Plane[6];

    public static bool IsVisibleFrom(this Renderer renderer, Camera camera)
    {
        camera.CalculateFrustumPlanes(s_planes);
        return GeometryUtility.TestPlanesAABB(s_planes, renderer.Bounds);
    }
}
