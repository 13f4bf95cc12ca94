namespace Platform.UI;

/// <summary>One drawn element of a canvas batch as last gathered: its screen rectangle, the alpha of its groups
/// and the clip of its masks.</summary>
internal struct UIEntry
{
    public Graphic Graphic;
    public Rect ScreenRect;
    public float Alpha;
    public Rect? Clip;
}
