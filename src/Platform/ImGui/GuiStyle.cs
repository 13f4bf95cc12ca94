using System.Numerics;
using Platform.UI;

namespace Platform.ImGui;

/// <summary>How a GUI control looks: states, font and size, alignment, wrapping, rich text, padding and an optional
/// fixed size. Sizes are measured with the host's text measure (<see cref="TextLayout.Measure"/>).</summary>
public sealed class GuiStyle
{
    private static readonly List<TextRun> s_runs = new();

    public string Name = string.Empty;
    public GuiStyleState Normal = new();

    /// <summary>While the pointer holds the control down.</summary>
    public GuiStyleState Active = new();

    public GuiFont? Font;

    /// <summary>0 takes the font's size, else <see cref="GuiFont.DEFAULT_SIZE"/>.</summary>
    public int FontSize;

    public bool Bold;
    public ETextAnchor Alignment = ETextAnchor.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    public RectOffset Padding = new();

    /// <summary>0 leaves the size to the caller or the layout.</summary>
    public float FixedWidth;

    public float FixedHeight;

    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = new GuiStyleState(other.Normal);
        Active = new GuiStyleState(other.Active);
        Font = other.Font;
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Padding = new RectOffset(other.Padding.Left, other.Padding.Right, other.Padding.Top, other.Padding.Bottom);
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
    }

    public static GuiStyle None => new();

    /// <summary>The size text is drawn at.</summary>
    public float EffectiveFontSize => FontSize > 0 ? FontSize : Font != null ? Font.Size : GuiFont.DEFAULT_SIZE;

    public float LineHeight => EffectiveFontSize * TextLayout.LINE_SPACING;

    /// <summary>Natural size of a text on one line per line break, padding included.</summary>
    public Vector2 CalcSize(string? text)
    {
        string plain = PlainText(text);
        float width = 0f;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= plain.Length; i++)
        {
            if (i == plain.Length || plain[i] == '\n')
            {
                width = MathF.Max(width, TextLayout.Measure(plain.Substring(start, i - start), EffectiveFontSize, Bold));
                if (i < plain.Length)
                {
                    lines++;
                }
                start = i + 1;
            }
        }
        return new Vector2(width + Padding.Horizontal, lines * LineHeight + Padding.Vertical);
    }

    /// <summary>Height of a text wrapped at <paramref name="width"/> (padding included).</summary>
    public float CalcHeight(string? text, float width)
    {
        string clean = CleanText(text);
        float inner = MathF.Max(1f, width - Padding.Horizontal);
        const float TOP = 1_000_000f;
        TextLayout.Layout(clean, RichText, EffectiveFontSize, Color.White, ETextAnchor.UpperLeft, new Rect(0f, 0f, inner, TOP), s_runs);
        float bottom = TOP - LineHeight;
        foreach (var run in s_runs)
        {
            bottom = MathF.Min(bottom, run.Rect.Y);
        }
        return TOP - bottom + Padding.Vertical;
    }

    /// <summary>Text as the layout takes it: carriage returns take no room, tabs become spaces.</summary>
    internal static string CleanText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        if (text.IndexOf('\r') < 0 && text.IndexOf('\t') < 0)
        {
            return text;
        }
        return text.Replace("\r", string.Empty).Replace("\t", "    ");
    }

    private string PlainText(string? text)
    {
        string clean = CleanText(text);
        return RichText && clean.IndexOf('<') >= 0 ? TextLayout.StripTags(clean) : clean;
    }
}
