/*
 * Adds bool, long, ulong, double, decimal and date values to a store that has no type for them. A
 * bool becomes an int; the rest become text, written by SetValueAsString or the date setters and
 * read back by GetStringAsValue or GetDateTime. Writing and parsing both use the current culture,
 * so the two sides must be changed together, and text is sure to read back only under the culture
 * that wrote it.
 */
using System.Globalization;
using Platform;

namespace TolvarEngine
{
    /// <summary>Typed helpers over the stored-settings store, which keeps only ints, floats and strings.
    /// Missing keys and unparsable text give the caller's default.</summary>
    public static class PrefsUtils
    {
        /// <summary>
        /// A delegate type of its own, since Func cannot carry an out parameter.
        /// </summary>
        public delegate bool TryParseValue<T>(string text, out T value);

        /// <summary>
        /// Any non-zero int reads as true. The default travels as 1 or 0, so a missing key gives it
        /// back unchanged.
        /// </summary>
        public static bool GetBool(string saveKey, bool defaultValue) =>
            StoredSettings.GetInt(saveKey, defaultValue ? 1 : 0) != 0;

        public static void SetBool(string saveKey, bool value) => StoredSettings.SetInt(saveKey, value ? 1 : 0);

        /// <summary>
        /// Text outside the range of long counts as unparsable: 9223372036854775808 is one too many
        /// and gives the default, though GetULong accepts it.
        /// </summary>
        public static long GetLong(string saveKey, long defaultValue) =>
            GetStringAsValue(saveKey, defaultValue, static (string s, out long v) =>
                long.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out v));

        public static ulong GetULong(string saveKey, ulong defaultValue) =>
            GetStringAsValue(saveKey, defaultValue, static (string s, out ulong v) =>
                ulong.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out v));

        /// <summary>
        /// The Float style allows an exponent, which the text of large doubles contains, such as
        /// 1E+20.
        /// </summary>
        public static double GetDouble(string saveKey, double defaultValue) =>
            GetStringAsValue(saveKey, defaultValue, static (string s, out double v) =>
                double.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out v));

        /// <summary>
        /// The Number style takes no exponent, and none is needed: a decimal's general format
        /// writes plain digits.
        /// </summary>
        public static decimal GetDecimal(string saveKey, decimal defaultValue) =>
            GetStringAsValue(saveKey, defaultValue, static (string s, out decimal v) =>
                decimal.TryParse(s, NumberStyles.Number, CultureInfo.CurrentCulture, out v));

        public static void SetLong(string saveKey, long value) => SetValueAsString(saveKey, value);

        public static void SetULong(string saveKey, ulong value) => SetValueAsString(saveKey, value);

        /// <summary>The shortest text that reads back to the same double.</summary>
        public static void SetDouble(string saveKey, double value) => SetValueAsString(saveKey, value);

        public static void SetDecimal(string saveKey, decimal value) => SetValueAsString(saveKey, value);

        public static DateTime GetDateTime(string key, DateTime defaultValue)
        {
            string? text = StoredSettings.HasKey(key) ? StoredSettings.GetString(key, string.Empty) : null;
            if (string.IsNullOrEmpty(text))
            {
                return defaultValue;
            }
            return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var v) ? v : defaultValue;
        }

        /// <summary>General date and long time: whole seconds, no time-zone kind.</summary>
        public static void SetDateTime(string key, DateTime value) =>
            StoredSettings.SetString(key, value.ToString(CultureInfo.CurrentCulture));

        /// <summary>
        /// Drops the time of day, so GetDateTime gives midnight of that date.
        /// </summary>
        public static void SetDate(string key, DateTime value) =>
            StoredSettings.SetString(key, value.ToString("d", CultureInfo.CurrentCulture));

        public static T GetStringAsValue<T>(string saveKey, T defaultValue, TryParseValue<T> tryParseFunc)
        {
            if (!StoredSettings.HasKey(saveKey))
            {
                return defaultValue;
            }
            string text = StoredSettings.GetString(saveKey, string.Empty);
            return tryParseFunc(text, out var value) ? value : defaultValue;
        }

        /// <summary>
        /// A null format means the type's general format; the IFormattable constraint is what lets
        /// the culture be passed in.
        /// </summary>
        public static void SetValueAsString<T>(string saveKey, T value) where T : IFormattable =>
            StoredSettings.SetString(saveKey, value.ToString(null, CultureInfo.CurrentCulture));
    }
}
