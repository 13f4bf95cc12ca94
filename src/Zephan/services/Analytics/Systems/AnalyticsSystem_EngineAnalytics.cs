/*
 * Enables the engine's analytics service and reports completion before Initialise returns. Custom
 * events are declined with false, and consent and global data calls do nothing, so Initialise is
 * the only method here that affects the service.
 */
using Platform;
using Platform.Sdk;

namespace TolvarEngine.Analytics
{
    /// <summary>Switches the engine's built-in analytics service on; it forwards no custom events.</summary>
    public class AnalyticsSystem_EngineAnalytics : Component, IAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_EngineAnalytics] ";

        public string _pSystemID => "Engine";

        public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

        public bool Initialise(bool? hasUserConsent, Action onComplete)
        {
            EngineAnalyticsService.Enabled = true;
            // When the service is not set to initialise on startup, enabling it is not enough: its
            // initialisation has to be resumed here.
            if (!EngineAnalyticsService.InitializeOnStartup)
            {
                EngineAnalyticsService.ResumeInitialization();
            }
            onComplete();
            return true;
        }

        /// <summary>Consent changes are not passed on to this service.</summary>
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
    }
}
