using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>Which particles a camera may see. No GPU in it (the tests drive it headless).</summary>
internal static class ParticleView
{
    /// <summary>Whether a particle's quad (turned to the camera, whichever way) may show between the planes.</summary>
    public static bool InView(ReadOnlySpan<Plane> planes, in Particle p)
    {
        // The quad's corners lie within half its size times the square root of two of its centre.
        float reach = MathF.Abs(p.Size) * 0.70711f;
        return GeometryUtility.TestPlanesAABB(planes, new Bounds { Center = p.Position, Extents = new Vector3(reach) });
    }
}
