using System.Numerics;

namespace Platform;

/// <summary>Lines drawn for debugging: each shows for the frame it is added in, or longer with a duration.</summary>
public static class DebugLines
{
    public struct Line
    {
        public Vector3 Start;
        public Vector3 End;
        public Color Color;
        public float EndTime;
        public int Frame;
    }

    private static readonly List<Line> s_lines = new();

    public static IReadOnlyList<Line> Lines => s_lines;

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f)
    {
        FrameCleaner.Install();
        s_lines.Add(new Line { Start = start, End = end, Color = color, EndTime = Time.GameTime + duration, Frame = Time.FrameCount });
    }

    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.White);

    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);

    /// <summary>Drops lines whose time is over; called as a new frame begins.</summary>
    internal static void Prune()
    {
        int frame = Time.FrameCount;
        float now = Time.GameTime;
        s_lines.RemoveAll(l => l.Frame < frame && l.EndTime <= now);
    }

    internal static void Clear() => s_lines.Clear();
}
