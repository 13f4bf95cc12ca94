using System.Numerics;

namespace Platform;

/// <summary>One finger on the screen this frame; positions in screen pixels, origin bottom left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public ETouchPhase Phase;

    /// <summary>Quick taps in a row at this place; the mouse counts as one.</summary>
    public int TapCount;
}
