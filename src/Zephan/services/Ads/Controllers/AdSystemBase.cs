/*
 * Turns adapter calls and SDK notifications into calls on ad controllers, which hold the actual
 * show state. Both directions go through GetAdController, which finds a controller by type or by
 * placement, depending on _pAdControllerBinding, and creates and stores it on first use through
 * the abstract factory methods. Notifications exist with and without a placement id; the forms
 * without one pass null, which a controller takes as its current placement. Reward video
 * controllers are also kept in a list, because they need the frame updates and pause events of
 * this component. A failed lookup is logged and the call ends there.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Base of the SDK-backed adapters: owns their ad controllers (one per type or one per placement),
    /// routes every SDK notification to the right controller and offers ready-made forms of the adapter
    /// operations.</summary>
    public abstract class AdSystemBase : Component
    {
        public const string LOG_TAG = "[AdSystemBase] ";

        /// <summary>
        /// Decides which of the two dictionaries is used and what the factory methods receive: null
        /// for PER_TYPE, a non-empty id for PER_PLACEMENT.
        /// </summary>
        public enum EAdControllerBinding
        {
            PER_TYPE = 0,
            PER_PLACEMENT = 1,
        }

        /// <summary>
        /// One row of the id map: the id the app uses and the id the ad network knows it by.
        /// Serialized rows may be incomplete, so the reader checks both fields.
        /// </summary>
        [Serializable]
        public struct PlacementIdMapEntry
        {
            public string _appPlacementId;
            public string _sysPlacementId;
        }

        [SerializeField]
        private PlacementIdMapEntry[] _placementIdMap = Array.Empty<PlacementIdMapEntry>();

        /// <summary>
        /// Built from the array on first use and then kept, so later changes to the array have no
        /// effect on lookups.
        /// </summary>
        [NonSerialized] private Dictionary<string, string>? _runtimePlacementIdMap;
        /// <summary>
        /// Filled only with PER_PLACEMENT binding. Ids are compared ordinally, so "Shop" and "shop"
        /// get separate controllers.
        /// </summary>
        [NonSerialized] private readonly Dictionary<string, AdControllerBase> _adControllersPerPlacement = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled only with PER_TYPE binding, with one controller for all placements of a type.
        /// </summary>
        [NonSerialized] private readonly Dictionary<EAdType, AdControllerBase> _adControllersPerType = new();
        /// <summary>
        /// A second reference to the reward video controllers in the dictionaries, so the frame
        /// loop need not search and cast.
        /// </summary>
        [NonSerialized] private readonly List<RewardVideoAdController> _rvAdControllers = new();

        /// <summary>
        /// Has to stay the same for the life of the object, as controllers stored under one binding
        /// are not found under the other.
        /// </summary>
        public abstract EAdControllerBinding _pAdControllerBinding { get; }

        public IReadOnlyDictionary<string, string> _pPlacementIdMap
        {
            get
            {
                if (_runtimePlacementIdMap == null)
                {
                    _runtimePlacementIdMap = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var entry in _placementIdMap ?? Array.Empty<PlacementIdMapEntry>())
                    {
                        if (!string.IsNullOrEmpty(entry._appPlacementId))
                        {
                            // The indexer lets a later row win: rows "a" to "1" and "a" to "2"
                            // leave "a" mapped to "2". A null network id is stored as an empty
                            // string.
                            _runtimePlacementIdMap[entry._appPlacementId] = entry._sysPlacementId ?? string.Empty;
                        }
                    }
                }
                return _runtimePlacementIdMap;
            }
        }

        /// <summary>
        /// Called when no controller is stored for the key. A null result is not stored, so the
        /// next lookup calls it again.
        /// </summary>
        protected abstract AdControllerBase? CreateInterstitalAdController(string? placementID);

        protected abstract AdControllerBase? CreateBannerAdController(string? placementID);

        protected abstract AdControllerBase? CreateRewardVideoAdController(string? placementID);

        protected override void Update()
        {
            // Read once, so each controller advances by the same time step in this frame.
            float dt = Time.DeltaTime;
            foreach (var controller in _rvAdControllers)
            {
                controller.Update(dt);
            }
        }

        protected override void OnApplicationPause(bool pause)
        {
            foreach (var controller in _rvAdControllers)
            {
                controller.OnApplicationPause(pause);
            }
        }

        // ---- controllers ----

        public AdControllerBase? GetAdController(AdPlacementDefinition placementDef) =>
            GetAdController(placementDef._pPlacementID, placementDef._pAdType);

        public AdControllerBase? GetAdController(string? placementID, EAdType adType)
        {
            // The ad type plays no part in this lookup: a placement keeps the controller it was
            // first created with, even if a later call names another type.
            if (_pAdControllerBinding == EAdControllerBinding.PER_PLACEMENT && !string.IsNullOrEmpty(placementID)
                && _adControllersPerPlacement.TryGetValue(placementID, out var byPlacement))
            {
                return byPlacement;
            }
            // The placement id is ignored here; placements "A" and "B" of one type get the same
            // controller, which then decides whether it is free for them.
            if (_pAdControllerBinding == EAdControllerBinding.PER_TYPE && adType != EAdType.NULL
                && _adControllersPerType.TryGetValue(adType, out var byType))
            {
                return byType;
            }
            // Reached on the first use of a key, and also for a null type or, with PER_PLACEMENT,
            // a missing id; CreateAdController turns those two down.
            var created = CreateAdController(placementID, adType);
            if (created == null)
            {
                Log.Error(LOG_TAG + "GetAdController: Failed to create ad controller: " + placementID + ", " + adType);
            }
            return created;
        }

        private AdControllerBase? CreateAdController(string? placementID, EAdType adType)
        {
            if (adType == EAdType.NULL)
            {
                Log.Error(LOG_TAG + "CreateAdController: Null ad type");
                return null;
            }
            if (_pAdControllerBinding == EAdControllerBinding.PER_TYPE)
            {
                // Dropping the id gives the factory a controller without a fixed placement, and
                // makes the code at the end store it by type.
                placementID = null;
            }
            else if (string.IsNullOrEmpty(placementID))
            {
                // With PER_PLACEMENT there is no key to store the controller under, so calls that
                // carry no id, such as the parameterless notifications, end here.
                Log.Error(LOG_TAG + "CreateAdController: No placement ID");
                return null;
            }
            AdControllerBase? controller;
            switch (adType)
            {
                case EAdType.REWARD_VIDEO:
                    controller = CreateRewardVideoAdController(placementID);
                    // Other controller classes are accepted as well, but get no frame updates or
                    // pause events.
                    if (controller is RewardVideoAdController rv)
                    {
                        _rvAdControllers.Add(rv);
                    }
                    break;
                case EAdType.BANNER:
                    controller = CreateBannerAdController(placementID);
                    break;
                case EAdType.INTERSTITIAL:
                    controller = CreateInterstitalAdController(placementID);
                    break;
                default:
                    Log.Error(LOG_TAG + "CreateAdController: Unexpected ad type: " + adType);
                    return null;
            }
            if (controller == null)
            {
                return null;
            }
            // The id is null exactly when the binding is PER_TYPE, so this test picks the matching
            // dictionary.
            if (placementID != null)
            {
                _adControllersPerPlacement[placementID] = controller;
            }
            else
            {
                _adControllersPerType[adType] = controller;
            }
            return controller;
        }

        // ---- the adapter operations ----

        /// <summary>Reads the SDK directly: READY or NOT_READY only.</summary>
        public EAdState GetAdState(EAdType adType)
        {
            // With no id this finds a controller only under PER_TYPE binding; PER_PLACEMENT logs
            // an error and gives NOT_READY.
            var controller = GetAdController(null, adType);
            if (controller == null)
            {
                Log.Error(LOG_TAG + "GetAdState: Failed to get ad controller: " + adType);
                return EAdState.NOT_READY;
            }
            // Bypasses the controller's stored state, so it can say READY while a show is running.
            // The overload with a placement reports SHOWING in that case.
            return controller._pAdReady == null || controller._pAdReady(null) ? EAdState.READY : EAdState.NOT_READY;
        }

        public EAdState GetAdState(AdPlacementDefinition placementDef)
        {
            var controller = GetAdController(placementDef);
            if (controller == null)
            {
                Log.Error(LOG_TAG + "GetAdState: Failed to get ad controller: " + placementDef);
                return EAdState.NOT_READY;
            }
            // For the placement being processed this can also return PREPARING, SHOW_REQUESTED or
            // SHOWING.
            return controller.GetAdState(placementDef._pPlacementID);
        }

        public void PrepareAd(AdPlacementDefinition placementDef)
        {
            var controller = GetAdController(placementDef);
            if (controller == null)
            {
                Log.Error(LOG_TAG + "PrepareAd: Failed to get ad controller: " + placementDef);
                return;
            }
            // Gives nothing back; the outcome arrives later through the ready or error
            // notifications.
            controller.PrepareAd(placementDef._pPlacementID);
        }

        public void ShowAd(AdPlacementDefinition placementDef, DAdResultCallback? onResult)
        {
            var controller = GetAdController(placementDef);
            if (controller == null)
            {
                Log.Error(LOG_TAG + "ShowAd: Failed to get ad controller: " + placementDef);
                return;
            }
            // The controller calls onResult, either at once when it turns the request down or when
            // the show ends.
            controller.ShowAd(placementDef._pPlacementID, onResult);
        }

        public void HideBanner(AdPlacementDefinition placementDef)
        {
            // Hiding exists only on BannerAdController, so a missing controller and one of another
            // class both end in this log entry.
            if (GetAdController(placementDef) is not BannerAdController controller)
            {
                Log.Error(LOG_TAG + "HideBanner: Failed to get ad controller: " + placementDef);
                return;
            }
            controller.HideBanner(placementDef._pPlacementID);
        }

        public void OnPlacementError(AdPlacementDefinition placementDef, string? errorMessage)
        {
            var controller = GetAdController(placementDef);
            if (controller == null)
            {
                Log.Error(LOG_TAG + "OnPlacementError: Failed to get ad controller: " + placementDef);
                return;
            }
            // Ends the placement's request with ERROR_UNKNOWN if it is the current one; the
            // message itself only reaches the log.
            controller.OnError(placementDef._pPlacementID, errorMessage);
        }

        /// <summary>The network's id for an app placement id; none for no id or an id missing from a non-empty map.</summary>
        public string? ValidatePlacementId(string? placementID)
        {
            if (placementID == null)
            {
                return null;
            }
            var map = _pPlacementIdMap;
            // An empty map means the app's ids are already the network's, so the id passes through
            // unchanged. Once one row exists, every id in use needs a row.
            if (map.Count == 0)
            {
                return placementID;
            }
            if (map.TryGetValue(placementID, out var sysId))
            {
                return sysId;
            }
            Log.Error(LOG_TAG + "ValidatePlacementId: Invalid placement ID: " + placementID);
            return null;
        }

        // ---- SDK notifications ----

        private AdControllerBase? ControllerFor(string entryPoint, string? placementID, EAdType adType)
        {
            // Looks up, or creates, the controller for a notification; the entry point's name goes
            // into the log so that a failure shows which SDK event was lost.
            var controller = GetAdController(placementID, adType);
            if (controller == null)
            {
                Log.Error(LOG_TAG + entryPoint + ": Failed to get ad controller: " + placementID);
            }
            return controller;
        }

        private T? ControllerFor<T>(string entryPoint, string? placementID, EAdType adType) where T : AdControllerBase
        {
            // The cast gives null for a controller of another class, so the caller's ?. skips the
            // event just as for a missing controller.
            var controller = GetAdController(placementID, adType) as T;
            if (controller == null)
            {
                Log.Error(LOG_TAG + entryPoint + ": Failed to get ad controller: " + placementID);
            }
            return controller;
        }

        /// <summary>
        /// For SDKs that do not name the placement. It works with PER_TYPE binding, where the type
        /// alone finds the controller.
        /// </summary>
        public void OnInterstitialAdReady() => OnInterstitialAdReady(null);

        /// <summary>
        /// The id is used twice: to find the controller, and then by the controller to ignore a
        /// notice for a placement it is not processing.
        /// </summary>
        public void OnInterstitialAdReady(string? placementID) => ControllerFor(nameof(OnInterstitialAdReady), placementID, EAdType.INTERSTITIAL)?.OnReady(placementID);

        public void OnInterstitialAdShown() => OnInterstitialAdShown(null);

        public void OnInterstitialAdShown(string? placementID) => ControllerFor(nameof(OnInterstitialAdShown), placementID, EAdType.INTERSTITIAL)?.OnShown(placementID);

        public void OnInterstitialAdClicked() => OnInterstitialAdClicked(null);

        public void OnInterstitialAdClicked(string? placementID) => ControllerFor(nameof(OnInterstitialAdClicked), placementID, EAdType.INTERSTITIAL)?.OnClicked(placementID);

        public void OnInterstitialAdClosed() => OnInterstitialAdClosed(null);

        /// <summary>
        /// Needs the typed lookup, since OnClosed is not part of AdControllerBase.
        /// </summary>
        public void OnInterstitialAdClosed(string? placementID) =>
            ControllerFor<InterstitialAdController>(nameof(OnInterstitialAdClosed), placementID, EAdType.INTERSTITIAL)?.OnClosed(placementID);

        /// <summary>
        /// A single string is the error message here, whereas in the ready, shown and clicked
        /// notifications it is the placement id.
        /// </summary>
        public void OnInterstitialAdError(string? errorMessage) => OnInterstitialAdError(null, errorMessage);

        public void OnInterstitialAdError(string? placementID, string? errorMessage) =>
            ControllerFor(nameof(OnInterstitialAdError), placementID, EAdType.INTERSTITIAL)?.OnError(placementID, errorMessage);

        /// <summary>
        /// The banner notifications follow the interstitial pattern, but have no closed event.
        /// </summary>
        public void OnBannerAdReady() => OnBannerAdReady(null);

        public void OnBannerAdReady(string? placementID) => ControllerFor(nameof(OnBannerAdReady), placementID, EAdType.BANNER)?.OnReady(placementID);

        public void OnBannerAdShown() => OnBannerAdShown(null);

        public void OnBannerAdShown(string? placementID) => ControllerFor(nameof(OnBannerAdShown), placementID, EAdType.BANNER)?.OnShown(placementID);

        public void OnBannerAdClicked() => OnBannerAdClicked(null);

        public void OnBannerAdClicked(string? placementID) => ControllerFor(nameof(OnBannerAdClicked), placementID, EAdType.BANNER)?.OnClicked(placementID);

        public void OnBannerAdError(string? errorMessage) => OnBannerAdError(null, errorMessage);

        /// <summary>
        /// Ends the current banner request and gives its queued callers ERROR_UNKNOWN; an error for
        /// another placement is only logged.
        /// </summary>
        public void OnBannerAdError(string? placementID, string? errorMessage) =>
            ControllerFor(nameof(OnBannerAdError), placementID, EAdType.BANNER)?.OnError(placementID, errorMessage);

        public void OnRewardVideoAdReady() => OnRewardVideoAdReady(null);

        /// <summary>
        /// Can start a show directly: if ShowAd was waiting for the load, the controller's OnReady
        /// goes on to show the ad.
        /// </summary>
        public void OnRewardVideoAdReady(string? placementID) => ControllerFor(nameof(OnRewardVideoAdReady), placementID, EAdType.REWARD_VIDEO)?.OnReady(placementID);

        public void OnRewardVideoAdShown() => OnRewardVideoAdShown(null);

        public void OnRewardVideoAdShown(string? placementID) => ControllerFor(nameof(OnRewardVideoAdShown), placementID, EAdType.REWARD_VIDEO)?.OnShown(placementID);

        public void OnRewardVideoAdClicked() => OnRewardVideoAdClicked(null);

        /// <summary>
        /// Does not end the show; the controller only remembers the click for its completed result.
        /// </summary>
        public void OnRewardVideoAdClicked(string? placementID) => ControllerFor(nameof(OnRewardVideoAdClicked), placementID, EAdType.REWARD_VIDEO)?.OnClicked(placementID);

        public void OnRewardVideoAdClosed() => OnRewardVideoAdClosed(null);

        /// <summary>
        /// Closing and completing are separate events for a reward video, and both go to
        /// RewardVideoAdController, which has to be told of each.
        /// </summary>
        public void OnRewardVideoAdClosed(string? placementID) =>
            ControllerFor<RewardVideoAdController>(nameof(OnRewardVideoAdClosed), placementID, EAdType.REWARD_VIDEO)?.OnClosed(placementID);

        public void OnRewardVideoAdCompleted() => OnRewardVideoAdCompleted(null);

        /// <summary>
        /// Needs RewardVideoAdController as well, because the base controller has no OnCompleted.
        /// </summary>
        public void OnRewardVideoAdCompleted(string? placementID) =>
            ControllerFor<RewardVideoAdController>(nameof(OnRewardVideoAdCompleted), placementID, EAdType.REWARD_VIDEO)?.OnCompleted(placementID);

        /// <summary>
        /// As with the other error forms, the lone string is the message; the placement is passed
        /// on as null and so means the current one.
        /// </summary>
        public void OnRewardVideoAdError(string? errorMessage) => OnRewardVideoAdError(null, errorMessage);

        public void OnRewardVideoAdError(string? placementID, string? errorMessage) =>
            ControllerFor(nameof(OnRewardVideoAdError), placementID, EAdType.REWARD_VIDEO)?.OnError(placementID, errorMessage);
    }
}
