/*
 * Connects the ad facade to AdMediationSdk for interstitials, banners and reward videos.
 * Initialise starts the SDK, and once it is up the banner is created before the caller is told.
 * Placement requests then go through the base class to its controllers, whose delegates, set in
 * the Create methods, call the SDK with the unit ID found in _adUnits. Results come back as SDK
 * events, which the handlers at the end translate into the base class's On... methods, so they
 * reach the controllers only while this component is enabled and subscribed.
 */
using Platform;
using Platform.Sdk;

namespace TolvarEngine.Ads
{
    /// <summary>The live adapter: drives the AppLovin MAX ad mediation for interstitials, banners and reward
    /// videos, one controller per ad type.</summary>
    public class AdSystem_AppLovin : AdSystemBase, IAdSystem
    {
        public new const string LOG_TAG = "[AdSystem_AppLovin] ";
        public const int AGE_RESTRICTED_BELOW = 16;

        /// <summary>
        /// One row of the table that maps a platform and an ad type to a unit ID; FindAdUnitId
        /// reads only the rows marked ANDROID.
        /// </summary>
        [Serializable]
        public class AdUnit
        {
            public ETargetPlatform _platform = ETargetPlatform.ANDROID;
            public EAdType _adType = EAdType.NULL;
            public string _adUnitId = string.Empty;
        }

        /// <summary>The MAX SDK key: editor data, never logged.</summary>
        [SerializeField]
        private string _sdkKey = string.Empty;

        /// <summary>
        /// Order matters when two rows share platform and type, because the first one wins.
        /// </summary>
        [SerializeField]
        private AdUnit[] _adUnits = Array.Empty<AdUnit>();

        /// <summary>
        /// Read only when the banner is created, as is _bannerColour, so a change made later does
        /// not reach a banner that already exists.
        /// </summary>
        [SerializeField]
        private EAdMediationBannerPosition _bannerPos = EAdMediationBannerPosition.BottomCenter;

        [SerializeField]
        private Color _bannerColour = new(0f, 0f, 0f, 0f);

        /// <summary>
        /// True between OnEnable and OnDisable. It keeps the event handlers attached at most once;
        /// a handler added twice would run twice for each SDK event.
        /// </summary>
        [NonSerialized]
        private bool _isSubscribed;

        /// <summary>
        /// All placements of one ad type share a controller, which is why OnBannerLoadFailed can
        /// look up the banner controller without a placement ID.
        /// </summary>
        public override EAdControllerBinding _pAdControllerBinding => EAdControllerBinding.PER_TYPE;

        public string _pAdSystemId => "AppLovin";

        public bool _pWantActive => true;

        /// <summary>
        /// Handlers are not stored: adding or removing one only logs a warning, so a subscriber
        /// gets no revenue reports from this adapter.
        /// </summary>
        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
            remove => Log.Warning(LOG_TAG + "_pOnAdImpression not implemented");
        }

        /// <summary>The ANDROID ad unit of the type; none when there is no such entry.</summary>
        public string? FindAdUnitId(EAdType adType)
        {
            // An array that is null counts as empty, and null rows are skipped below, so
            // incomplete editor data leads to "no unit" instead of an exception.
            foreach (var unit in _adUnits ?? Array.Empty<AdUnit>())
            {
                if (unit != null && unit._platform == ETargetPlatform.ANDROID && unit._adType == adType)
                {
                    // The ID is returned even if it was left empty, so callers have to test for
                    // empty as well as null.
                    return unit._adUnitId;
                }
            }
            return null;
        }

