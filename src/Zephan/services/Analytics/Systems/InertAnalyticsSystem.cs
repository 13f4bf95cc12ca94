using Platform;

namespace TolvarEngine.Analytics
{
    /// <summary>Base of the providers that are inert in this program: they identify themselves and answer every
    /// request negatively; a consent change does nothing.</summary>
    public abstract class InertAnalyticsSystem : Component, IAnalyticsSystem
    {
        public abstract string _pSystemID { get; }

        public abstract EGlobalDataHandling _pGlobalDataHandling { get; }

        public bool Initialise(bool? hasUserConsent, Action onComplete) => false;

        public void SetUserConsent(bool? hasConsent)
        {
        }

        public void SetGlobalData(string key, object? value)
        {
        }

        public virtual void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData)
        {
        }

        public bool CustomEvent(string eventId, Dictionary<string, object> eventData) => false;

        /// <summary>Event data as texts, "" for none.</summary>
        public static Dictionary<string, string> CopyEventDataFrom(Dictionary<string, object>? eventData)
        {
            var copy = new Dictionary<string, string>();
            if (eventData != null)
            {
                foreach (var kv in eventData)
                {
                    copy[kv.Key] = kv.Value == null ? string.Empty : Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
                }
            }
            return copy;
        }
    }
}
