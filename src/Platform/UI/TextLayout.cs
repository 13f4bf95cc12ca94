/*
 * Turns a string into positioned, single-style runs. Layout first tries TryLayoutOneLine; when
 * that declines, Split cuts the text into word pieces and breaks, a greedy pass records where each
 * line starts, and a last pass walks the lines from the top down and joins neighbouring pieces of
 * one style into runs. StripTags goes through the same Split, so it drops exactly the tags that
 * Layout would consume. Widths all come from Measure, which is shared by every thread, while the
 * working lists and builders belong to one thread and are cleared before reuse.
 */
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

    /// <summary>
    /// Takes each character as half the font size wide and ignores bold: 4 characters at size 20
    /// measure 40.
    /// </summary>
    public static float DefaultMeasure(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;

    private struct Piece
    {
        public string Text;
        public Color Color;
        public float Size;
        public bool Bold;
        public bool Italic;
        public string? Link;
        /// <summary>
        /// Set on a forced line break. Such a piece has a null Text, so test this before reading
        /// the text.
        /// </summary>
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

    // Working lists of a layout, kept per thread: laying a text out again (it changed) allocates only its strings.
    [ThreadStatic] private static List<Piece>? t_pieces;
    /// <summary>
    /// Indices into the pieces, one per line. The first is 0, so even an empty text has one line.
    /// </summary>
    [ThreadStatic] private static List<int>? t_lineStarts;
    /// <summary>
    /// Each entry holds the style that was in force before its tag opened. Unclosed tags leave
    /// entries behind, hence the clearing at the start of Split.
    /// </summary>
    [ThreadStatic] private static Stack<(string tag, Style style)>? t_styles;
    [ThreadStatic] private static StringBuilder? t_word;
    [ThreadStatic] private static StringBuilder? t_run;

    /// <summary>Lays out <paramref name="text"/> in <paramref name="rect"/> and appends the runs.</summary>
    public static void Layout(string text, bool richText, float fontSize, Color color, ETextAnchor alignment, Rect rect, List<TextRun> runs)
    {
        // The list ends up holding this text's runs only; an empty text leaves it empty.
        runs.Clear();
        text ??= string.Empty;
        if (TryLayoutOneLine(text, richText, fontSize, color, alignment, rect, runs))
        {
            return;
        }
        // Created on first use in each thread, as a ThreadStatic field's initializer would run for
        // one thread only. Measure is called while these lists are in use, so it must not call
        // Layout itself.
        var pieces = t_pieces ??= new List<Piece>();
        var lineStarts = t_lineStarts ??= new List<int>();
        pieces.Clear();
        lineStarts.Clear();
        Split(text, richText, new Style { Color = color, Size = fontSize }, pieces);
        // Each line is the pieces from its start to the next line's start; breaks stay in the list and are skipped.
        lineStarts.Add(0);
        float x = 0f;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.IsBreak)
            {
                // The next line starts after the break. A text ending in a break thus gets a last
                // line with no pieces, which still takes up height.
                lineStarts.Add(i + 1);
                x = 0f;
                continue;
            }
            // The fit is tested without trailing spaces, but x advances with them. With 10 pixels
            // a character and a width of 50, "aa bb cc" puts "bb" on the first line (30 + 20 =
            // 50), x becomes 60, and "cc" wraps.
            float w = Measure(p.Text.TrimEnd(), p.Size, p.Bold);
            // With x at 0 a piece is placed even if too wide: it overflows rather than leaving an
            // empty line before it.
            if (x > 0f && x + w > rect.Width + 0.01f)
            {
                lineStarts.Add(i);
                x = 0f;
            }
            x += Measure(p.Text, p.Size, p.Bold);
        }

        // The total is needed before any line is placed, because middle and lower alignment derive
        // the block's top from it.
        float totalHeight = 0f;
        for (int l = 0; l < lineStarts.Count; l++)
        {
            totalHeight += LineHeight(pieces, LineStart(l), LineEnd(l), fontSize);
        }
        float y = BlockTop(alignment, rect, totalHeight);
        var sb = t_run ??= new StringBuilder();
        for (int l = 0; l < lineStarts.Count; l++)
        {
            int first = LineStart(l);
            // Despite its name this is the exclusive end index of the line's pieces, not their
            // number.
            int count = LineEnd(l);
            float h = LineHeight(pieces, first, count, fontSize);
            // The y axis points up, so y drops first and is then the bottom edge of the line. Each
            // run on the line gets the full line height, whatever its own size.
            y -= h;
            float width = 0f;
            for (int i = first; i < count; i++)
            {
                var p = pieces[i];
                // Spaces at the end of the line are left out, so they do not shift centred or
                // right-aligned text.
                width += Measure(i == count - 1 ? p.Text.TrimEnd() : p.Text, p.Size, p.Bold);
            }
            float lx = LineLeft(alignment, rect, width);
            int start = first;
            while (start < count)
            {
                int end = start + 1;
                while (end < count && SameStyle(pieces[start], pieces[end]))
                {
                    end++;
                }
                sb.Clear();
                for (int i = start; i < end; i++)
                {
                    sb.Append(pieces[i].Text);
                }
                // Only the line's last run loses its trailing spaces; earlier runs keep theirs, as
                // the next run starts where they end. A last run of spaces alone becomes empty and
                // is not added.
                string s = end == count ? sb.ToString().TrimEnd() : sb.ToString();
                var style = pieces[start];
                float w = Measure(s, style.Size, style.Bold);
                if (s.Length > 0)
                {
                    runs.Add(new TextRun
                    {
                        Text = s,
                        Rect = new Rect(lx, y, w, h),
                        Color = style.Color,
                        FontSize = style.Size,
                        Bold = style.Bold,
                        Italic = style.Italic,
                        LinkId = style.Link,
                    });
                }
                lx += w;
                start = end;
            }
        }
        // Lets go of the piece strings, which the thread's list would otherwise hold until its
        // next layout.
        pieces.Clear();

        int LineStart(int l) => lineStarts[l];

        // The line's pieces end at the next line's start, or before the break that starts it.
        int LineEnd(int l)
        {
            if (l + 1 >= lineStarts.Count)
            {
                return pieces.Count;
            }
            int next = lineStarts[l + 1];
            // A wrapped line follows a text piece directly, so its start is the end here. For
            // "a\n\nb" the starts are 0, 2 and 3, and the ends 1, 2 and 4: the middle line is
            // empty.
            return next > 0 && pieces[next - 1].IsBreak ? next - 1 : next;
        }
    }

    /// <summary>A plain text of one line that fits its width (most labels): one run, the text itself, so laying
    /// out a changed label makes no new string. Anything else (tags, line breaks, wrapping, a width within
    /// rounding of the rectangle's) takes the full layout.</summary>
    private static bool TryLayoutOneLine(string text, bool richText, float fontSize, Color color, ETextAnchor alignment, Rect rect, List<TextRun> runs)
    {
        // Each refusal comes before anything is added to the runs, so the full layout starts from
        // an empty list.
        if (text.Length == 0 || text.IndexOf('\n') >= 0 || (richText && text.IndexOf('<') >= 0))
        {
            return false;
        }
        string s = text.TrimEnd();
        if (s.Length == 0)
        {
            return false;
        }
        float w = Measure(s, fontSize, false);
        // Written as a negation so that a NaN width is refused too.
        if (!(w <= rect.Width))
        {
            return false;
        }
        // At size 20 the height is 24. In a rectangle 60 high with its bottom at 0, the middle row
        // has its top at (60 + 24) / 2 = 42, so the run's y is 18.
        float h = fontSize * LINE_SPACING;
        runs.Add(new TextRun { Text = s, Rect = new Rect(LineLeft(alignment, rect, w), BlockTop(alignment, rect, h) - h, w, h), Color = color, FontSize = fontSize });
        return true;
    }

    /// <summary>Top of the laid-out lines for the alignment's row.</summary>
    private static float BlockTop(ETextAnchor alignment, Rect rect, float totalHeight) => ((int)alignment / 3) switch
    {
        0 => rect.YMax,
        1 => rect.Y + (rect.Height + totalHeight) / 2f,
        _ => rect.YMin + totalHeight,
    };

    /// <summary>Left end of a line of <paramref name="width"/> for the alignment's column.</summary>
    private static float LineLeft(ETextAnchor alignment, Rect rect, float width) => ((int)alignment % 3) switch
    {
        0 => rect.XMin,
        1 => rect.X + (rect.Width - width) / 2f,
        _ => rect.XMax - width,
    };

    /// <summary>The text without its rich-text tags.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        var pieces = new List<Piece>();
        // Only the text of the pieces is read, so the colour and size given here do not affect the
        // result.
        Split(text ?? string.Empty, true, new Style { Color = Color.White, Size = 1f }, pieces);
        foreach (var p in pieces)
        {
            sb.Append(p.IsBreak ? "\n" : p.Text);
        }
        return sb.ToString();
    }

    private static float LineHeight(List<Piece> pieces, int start, int end, float fontSize)
    {
        // A line without pieces takes the element's own font size; otherwise the largest piece
        // decides, so sizes 20 and 30 give 30 * 1.2 = 36.
        float size = end <= start ? fontSize : 0f;
        for (int i = start; i < end; i++)
        {
            size = Math.Max(size, pieces[i].Size);
        }
        return size * LINE_SPACING;
    }

    private static bool SameStyle(Piece a, Piece b) =>
        a.Color == b.Color && a.Size == b.Size && a.Bold == b.Bold && a.Italic == b.Italic && a.Link == b.Link;

    /// <summary>
    /// A piece is a word with the spaces after it, since lines may wrap only between pieces: "aa
    /// bb" gives "aa  " and "bb". Tags and line breaks also end a piece.
    /// </summary>
    private static void Split(string text, bool richText, Style baseStyle, List<Piece> pieces)
    {
        var styles = t_styles ??= new Stack<(string tag, Style style)>();
        styles.Clear();
        Style style = baseStyle;
        var word = t_word ??= new StringBuilder();
        word.Clear();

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
                // Without a closing bracket, or when the tag is refused below, the '<' falls
                // through and is kept as ordinary text.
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
    }

    /// <summary>
    /// Returns true when the tag is consumed and false when it must show as text; a refused tag
    /// changes neither the style nor the stack.
    /// </summary>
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
            // A known closing tag that does not match the innermost open one is swallowed without
            // effect. In "<b><i>x</b>y</i>z", y stays bold and italic, and z is bold.
            return name is "b" or "i" or "color" or "size" or "link";
        }
        string key = tag;
        string? value = null;
        // Only the first '=' separates, so a link id may contain more of them.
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
                // Accepts "24" and "24px" alike, with a point as decimal separator in any culture.
                // Zero and negative sizes are refused.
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
        // The style from before the tag is saved, so closing it restores everything at once.
        styles.Push((key, style));
        style = next;
        return true;
    }
}
