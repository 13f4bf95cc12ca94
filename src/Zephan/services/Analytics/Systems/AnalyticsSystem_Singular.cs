/*
 * Identifies itself as Singular and leaves the remaining provider behaviour to its inert base,
 * whose Initialise and CustomEvent return false. Its own three methods have empty bodies, so the
 * ids, properties and ad revenue passed to them are dropped.
 */
using Platform;

namespace TolvarEngine.Analytics
{
    public class AnalyticsSystem_Singular : InertAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_Singular] ";

        [SerializeField] private string _facebookAppID = string.Empty;
        [SerializeField] private bool _enableSKAN = false;

        public override string _pSystemID => "Singular";

        public override EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

        public bool _pEnableSKAN => _enableSKAN;

        public void SetCustomUserID(string userID)
        {
        }

        public void SetGlobalProperty(string key, string value, bool overrideExisting)
        {
        }

        public void SendAdImpression(string adPlatform, string currency, double revenue)
        {
        }
    }
}
