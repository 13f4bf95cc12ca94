using System.Numerics;

namespace Desktop;

/// <summary>A change of the primary button read from the X server. A press carries where the pointer was in the
/// window when it was read (pixels, origin top left), or says it was outside the window.</summary>
internal readonly record struct PointerEdge(bool IsPress, bool InWindow, Vector2 Position);
