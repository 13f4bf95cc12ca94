/*
 * Threshold read by KestrelDebug; the default Warn shows LogWarning lines and hides LogEvent and
 * Log lines, whose levels are higher.
 */
namespace Kestrel.Core
{
    [Serializable]
    public sealed class KestrelDebugSettings
    {
        public DebugLogLevel logLevel = DebugLogLevel.Warn;
    }
}
