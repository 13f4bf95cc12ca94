namespace Platform.ImGui;

/// <summary>Look of a style in one state: text colour and background. A background texture is drawn as the
/// colour of its first pixel (the GUI uses 1 x 1 textures); with none, <see cref="BackgroundColor"/> fills the box.</summary>
public sealed class GuiStyleState
{
    public Color TextColor = Color.White;
    public Texture2D? Background;
    public Color BackgroundColor = Color.Clear;

    public GuiStyleState()
    {
    }

    public GuiStyleState(GuiStyleState other)
    {
        TextColor = other.TextColor;
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
    }

    /// <summary>The fill colour, before the GUI colours are applied.</summary>
    public Color Fill => Background != null && Background.Width > 0 && Background.Height > 0 ? Background.GetPixel(0, 0) : BackgroundColor;
}
