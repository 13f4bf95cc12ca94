namespace Platform.UI;

/// <summary>One thing to draw, in screen pixels (origin bottom left, y up). A rect is filled with
/// <see cref="Color"/>, textured by <see cref="Texture"/> over <see cref="UV"/> when a texture is named. A text is
/// one run of one line, its left baseline box at <see cref="Rect"/>. Anything outside <see cref="ClipRect"/> is
/// cut when <see cref="HasClip"/>.</summary>
public struct UIDrawCommand
{
    public EUIDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public string Texture;
    public Rect UV;
    public string Text;
    public float FontSize;
    public bool Bold;
    public bool Italic;
    public bool HasClip;
    public Rect ClipRect;

    /// <summary>Index of the canvas batch, in draw order.</summary>
    public int Batch;

    public Graphic? Source;
}
