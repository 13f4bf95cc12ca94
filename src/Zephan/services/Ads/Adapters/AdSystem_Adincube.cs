/*
 * Implements the adapter interface while declining all work. _pWantActive is false, so AdFacade
 * switches off its scene object when it finds it and rejects it when it is registered from
 * outside. Initialise and SupportsAdType return false as well, so a direct caller is told that no
 * start-up callback will come and no ad type is served. The remaining members forward to
 * AdSystemBase after bringing the consent flag up to date.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Inert adapter for the AdinCube network; switched off by the facade.</summary>
    public class AdSystem_Adincube : AdSystemBase, IAdSystem
    {
        public new const string LOG_TAG = "[AdSystem_Adincube] ";

        [SerializeField] private string _androidAppKey = string.Empty;
        [SerializeField] private string _iosAppKey = string.Empty;
        [SerializeField] private int _bannerSize = 0;
        [SerializeField] private int _bannerPos = 0;

        /// <summary>
        /// Records that the consent question has been answered, not what the answer was: accepting
        /// and declining both set it.
        /// </summary>
        [NonSerialized] private bool _hasAskedUserConsent;

        public int _pBannerSize => _bannerSize;

        public int _pBannerPos => _bannerPos;

        public override EAdControllerBinding _pAdControllerBinding => EAdControllerBinding.PER_TYPE;

        public string _pAdSystemId => "AdinCube";

        public bool _pWantActive => false;

        public bool _pHasAskedUserConsent => _hasAskedUserConsent;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            // Handlers are not stored; subscribing and unsubscribing only log a warning.
            add => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
            remove => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
        }

        public bool Initialise(Action? onComplete) => false;

        public void SetUserAge(int age)
        {
        }

        /// <summary>
        /// Given or denied sets the flag; any other state clears it, so CheckUserConsent will look
        /// again.
        /// </summary>
        public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState) =>
            _hasAskedUserConsent = consentState.IsConsentGiven() || consentState.IsConsentDenied();

        public bool SupportsAdType(EAdType adType) => false;

        /// <summary>
        /// Passes on only the ad type, so placements of one type are not told apart here.
        /// </summary>
        EAdState IAdSystem.GetAdState(AdPlacementDefinition placementDef) => GetAdState(placementDef._pAdType);

        public void PreparePlacement(AdPlacementDefinition placementDef)
        {
            CheckUserConsent();
            PrepareAd(placementDef);
        }

        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult)
        {
            CheckUserConsent();
            ShowAd(placementDef, onResult);
        }

        void IAdSystem.HideBanner(AdPlacementDefinition placementDef) => HideBanner(placementDef);

        public void OnPlacementError(AdPlacementDefinition placementDef) => OnPlacementError(placementDef, null);

        public void OnUserConsentAccepted() => _hasAskedUserConsent = true;

        public void OnUserConsentDeclined() => _hasAskedUserConsent = true;

        public void OnUserConsentError(int errorCode)
        {
        }

        public string? GetAdNetwork(EAdType adType) => null;

        /// <summary>
        /// Fetches an answer that was given without this adapter being told, and does nothing once
        /// the flag is set.
        /// </summary>
        private void CheckUserConsent()
        {
            if (!_hasAskedUserConsent && UserTrackingFacade._pIsUserConsentDetermined)
            {
                SetUserConsent(UserTrackingFacade._pUserConsent);
            }
        }

        protected override AdControllerBase? CreateInterstitalAdController(string? placementID) => new InterstitialAdController(placementID);

        protected override AdControllerBase? CreateBannerAdController(string? placementID) => new BannerAdController(placementID);

        protected override AdControllerBase? CreateRewardVideoAdController(string? placementID) => new RewardVideoAdController(placementID);
    }
}
