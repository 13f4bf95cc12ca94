using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform;

/// <summary>Small stand-alone helpers: safe id text, memory sizes, display names from field names, solid pictures.</summary>
public static class Utils
{
    public static class MakeSafeIDStrVars
    {
        public static readonly Regex _invalidCharRegex = new("[^a-zA-Z0-9_]", RegexOptions.Compiled);
    }

    private static readonly string[] _fileSizeSuffixes = { "B", "KB", "MB", "GB", "TB" };

    /// <summary>Every character other than an ASCII letter, digit or "_" becomes "_" (one for one).</summary>
    public static string MakeSafeIDStr(string unsafeIDStr)
    {
        if (string.IsNullOrEmpty(unsafeIDStr))
        {
            return unsafeIDStr;
        }
        return MakeSafeIDStrVars._invalidCharRegex.Replace(unsafeIDStr, "_");
    }

    public static string MemSizeToString(long bytes, string numberFormat = "0.0", int minSuffixLength = 0)
    {
        // Converted to float before the absolute value, so the lowest long has one too.
        float magnitude = Math.Abs((float)bytes);
        double v = magnitude;
        int i = 0;
        if (magnitude >= 1024f)
        {
            do
            {
                if (i == _fileSizeSuffixes.Length - 1)
                {
                    break;
                }
                i++;
                v *= 0.0009765625;
            }
            while (v >= 1024);
        }
        if (bytes < 0)
        {
            v = -v;
        }
        string suffix = _fileSizeSuffixes[i];
        if (minSuffixLength >= 1)
        {
            suffix = suffix.PadRight(minSuffixLength);
        }
        return v.ToString(numberFormat, CultureInfo.CurrentCulture) + " " + suffix;
    }

    /// <summary>A display name: leading "_" dropped, words split before capitals, each word capitalised.</summary>
    public static string FormatLikeInspectorVariable(string fieldName)
    {
        string s = fieldName.TrimStart('_');
        if (s.Length == 0)
        {
            return s;
        }
        var starts = new List<int> { 0 };
        for (int i = 1; i < s.Length; i++)
        {
            char p = s[i - 1];
            char c = s[i];
            bool hasNext = i + 1 < s.Length;
            char n = hasNext ? s[i + 1] : ' ';
            if (p == '_' || c == '_' || n == '_' || !char.IsUpper(c))
            {
                continue;
            }
            if ((hasNext && char.IsLower(n)) || char.IsLower(p))
            {
                starts.Add(i);
            }
        }
        var text = new StringBuilder();
        for (int w = 0; w < starts.Count; w++)
        {
            int end = w + 1 < starts.Count ? starts[w + 1] : s.Length;
            string word = s[starts[w]..end];
            if (w > 0)
            {
                text.Append(' ');
            }
            text.Append(char.ToUpper(word[0], CultureInfo.CurrentCulture)).Append(word, 1, word.Length - 1);
        }
        return text.ToString();
    }

    /// <summary>A new picture of the given size filled with one colour, its pixels applied.</summary>
    public static Texture2D GetSolidTexture(Color colour, int width = 1, int height = 1)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, colour);
            }
        }
        texture.Apply();
        return texture;
    }
}