        /// <summary>
        /// Returns true on both paths; that means the start was accepted, not that it is finished.
        /// Completion is signalled by onComplete, which runs before the return when the SDK is
        /// already up and otherwise when the SDK raises its event.
        /// </summary>
        public bool Initialise(Action? onComplete)
        {
            if (AdMediationSdk.IsInitialized)
            {
                // The SDK reports its start once per process: a facade started again completes at once.
                OnSdkInitialized(onComplete);
                return true;
            }
            // A local function, so that it can capture this call's onComplete and still remove
            // itself from the event by name.
            void Handler()
            {
                // Detaching first makes the handler run once, even if the event were raised again
                // from within onComplete.
                AdMediationSdk.OnSdkInitializedEvent -= Handler;
                OnSdkInitialized(onComplete);
            }
            // Attached before InitializeSdk, so a start reported during that call is not missed.
            // The key and the user ID are also set ahead of it, to be in place when the SDK
            // starts.
            AdMediationSdk.OnSdkInitializedEvent += Handler;
            AdMediationSdk.SetSdkKey(_sdkKey);
            AdMediationSdk.SetUserId(UserTrackingFacade._pUserID);
            AdMediationSdk.InitializeSdk();
            return true;
        }

        /// <summary>
        /// Shared end of both start paths. The banner comes before onComplete, so a caller may ask
        /// for a banner as soon as it is notified.
        /// </summary>
        private void OnSdkInitialized(Action? onComplete)
        {
            string? bannerUnit = FindAdUnitId(EAdType.BANNER);
            // Without a banner unit the creation is skipped but onComplete still runs. The Banners
            // check keeps a second Initialise from creating the same banner again.
            if (!string.IsNullOrEmpty(bannerUnit) && !AdMediationSdk.Banners.ContainsKey(bannerUnit))
            {
                AdMediationSdk.CreateBanner(bannerUnit, _bannerPos);
                AdMediationSdk.SetBannerBackgroundColor(bannerUnit, _bannerColour);
            }
            onComplete?.Invoke();
        }

        /// <summary>
        /// The limit itself is not restricted: age 15 gives 15 &lt; 16 and sets the flag to true,
        /// age 16 sets it to false.
        /// </summary>
        public void SetUserAge(int age) => AdMediationSdk.SetIsAgeRestrictedUser(age < AGE_RESTRICTED_BELOW);

