/*
 * Puts the adapter interface, and a second set of methods that take a placement ID, in front of
 * TapjoyFacade. It declines to be active and supports no ad type, and it keeps no state: content,
 * showing and hiding are all passed to the static facade.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Inert adapter for Tapjoy offerwalls; switched off by the facade.</summary>
    public class AdSystem_Tapjoy : Component, IAdSystem
    {
        public const string LOG_TAG = "[AdSystem_Tapjoy] ";

        public string _pAdSystemId => "Tapjoy";

        public bool _pWantActive => false;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
            remove => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
        }

        /// <summary>
        /// Completes inside the call, as there is nothing to wait for.
        /// </summary>
        public bool Initialise(Action? onComplete)
        {
            onComplete?.Invoke();
            return true;
        }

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
        /// The facade answers before this returns, with ERROR_UNKNOWN, so the result callback is
        /// not left waiting.
        /// </summary>
        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) =>
            TapjoyFacade.ShowPlacement(placementDef._pPlacementID, onResult);

        public void HideBanner(AdPlacementDefinition placementDef)
        {
        }

        public void OnPlacementError(AdPlacementDefinition placementDef)
        {
        }

        public bool IsAdReady(string placementID) => TapjoyFacade.IsPlacementContentReady(placementID);

        /// <summary>
        /// True means that the request was passed on, not that content is there; IsAdReady still
        /// has to be asked.
        /// </summary>
        public bool PrepareAd(string placementID)
        {
            TapjoyFacade.RequestPlacementContent(placementID);
            return true;
        }

        public bool HideAd(string placementID)
        {
            TapjoyFacade.HidePlacement(placementID);
            return true;
        }

        /// <summary>Answers whether the result is still to come (never: it comes at once).</summary>
        public bool ShowAd(string placementID, DAdResultCallback? onResult)
        {
            // The callback has run when this line is done, which is why the method can then return
            // false.
            TapjoyFacade.ShowPlacement(placementID, onResult);
            return false;
        }
    }
}
