/*
 * Groups one GuiStyle for each kind of control part, plus a font, so that a whole look travels as
 * one object. The field initialisers give each slot its own style, so CreateDefault can start from
 * an empty skin and change the styles in place. The copying constructor builds new styles from
 * another skin's, so sizes and colours edited in the copy do not reach the source.
 */
namespace Platform.ImGui;

/// <summary>The styles of the GUI's controls, scroll bars and sliders.</summary>
public sealed class GuiSkin
{
    public const float SCROLLBAR_WIDTH_DEFAULT = 14f;

    /// <summary>
    /// GuiStyle.EffectiveFontSize looks only at the style's own Font, so setting this one leaves
    /// the sizes measured there unchanged.
    /// </summary>
    public GuiFont? Font;
    public GuiStyle Box = new();
    public GuiStyle Button = new();
    public GuiStyle Label = new();
    public GuiStyle ScrollView = new();
    public GuiStyle VerticalScrollbar = new();
    public GuiStyle VerticalScrollbarThumb = new();
    public GuiStyle HorizontalScrollbar = new();
    public GuiStyle HorizontalScrollbarThumb = new();
    public GuiStyle VerticalSlider = new();
    public GuiStyle VerticalSliderThumb = new();
    public GuiStyle HorizontalSlider = new();
    public GuiStyle HorizontalSliderThumb = new();

    public GuiSkin()
    {
    }

    public GuiSkin(GuiSkin other)
    {
        // The font is shared by reference. The style copies below get their own states and
        // padding, but also keep sharing fonts and background textures.
        Font = other.Font;
        Box = new GuiStyle(other.Box);
        Button = new GuiStyle(other.Button);
        Label = new GuiStyle(other.Label);
        ScrollView = new GuiStyle(other.ScrollView);
        VerticalScrollbar = new GuiStyle(other.VerticalScrollbar);
        VerticalScrollbarThumb = new GuiStyle(other.VerticalScrollbarThumb);
        HorizontalScrollbar = new GuiStyle(other.HorizontalScrollbar);
        HorizontalScrollbarThumb = new GuiStyle(other.HorizontalScrollbarThumb);
        VerticalSlider = new GuiStyle(other.VerticalSlider);
        VerticalSliderThumb = new GuiStyle(other.VerticalSliderThumb);
        HorizontalSlider = new GuiStyle(other.HorizontalSlider);
        HorizontalSliderThumb = new GuiStyle(other.HorizontalSliderThumb);
    }

    /// <summary>Plain dark boxes and buttons with white text, thin grey scroll bars.</summary>
    public static GuiSkin CreateDefault()
    {
        var skin = new GuiSkin();
        skin.Box.Normal.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.75f);
        skin.Box.Alignment = UI.ETextAnchor.UpperCenter;
        skin.Box.WordWrap = true;
        skin.Box.Padding = new UI.RectOffset(4, 4, 4, 4);
        skin.Button.Normal.BackgroundColor = new Color(0.25f, 0.25f, 0.25f, 0.9f);
        skin.Button.Active.BackgroundColor = new Color(0.45f, 0.45f, 0.45f, 1f);
        skin.Button.Alignment = UI.ETextAnchor.MiddleCenter;
        // The order is left, right, top, bottom, so a button gets 4 at the sides and 2 above and
        // below.
        skin.Button.Padding = new UI.RectOffset(4, 4, 2, 2);
        skin.Label.WordWrap = true;
        // The array holds references, so writing through the loop variable changes the skin's own
        // styles.
        foreach (var bar in new[] { skin.VerticalScrollbar, skin.HorizontalScrollbar, skin.VerticalSlider, skin.HorizontalSlider })
        {
            bar.Normal.BackgroundColor = new Color(0.15f, 0.15f, 0.15f, 0.8f);
        }
        foreach (var thumb in new[] { skin.VerticalScrollbarThumb, skin.HorizontalScrollbarThumb, skin.VerticalSliderThumb, skin.HorizontalSliderThumb })
        {
            thumb.Normal.BackgroundColor = new Color(0.6f, 0.6f, 0.6f, 0.9f);
            thumb.Active.BackgroundColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        }
        // Only the thickness is fixed. The length stays 0, which leaves it to the caller or the
        // layout.
        skin.VerticalScrollbar.FixedWidth = SCROLLBAR_WIDTH_DEFAULT;
        skin.VerticalScrollbarThumb.FixedWidth = SCROLLBAR_WIDTH_DEFAULT;
        skin.HorizontalScrollbar.FixedHeight = SCROLLBAR_WIDTH_DEFAULT;
        skin.HorizontalScrollbarThumb.FixedHeight = SCROLLBAR_WIDTH_DEFAULT;
        return skin;
    }
}
