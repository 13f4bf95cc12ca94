using System.Numerics;

namespace Platform;

/// <summary>Immediate-mode geometry in world coordinates: triangles, quads and lines in the colour of the material
/// pass last set, kept for the frame they are sent in (the renderer draws them in its 3D pass).</summary>
public static class GL
{
    public const int TRIANGLES = 4;
    public const int QUADS = 7;
    public const int LINES = 1;

    public struct Primitive
    {
        public int Mode;
        public Color Color;
        public Vector3[] Vertices;
        public int Frame;
    }

    private static readonly List<Primitive> s_primitives = new();
    private static readonly List<Vector3> s_vertices = new();
    private static int s_mode = -1;
    private static int s_matrixDepth;

    public static IReadOnlyList<Primitive> Primitives => s_primitives;

    /// <summary>The colour of the material pass in use.</summary>
    public static Color CurrentColor { get; internal set; } = Color.White;

    public static void PushMatrix() => s_matrixDepth++;

    public static void PopMatrix() => s_matrixDepth = Math.Max(0, s_matrixDepth - 1);

    public static void Begin(int mode)
    {
        s_mode = mode;
        s_vertices.Clear();
    }

    public static void Vertex(Vector3 v)
    {
        if (s_mode >= 0)
        {
            s_vertices.Add(v);
        }
    }

    public static void End()
    {
        if (s_mode < 0)
        {
            return;
        }
        FrameCleaner.Install();
        s_primitives.Add(new Primitive { Mode = s_mode, Color = CurrentColor, Vertices = s_vertices.ToArray(), Frame = Time.FrameCount });
        s_mode = -1;
        s_vertices.Clear();
    }

    internal static void Prune() => s_primitives.RemoveAll(static p => p.Frame < Time.FrameCount);
}
