using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>The fill a renderer's property block asks for with a "_Health" float (0 to 1): the mesh is drawn over
/// that fraction of its width, kept at its left edge (its local -x side, the left of a bar turned to the camera),
/// as a fill shader would cut it.</summary>
internal static class PropertyFill
{
    public const string FILL = "_Health";

    /// <summary>The local-to-world matrix to draw <paramref name="mr"/> with; false when its fill is empty and nothing
    /// is drawn.</summary>
    public static bool Apply(MeshRenderer mr, Bounds local, ref Matrix4x4 world)
    {
        if (!mr.TryGetPropertyFloat(FILL, out float fill) || fill >= 1f)
        {
            return true;
        }
        // A fraction that is not a number (a zero maximum) shows as empty, as nothing left.
        if (!(fill > 0f))
        {
            return false;
        }
        float left = local.Center.X - local.Extents.X;
        world = Matrix4x4.CreateTranslation(-left, 0f, 0f) * Matrix4x4.CreateScale(fill, 1f, 1f) * Matrix4x4.CreateTranslation(left, 0f, 0f) * world;
        return true;
    }
}
