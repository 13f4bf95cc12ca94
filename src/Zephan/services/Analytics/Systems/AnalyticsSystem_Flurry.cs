/*
 * Keeps the Flurry provider's keys and logging settings, with the remaining behaviour inherited
 * from InertAnalyticsSystem. Global data is declared as SET_ONE, and a whole set is split into
 * single calls that have no effect.
 */
using Platform;

namespace TolvarEngine.Analytics
{
    public class AnalyticsSystem_Flurry : InertAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_Flurry] ";

        [SerializeField] private string _androidApiKey = string.Empty;
        [SerializeField] private string _iOSApiKey = string.Empty;
        [SerializeField] private bool _crashReporting = false;
        [SerializeField] private bool _logEnabled = false;
        [SerializeField] private int _logLevel = 0;

        public override string _pSystemID => "Flurry";

        public override EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.SET_ONE;

        public bool _pCrashReporting => _crashReporting;

        public bool _pLogEnabled => _logEnabled;

        public int _pLogLevel => _logLevel;

        /// <summary>
        /// One call per entry, so any handling of a key belongs in SetGlobalDataStatic and then
        /// covers whole sets too.
        /// </summary>
        public override void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData)
        {
            foreach (var kv in globalData)
            {
                SetGlobalDataStatic(kv.Key, kv.Value);
            }
        }

        public static void SetGlobalDataStatic(string key, object? value)
        {
        }
    }
}
