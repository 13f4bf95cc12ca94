/*
 * Keeps the Firebase provider's identity and settings while sending nothing. It declares SET_ONE,
 * and a whole set of global data is broken up into single SetGlobalDataStatic calls, which have no
 * effect.
 */
using Platform;

namespace TolvarEngine.Analytics
{
    /// <summary>Inert: Firebase Analytics is not called in this program.</summary>
    public class AnalyticsSystem_Firebase : InertAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_Firebase] ";

        [SerializeField] private bool _setUserID = false;

        public override string _pSystemID => "Firebase";

        public override EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.SET_ONE;

        public bool _pSetUserID => _setUserID;

        /// <summary>
        /// Routes a whole set through the single-key method, so both ways of setting data share one
        /// path: two entries make two calls, an empty set none.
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

        /// <summary>
        /// No impression leaves this method; each call ends with an error in the log.
        /// </summary>
        public void SendAdImpression(string adPlatform, string adSource, string adUnitName, string adFormat, string currency, double value)
        {
            var parameters = new Dictionary<string, object>
            {
                ["ad_platform"] = adPlatform, ["ad_source"] = adSource, ["ad_unit_name"] = adUnitName,
                ["ad_format"] = adFormat, ["currency"] = currency, ["value"] = value,
            };
            Log.Error(LOG_TAG + "SendAdImpression: Failed to send");
        }
    }
}
