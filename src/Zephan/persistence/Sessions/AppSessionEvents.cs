/*
 * Turns the app's open and close notifications into begin, end and resume session events, and adds
 * up how long sessions last. Subscribing to one of the three events supplies EnsureInstance, which
 * creates the singleton component; its Awake then hooks it to AppOpenCloseEvents. OnAppOpened
 * decides each open and raises the events, while OnAppClosed adds the stretch just finished to the
 * stored length. The lengths and the new-session flag are kept in PrefsValue fields that flush
 * when they change, so a later run can go on from them.
 */
using Platform;

namespace TolvarEngine
{
    /// <summary>Divides the app's use into play sessions: an open after an absence longer than
    /// <see cref="_appClosedLengthMaxSecs"/> ends the session and begins a new one, a shorter absence resumes it, and
    /// closes caused by a full-screen ad count as neither. Session lengths are kept in stored settings.</summary>
    public class AppSessionEvents : Component
    {
        public const string LOG_TAG = "[AppSessionEvents] ";
        public const string RESOURCE_NAME = "AppSessionEvents";
        public const string SAVE_KEY_IS_NEW_SESSION = "SSFC_INS";
        public const string SAVE_KEY_CURRENT_SESSION_LENGTH = "SSFC_CSLN";
        public const string SAVE_KEY_PREVIOUS_SESSIONS_LENGTH = "SSFC_PSLN";

        private static AppSessionEvents? s_instance;
        private static Action? _onBeginSession;
        private static Action? _onEndSession;
        private static Action? _onResumeSession;

        [SerializeField] internal float _appClosedLengthMaxSecs = 600f;

        /// <summary>
        /// These structs cache their value inside themselves, so the fields must not be made
        /// readonly: reads would then fill the cache of a temporary copy.
        /// </summary>
        private PrefsValue<bool> _isNewSession = new(SAVE_KEY_IS_NEW_SESSION, PrefsUtils.GetBool, PrefsUtils.SetBool, true, true);
        private PrefsValue<float> _currSessionLength = new(SAVE_KEY_CURRENT_SESSION_LENGTH, StoredSettings.GetFloat, StoredSettings.SetFloat, 0f, true);
        private PrefsValue<float> _prevSessionsLength = new(SAVE_KEY_PREVIOUS_SESSIONS_LENGTH, StoredSettings.GetFloat, StoredSettings.SetFloat, 0f, true);

        // The app's open length when the running stretch began: a close adds only the stretch since then.
        private float _stretchStartOpenLength;
        /// <summary>
        /// Stays true through a popup close, so the stretch goes on from its first starting point.
        /// </summary>
        private bool _isStretchCounting;
        // Set once the current open has been decided, so a tracker decides each open once.
        private bool _hasDecidedThisOpen;

        static AppSessionEvents()
        {
            Engine.Resetting += ResetState;
        }

        private static void ResetState()
        {
            s_instance = null;
            _onBeginSession = null;
            _onEndSession = null;
            _onResumeSession = null;
        }

        public static AppSessionEvents? _pInstance => s_instance;

        public static event Action _pOnBeginSession
        {
            add => IsolatedListeners.Add(ref _onBeginSession, value, EnsureInstance);
            remove => _onBeginSession -= value;
        }

        public static event Action _pOnEndSession
        {
            add => IsolatedListeners.Add(ref _onEndSession, value, EnsureInstance);
            remove => _onEndSession -= value;
        }

        public static event Action _pOnResumeSession
        {
            add => IsolatedListeners.Add(ref _onResumeSession, value, EnsureInstance);
            remove => _onResumeSession -= value;
        }

        /// <summary>
        /// Lets code that subscribes late learn what it missed. Both this and
        /// _pHasAlreadyResumedOldSession are false until the open has been handled and an instance
        /// exists, so one being false does not mean the other is true.
        /// </summary>
        public static bool _pHasAlreadyBegunNewSession =>
            AppOpenCloseEvents._pHasHandledAppOpen && s_instance != null && s_instance._isNewSession._pValue;

        public static bool _pHasAlreadyResumedOldSession =>
            AppOpenCloseEvents._pHasHandledAppOpen && s_instance != null && !s_instance._isNewSession._pValue;

        /// <summary>Seconds of the current session, the running open stretch included.</summary>
        public static float _pSessionLength => s_instance != null ? s_instance._currSessionLength._pValue + s_instance.RunningStretch : 0f;

        public static float _pAllSessionsLength => s_instance != null ? s_instance._prevSessionsLength._pValue + _pSessionLength : 0f;

        /// <summary>Read by an end-session listener: the ending session's length.</summary>
        public static float _pEndSessionLength => s_instance!._currSessionLength._pValue;

