/*
 * Holds the four edge paddings as plain integers that can be changed at any time, and computes the
 * per-axis totals on each read.
 */
namespace Platform.UI;

/// <summary>Padding of a layout group, in pixels.</summary>
public sealed class RectOffset
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}
