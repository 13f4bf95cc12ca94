/*
 * Delays the completion of analytics start-up until the Facebook SDK is ready or the wait is given
 * up. Initialise starts the WaitForSdk coroutine, which logs the install and launch events if the
 * SDK came up and calls onComplete either way. A stored flag keeps the install event from being
 * repeated in later runs. Custom events go straight to the SDK.
 */
using System.Collections;
using Platform;
using Platform.Sdk;

namespace TolvarEngine.Analytics
{
    /// <summary>Waits for the Facebook SDK (started by <see cref="FacebookFacade"/>) and logs the install and launch app events.</summary>
    public class AnalyticsSystem_FacebookAnalytics : Component, IAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_FacebookAnalytics] ";
        public const string SAVE_KEY_HAS_SENT_INSTALL_EVENT = "AS_FaA_HSIE";
        public const float SDK_WAIT_TIME_OUT_SECS_DEFAULT = 10f;

        private static PrefsValue<bool> _hasSentInstallEvent = MakeInstallFlag();

        [SerializeField] private bool _manualLogAppEventsEnabled = false;

        // Nothing else starts the SDK when no Facebook facade runs: the analytics start-up must not wait for ever.
        [SerializeField] private float _sdkWaitTimeOutSecs = SDK_WAIT_TIME_OUT_SECS_DEFAULT;

        static AnalyticsSystem_FacebookAnalytics()
        {
            // The flag wrapper is static, so it is rebuilt on a reset and carries no state over
            // from before it.
            Engine.Resetting += () => _hasSentInstallEvent = MakeInstallFlag();
        }

        private static PrefsValue<bool> MakeInstallFlag() =>
            new(SAVE_KEY_HAS_SENT_INSTALL_EVENT, PrefsUtils.GetBool, PrefsUtils.SetBool, false, true);

        public string _pSystemID => "Facebook";

        public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

        public bool Initialise(bool? hasUserConsent, Action onComplete)
        {
            StartCoroutine(WaitForSdk(onComplete));
            // True means that the wait has begun, not that the SDK is ready; readiness or giving
            // up is signalled through onComplete.
            return true;
        }

        private IEnumerator WaitForSdk(Action onComplete)
        {
            // Counts seconds, and is compared before the first yield: a time-out of 0 gives up on
            // the first pass if the SDK is not ready.
            float waited = 0f;
            while (!SocialSdk.IsInitialized)
            {
                // A Facebook facade that finished starting Facebook without the SDK (failed, or an offline
                // backend) means the SDK will not come up: stop waiting at once.
                if (FacebookFacade._pIsFacebookInitDone || waited >= _sdkWaitTimeOutSecs)
                {
                    Log.Warning(LOG_TAG + "Initialise: Facebook SDK not initialised; continuing without app events");
                    onComplete();
                    yield break;
                }
                yield return null;
                // Unscaled time keeps the time-out running even when the game's time scale is 0.
                waited += Time.UnscaledDeltaTime;
            }
            CheckSendLaunchEvents();
            onComplete();
        }

        public void CheckSendLaunchEvents()
        {
            // This switch covers the install, launch and purchase events; CustomEvent does not
            // consult it.
            if (!_manualLogAppEventsEnabled)
            {
                return;
            }
            // The first enabled run logs AppInstall and then AppLaunch, later runs AppLaunch
            // alone. The flag is set after the logging call, so an exception there leaves the
            // install event to be tried again.
            if (!_hasSentInstallEvent._pValue)
            {
                SocialSdk.LogAppEvent("AppInstall");
                _hasSentInstallEvent._pValue = true;
            }
            SocialSdk.LogAppEvent("AppLaunch");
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
            SocialSdk.LogAppEvent(eventId, null, eventData);
            return true;
        }

        public void SendCompletedTutorialEvent() =>
            CustomEvent("fb_mobile_tutorial_completion", new Dictionary<string, object> { ["fb_success"] = 1 });

        /// <summary>
        /// The product goes along as the fb_content_id parameter, while the amount and currency are
        /// the purchase's own arguments.
        /// </summary>
        public void SendPurchaseEvent(string productID, decimal value, string currency)
        {
            if (!_manualLogAppEventsEnabled)
            {
                Log.Info(LOG_TAG + "SendPurchaseEvent: Logging app events disabled");
                return;
            }
            SocialSdk.LogPurchase(value, currency, new Dictionary<string, object> { ["fb_content_id"] = productID });
        }
    }
}