        /// <summary>
        /// Zero while no stretch runs. The clamp keeps the result from going negative if the open
        /// length restarts: a start of 120 and an open length of 5 give 0, not -115.
        /// </summary>
        private float RunningStretch => _isStretchCounting ? Math.Max(0f, AppOpenCloseEvents._pAppOpenLength - _stretchStartOpenLength) : 0f;

        private static void EnsureInstance()
        {
            if (s_instance != null)
            {
                return;
            }
            // A stored template comes first, so its own absence limit applies; the bare component,
            // with the 600-second limit, is built only when no template loads. A template that
            // fails to instantiate leaves no tracker, and the failure is logged.
            var template = Resources.Load<AppSessionEvents>(RESOURCE_NAME);
            if (template != null)
            {
                AppSessionEvents? clone = null;
                try
                {
                    clone = Instantiate(template);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                if (clone == null)
                {
                    Log.Info(LOG_TAG + "EnsureInstance: Failed to instantiate asset: " + template);
                    return;
                }
                clone.SceneObject.Name = RESOURCE_NAME;
                clone.SceneObject.SetActive(true);
                return;
            }
            // Nothing is assigned here, because Awake of the new component sets s_instance.
            new SceneObject(RESOURCE_NAME).AddComponent<AppSessionEvents>();
        }

        // ---- decisions ----

        private void OnAppOpened()
        {
            if (_hasDecidedThisOpen)
            {
                return;
            }
            // Set ahead of the popup check, so a popup's reopen also counts as decided. Start and
            // the open event can both lead here for the same open, and the second call must do
            // nothing, or a session could begin twice.
            _hasDecidedThisOpen = true;
            if (AppOpenCloseEvents._pClosedForPopup)
            {
                return;
            }
            // Started before the listeners run, so lengths they read are measured from this open.
            StartStretch();
            // With no recorded close there is no absence to measure, so only the begin event is
            // raised.
            if (!AppOpenCloseEvents._pHasAppClosedTime)
            {
                BeginSession();
                return;
            }
            if (AppOpenCloseEvents._pAppClosedTimeSpan.TotalSeconds > _appClosedLengthMaxSecs)
            {
                // The order matters: end listeners read the old length through _pEndSessionLength,
                // which BeginSession then zeroes. With the limit at 600, an absence of 601 seconds
                // lands here, while exactly 600 resumes.
                EndSession();
                BeginSession();
            }
            else
            {
                ResumeSession();
            }
        }

        private void OnAppClosed()
        {
            _hasDecidedThisOpen = false;
            if (AppOpenCloseEvents._pClosedForPopup)
            {
                return;
            }
            // Read before the flag is cleared, as RunningStretch is 0 once counting stops. With
            // 100 seconds stored, a start of 40 and an open length of 70, the new total is 130.
            float stretch = RunningStretch;
            _isStretchCounting = false;
            _currSessionLength._pValue = _currSessionLength._pValue + stretch;
        }

        private void StartStretch()
        {
            _stretchStartOpenLength = AppOpenCloseEvents._pAppOpenLength;
            _isStretchCounting = true;
        }

        private void BeginSession()
        {
            // State is updated before the listeners run, so they already see the new session. A
            // previous total of 500 and a current length of 130 become 630 and 0.
            _isNewSession._pValue = true;
            _prevSessionsLength._pValue = _prevSessionsLength._pValue + _currSessionLength._pValue;
            _currSessionLength._pValue = 0f;
            _onBeginSession?.Invoke();
        }

        private void EndSession() => _onEndSession?.Invoke();

        private void ResumeSession()
        {
            // The current length is left alone, so the resumed session keeps growing from its
            // stored seconds.
            _isNewSession._pValue = false;
            _onResumeSession?.Invoke();
        }

        // ---- hooks ----

        protected override void Awake()
        {
            if (s_instance != null)
            {
                // A duplicate returns before subscribing, so it does not decide opens alongside
                // the first instance.
                Log.Error(LOG_TAG + "Singleton instance already exists");
                Destroy(this);
                return;
            }
            s_instance = this;
            DontDestroyOnLoad(SceneObject);
            AppOpenCloseEvents._pOnAppOpen += OnAppOpened;
            AppOpenCloseEvents._pOnAppClose += OnAppClosed;
        }

        protected override void Start()
        {
            // Covers an open that was handled before Awake subscribed. The identity test keeps out
            // a duplicate that is waiting to be destroyed.
            if (ReferenceEquals(s_instance, this) && AppOpenCloseEvents._pHasHandledAppOpen)
            {
                OnAppOpened();
            }
        }

        protected override void OnDestroy()
        {
            // A duplicate going away must leave the registered tracker and its subscriptions in
            // place.
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
                AppOpenCloseEvents._pOnAppOpen -= OnAppOpened;
                AppOpenCloseEvents._pOnAppClose -= OnAppClosed;
            }
        }
    }
}
