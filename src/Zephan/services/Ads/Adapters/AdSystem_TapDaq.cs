/*
 * Keeps an ad network's banner settings and controller wiring while declining to be active: it
 * refuses to start and supports no ad type. Placement calls go to the base class, which here works
 * with one controller per placement instead of one per ad type. Errors from outside are delivered
 * straight to the controller of the placement concerned.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Inert adapter for the TapDaq network, one controller per placement; switched off by the facade.</summary>
    public class AdSystem_TapDaq : AdSystemBase, IAdSystem
    {
        public new const string LOG_TAG = "[AdSystem_TapDaq] ";

        public enum EBannerSize
        {
            STANDARD = 0,
            LARGE = 1,
            MEDIUM = 2,
            FULL = 3,
            LEADERBOARD = 4,
            SMART = 5,
            CUSTOM = 6,
        }

        public enum EBannerPos
        {
            TOP = 0,
            BOTTOM = 1,
            CUSTOM = 2,
        }

        [SerializeField] private EBannerSize _bannerSize = EBannerSize.STANDARD;
        [SerializeField] private EBannerPos _bannerPos = EBannerPos.BOTTOM;

        [NonSerialized] private readonly Dictionary<string, AdControllerBase> _adControllers = new();

        public EBannerSize _pBannerSize => _bannerSize;

        public EBannerPos _pBannerPos => _bannerPos;

        /// <summary>
        /// Decides how the base class binds controllers: two placements of the same type have
        /// separate ones, so a lookup needs the placement and not just its type.
        /// </summary>
        public override EAdControllerBinding _pAdControllerBinding => EAdControllerBinding.PER_PLACEMENT;

        public string _pAdSystemId => "TapDaq";

        public bool _pWantActive => false;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
            remove => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
        }

        /// <summary>
        /// False is the whole answer: onComplete is not invoked.
        /// </summary>
        public bool Initialise(Action? onComplete) => false;

        public bool Init() => false;

        public void SetUserAge(int age)
        {
        }

        public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState)
        {
        }

        public bool SupportsAdType(EAdType adType) => false;

        /// <summary>
        /// The inner call binds to the inherited method of the same name, because an explicit
        /// interface member can't be called by its simple name; there is no recursion.
        /// </summary>
        EAdState IAdSystem.GetAdState(AdPlacementDefinition placementDef) => GetAdState(placementDef);

        public void PreparePlacement(AdPlacementDefinition placementDef) => PrepareAd(placementDef);

        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => ShowAd(placementDef, onResult);

        void IAdSystem.HideBanner(AdPlacementDefinition placementDef) => HideBanner(placementDef);

        /// <summary>
        /// Goes to the placement's own controller with a fixed text, as the interface passes no
        /// error details. If no controller is found, the error is dropped.
        /// </summary>
        public void OnPlacementError(AdPlacementDefinition placementDef) =>
            GetAdController(placementDef)?.OnError(placementDef._pPlacementID, "Unknown external error");

        /// <summary>
        /// The placement ID given here ties the controller to its one placement. None of the three
        /// factories attaches SDK delegates.
        /// </summary>
        protected override AdControllerBase? CreateInterstitalAdController(string? placementID) => new InterstitialAdController(placementID);

        protected override AdControllerBase? CreateBannerAdController(string? placementID) => new BannerAdController(placementID);

        protected override AdControllerBase? CreateRewardVideoAdController(string? placementID) => new RewardVideoAdController(placementID);
    }
}
