/*
 * Holds the scene settings of the Amplitude provider and declares SET_ALL as its global data
 * handling; all other behaviour is left to InertAnalyticsSystem.
 */
using Platform;

namespace TolvarEngine.Analytics
{
    public class AnalyticsSystem_Amplitude : InertAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_Amplitude] ";

        [SerializeField] private string _apiKey = string.Empty;
        [SerializeField] private bool _trackSessionEvents = false;

        public override string _pSystemID => "Amplitude";

        public override EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.SET_ALL;

        public bool _pTrackSessionEvents => _trackSessionEvents;
    }
}
