using System.Numerics;

namespace Desktop;

/// <summary>A change of the primary button read from the X server. A press carries where the pointer was in the
/// window when it was read (pixels, origin top left), or says it was outside the window; <see cref="InWindow"/> is
/// unknown when the window could not be told apart from others.</summary>
internal readonly record struct PointerEdge(bool IsPress, bool? InWindow, Vector2 Position);
