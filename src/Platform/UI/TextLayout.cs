using System.Globalization;
using System.Text;

namespace Platform.UI;

/// <summary>Lays text out in a rectangle: rich-text tags (b, i, color, size, link), word wrap, nine-way alignment.
/// Widths come from <see cref="Measure"/>, which the host replaces with its font's real measure so that
/// hit tests and drawing agree.</summary>
public static class TextLayout
{
    public const float LINE_SPACING = 1.2f;

    /// <summary>Width in pixels of a text at a font size.</summary>
    public static Func<string, float, bool, float> Measure { get; set; } = DefaultMeasure;

    public static float DefaultMeasure(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;

    private struct Piece
    {
        public string Text;
        public Color Color;
        public float Size;
        public bool Bold;
        public bool Italic;
        public string? Link;
        public bool IsBreak;
    }

    private struct Style
    {
        public Color Color;
        public float Size;
        public bool Bold;
        public bool Italic;
        public string? Link;
    }

    /// <summary>Lays out <paramref name="text"/> in <paramref name="rect"/> and appends the runs.</summary>
    public static void Layout(string text, bool richText, float fontSize, Color color, ETextAnchor alignment, Rect rect, List<TextRun> runs)
    {
        runs.Clear();
        var pieces = Split(text ?? string.Empty, richText, new Style { Color = color, Size = fontSize });
        var lines = new List<List<Piece>>();
        var line = new List<Piece>();
        float x = 0f;
        foreach (var p in pieces)
        {
            if (p.IsBreak)
            {
                lines.Add(line);
                line = new List<Piece>();
                x = 0f;
                continue;
            }
            float w = Measure(p.Text.TrimEnd(), p.Size, p.Bold);
            if (x > 0f && x + w > rect.Width + 0.01f)
            {
                lines.Add(line);
                line = new List<Piece>();
                x = 0f;
            }
            line.Add(p);
            x += Measure(p.Text, p.Size, p.Bold);
        }
        lines.Add(line);

        float totalHeight = 0f;
        foreach (var l in lines)
        {
            totalHeight += LineHeight(l, fontSize);
        }
        int col = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + totalHeight) / 2f,
            _ => rect.YMin + totalHeight,
        };
        float y = top;
        foreach (var l in lines)
        {
            float h = LineHeight(l, fontSize);
            y -= h;
            float width = 0f;
            for (int i = 0; i < l.Count; i++)
            {
                width += Measure(i == l.Count - 1 ? l[i].Text.TrimEnd() : l[i].Text, l[i].Size, l[i].Bold);
            }
            float lx = col switch
            {
                0 => rect.XMin,
                1 => rect.X + (rect.Width - width) / 2f,
                _ => rect.XMax - width,
            };
            int start = 0;
            while (start < l.Count)
            {
                int end = start + 1;
                while (end < l.Count && SameStyle(l[start], l[end]))
                {
                    end++;
                }
                var sb = new StringBuilder();
                for (int i = start; i < end; i++)
                {
                    sb.Append(l[i].Text);
                }
                string s = end == l.Count ? sb.ToString().TrimEnd() : sb.ToString();
                float w = Measure(s, l[start].Size, l[start].Bold);
                if (s.Length > 0)
                {
                    runs.Add(new TextRun
                    {
                        Text = s,
                        Rect = new Rect(lx, y, w, h),
                        Color = l[start].Color,
                        FontSize = l[start].Size,
                        Bold = l[start].Bold,
                        Italic = l[start].Italic,
                        LinkId = l[start].Link,
                    });
                }
                lx += w;
                start = end;
            }
        }
    }

    /// <summary>The text without its rich-text tags.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var p in Split(text ?? string.Empty, true, new Style { Color = Color.White, Size = 1f }))
        {
            sb.Append(p.IsBreak ? "\n" : p.Text);
        }
        return sb.ToString();
    }

    private static float LineHeight(List<Piece> line, float fontSize)
    {
        float size = line.Count == 0 ? fontSize : 0f;
        foreach (var p in line)
        {
            size = Math.Max(size, p.Size);
        }
        return size * LINE_SPACING;
    }

    private static bool SameStyle(Piece a, Piece b) =>
        a.Color == b.Color && a.Size == b.Size && a.Bold == b.Bold && a.Italic == b.Italic && a.Link == b.Link;

    private static List<Piece> Split(string text, bool richText, Style baseStyle)
    {
        var pieces = new List<Piece>();
        var styles = new Stack<(string tag, Style style)>();
        Style style = baseStyle;
        var word = new StringBuilder();

        void Flush()
        {
            if (word.Length > 0)
            {
                pieces.Add(new Piece { Text = word.ToString(), Color = style.Color, Size = style.Size, Bold = style.Bold, Italic = style.Italic, Link = style.Link });
                word.Clear();
            }
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (richText && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    // The word so far keeps the style it was written in.
                    Flush();
                    if (TryApplyTag(text.Substring(i + 1, close - i - 1), ref style, styles))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            if (ch == '\n')
            {
                Flush();
                pieces.Add(new Piece { IsBreak = true });
                continue;
            }
            if (ch != ' ' && word.Length > 0 && word[^1] == ' ')
            {
                Flush();
            }
            word.Append(ch);
        }
        Flush();
        return pieces;
    }

    private static bool TryApplyTag(string tag, ref Style style, Stack<(string tag, Style style)> styles)
    {
        if (tag.StartsWith('/'))
        {
            string name = tag.Substring(1).Trim().ToLowerInvariant();
            if (styles.Count > 0 && styles.Peek().tag == name)
            {
                style = styles.Pop().style;
                return true;
            }
            return name is "b" or "i" or "color" or "size" or "link";
        }
        string key = tag;
        string? value = null;
        int eq = tag.IndexOf('=');
        if (eq >= 0)
        {
            key = tag.Substring(0, eq);
            value = tag.Substring(eq + 1).Trim().Trim('"', '\'');
        }
        key = key.Trim().ToLowerInvariant();
        Style next = style;
        switch (key)
        {
            case "b": next.Bold = true; break;
            case "i": next.Italic = true; break;
            case "color":
                if (value == null || !Color.TryParseHtml(value, out var c))
                {
                    return false;
                }
                next.Color = c;
                break;
            case "size":
                if (value == null || !float.TryParse(value.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0f)
                {
                    return false;
                }
                next.Size = s;
                break;
            case "link":
                next.Link = value ?? string.Empty;
                break;
            default:
                return false;
        }
        styles.Push((key, style));
        style = next;
        return true;
    }
}
