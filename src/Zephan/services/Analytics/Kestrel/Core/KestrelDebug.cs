using Platform;

namespace Kestrel.Core
{
    /// <summary>The kit's debug log: lines are printed at the engine's information level when the kit's debug
    /// settings exist and their level is at least the line's.</summary>
    public static class KestrelDebug
    {
        public static void Log(string message) => Print(DebugLogLevel.Default, message);

        public static void LogEvent(string message) => Print(DebugLogLevel.Event, message);

        public static void LogWarning(string message) => Print(DebugLogLevel.Warn, message);

        public static bool IsShown(DebugLogLevel level)
        {
            var debug = KestrelSettingsService.GetDebugSettings();
            return debug != null && debug.logLevel >= level;
        }

        private static void Print(DebugLogLevel level, string message)
        {
            if (IsShown(level))
            {
                Platform.Log.Info(message);
            }
        }
    }
}