        /// <summary>
        /// The SDK takes a plain yes or no, so each state for which IsConsentGiven is false is
        /// passed on as no consent.
        /// </summary>
        public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState) =>
            AdMediationSdk.SetHasUserConsent(consentState.IsConsentGiven());

        /// <summary>
        /// Both the type and its configuration count: INTERSTITIAL without an ANDROID row, or with
        /// an empty ID in it, is reported as unsupported.
        /// </summary>
        public bool SupportsAdType(EAdType adType) =>
            (adType == EAdType.INTERSTITIAL || adType == EAdType.BANNER || adType == EAdType.REWARD_VIDEO)
            && !string.IsNullOrEmpty(FindAdUnitId(adType));

        /// <summary>The controller's state for the placement, so a show under way reads as SHOWING.</summary>
        EAdState IAdSystem.GetAdState(AdPlacementDefinition placementDef) => GetAdState(placementDef);

        public void PreparePlacement(AdPlacementDefinition placementDef) => PrepareAd(placementDef);

        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => ShowAd(placementDef, onResult);

        /// <summary>
        /// Implemented explicitly because the base class has a HideBanner of its own. The call
        /// inside binds to that inherited method, since an explicit member can't be reached by its
        /// simple name, so this does not recurse.
        /// </summary>
        void IAdSystem.HideBanner(AdPlacementDefinition placementDef) => HideBanner(placementDef);

        /// <summary>
        /// Passes on to the two-argument overload with no error text.
        /// </summary>
        public void OnPlacementError(AdPlacementDefinition placementDef) => OnPlacementError(placementDef, null);

        // ---- controllers ----

        protected override AdControllerBase? CreateInterstitalAdController(string? placementID) => new InterstitialAdController(placementID)
        {
            _pAdReady = _ => AdMediationSdk.IsInterstitialReady(Unit(EAdType.INTERSTITIAL)),
            _pPrepareAd = _ => AdMediationSdk.LoadInterstitial(Unit(EAdType.INTERSTITIAL)),
            _pShowAd = pid => AdMediationSdk.ShowInterstitial(Unit(EAdType.INTERSTITIAL), string.IsNullOrEmpty(pid) ? null : pid, null),
        };

        /// <summary>
        /// Sets no ready or prepare delegate, unlike the two other controllers: the banner was
        /// already created when the SDK started, and showing or hiding only switches it.
        /// </summary>
        protected override AdControllerBase? CreateBannerAdController(string? placementID) => new BannerAdController(placementID)
        {
            _pShowAd = pid =>
            {
                string unit = Unit(EAdType.BANNER);
                // The placement name has to be given before ShowBanner, which takes the unit
                // alone.
                if (!string.IsNullOrEmpty(pid))
                {
                    AdMediationSdk.SetBannerPlacement(unit, pid);
                }
                AdMediationSdk.ShowBanner(unit);
                // No banner-displayed event is subscribed in OnEnable, so the show is reported
                // here, straight after the SDK call.
                OnBannerAdShown();
            },
            _pHideBanner = _ => AdMediationSdk.HideBanner(Unit(EAdType.BANNER)),
        };

        /// <summary>
        /// The unit is looked up at each call, not captured when the controller is built. An empty
        /// placement ID is handed to the SDK as null, meaning no placement name.
        /// </summary>
        protected override AdControllerBase? CreateRewardVideoAdController(string? placementID) => new RewardVideoAdController(placementID)
        {
            _pAdReady = _ => AdMediationSdk.IsRewardedAdReady(Unit(EAdType.REWARD_VIDEO)),
            _pPrepareAd = _ => AdMediationSdk.LoadRewardedAd(Unit(EAdType.REWARD_VIDEO)),
            _pShowAd = pid => AdMediationSdk.ShowRewardedAd(Unit(EAdType.REWARD_VIDEO), string.IsNullOrEmpty(pid) ? null : pid, null),
        };

        /// <summary>
        /// Replaces a missing unit with an empty string to suit the non-null parameter.
        /// SupportsAdType is the check that tells whether a real unit exists.
        /// </summary>
        private string Unit(EAdType adType) => FindAdUnitId(adType) ?? string.Empty;

        // ---- SDK callbacks, subscribed while enabled ----

        protected override void OnEnable()
        {
            // A repeated enable is ignored, so the subscriptions below are not doubled.
            if (_isSubscribed)
            {
                return;
            }
            _isSubscribed = true;
            // Each line here needs its counterpart in OnDisable; add or remove them in pairs.
            AdMediationSdk.OnInterstitialLoadedEvent += OnInterstitialLoaded;
            AdMediationSdk.OnInterstitialLoadFailedEvent += OnInterstitialLoadFailed;
            AdMediationSdk.OnInterstitialAdFailedToDisplayEvent += OnInterstitialFailedToDisplay;
            AdMediationSdk.OnInterstitialHiddenEvent += OnInterstitialHidden;
            AdMediationSdk.OnBannerAdLoadedEvent += OnBannerLoaded;
            AdMediationSdk.OnBannerAdLoadFailedEvent += OnBannerLoadFailed;
            AdMediationSdk.OnRewardedAdLoadedEvent += OnRewardedLoaded;
            AdMediationSdk.OnRewardedAdLoadFailedEvent += OnRewardedLoadFailed;
            AdMediationSdk.OnRewardedAdFailedToDisplayEvent += OnRewardedFailedToDisplay;
            AdMediationSdk.OnRewardedAdDisplayedEvent += OnRewardedDisplayed;
            AdMediationSdk.OnRewardedAdClickedEvent += OnRewardedClicked;
            AdMediationSdk.OnRewardedAdHiddenEvent += OnRewardedHidden;
            AdMediationSdk.OnRewardedAdReceivedRewardEvent += OnRewardedReceivedReward;
        }

        /// <summary>
        /// The events are static, so a handler left attached would keep this object alive and go on
        /// being called after it was disabled.
        /// </summary>
        protected override void OnDisable()
        {
            if (!_isSubscribed)
            {
                return;
            }
            _isSubscribed = false;
            AdMediationSdk.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
            AdMediationSdk.OnInterstitialLoadFailedEvent -= OnInterstitialLoadFailed;
            AdMediationSdk.OnInterstitialAdFailedToDisplayEvent -= OnInterstitialFailedToDisplay;
            AdMediationSdk.OnInterstitialHiddenEvent -= OnInterstitialHidden;
            AdMediationSdk.OnBannerAdLoadedEvent -= OnBannerLoaded;
            AdMediationSdk.OnBannerAdLoadFailedEvent -= OnBannerLoadFailed;
            AdMediationSdk.OnRewardedAdLoadedEvent -= OnRewardedLoaded;
            AdMediationSdk.OnRewardedAdLoadFailedEvent -= OnRewardedLoadFailed;
            AdMediationSdk.OnRewardedAdFailedToDisplayEvent -= OnRewardedFailedToDisplay;
            AdMediationSdk.OnRewardedAdDisplayedEvent -= OnRewardedDisplayed;
            AdMediationSdk.OnRewardedAdClickedEvent -= OnRewardedClicked;
            AdMediationSdk.OnRewardedAdHiddenEvent -= OnRewardedHidden;
            AdMediationSdk.OnRewardedAdReceivedRewardEvent -= OnRewardedReceivedReward;
        }

        private void OnInterstitialLoaded(string unit, AdMediationAdInfo info) => OnInterstitialAdReady(info.GetPlacement());

        /// <summary>
        /// A failed load brings no ad info, hence the overload without a placement; a failed
        /// display does bring it and names the placement.
        /// </summary>
        private void OnInterstitialLoadFailed(string unit, AdMediationErrorInfo error) => OnInterstitialAdError("errInfo: " + error);

        private void OnInterstitialFailedToDisplay(string unit, AdMediationErrorInfo error, AdMediationAdInfo info) =>
            OnInterstitialAdError(info.GetPlacement(), "errInfo: " + error);

        /// <summary>
        /// The hidden event marks the end of an interstitial show; the placement name is null if
        /// the SDK passes no info.
        /// </summary>
        private void OnInterstitialHidden(string unit, AdMediationAdInfo info) => OnInterstitialAdClosed(info.GetPlacement());

        private void OnBannerLoaded(string unit, AdMediationAdInfo info) => OnBannerAdReady(info.GetPlacement());

        private void OnBannerLoadFailed(string unit, AdMediationErrorInfo error)
        {
            // A failed refresh of a banner on screen must not end its show: the banner could then never be hidden.
            var controller = GetAdController(null, EAdType.BANNER);
            if (controller != null && controller._pCurrentPlacementState == EAdState.SHOWING)
            {
                Log.Warning(LOG_TAG + "OnBannerLoadFailed: Ignored while the banner is showing: errInfo: " + error);
                return;
            }
            OnBannerAdError("errInfo: " + error);
        }

        private void OnRewardedLoaded(string unit, AdMediationAdInfo info) => OnRewardVideoAdReady(info.GetPlacement());

        /// <summary>
        /// As with interstitials, a load failure can't name its placement, so only the error text
        /// is passed.
        /// </summary>
        private void OnRewardedLoadFailed(string unit, AdMediationErrorInfo error) => OnRewardVideoAdError("errInfo: " + error);

        private void OnRewardedFailedToDisplay(string unit, AdMediationErrorInfo error, AdMediationAdInfo info) =>
            OnRewardVideoAdError(info.GetPlacement(), "errorCode: " + error);

        private void OnRewardedDisplayed(string unit, AdMediationAdInfo info) => OnRewardVideoAdShown(info.GetPlacement());

        private void OnRewardedClicked(string unit, AdMediationAdInfo info) => OnRewardVideoAdClicked(info.GetPlacement());

        /// <summary>
        /// Reports the close only. Whether the reward was earned is settled separately by
        /// OnRewardedReceivedReward.
        /// </summary>
        private void OnRewardedHidden(string unit, AdMediationAdInfo info) => OnRewardVideoAdClosed(info.GetPlacement());

        /// <summary>
        /// This event alone reports completion, so a video that is closed without it counts as
        /// closed but not completed. The reward's contents are not passed on.
        /// </summary>
        private void OnRewardedReceivedReward(string unit, AdMediationReward reward, AdMediationAdInfo info) =>
            OnRewardVideoAdCompleted(info.GetPlacement());
    }
}
