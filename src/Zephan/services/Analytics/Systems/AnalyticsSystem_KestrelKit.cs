/*
 * Keeps one component reachable through a static reference and, on request, merges the analytics
 * facade's global data into an event's dictionary. Awake claims the reference or destroys a
 * duplicate, OnDestroy gives it up, and an engine reset clears it. Initialise and CustomEvent
 * return false and the setters discard what they are given, so AddGlobalDataToDict reads the
 * facade at the time of the call, not a copy held here.
 */
using Platform;

namespace TolvarEngine.Analytics
{
    /// <summary>The publisher kit's provider: registers itself and can copy the facade's global data into an event.</summary>
    public class AnalyticsSystem_KestrelKit : Component, IAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_KestrelKit] ";

        private static AnalyticsSystem_KestrelKit? s_instance;

        static AnalyticsSystem_KestrelKit()
        {
            Engine.Resetting += () => s_instance = null;
        }

        public static AnalyticsSystem_KestrelKit? _pInstance => s_instance;

        public string _pSystemID => "KestrelKit";

        public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.REQUEST;

        protected override void Awake()
        {
            if (s_instance != null && s_instance != this)
            {
                Log.Info(LOG_TAG + "Instance already exists");
                Destroy(this);
                return;
            }
            s_instance = this;
        }

        protected override void OnDestroy()
        {
            // A rejected duplicate must not clear the reference, which belongs to the component
            // that came first.
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
            }
        }

        /// <summary>
        /// onComplete is not invoked, so a caller must go by the false result.
        /// </summary>
        public bool Initialise(bool? hasUserConsent, Action onComplete) => false;

        /// <summary>The kit ignores consent.</summary>
        public void SetUserConsent(bool? hasConsent)
        {
        }

        public void SetGlobalData(string key, object? value)
        {
        }

        public void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData)
        {
        }

        public bool CustomEvent(string eventId, Dictionary<string, object> eventData) => false;

        public void AddGlobalDataToDict(Dictionary<string, object> dict)
        {
            var facade = AnalyticsFacade._pInstance;
            if (facade == null)
            {
                return;
            }
            foreach (var kv in facade._pGlobalData)
            {
                // A clash is reported but the global value still wins: an event with level = 1 and
                // global data with level = 2 ends with 2.
                if (dict.ContainsKey(kv.Key))
                {
                    Log.Warning(LOG_TAG + "AddGlobalDataToDict: Dict already contains key: " + kv.Key);
                }
                dict[kv.Key] = kv.Value;
            }
        }

        public void LevelComplete(Dictionary<string, object> dict)
        {
        }
    }
}
