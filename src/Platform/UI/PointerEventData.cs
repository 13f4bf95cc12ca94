using System.Numerics;

namespace Platform.UI;

/// <summary>One pointer (finger or mouse) as the event system follows it from press to release.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;

    /// <summary>The element the pointer is over (the topmost raycast target), or none.</summary>
    public SceneObject? PointerCurrentRaycast;

    /// <summary>The object that took the press (its click or down handler).</summary>
    public SceneObject? PointerPress;

    /// <summary>The object that was hit at press time, before looking up for a handler.</summary>
    public SceneObject? RawPointerPress;

    public SceneObject? PointerDrag;

    public bool IsDragging;

    /// <summary>False once the pointer moved far enough to drag.</summary>
    public bool EligibleForClick;

    public int ClickCount;

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used;
}
