/*
 * Lets the game run its ad flow with no ads at all: each placement is supported and ready, and
 * each show succeeds. Nothing is stored, and callbacks run inside the call that received them.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>An always-ready adapter that reports every ad as completed at once without showing anything.</summary>
    public class AdSystem_NoAds : Component, IAdSystem
    {
        public const string LOG_TAG = "[AdSystem_NoAds] ";

        public string _pAdSystemId => "NoAds";

        public bool _pWantActive => true;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add { }
            remove { }
        }

        /// <summary>
        /// The callback runs before true is returned, so the caller must be ready for completion
        /// while still inside this call.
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

        public bool SupportsAdType(EAdType adType) => true;

        public EAdState GetAdState(AdPlacementDefinition placementDef) => EAdState.READY;

        /// <summary>
        /// Nothing to load, since GetAdState answers READY even without a prepare.
        /// </summary>
        public void PreparePlacement(AdPlacementDefinition placementDef)
        {
        }

        /// <summary>
        /// Reports full completion, so code that grants a reward on this result will grant it with
        /// no video watched.
        /// </summary>
        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => onResult?.Invoke(EAdResult.OK_COMPLETED);

        public void HideBanner(AdPlacementDefinition placementDef)
        {
        }

        public void OnPlacementError(AdPlacementDefinition placementDef)
        {
        }
    }
}
