/*
 * Holds the settings and controller wiring for an ad network while declining to be active: both
 * start methods return false and no ad type is supported. Placement calls are still passed to the
 * base class, which works with one controller per ad type. Reward-video availability has its own
 * entry point, which records the controller state and then passes on a ready signal.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Inert adapter for the IronSource network: it does not want to take part, so the facade switches
    /// its object off.</summary>
    public class AdSystem_IronSource : AdSystemBase, IAdSystem
    {
        public new const string LOG_TAG = "[AdSystem_IronSource] ";

        public enum EBannerSize
        {
            BANNER = 0,
            LARGE = 1,
            RECTANGLE = 2,
            SMART = 3,
        }

        [SerializeField] private string _appKeyAndroid = string.Empty;
        [SerializeField] private string _appKey_iOS = string.Empty;
        [SerializeField] private bool _isEnableChildAppKeys = false;
        [SerializeField] private string _appKeyAndroid_Child = string.Empty;
        [SerializeField] private string _appKey_iOS_Child = string.Empty;
        [SerializeField] private int _maxChildAge = 0;
        [SerializeField] private EAdType[] _adTypes = Array.Empty<EAdType>();
        [SerializeField] private EBannerSize _bannerSize = EBannerSize.BANNER;
        [SerializeField] private int _bannerPos = 0;

        /// <summary>
        /// Starts at -1, which is below any limit from 0 up, so _pAppKey treats an age not yet
        /// known as a child's.
        /// </summary>
        [NonSerialized] private int _userAge = -1;
        /// <summary>
        /// Null until the first availability report; after that, the state as it was when the
        /// latest report arrived.
        /// </summary>
        [NonSerialized] private EAdState? _rvAdStateCached;
        [NonSerialized] private AdFacade.DOnAdRevenue? _onAdRevenue;

        public EBannerSize _pBannerSize => _bannerSize;

        public int _pBannerPos => _bannerPos;

        public EAdState? _pRvAdStateCached => _rvAdStateCached;

        public override EAdControllerBinding _pAdControllerBinding => EAdControllerBinding.PER_TYPE;

        /// <summary>
        /// The limit is inclusive and applies only with child keys enabled: for a limit of 12, age
        /// 12 selects the child key and age 13 the standard one. Only the Android pair is
        /// consulted.
        /// </summary>
        public string _pAppKey => _isEnableChildAppKeys && _maxChildAge >= _userAge ? _appKeyAndroid_Child : _appKeyAndroid;

        public string _pAdSystemId => "IronSource";

        public bool _pWantActive => false;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add => _onAdRevenue += value;
            remove => _onAdRevenue -= value;
        }

        /// <summary>
        /// Returns false without invoking onComplete, so the return value is the only answer the
        /// caller gets.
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
        /// Asks by ad type, not by placement, so two placements of the same type read the same
        /// state.
        /// </summary>
        EAdState IAdSystem.GetAdState(AdPlacementDefinition placementDef) => GetAdState(placementDef._pAdType);

        public void PreparePlacement(AdPlacementDefinition placementDef) => PrepareAd(placementDef);

        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => ShowAd(placementDef, onResult);

        void IAdSystem.HideBanner(AdPlacementDefinition placementDef) => HideBanner(placementDef);

        public void OnPlacementError(AdPlacementDefinition placementDef) => OnPlacementError(placementDef, null);

        /// <summary>
        /// The state is cached before the ready signal is sent, so the cache shows what held before
        /// that signal could change it. A report of false only refreshes the cache; the controller
        /// is not told.
        /// </summary>
        public void OnRewardVideoAvailabilityChanged(bool isAvailable)
        {
            _rvAdStateCached = GetAdState(EAdType.REWARD_VIDEO);
            if (isAvailable)
            {
                OnRewardVideoAdReady();
            }
        }

        public void OnInterstitialAdShowSucceededEvent()
        {
        }

        public void OnRewardVideoAdStarted()
        {
        }

        public void OnRewardVideoAdEnded()
        {
        }

        /// <summary>
        /// Here and in the two factories below, the controller gets just its placement ID; no
        /// ready, load, show or hide delegates are attached.
        /// </summary>
        protected override AdControllerBase? CreateInterstitalAdController(string? placementID) => new InterstitialAdController(placementID);

        protected override AdControllerBase? CreateBannerAdController(string? placementID) => new BannerAdController(placementID);

        protected override AdControllerBase? CreateRewardVideoAdController(string? placementID) => new RewardVideoAdController(placementID);
    }
}
