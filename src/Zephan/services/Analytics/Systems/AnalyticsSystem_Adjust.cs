/*
 * Brings up the Adjust SDK from tokens and environments set in the scene, then turns each custom
 * event into an Adjust event with text parameters. Initialise must run first, because it creates
 * the SDK's host object and starts the SDK that CustomEvent tracks through. Consent and global
 * data calls have no effect here, which matches the NONE global data handling it declares.
 */
using System.Globalization;
using Platform;
using Platform.Sdk;

namespace TolvarEngine.Analytics
{
    /// <summary>Starts the Adjust SDK and forwards custom events as Adjust events.</summary>
    public class AnalyticsSystem_Adjust : Component, IAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_Adjust] ";
        public const string SDK_OBJECT_NAME = "Adjust";

        // App tokens are editor data of the scene; they are never logged.
        [SerializeField] private string _appToken_Android = string.Empty;
        [SerializeField] private string _appToken_iOS = string.Empty;
        [SerializeField] private EAdjustEnvironment _envInternal = EAdjustEnvironment.SANDBOX;
        [SerializeField] private EAdjustEnvironment _envSubmission = EAdjustEnvironment.PRODUCTION;

        public string _pSystemID => "Adjust";

        public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

        public string _pAppToken_iOS => _appToken_iOS;

        public EAdjustEnvironment _pEnvInternal => _envInternal;

        public bool Initialise(bool? hasUserConsent, Action onComplete)
        {
            // Only PRODUCTION selects the production environment; every other stored value ends up
            // in the sandbox.
            var environment = _envSubmission == EAdjustEnvironment.PRODUCTION ? EAttributionEnvironment.Production : EAttributionEnvironment.Sandbox;
            var config = new AttributionConfig(_appToken_Android, environment, true)
            {
                LogLevel = EAttributionLogLevel.Info,
                SendInBackground = true,
            };
            new SceneObject(SDK_OBJECT_NAME).AddComponent<AttributionSdkHost>();
            AttributionSdk.Start(config);
            // Called before Initialise returns, so the caller's continuation has already run when
            // it sees true.
            onComplete();
            return true;
        }

        public void SetUserConsent(bool? hasConsent)
        {
        }

        public void SetGlobalData(string key, object? value)
        {
        }

        public void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData)
        {
        }

        public bool CustomEvent(string eventId, Dictionary<string, object> eventData)
        {
            var e = new AttributionEvent(eventId);
            foreach (var kv in eventData)
            {
                // The invariant culture keeps numbers alike on every device: 1.5 is sent as "1.5"
                // even where the decimal sign is a comma. A null value becomes empty text, so its
                // key is still sent.
                e.AddCallbackParameter(kv.Key, kv.Value == null ? string.Empty : Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? string.Empty);
            }
            AttributionSdk.TrackEvent(e);
            return true;
        }
    }
}
