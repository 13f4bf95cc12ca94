namespace Platform.UI;

/// <summary>A laid-out piece of text on one line with one style; <see cref="Rect"/> is in the text element's
/// local space (y up).</summary>
public struct TextRun
{
    public string Text;
    public Rect Rect;
    public Color Color;
    public float FontSize;
    public bool Bold;
    public bool Italic;

    /// <summary>The id of the link this run belongs to, or null.</summary>
    public string? LinkId;
}
