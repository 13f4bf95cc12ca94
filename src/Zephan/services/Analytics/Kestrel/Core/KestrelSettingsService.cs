/*
 * Holds the analytics and debug settings shared by the whole kit. Every getter and Apply method
 * first calls EnsureLoaded, which creates records with defaults and lets Parse overwrite them from
 * the text resource. Parse cuts the text into keys and values, and Apply checks and stores each
 * one. An engine reset clears all three static fields, so the next access loads again and settings
 * applied by code are lost.
 */
using System.Globalization;
using Kestrel.Analytics;
using Platform;

namespace Kestrel.Core
{
    /// <summary>The kit's settings from the text resource "KestrelKitSettings": lines "section.key = value", "#" starts
    /// a comment. Keys: analytics.heartbeatInterval (int), analytics.enableGameAnalyticsEvents (bool), debug.logLevel
    /// (a <see cref="DebugLogLevel"/> name or number). Missing values keep their defaults, so settings always exist.</summary>
    public static class KestrelSettingsService
    {
        public const string RESOURCE_NAME = "KestrelKitSettings";

        private static bool s_loaded;
        private static KestrelAnalyticsSettings? s_analytics;
        private static KestrelDebugSettings? s_debug;

        static KestrelSettingsService()
        {
            Engine.Resetting += ForgetSettingsOnEngineReset;
        }

        /// <summary>The analytics module's settings record (created with the defaults when none was applied).</summary>
        public static KestrelAnalyticsSettings GetAnalyticsSettings()
        {
            EnsureLoaded();
            return s_analytics ??= new KestrelAnalyticsSettings();
        }

        /// <summary>
        /// Null does not switch the settings off: the next GetAnalyticsSettings creates a record
        /// with the defaults.
        /// </summary>
        public static void ApplyAnalyticsSettings(KestrelAnalyticsSettings? settings)
        {
            // Must come before the assignment; otherwise the first later getter would load the
            // resource and overwrite the settings applied here.
            EnsureLoaded();
            s_analytics = settings;
        }

        /// <summary>
        /// Null only after ApplyDebugSettings(null), in which case KestrelDebug prints nothing.
        /// </summary>
        public static KestrelDebugSettings? GetDebugSettings()
        {
            EnsureLoaded();
            return s_debug;
        }

        public static void ApplyDebugSettings(KestrelDebugSettings? settings)
        {
            EnsureLoaded();
            s_debug = settings;
        }

        private static void ForgetSettingsOnEngineReset()
        {
            // The flag must be cleared together with the records, or the getters would return no
            // debug settings and default analytics ones without reading the resource.
            s_loaded = false;
            s_analytics = null;
            s_debug = null;
        }

        private static void EnsureLoaded()
        {
            if (s_loaded)
            {
                return;
            }
            // Set before the work starts, so a call back into this class during loading finds the
            // flag set and does not load again.
            s_loaded = true;
            // Both records exist before the resource is read, so a missing resource or a skipped
            // line leaves usable defaults.
            s_analytics = new KestrelAnalyticsSettings();
            s_debug = new KestrelDebugSettings();
            var text = Resources.Load<TextResource>(RESOURCE_NAME);
            if (text == null)
            {
                Log.Warning("Kestrel: resource \"" + RESOURCE_NAME + "\" is missing; using the default settings");
                return;
            }
            Parse(text.Text, s_analytics, s_debug);
        }

        /// <summary>Reads the settings text into the records; a bad line is logged and skipped.</summary>
        public static void Parse(string text, KestrelAnalyticsSettings analytics, KestrelDebugSettings debug)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                // A "#" cuts the line wherever it stands, so a value cannot contain one.
                int hash = line.IndexOf('#');
                if (hash >= 0)
                {
                    line = line[..hash];
                }
                // Also removes the "\r" that splitting on "\n" leaves behind in text with Windows
                // line ends.
                line = line.Trim();
                if (line.Length == 0)
                {
                    continue;
                }
                int eq = line.IndexOf('=');
                // The first "=" splits the line: "debug.logLevel = Event" gives "debug.logLevel"
                // and "Event". A line without "=", or starting with it, gets an empty key, which
                // Apply refuses.
                string key = eq > 0 ? line[..eq].Trim() : string.Empty;
                string value = eq > 0 ? line[(eq + 1)..].Trim() : string.Empty;
                if (!Apply(key, value, analytics, debug))
                {
                    // Reports the line as written, comment included, and counts from one.
                    Log.Error($"Kestrel: {RESOURCE_NAME} line {i + 1} is not understood and was skipped: \"{lines[i].Trim()}\"");
                }
            }
        }

        /// <summary>
        /// Returns false for an unknown key or a bad value and then changes nothing. Keys are
        /// case-sensitive, and when a key is repeated the last valid line wins.
        /// </summary>
        private static bool Apply(string key, string value, KestrelAnalyticsSettings analytics, KestrelDebugSettings debug)
        {
            switch (key)
            {
                case "analytics.heartbeatInterval":
                    // Zero, negative numbers and numbers too large for an int are refused, so the
                    // interval read from the text is at least 1.
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) && seconds > 0)
                    {
                        analytics.heartbeatInterval = seconds;
                        return true;
                    }
                    return false;
                case "analytics.enableGameAnalyticsEvents":
                    if (bool.TryParse(value, out bool enabled))
                    {
                        analytics.enableGameAnalyticsEvents = enabled;
                        return true;
                    }
                    return false;
                case "debug.logLevel":
                    // TryParse accepts any number that fits, even 9, so IsDefined is needed to
                    // refuse undefined levels. Names match in any case: "event" and "3" both give
                    // Event.
                    if (Enum.TryParse(value, true, out DebugLogLevel level) && Enum.IsDefined(level))
                    {
                        debug.logLevel = level;
                        return true;
                    }
                    return false;
                default:
                    return false;
            }
        }
    }
}
