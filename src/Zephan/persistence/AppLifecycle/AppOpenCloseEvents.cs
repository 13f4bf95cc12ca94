/*
 * Funnels the hooks of one registered component into OnAppOpened and OnAppClosed, where a pair of
 * flags drops repeated notifications. Subscribing to either event creates the component if there
 * is none; Awake registers it, and the hooks ignore an unregistered one. A close records the popup
 * state and the time, then runs its listeners; the following open can still read both. Meanwhile
 * Update gathers open time in memory, and OnSave moves it into the stored total.
 */
using Platform;
using TolvarEngine.Ads;
using TolvarEngine.SaveData;

namespace TolvarEngine
{
    /// <summary>Turns the platform's start, pause, focus, quit and destruction notifications into two strictly
    /// alternating process-wide events, app opened and app closed, so the notifications of one transition count
    /// once. Keeps the moment of the last close ("AOCE_ACT"), whether it was caused by a full-screen ad, and the
    /// time the app has been open ("AOCE_SAOL"). All state is static; the component only receives the hooks.</summary>
    public class AppOpenCloseEvents : Component
    {
        public const string LOG_TAG = "[AppOpenCloseEvents] ";
        public const string OBJECT_NAME = "AppOpenCloseEvents";
        public const string SAVE_KEY_APP_CLOSED_TIME = "AOCE_ACT";
        public const string SAVE_KEY_SAVED_APP_OPEN_LENGTH = "AOCE_SAOL";
        public static readonly DateTime INVALID_APP_CLOSED_TIME = DateTime.MinValue;

        private static AppOpenCloseEvents? s_instance;
        /// <summary>
        /// Both flags are false before the first transition, so either kind may come first. After
        /// that, a finished transition leaves exactly one of them true.
        /// </summary>
        private static bool _hasHandledAppOpen;
        private static bool _hasHandledAppClose;
        private static PrefsValue<DateTime> _appClosedTime;
        private static PrefsValue<float> _savedAppOpenLength;
        private static bool _isClosedForPopup;
        private static Action? _onAppOpen;
        private static Action? _onAppClose;
        private static float _appOpenLengthSinceSave;
        /// <summary>
        /// Set by an open and used up by the next Update, which skips that frame's time.
        /// </summary>
        private static bool _wasJustResumed;

        static AppOpenCloseEvents()
        {
            // Sets up the first run; the subscription below repeats the same setup at each engine
            // reset.
            ResetState();
            Engine.Resetting += ResetState;
        }

        /// <summary>A fresh engine is a fresh run.</summary>
        private static void ResetState()
        {
            s_instance = null;
            _hasHandledAppOpen = false;
            _hasHandledAppClose = false;
            _appClosedTime = new PrefsValue<DateTime>(SAVE_KEY_APP_CLOSED_TIME, PrefsUtils.GetDateTime, PrefsUtils.SetDateTime, INVALID_APP_CLOSED_TIME);
            _savedAppOpenLength = new PrefsValue<float>(SAVE_KEY_SAVED_APP_OPEN_LENGTH, StoredSettings.GetFloat, StoredSettings.SetFloat, 0f, true);
            _isClosedForPopup = false;
            // Listeners are dropped with the rest of the state, so after an engine reset they have
            // to subscribe again.
            _onAppOpen = null;
            _onAppClose = null;
            _appOpenLengthSinceSave = 0f;
            _wasJustResumed = false;
        }

        public static event Action _pOnAppOpen
        {
            // The component is ensured before the handler is added. A listener that subscribes
            // after an open was handled is not called for it and waits for the next one.
            add => IsolatedListeners.Add(ref _onAppOpen, value, EnsureInstance);
            remove => _onAppOpen -= value;
        }

        public static event Action _pOnAppClose
        {
            add => IsolatedListeners.Add(ref _onAppClose, value, EnsureInstance);
            remove => _onAppClose -= value;
        }

        /// <summary>
        /// Still false while the open listeners run, because the flag is set after them. A late
        /// subscriber can test it to learn that the open has already passed.
        /// </summary>
        public static bool _pHasHandledAppOpen => _hasHandledAppOpen;

        public static bool _pHasHandledAppClose => _hasHandledAppClose;

        /// <summary>
        /// The minimum date doubles as the mark for "no close recorded", as on a first run.
        /// </summary>
        public static bool _pHasAppClosedTime => _appClosedTime._pValue != INVALID_APP_CLOSED_TIME;

        /// <summary>How long the app was closed, read in an open listener. Not guarded: test
        /// <see cref="_pHasAppClosedTime"/> first where it matters.</summary>
        public static TimeSpan _pAppClosedTimeSpan => InternetTime._pFallbackNow - _appClosedTime._pValue;

        /// <summary>Open time over all runs since the stored settings were made.</summary>
        public static TimeSpan _pAppOpenTimeSpan => TimeSpan.FromSeconds(_pAppOpenLength);

        /// <summary>
        /// In a close listener this tells whether an ad covered the app at that moment; in the next
        /// open listener, whether the close before it was of that kind. It is cleared once the open
        /// listeners have run.
        /// </summary>
        public static bool _pClosedForPopup => _isClosedForPopup;

        private static AppOpenCloseEvents? _pInstance
        {
            get => s_instance;
            set => s_instance = value;
        }

        /// <summary>
        /// Saved time plus time not yet saved: 120 s stored and 15 s since give 135 s, and a save
        /// in between leaves the sum unchanged.
        /// </summary>
        internal static float _pAppOpenLength => _pSavedAppOpenLength + _appOpenLengthSinceSave;

