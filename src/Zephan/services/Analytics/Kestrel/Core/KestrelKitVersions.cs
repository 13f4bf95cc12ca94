/*
 * Reads both package versions from the attributes of the assembly that holds this class. Each is
 * read once, when the class is initialised, and then kept.
 */
using System.Reflection;

namespace Kestrel.Core
{
    /// <summary>Package versions recorded at build time as assembly metadata ("KestrelKitCoreVersion",
    /// "KestrelKitAnalyticsVersion"); "0.0.0" when not recorded.</summary>
    public static class KestrelKitVersions
    {
        public const string UNKNOWN_VERSION = "0.0.0";

        public static string CoreVersion { get; } = Read("KestrelKitCoreVersion");

        public static string AnalyticsVersion { get; } = Read("KestrelKitAnalyticsVersion");

        private static string Read(string key)
        {
            // With several attributes of the same key the first one counts; an empty value is
            // treated like a missing one.
            var value = typeof(KestrelKitVersions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == key)?.Value;
            return string.IsNullOrEmpty(value) ? UNKNOWN_VERSION : value;
        }
    }
}
