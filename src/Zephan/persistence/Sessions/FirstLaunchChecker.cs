/*
 * Answers whether the app has run before, and records that it has. Awake, the start-up job and the
 * _pIsFirstLaunch getter all lead to CheckSetFirstLaunchValue, so whichever comes first decides
 * and the others find the cached answer. The stored flag is set during the first run itself, yet
 * the answer stays true for that run because it is kept apart in _isFirstLaunch.
 */
using Platform;

namespace TolvarEngine
{
    /// <summary>Tells whether this run is the app's first, from a stored flag that the first run sets. Decided once
    /// per process. Place one in the main scene; it can also run as a proxied start-up job.</summary>
    public class FirstLaunchChecker : Component, InitialisationProxy.ITarget
    {
        public const string LOG_TAG = "[FirstLaunchChecker] ";
        public const string SAVE_KEY_HAS_DONE_FIRST_LAUNCH = "FLC_HDFL";

        private static FirstLaunchChecker? _instance;
        private static bool? _isFirstLaunch;
        private static PrefsValue<bool> _hasDoneFirstLaunch;

        [SerializeField] internal string _altCheckPrefsKey = string.Empty;

        private InitialisationState _initState = InitialisationState.WAITING_TO_START;

        static FirstLaunchChecker()
        {
            // Must run before the class is used: it builds _hasDoneFirstLaunch, which as a default
            // struct would have no delegates to call.
            ResetState();
            Engine.Resetting += ResetState;
        }

        private static void ResetState()
        {
            _instance = null;
            _isFirstLaunch = null;
            // A new struct also drops the cached flag, so the next decision reads the store again.
            _hasDoneFirstLaunch = new PrefsValue<bool>(SAVE_KEY_HAS_DONE_FIRST_LAUNCH, PrefsUtils.GetBool, PrefsUtils.SetBool, false);
        }

        public static bool _pIsFirstLaunch
        {
            get
            {
                if (_instance == null)
                {
                    Log.Error(LOG_TAG + "Missing singleton instance.  Please ensure placement in Main scene.");
                }
                // Still decides when no instance exists, but from the stored flag alone, because
                // the alternative key is held by the instance.
                CheckSetFirstLaunchValue();
                return _isFirstLaunch!.Value;
            }
        }

        /// <summary>
        /// The alternative key counts by being present; its value is not read, and the flag itself
        /// is left unwritten in that case.
        /// </summary>
        private static bool HasDoneFirstLaunch =>
            _hasDoneFirstLaunch._pValue ||
            (_instance != null && !string.IsNullOrEmpty(_instance._altCheckPrefsKey) && StoredSettings.HasKey(_instance._altCheckPrefsKey));

        private static void CheckSetFirstLaunchValue()
        {
            if (_isFirstLaunch == null)
            {
                SetFirstLaunchValue();
            }
        }

        private static void SetFirstLaunchValue()
        {
            if (HasDoneFirstLaunch)
            {
                _isFirstLaunch = false;
                return;
            }
            _isFirstLaunch = true;
            // Not flushed here, as saveOnSet is false; OnDestroy does the flush.
            _hasDoneFirstLaunch._pValue = true;
        }

        InitialisationState InitialisationProxy.ITarget._pInitialisationState
        {
            get => _initState;
            set => _initState = value;
        }

        void InitialisationProxy.ITarget.OnStartInitialising()
        {
            _initState = InitialisationState.INITIALISING;
            CheckSetFirstLaunchValue();
            // The work is done within this one call, so OnUpdateInitialising only reports the
            // state.
            _initState = InitialisationState.FINISHED;
        }

        InitialisationState InitialisationProxy.ITarget.OnUpdateInitialising() => _initState;

        protected override void Awake()
        {
            if (_instance != null)
            {
                Log.Error(LOG_TAG + "Instance already exists");
                Destroy(this);
                return;
            }
            // Set before the check, which reads the alternative key through _instance.
            _instance = this;
            DontDestroyOnLoad(SceneObject);
            CheckSetFirstLaunchValue();
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
                StoredSettings.Flush();
            }
        }
    }
}
