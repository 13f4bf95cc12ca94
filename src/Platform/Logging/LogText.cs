using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>Text from outside (a server's answer, a file, a peer) made safe for one log line: control characters,
/// line and paragraph separators, bidirectional overrides and lone surrogates become visible escapes (\n, \r, \t,
/// \uXXXX) and a backslash is doubled, so such text can neither forge a line, recolour a terminal nor hide what
/// follows; a long text is cut with a note of how much was left out.</summary>
public static class LogText
{
    public const int DEFAULT_MAX_CHARS = 200;

    public static string Escape(string? text, int maxChars = DEFAULT_MAX_CHARS)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        int keep = Math.Min(text.Length, Math.Max(0, maxChars));
        // A surrogate pair is never cut in two.
        if (keep > 0 && keep < text.Length && char.IsHighSurrogate(text[keep - 1]) && char.IsLowSurrogate(text[keep]))
        {
            keep--;
        }
        if (keep == text.Length && !NeedsEscape(text))
        {
            return text;
        }
        var sb = new StringBuilder(keep + 16);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < keep && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            switch (c)
            {
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (IsUnsafe(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        if (keep < text.Length)
        {
            sb.Append("... (").Append((text.Length - keep).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (c == '\\' || IsUnsafe(c))
            {
                return true;
            }
        }
        return false;
    }

    // Control characters (C0, DEL, C1), line and paragraph separators, bidirectional controls, lone surrogates.
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069')
        || c is '\u200e' or '\u200f' or '\u061c' || char.IsSurrogate(c);
}