        private static float _pSavedAppOpenLength
        {
            get
            {
                float saved = _savedAppOpenLength._pValue;
                if (!float.IsFinite(saved))
                {
                    // A stored length that is no number would stay so for good (NaN plus any time is NaN).
                    Log.Warning(LOG_TAG + "The stored open length \"" + SAVE_KEY_SAVED_APP_OPEN_LENGTH + "\" is " + saved + "; it counts again from 0.");
                    // Written back as well as returned, so later reads start from a finite number
                    // and do not repeat the warning.
                    _savedAppOpenLength._pValue = 0f;
                    saved = 0f;
                }
                return saved;
            }
            set => _savedAppOpenLength._pValue = value;
        }

        private static bool _pIsShowingFullScreenAd
        {
            get
            {
                var ads = AdFacade._pInstance;
                // With no ad facade, no ad counts as showing.
                return ads != null && ads._pIsShowingFullScreenAd;
            }
        }

        private static bool _pIsMakingPurchase => false;

        private static void EnsureInstance()
        {
            if (_pInstance != null)
            {
                return;
            }
            // The result is not stored here: the new component registers itself in Awake.
            new SceneObject(OBJECT_NAME).AddComponent<AppOpenCloseEvents>();
        }

        private static bool CheckClosingForPopup() => _pIsShowingFullScreenAd || _pIsMakingPurchase;

        private static void OnAppOpened(bool checkPopup)
        {
            // Pause and focus can both report the same return to the app; the second call stops
            // here.
            if (_hasHandledAppOpen)
            {
                return;
            }
            _wasJustResumed = true;
            // Keeps the mark left by the preceding close only when the caller allows it. Start
            // passes false, so a first open never counts as a return from a popup.
            _isClosedForPopup = checkPopup && _isClosedForPopup;
            IsolatedListeners.InvokeEach(_onAppOpen, LOG_TAG + "OnAppOpened");
            _isClosedForPopup = false;
            // The flags change after the listeners, so code running inside them still sees the
            // state from before the open.
            _hasHandledAppOpen = true;
            _hasHandledAppClose = false;
        }

        private static void OnAppClosed(bool checkPopup)
        {
            if (_hasHandledAppClose)
            {
                return;
            }
            // Read at the moment of closing, while the ad is still showing. Quit and destruction
            // pass false, so they are never put down to a popup.
            _isClosedForPopup = checkPopup && CheckClosingForPopup();
            // Stamped before the listeners, so the save among them carries it to storage. A clock that cannot
            // answer must not keep the listeners, and so the save, from running.
            try
            {
                _appClosedTime._pValue = InternetTime._pFallbackNow;
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "OnAppClosed: the close time could not be stamped: " + e);
            }
            IsolatedListeners.InvokeEach(_onAppClose, LOG_TAG + "OnAppClosed");
            _hasHandledAppClose = true;
            _hasHandledAppOpen = false;
        }

        private static void UpdateAppOpenLength(float dt)
        {
            // The first frame after an open is left out whole, since its delta can span the time
            // the app was away.
            if (_wasJustResumed)
            {
                _wasJustResumed = false;
                return;
            }
            _appOpenLengthSinceSave += dt;
        }

        private static void OnSave()
        {
            // Add first, then zero. With 120 s stored and 15 s gathered, storage gets 135 and the
            // counter restarts at 0; the other order would lose the 15 s.
            _pSavedAppOpenLength = _pSavedAppOpenLength + _appOpenLengthSinceSave;
            _appOpenLengthSinceSave = 0f;
        }

        // ---- hooks ----

        private bool IsRegistered => ReferenceEquals(s_instance, this);

        protected override void Awake()
        {
            if (_pInstance != null)
            {
                Log.Error(LOG_TAG + "Singleton instance already exists");
                // The duplicate never became s_instance, so its own OnDestroy returns early and
                // neither unregisters the first component nor raises a close.
                Destroy(this);
                return;
            }
            _pInstance = this;
            DontDestroyOnLoad(SceneObject);
            SaveDataFacade._pOnSave += OnSave;
        }

        protected override void Start()
        {
            if (IsRegistered)
            {
                // Does nothing if a focus or pause hook has already reported the open.
                OnAppOpened(false);
            }
        }

        protected override void Update()
        {
            if (IsRegistered)
            {
                UpdateAppOpenLength(Time.UnscaledDeltaTime);
            }
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (!IsRegistered)
            {
                return;
            }
            if (paused)
            {
                OnAppClosed(true);
            }
            else
            {
                OnAppOpened(true);
            }
        }

        protected override void OnApplicationFocus(bool focused)
        {
            if (!IsRegistered)
            {
                return;
            }
            if (focused)
            {
                OnAppOpened(true);
            }
            else
            {
                OnAppClosed(true);
            }
        }

        protected override void OnApplicationQuit()
        {
            if (IsRegistered)
            {
                // Marks the app closed, so the destruction that follows a quit raises no second
                // close.
                OnAppClosed(false);
            }
        }

        protected override void OnDestroy()
        {
            if (!ReferenceEquals(s_instance, this))
            {
                return;
            }
            // Unregistered before the close is raised. If a pause, focus loss or quit already
            // closed the app, the call below returns at its guard.
            _pInstance = null;
            OnAppClosed(false);
        }
    }
}
