/*
 * Keeps date-times in a backend's string slots, formatting and parsing with the current culture,
 * so a value reads back reliably only under the culture that wrote it.
 */
using System.Globalization;

namespace TolvarEngine
{
    /// <summary>Date-times through any backend, as text.</summary>
    public static class SaveDataBackendExtensions
    {
        public static DateTime GetDateTime(this ISaveDataBackend backend, string key, DateTime defaultValue)
        {
            // The null default lets one test cover both a missing key and an empty text.
            string? text = backend.GetString(key, null);
            if (string.IsNullOrEmpty(text))
            {
                return defaultValue;
            }
            return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var v) ? v : defaultValue;
        }

        /// <summary>General date and long time: no fractions of a second, no time-zone mark.</summary>
        public static void SetDateTime(this ISaveDataBackend backend, string key, DateTime value) =>
            backend.SetString(key, value.ToString(CultureInfo.CurrentCulture));

        /// <summary>
        /// The short date pattern drops the time of day, so GetDateTime reads the value back as
        /// midnight.
        /// </summary>
        public static void SetDate(this ISaveDataBackend backend, string key, DateTime value) =>
            backend.SetString(key, value.ToString("d", CultureInfo.CurrentCulture));
    }
}
