using System.Numerics;

namespace Platform;

/// <summary>Meshes submitted for one frame only, outside any renderer.</summary>
public static class Graphics
{
    public struct MeshDraw
    {
        public Mesh Mesh;
        public Matrix4x4 Matrix;
        public Material? Material;
        public int Layer;
        public Camera? Camera;
        public int SubMesh;
        public int Frame;
    }

    private static readonly List<MeshDraw> s_draws = new();

    public static IReadOnlyList<MeshDraw> MeshDraws => s_draws;

    /// <summary>Draws <paramref name="mesh"/> this frame with a local-to-world matrix (row-vector layout); only
    /// with <paramref name="camera"/> when one is given.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? material, int layer, Camera? camera = null, int subMesh = 0)
    {
        if (mesh == null)
        {
            return;
        }
        FrameCleaner.Install();
        s_draws.Add(new MeshDraw { Mesh = mesh, Matrix = matrix, Material = material, Layer = layer, Camera = camera, SubMesh = subMesh, Frame = Time.FrameCount });
    }

    internal static void Prune()
    {
        int frame = Time.FrameCount;
        s_draws.RemoveAll(d => d.Frame < frame);
    }

    internal static void Clear() => s_draws.Clear();
}
