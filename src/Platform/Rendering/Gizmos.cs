using System.Numerics;

namespace Platform;

/// <summary>Editor-style gizmo lines in the current gizmo colour, kept for the frame they are drawn in.</summary>
public static class Gizmos
{
    private static readonly List<DebugLines.Line> s_lines = new();

    public static Color Color { get; set; } = Color.White;

    public static IReadOnlyList<DebugLines.Line> Lines => s_lines;

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        FrameCleaner.Install();
        s_lines.Add(new DebugLines.Line { Start = from, End = to, Color = Color, Frame = Time.FrameCount });
    }

    internal static void Prune() => s_lines.RemoveAll(static l => l.Frame < Time.FrameCount);
}
