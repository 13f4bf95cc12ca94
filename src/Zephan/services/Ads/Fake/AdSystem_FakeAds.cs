/*
 * Connects the ad-system interface to the FakeAds simulator. Placement calls go to inherited
 * methods that work through the controllers built here, and the hooks of those controllers call
 * the simulator. Its callbacks come back through the inherited ready, shown, clicked, closed and
 * completed methods. The simulator is looked up whenever a hook runs and is not stored, so one
 * registered later is picked up and a destroyed one is no longer called.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The adapter over <see cref="FakeAds"/>; it does not take part in this program, so the facade
    /// switches it off, and the simulator serves direct callers only.</summary>
    public class AdSystem_FakeAds : AdSystemBase, IAdSystem
    {
        public new const string LOG_TAG = "[AdSystem_FakeAds] ";

        /// <summary>
        /// FakeAds keeps one state per ad type, not per placement, and the hooks below ignore their
        /// placement argument to match.
        /// </summary>
        public override EAdControllerBinding _pAdControllerBinding => EAdControllerBinding.PER_TYPE;

        public string _pAdSystemId => "FakeAds";

        public bool _pWantActive => false;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
            remove => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
        }

        /// <summary>
        /// False tells the caller that no completion call will come, which holds because onComplete
        /// is dropped.
        /// </summary>
        public bool Initialise(Action? onComplete) => false;

        public void SetUserAge(int age)
        {
        }

        public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState)
        {
        }

        public bool SupportsAdType(EAdType adType) => false;

        /// <summary>
        /// Looks up by ad type alone, so two placements of the same type report the same state.
        /// </summary>
        EAdState IAdSystem.GetAdState(AdPlacementDefinition placementDef) => GetAdState(placementDef._pAdType);

        public void PreparePlacement(AdPlacementDefinition placementDef) => PrepareAd(placementDef);

        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => ShowAd(placementDef, onResult);

        void IAdSystem.HideBanner(AdPlacementDefinition placementDef) => HideBanner(placementDef);

        /// <summary>
        /// The second argument selects the inherited overload; without it this method would call
        /// itself.
        /// </summary>
        public void OnPlacementError(AdPlacementDefinition placementDef) => OnPlacementError(placementDef, null);

        // Without a registered simulator the hooks report not ready and do nothing.
        private static bool IsReady(Func<FakeAds, bool> test)
        {
            var fake = FakeAds._pInstance;
            return fake != null && test(fake);
        }

        private static void WithFake(Action<FakeAds> action)
        {
            var fake = FakeAds._pInstance;
            if (fake != null)
            {
                action(fake);
            }
        }

        protected override AdControllerBase? CreateInterstitalAdController(string? placementID) => new InterstitialAdController(placementID)
        {
            _pAdReady = _ => IsReady(f => f._pInterstitialReady),
            _pPrepareAd = _ => WithFake(f => f.PrepareInterstitial(() => OnInterstitialAdReady())),
            _pShowAd = _ => WithFake(f => f.ShowInterstitial(() => OnInterstitialAdShown(), () => OnInterstitialAdClicked(), () => OnInterstitialAdClosed())),
        };

        /// <summary>
        /// ShowBanner takes no close callback: the end of a banner's show comes from the hide hook.
        /// </summary>
        protected override AdControllerBase? CreateBannerAdController(string? placementID) => new BannerAdController(placementID)
        {
            _pAdReady = _ => IsReady(f => f._pBannerReady),
            _pPrepareAd = _ => WithFake(f => f.PrepareBanner(() => OnBannerAdReady())),
            _pShowAd = _ => WithFake(f => f.ShowBanner(() => OnBannerAdShown(), () => OnBannerAdClicked())),
            _pHideBanner = _ => WithFake(f => f.HideBanner()),
        };

        /// <summary>
        /// The simulator calls the closed callback before the completed one. The reward thus falls
        /// between the close and the handler's next Update, and the show settles as OK_COMPLETED.
        /// </summary>
        protected override AdControllerBase? CreateRewardVideoAdController(string? placementID) => new RewardVideoAdController(placementID)
        {
            _pAdReady = _ => IsReady(f => f._pRewardVideoReady),
            _pPrepareAd = _ => WithFake(f => f.PrepareRewardVideo(() => OnRewardVideoAdReady())),
            _pShowAd = _ => WithFake(f => f.ShowRewardVideo(() => OnRewardVideoAdShown(), () => OnRewardVideoAdClicked(),
                () => OnRewardVideoAdClosed(), () => OnRewardVideoAdCompleted())),
        };
    }
}
