/*
 * Turns parameter names into snake case, as the Adjust bridge does for each callback parameter
 * key. ToSnakeCase looks in a shared table first and calls Convert only for a name not found
 * there. Convert walks the characters once, remembering the category of the previous one to decide
 * where a word begins. The table is shared by all callers, so it is touched only under its lock.
 */
using System.Globalization;
using System.Text;

namespace Kestrel.Core
{
    public static class StringUtil
    {
        /// <summary>
        /// What the previous character was. None means the start of the name or just after "_",
        /// where no further underscore is wanted.
        /// </summary>
        private enum ECategory
        {
            None,
            Upper,
            Lower,
            Digit,
            Separator,
        }

        // Names come from a small set (every event's parameters), so each is converted once; the cap keeps odd
        // callers from growing the table without end.
        private const int CACHE_MAX = 512;
        private static readonly Dictionary<string, string> s_snakeCase = new(StringComparer.Ordinal);

        /// <summary>"levelNum" -> "level_num", "userXP" -> "user_xp", "ABTest" -> "ab_test"; characters other
        /// than letters, digits and "_" are dropped and act as a word break.</summary>
        public static string ToSnakeCase(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return string.Empty;
            }
            lock (s_snakeCase)
            {
                if (s_snakeCase.TryGetValue(name, out string? known))
                {
                    return known;
                }
            }
            // Runs outside the lock, so two threads may convert the same name; both get the same
            // text, and the second write changes nothing.
            string snake = Convert(name);
            lock (s_snakeCase)
            {
                // Once the table is full, stored names are still served from it, and new ones are
                // converted on each call.
                if (s_snakeCase.Count < CACHE_MAX)
                {
                    s_snakeCase[name] = snake;
                }
            }
            return snake;
        }

        private static string Convert(string name)
        {
            var sb = new StringBuilder(name.Length + 8);
            var prev = ECategory.None;
            for (int i = 0; i < name.Length; i++)
            {
                char c = name[i];
                if (c == '_')
                {
                    sb.Append('_');
                    // Forgetting the category stops a second underscore: "level_Num" gives
                    // "level_num".
                    prev = ECategory.None;
                    continue;
                }
                var category = char.GetUnicodeCategory(c);
                if (category is UnicodeCategory.UppercaseLetter or UnicodeCategory.TitlecaseLetter)
                {
                    // Marks the last capital of a run as the start of a word: in "ABTest" the "T"
                    // is followed by "e" and gets an underscore, while the "B" does not. In
                    // "userXP" the "P" has no successor and stays joined.
                    bool nextIsLower = i + 1 < name.Length && char.GetUnicodeCategory(name[i + 1]) == UnicodeCategory.LowercaseLetter;
                    // A digit does not end a word, so "level2Start" gives "level2start".
                    if (prev is ECategory.Lower or ECategory.Separator
                        || (prev != ECategory.None && prev != ECategory.Digit && i > 0 && nextIsLower))
                    {
                        sb.Append('_');
                    }
                    sb.Append(char.ToLowerInvariant(c));
                    prev = ECategory.Upper;
                }
                else if (category is UnicodeCategory.LowercaseLetter or UnicodeCategory.DecimalDigitNumber)
                {
                    if (prev == ECategory.Separator)
                    {
                        sb.Append('_');
                    }
                    sb.Append(c);
                    prev = category == UnicodeCategory.LowercaseLetter ? ECategory.Lower : ECategory.Digit;
                }
                else if (prev != ECategory.None)
                {
                    prev = ECategory.Separator;
                }
            }
            return sb.ToString();
        }
    }
}
