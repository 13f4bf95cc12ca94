using System.Globalization;
using System.Text;

namespace Kestrel.Core
{
    public static class StringUtil
    {
        private enum ECategory
        {
            None,
            Upper,
            Lower,
            Digit,
            Separator,
        }

        /// <summary>"levelNum" -> "level_num", "userXP" -> "user_xp", "ABTest" -> "ab_test"; characters other
        /// than letters, digits and "_" are dropped and act as a word break.</summary>
        public static string ToSnakeCase(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return string.Empty;
            }
            var sb = new StringBuilder(name.Length + 8);
            var prev = ECategory.None;
            for (int i = 0; i < name.Length; i++)
            {
                char c = name[i];
                if (c == '_')
                {
                    sb.Append('_');
                    prev = ECategory.None;
                    continue;
                }
                var category = char.GetUnicodeCategory(c);
                if (category is UnicodeCategory.UppercaseLetter or UnicodeCategory.TitlecaseLetter)
                {
                    bool nextIsLower = i + 1 < name.Length && char.GetUnicodeCategory(name[i + 1]) == UnicodeCategory.LowercaseLetter;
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
