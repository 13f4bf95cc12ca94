using Platform;

/// <summary>Frustum test of a renderer's world box.</summary>
public static class RendererExtensions
{
    public static bool IsVisibleFrom(this Renderer renderer, Camera camera) =>
        GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(camera), renderer.Bounds);
}
