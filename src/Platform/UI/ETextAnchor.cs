namespace Platform.UI;

/// <summary>Nine-way alignment of text and of a layout group's children.</summary>
public enum ETextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
