/*
 * Takes the place of an ad network without contacting one: it declines to be active, supports no
 * ad type and is never ready. Requests to show an ad are answered immediately with an error, and
 * the other operations do nothing.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Inert adapter for the engine maker's ad network; switched off by the facade.</summary>
    public class AdSystem_EngineAds : Component, IAdSystem
    {
        public const string LOG_TAG = "[AdSystem_EngineAds] ";

        [SerializeField] private string _androidGameId = string.Empty;
        [SerializeField] private string _iOSGameId = string.Empty;
        [SerializeField] private bool _testMode = false;

        public bool _pTestMode => _testMode;

        public string _pAdSystemId => "EngineAds";

        public bool _pWantActive => false;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
            remove => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
        }

        /// <summary>
        /// Refuses the start by returning false, and does not invoke onComplete; callers must act
        /// on the return value.
        /// </summary>
        public bool Initialise(Action? onComplete) => false;

        public void SetUserAge(int age)
        {
        }

        public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState)
        {
        }

        public bool SupportsAdType(EAdType adType) => false;

        public EAdState GetAdState(AdPlacementDefinition placementDef) => EAdState.NOT_READY;

        public void PreparePlacement(AdPlacementDefinition placementDef)
        {
        }

        /// <summary>
        /// The callback runs before this returns, so a caller waiting for a result still gets one.
        /// </summary>
        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => onResult?.Invoke(EAdResult.ERROR_UNKNOWN);

        public void HideBanner(AdPlacementDefinition placementDef)
        {
        }

        public void OnPlacementError(AdPlacementDefinition placementDef)
        {
        }

        public bool IsAdReady(string placementID) => false;

        /// <summary>
        /// By the time false is returned the callback has already reported the error, so the caller
        /// should not report the failure a second time.
        /// </summary>
        public bool ShowAd(string placementID, DAdResultCallback? onResult)
        {
            onResult?.Invoke(EAdResult.ERROR_UNKNOWN);
            return false;
        }
    }
}
