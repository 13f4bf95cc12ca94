/*
 * Routes placement requests to ad adapters. Init loads the settings, builds the placement table,
 * collects the adapters and starts them; OnInitComplete then marks the facade ready, and
 * ShowPlacement refuses work until that point. A show picks an adapter, wraps the caller's
 * callback in a ShowRequest and, for full-screen types, raises the flag that makes Update run the
 * time-out. Results return through ShowRequest.OnResult to OnShowResult, which ends tracking
 * before it calls the caller back. Settings, placements, age and adapter lists are static, shared
 * with the static methods and cleared by ResetStatics.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The single front of the ad services: starts the adapters below it as a start-up job, chooses one
    /// adapter per placement, shows ads with one result each and tracks whether a full-screen ad is on screen.</summary>
    public partial class AdFacade : Component, InitialisationProxy.ITarget
    {
        public const string LOG_TAG = "[AdFacade] ";
        public const string SAVE_KEY_USER_AGE = "AF_UA";
        /// <summary>
        /// Highest age still treated as a child: 15 makes _pIsPlayerAdultAge false, 16 makes it
        /// true.
        /// </summary>
        public const int CHILD_AGE_MAX_ROW = 15;

        private static AdFacade? _sInstance;

        private static Action<EAdType>? _sOnAdTypeShown;
        private static Action? _sOnBeginFullScreenAd;
        private static Action? _sOnEndFullScreenAd;
        private static DOnAdRevenue? _sOnAdRevenue;

        private static Settings? _sSettings;
        private static readonly List<RuntimePlacementData> _sRuntimePlacementDataList = new();
        private static readonly Dictionary<string, RuntimePlacementData> _sRuntimePlacementDataLookup = new(StringComparer.Ordinal);
        /// <summary>
        /// Set once the table is built, so even an empty table is not rebuilt on each lookup.
        /// </summary>
        private static bool _sIsPlacementTableBuilt;
        /// <summary>
        /// Null means that no age is known; _pUserAge reports that as -1.
        /// </summary>
        private static int? _userAge;
        private static readonly List<IAdSystem> _sActiveSystems = new();
        /// <summary>
        /// Subset of _sActiveSystems that ChooseSystemForAdPlacement searches. An active adapter
        /// outside it is reached as a placement's preferred adapter instead.
        /// </summary>
        private static readonly List<IAdSystem> _sMainSystems = new();

        [SerializeField]
        private SceneObject?[] _mainAdSystems = Array.Empty<SceneObject?>();

        /// <summary>
        /// One-entry memory of the last search in ChooseSystemForAdPlacement; ID and adapter are
        /// written together and mean something only as a pair.
        /// </summary>
        [NonSerialized] private string? _cachedPlacementID;
        [NonSerialized] private IAdSystem? _cachedAdSystem;
        /// <summary>
        /// True from just before a full-screen placement is handed over until its result or the
        /// time-out. It blocks a second full-screen show and lets Update run the timer.
        /// </summary>
        [NonSerialized] private bool _isShowingFullScreenAd;
        [NonSerialized] private string? _fullScreenAdPlacementID;
        [NonSerialized] private float _fullScreenAdTimer;
        [NonSerialized] private bool _isInitialized;
        [NonSerialized] private InitialisationState _initState = InitialisationState.WAITING_TO_START;

        // The show being tracked; it takes one result only, so a late answer after the time-out is ignored.
        [NonSerialized] private ShowRequest? _fullScreenShow;
        // Adapters this facade found; they leave the static lists when it is destroyed.
        [NonSerialized] private readonly List<IAdSystem> _foundSystems = new();
        [NonSerialized] private bool _isConsentSubscribed;

        /// <summary>
        /// A static constructor runs once per type, so the reset handler is attached once however
        /// many facades are created.
        /// </summary>
        static AdFacade()
        {
            Engine.Resetting += ResetStatics;
        }

        // ---- static members ----

        public static AdFacade? _pInstance => _sInstance;

        public static event Action<EAdType> _OnAdTypeShown
        {
            add => AtomicHandlers.Add(ref _sOnAdTypeShown, value);
            remove => AtomicHandlers.Remove(ref _sOnAdTypeShown, value);
        }

        public static event Action _OnBeginFullScreenAd
        {
            add => AtomicHandlers.Add(ref _sOnBeginFullScreenAd, value);
            remove => AtomicHandlers.Remove(ref _sOnBeginFullScreenAd, value);
        }

        public static event Action _OnEndFullScreenAd
        {
            add => AtomicHandlers.Add(ref _sOnEndFullScreenAd, value);
            remove => AtomicHandlers.Remove(ref _sOnEndFullScreenAd, value);
        }

        public static event DOnAdRevenue _OnAdRevenue
        {
            add => AtomicHandlers.Add(ref _sOnAdRevenue, value);
            remove => AtomicHandlers.Remove(ref _sOnAdRevenue, value);
        }

        public static Settings? _pSettings => _sSettings;

        public static bool _pHasUserAge => _userAge.HasValue;

        public static int _pUserAge
        {
            get => _userAge ?? -1;
            set
            {
                // The age is stored as well as kept in memory, because Init replaces the field
                // with the stored value.
                _userAge = value;
                StoredSettings.SetInt(SAVE_KEY_USER_AGE, value);
                StoredSettings.Flush();
                // Loops over a copy: an adapter's reaction may change the list, and changing a
                // List during foreach throws.
                foreach (var system in _sActiveSystems.ToArray())
                {
                    system.SetUserAge(value);
                }
            }
        }

        public static void SetAge(int age) => _pUserAge = age;

        /// <summary>
        /// An unknown age counts as not adult, so _pShouldAskAdPermission stays false until an age
        /// above the limit is known.
        /// </summary>
        public static bool _pIsPlayerAdultAge => _userAge.HasValue && _userAge.Value > CHILD_AGE_MAX_ROW;

        public static bool _pShouldAskAdPermission => _pIsPlayerAdultAge;

        public static bool _pHasPersonalizedAdConsentAnswer => UserTrackingFacade._pIsUserConsentDetermined;

        public static bool _pHasPersonalizedAdConsent => UserTrackingFacade._pIsUserConsentGiven;

        /// <summary>Adds an adapter that is not below the facade's object.</summary>
        public static void RegisterExternalAdSystem(IAdSystem? adSystem, bool isMainSystem)
        {
            // Null, destroyed, unwilling and already listed adapters are dropped silently. A
            // repeated call therefore neither starts an adapter twice nor promotes it to a main
            // system.
            if (!IsLive(adSystem) || !adSystem!._pWantActive || _sActiveSystems.Contains(adSystem))
            {
                return;
            }
            _sActiveSystems.Add(adSystem);
            if (isMainSystem)
            {
                _sMainSystems.Add(adSystem);
            }
            var facade = _sInstance;
            // Before start-up the adapter just waits in the list for Init. Once the facade is
            // initialised that pass is over, so age, consent and Initialise follow here in the
            // order Init uses, with a null callback because no start-up job waits for this
            // adapter.
            if (facade != null && facade._isInitialized)
            {
                if (_userAge.HasValue)
                {
                    adSystem.SetUserAge(_userAge.Value);
                }
                adSystem.SetUserConsent(UserTrackingFacade._pUserConsent);
                adSystem.Initialise(null);
            }
        }

        /// <summary>Makes the first active adapter of type <typeparamref name="T"/> the placement's preferred adapter.</summary>
        public static void SetPreferredAdSystem<T>(string placementID) where T : class, IAdSystem
        {
            LoadSettings();
            var def = _sSettings?._adPlacements?.FirstOrDefault(d => d != null && d._pPlacementID == placementID);
            if (def == null)
            {
                return;
            }
            // The first match in list order wins; with no live adapter of type T the earlier
            // preference stays. An adapter already assigned to the placement remains in use until
            // it is released.
            var system = _sActiveSystems.FirstOrDefault(s => s is T && IsLive(s));
            if (system != null)
            {
                def._pPreferredAdSystem = system;
            }
        }

        // ---- instance members ----

        public bool _pIsShowingFullScreenAd => _isShowingFullScreenAd;

        public bool _pIsInitialized => _isInitialized;

        public InitialisationState _pInitialisationState
        {
            get => _initState;
            set => _initState = value;
        }

        public void OnStartInitialising()
        {
            // Set before Init, which can complete before it returns; set afterwards, this would
            // overwrite FINISHED and start-up would appear to hang.
            _initState = InitialisationState.INITIALISING;
            Init(() => _initState = InitialisationState.FINISHED);
        }

        public InitialisationState OnUpdateInitialising() => _initState;

        protected override void Awake()
        {
            // The first facade keeps the instance slot; a later one destroys its whole scene
            // object without registering anything.
            if (_sInstance != null && _sInstance != this)
            {
                Log.Error(LOG_TAG + "Instance already exists");
                Destroy(SceneObject);
                return;
            }
            _sInstance = this;
        }

        protected override void OnDestroy()
        {
            // A rejected duplicate is destroyed too, and must not tear down the state of the
            // facade that holds the slot.
            if (!ReferenceEquals(_sInstance, this))
            {
                return;
            }
            _sInstance = null;
            if (_isConsentSubscribed)
            {
                // The event is static, so without this it would go on referencing and calling the
                // destroyed facade.
                UserTrackingFacade._OnUserConsentStateChanged -= PushUserConsent;
                _isConsentSubscribed = false;
            }
            OnDestroy_Extras();
            // Adapters registered from outside are not in _foundSystems, so they stay listed for a
            // later facade.
            foreach (var system in _foundSystems)
            {
                _sActiveSystems.Remove(system);
                _sMainSystems.Remove(system);
            }
            _foundSystems.Clear();
        }

        protected override void Update()
        {
            if (_isShowingFullScreenAd)
            {
                UpdateFullScreenAd(Time.DeltaTime);
            }
        }

        /// <summary>
        /// Answers without assigning: an adapter found by searching goes into the one-entry cache,
        /// not onto the placement, so asking does not tie the placement to it.
        /// </summary>
        public bool IsPlacementSupported(string placementID)
        {
            if (!TryGetPlacement(placementID, out var data))
            {
                return false;
            }
            return IsLive(data._adSystem) || ChooseSystemForAdPlacement(data._placementDef, false) != null;
        }

        /// <summary>
        /// The assigned adapter is asked first, since it is the one PreparePlacement handed the
        /// placement to; another adapter would know nothing of that preparation.
        /// </summary>
        public bool IsPlacementReady(string placementID)
        {
            if (!TryGetPlacement(placementID, out var data))
            {
                return false;
            }
            var system = IsLive(data._adSystem) ? data._adSystem : ChooseSystemForAdPlacement(data._placementDef, false);
            return system != null && system.IsAdReady(data._placementDef);
        }

        public bool IsPlacementShowing(string placementID) =>
            TryGetPlacement(placementID, out var data) && IsLive(data._adSystem) && data._adSystem!.IsAdShowing(data._placementDef);

        /// <summary>
        /// The adapter assigned here stays on the placement, so a later ShowPlacement goes to the
        /// one that did the preparing.
        /// </summary>
        public void PreparePlacement(string placementID)
        {
            if (!TryGetPlacement(placementID, out var data))
            {
                Log.Error(LOG_TAG + "PreparePlacement: Placement data not found: " + placementID);
                return;
            }
            var system = AssignAdSystem(data);
            if (system == null)
            {
                Log.Error(LOG_TAG + "PrepareAd: Placement '" + data._placementDef + "' is not supported");
                return;
            }
            system.PreparePlacement(data._placementDef);
        }

        public void ShowPlacement(string placementID) => ShowPlacement(placementID, null);

        public void ShowPlacement(string placementID, DAdResultCallback? onResult)
        {
            // Each refusal below reports through onResult before returning and leaves the tracking
            // state alone, so the begin and end events are not raised for it.
            if (!_isInitialized)
            {
                Log.Error(LOG_TAG + "ShowPlacement: Not initialized");
                onResult?.Invoke(EAdResult.ERROR_NOT_INITIALIZED);
                return;
            }
            if (!TryGetPlacement(placementID, out var data))
            {
                Log.Error(LOG_TAG + "ShowPlacement: Placement data not found: " + placementID);
                onResult?.Invoke(EAdResult.ERROR_PLACEMENT_ID);
                return;
            }
            var def = data._placementDef;
            bool isFullscreen = AdType.IsFullscreen(def._pAdType);
            // One full-screen show is tracked at a time; a banner passes this test even while a
            // full-screen ad is up.
            if (isFullscreen && _isShowingFullScreenAd)
            {
                Log.Error(LOG_TAG + "ShowPlacement: Cannot show interstitial ad while showing another full-screen ad");
                onResult?.Invoke(EAdResult.ERROR_STATE);
                return;
            }
            var system = AssignAdSystem(data);
            if (system == null)
            {
                Log.Error(LOG_TAG + "ShowAd: Placement '" + def + "' is not supported");
                onResult?.Invoke(EAdResult.ERROR_NOT_SUPPORTED);
                return;
            }
            var request = new ShowRequest(this, data, isFullscreen, onResult);
            if (isFullscreen)
            {
                // All tracking state is in place before the adapter is called, because it may
                // answer from inside ShowPlacement. Set afterwards, the flag would go up after the
                // result had been handled and block full-screen shows until the time-out.
                _fullScreenShow = request;
                _isShowingFullScreenAd = true;
                _fullScreenAdTimer = 0f;
                _fullScreenAdPlacementID = placementID;
                _sOnBeginFullScreenAd?.Invoke();
            }
            system.ShowPlacement(def, request.OnResult);
        }

        public void HideBanner(string placementID)
        {
            if (!TryGetPlacement(placementID, out var data) || !IsLive(data._adSystem) || data._placementDef._pAdType != EAdType.BANNER)
            {
                return;
            }
            // The local keeps the adapter needed for the hide call, while clearing the assignment
            // makes the next prepare or show choose again.
            var system = data._adSystem!;
            data._adSystem = null;
            system.HideBanner(data._placementDef);
        }

        public void NotifyPlacementError(string placementID)
        {
            if (!TryGetPlacement(placementID, out var data))
            {
                Log.Error(LOG_TAG + "NotifyPlacementError: Placement data not found: " + placementID);
                return;
            }
            NotifyPlacementError(data);
        }

        // ---- start-up ----

        private void Init(Action onComplete)
        {
            LoadSettings();
            BuildPlacementTable();
            if (_sSettings != null)
            {
                AdControllerBase.SetPrepareOnShowIfNotReady(_sSettings._prepareOnShowIfNotReady);
            }
            // Without a stored age the field becomes null. An age set before start-up survives,
            // because the setter has already stored it.
            _userAge = StoredSettings.HasKey(SAVE_KEY_USER_AGE) ? StoredSettings.GetInt(SAVE_KEY_USER_AGE) : null;
            FindAdSystems();

            var active = _sActiveSystems.ToArray();
            if (_userAge.HasValue)
            {
                foreach (var system in active)
                {
                    system.SetUserAge(_userAge.Value);
                }
            }
            // Consent, like the age above, goes out before Initialise, so an adapter can start
            // with both already known.
            PushUserConsent();
            if (!_isConsentSubscribed)
            {
                UserTrackingFacade._OnUserConsentStateChanged += PushUserConsent;
                _isConsentSubscribed = true;
            }

            var counter = new JobCounter(() => OnInitComplete(onComplete));
            // A job of the facade's own stays open during the loop, so an adapter that finishes
            // inside Initialise cannot complete the count early. With two such adapters the open
            // jobs run 1, 2, 1, 2, 1, and the last EndJob below brings them to 0.
            counter.BeginJob();
            foreach (var system in active)
            {
                counter.BeginJob();
                // An adapter that calls back twice must not end another adapter's job.
                bool called = false;
                void EndOnce()
                {
                    if (!called)
                    {
                        called = true;
                        counter.EndJob();
                    }
                }
                // False is taken to mean that no callback will come, so the job is ended here;
                // otherwise start-up would wait without end. If the adapter called back as well,
                // EndOnce ignores the second call.
                if (!system.Initialise(EndOnce))
                {
                    EndOnce();
                }
            }
            counter.EndJob();
        }

        private void OnInitComplete(Action onComplete)
        {
            // The handler is static, so these subscriptions do not tie the adapters to this facade
            // object.
            foreach (var system in _sActiveSystems.ToArray())
            {
                system._pOnAdRevenue += ForwardAdRevenue;
            }
            Init_Extras();
            // Set before onComplete moves the state to FINISHED, so code that waits for FINISHED
            // can call ShowPlacement at once.
            _isInitialized = true;
            var placements = _sSettings?._adPlacements;
            if (placements != null)
            {
                foreach (var def in placements)
                {
                    if (def != null && def._pPrepareOnInit)
                    {
                        PreparePlacement(def._pPlacementID);
                    }
                }
            }
            onComplete();
        }

        private void FindAdSystems()
        {
            // Adapters destroyed since an earlier start must not be chosen again.
            _sActiveSystems.RemoveAll(s => !IsLive(s));
            _sMainSystems.RemoveAll(s => !IsLive(s));
            foreach (var system in SceneObject.GetComponentsInChildren<IAdSystem>(false))
            {
                // An adapter registered earlier from outside keeps its listing and stays out of
                // _foundSystems, so destroying this facade does not remove it.
                if (_sActiveSystems.Contains(system))
                {
                    continue;
                }
                var owner = (system as Component)!.SceneObject;
                if (!system._pWantActive)
                {
                    // Switches off the adapter's whole scene object, including any other
                    // components on it.
                    owner.SetActive(false);
                    continue;
                }
                _sActiveSystems.Add(system);
                _foundSystems.Add(system);
                // The array decides only who is a main adapter. Priority among them follows the
                // order in which they were found or registered, not their order in the array.
                if (Array.Exists(_mainAdSystems, o => o != null && o == owner))
                {
                    _sMainSystems.Add(system);
                }
            }
        }

        /// <summary>
        /// Reads the current state on each call, so it serves both the first push in Init and later
        /// consent changes.
        /// </summary>
        private void PushUserConsent()
        {
            var consent = UserTrackingFacade._pUserConsent;
            foreach (var system in _sActiveSystems.ToArray())
            {
                system.SetUserConsent(consent);
            }
        }

        private static void ForwardAdRevenue(string adPlatform, string currency, double? value, AdRevenueExtraData extraData) =>
            _sOnAdRevenue?.Invoke(adPlatform, currency, value, extraData);

        // ---- settings and placements ----

        private static void LoadSettings()
        {
            if (_sSettings != null)
            {
                return;
            }
            var asset = Resources.Load<AdFacadeSettings>(AdFacadeSettings.RESOURCE_NAME);
            if (asset == null)
            {
                // Without the asset there are no placements; the time-out and pacing keep their defaults.
                Log.Error(LOG_TAG + "LoadSettings: Settings resource not found: " + AdFacadeSettings.RESOURCE_NAME);
                _sSettings = new Settings();
                return;
            }
            // Works on an instance made from the asset rather than on the asset itself, because
            // SetPreferredAdSystem writes to the definitions at run time.
            var copy = Instantiate(asset);
            _sSettings = copy._pData ?? new Settings();
            // Missing parts are filled in, so BuildPlacementTable can loop over the array without
            // a null test.
            _sSettings._adPlacements ??= Array.Empty<AdPlacementDefinition>();
            _sSettings._interstitialSettings ??= new InterstitialSettings();
        }

        private static void BuildPlacementTable()
        {
            if (_sIsPlacementTableBuilt)
            {
                return;
            }
            LoadSettings();
            _sIsPlacementTableBuilt = true;
            foreach (var def in _sSettings!._adPlacements)
            {
                if (def == null)
                {
                    continue;
                }
                // The first definition with an ID wins: for IDs A, B, A the table gets two
                // entries, and the second A is logged and dropped.
                if (_sRuntimePlacementDataLookup.ContainsKey(def._pPlacementID))
                {
                    Log.Warning(LOG_TAG + "BuildPlacementTable: Duplicate placement ID: " + def._pPlacementID);
                    continue;
                }
                var data = new RuntimePlacementData(def);
                _sRuntimePlacementDataList.Add(data);
                _sRuntimePlacementDataLookup.Add(def._pPlacementID, data);
            }
        }

        /// <summary>
        /// Builds the table on first use, so lookups work before Init has run. A null ID gives
        /// false, where Dictionary would throw; data is null whenever the result is false.
        /// </summary>
        private static bool TryGetPlacement(string? placementID, out RuntimePlacementData data)
        {
            BuildPlacementTable();
            data = null!;
            return placementID != null && _sRuntimePlacementDataLookup.TryGetValue(placementID, out data!);
        }

        /// <summary>
        /// Tries the live preferred adapter, then the cached one, then the first main adapter that
        /// supports the type. The preferred adapter is returned without asking SupportsAdType, and
        /// clearCache does not bypass it.
        /// </summary>
        internal IAdSystem? ChooseSystemForAdPlacement(AdPlacementDefinition placementDef, bool clearCache)
        {
            if (IsLive(placementDef._pPreferredAdSystem))
            {
                return placementDef._pPreferredAdSystem;
            }
            if (!clearCache && placementDef._pPlacementID == _cachedPlacementID && IsLive(_cachedAdSystem))
            {
                return _cachedAdSystem;
            }
            IAdSystem? chosen = null;
            foreach (var system in _sMainSystems)
            {
                if (IsLive(system) && system.SupportsAdType(placementDef._pAdType))
                {
                    chosen = system;
                    break;
                }
            }
            // A failed search is stored too but not reused, because IsLive rejects null. The next
            // call searches again and can find an adapter registered meanwhile.
            _cachedPlacementID = placementDef._pPlacementID;
            _cachedAdSystem = chosen;
            return chosen;
        }

        /// <summary>
        /// Keeps a live assignment and searches only when there is none or clearCache is set. A
        /// failed search leaves the placement unassigned and returns null.
        /// </summary>
        private IAdSystem? AssignAdSystem(RuntimePlacementData data, bool clearCache = false)
        {
            if (!IsLive(data._adSystem) || clearCache)
            {
                data._adSystem = ChooseSystemForAdPlacement(data._placementDef, clearCache);
            }
            return data._adSystem;
        }

        // ---- full-screen tracking ----

        private void NotifyPlacementError(RuntimePlacementData data)
        {
            if (!IsLive(data._adSystem))
            {
                Log.Error(LOG_TAG + "Placement '" + data._placementDef + "' has no ad system assigned");
                return;
            }
            data._adSystem!.OnPlacementError(data._placementDef);
        }

        private void UpdateFullScreenAd(float dt)
        {
            // Summed over frames since the show began. With a limit of 5 seconds and frames of 0.5
            // seconds, the tenth Update reaches 5.0, which is no longer below the limit, and the
            // show times out.
            _fullScreenAdTimer += dt;
            float timeOut = _sSettings != null ? _sSettings._fullScreenAdTimeOutSecs : Settings.FULL_SCREEN_AD_TIME_OUT_SECS_DEFAULT;
            if (_fullScreenAdTimer < timeOut)
            {
                return;
            }
            string? placementID = _fullScreenAdPlacementID;
            Log.Error(LOG_TAG + "UpdateFullScreenAd: Failed to show ad: " + placementID);
            if (TryGetPlacement(placementID, out var data))
            {
                NotifyPlacementError(data);
            }
            else
            {
                Log.Error(LOG_TAG + "UpdateFullScreenAd: Failed to get placement data for ad: " + placementID);
            }
            // The adapter normally ends the show now; when it cannot, the time-out ends it once, so the flag
            // never stays set for the rest of the run.
            if (!_isShowingFullScreenAd)
            {
                return;
            }
            if (_fullScreenShow != null)
            {
                // Goes through the request instead of ending tracking directly, so the caller gets
                // a result and the request is closed to a late answer.
                _fullScreenShow.OnResult(EAdResult.ERROR_UNKNOWN);
            }
            else
            {
                EndFullScreenAdTracking();
            }
        }

        private void OnShowResult(ShowRequest request, EAdResult result)
        {
            var data = request._data;
            if (AdResult.WasAdShown(result))
            {
                if (data._placementDef._pAdType == EAdType.REWARD_VIDEO)
                {
                    OnRewardVideoShown();
                }
                else if (data._placementDef._pAdType == EAdType.INTERSTITIAL)
                {
                    OnInterstitialShown();
                }
            }
            if (request._isFullscreen)
            {
                // A full-screen assignment lasts for one show, whatever its result; the next
                // prepare or show chooses an adapter again.
                data._adSystem = null;
                // Only the request now being tracked may end tracking, so a result from another
                // request cannot cut the current show short.
                if (ReferenceEquals(_fullScreenShow, request))
                {
                    // Cleared before the end event is raised: a handler may start a new show,
                    // whose request would be wiped if this came second.
                    _fullScreenShow = null;
                    EndFullScreenAdTracking();
                }
            }
            // Called last, when tracking has ended, so the caller can start another full-screen ad
            // from its callback without getting ERROR_STATE.
            request._onResult?.Invoke(result);
        }

        /// <summary>A full-screen show begins: set just before the placement is handed to its adapter.</summary>
        internal void BeginFullScreenAdTracking()
        {
            _isShowingFullScreenAd = true;
            _fullScreenAdTimer = 0f;
        }

        /// <summary>The show's result has arrived.</summary>
        internal void EndFullScreenAdTracking()
        {
            // Makes a repeated call do nothing, so the end event is raised once per show.
            if (!_isShowingFullScreenAd)
            {
                return;
            }
            _isShowingFullScreenAd = false;
            _fullScreenAdPlacementID = null;
            _sOnEndFullScreenAd?.Invoke();
        }

        /// <summary>One show handed to an adapter; only its first result counts.</summary>
        private sealed class ShowRequest
        {
            private readonly AdFacade _facade;
            public readonly RuntimePlacementData _data;
            public readonly bool _isFullscreen;
            public readonly DAdResultCallback? _onResult;
            private bool _isDone;

            public ShowRequest(AdFacade facade, RuntimePlacementData data, bool isFullscreen, DAdResultCallback? onResult)
            {
                _facade = facade;
                _data = data;
                _isFullscreen = isFullscreen;
                _onResult = onResult;
            }

            public void OnResult(EAdResult result)
            {
                if (_isDone)
                {
                    Log.Warning(LOG_TAG + "ShowPlacement: Ignoring late result for " + _data._placementDef._pPlacementID + ": " + result);
                    return;
                }
                // Set before the result is passed on, so a second result arriving from inside the
                // callbacks is dropped as well. If the time-out has reported ERROR_UNKNOWN and the
                // adapter answers later, that answer is only logged.
                _isDone = true;
                _facade.OnShowResult(this, result);
            }
        }

        // ---- helpers ----

        /// <summary>A live adapter: destroyed adapter components count as none.</summary>
        internal static bool IsLive(IAdSystem? system) =>
            system != null && (system is not EngineObject engineObject || engineObject.IsAlive);

        /// <summary>
        /// The readonly collections are emptied in place. The built flag must be cleared along with
        /// the lookup, or later lookups would go on using an empty table.
        /// </summary>
        private static void ResetStatics()
        {
            _sInstance = null;
            _sOnAdTypeShown = null;
            _sOnBeginFullScreenAd = null;
            _sOnEndFullScreenAd = null;
            _sOnAdRevenue = null;
            _sSettings = null;
            _sRuntimePlacementDataList.Clear();
            _sRuntimePlacementDataLookup.Clear();
            _sIsPlacementTableBuilt = false;
            _userAge = null;
            _sActiveSystems.Clear();
            _sMainSystems.Clear();
            ResetPacingStatics();
        }
    }
}
