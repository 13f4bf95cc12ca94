using Kestrel.Core;
using Platform;
using TolvarEngine.SaveData;

namespace Kestrel.Analytics
{
    /// <summary>The kit's persistent object: counts the time in app (stored in whole seconds at every full save, and
    /// at pause, quit and disable, never flushed by the kit) and drives the heartbeat.</summary>
    public sealed class KestrelAnalyticsApplication : Component
    {
        public const string OBJECT_NAME = "KestrelAnalyticsApplication";
        public const string timeInAppKey = "com.kestrelstudios.analytics.timeinapp";

        public static KestrelAnalyticsApplication? instance;

        private HeartbeatManager? _heartbeat;
        private float _timeInApp;

        static KestrelAnalyticsApplication()
        {
            Engine.Resetting += () => instance = null;
        }

        public HeartbeatManager? _pHeartbeat => _heartbeat;

        [RuntimeInitialize(ERuntimeInitializeTiming.AfterSceneLoad)]
        public static void OnAppStart() => EnsureCreated();

        /// <summary>Creates the object once; the game-started report calls this too, so "timeInApp" is known
        /// whichever load-time hook runs first.</summary>
        public static KestrelAnalyticsApplication EnsureCreated()
        {
            if (instance != null)
            {
                return instance;
            }
            var go = new SceneObject(OBJECT_NAME);
            DontDestroyOnLoad(go);
            instance = go.AddComponent<KestrelAnalyticsApplication>();
            KestrelAnalytics.OnLogEvent += instance.OnEventFired;
            return instance;
        }

        public static int GetTotalTimeInApp() => instance != null ? RoundSeconds(instance._timeInApp) : 0;

        /// <summary>Whole seconds, halves to even.</summary>
        public static int RoundSeconds(float seconds) => (int)Math.Round((double)seconds, MidpointRounding.ToEven);

        protected override void OnEnable()
        {
            _timeInApp = StoredSettings.GetInt(timeInAppKey, 0);
            // The app-close save flushes before the kit's own pause and quit hooks run, so the value is also
            // written as part of every save: it then reaches storage with that same close.
            SaveDataFacade._pOnSave += SaveTimeInApp;
        }

        protected override void Start()
        {
            _heartbeat = new HeartbeatManager();
        }

        protected override void Update()
        {
            _timeInApp += Time.DeltaTime;
            _heartbeat?.Update();
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                SaveTimeInApp();
            }
            else
            {
                _heartbeat?.ResetTimer();
            }
        }

        protected override void OnApplicationQuit() => SaveTimeInApp();

        protected override void OnDisable()
        {
            SaveDataFacade._pOnSave -= SaveTimeInApp;
            SaveTimeInApp();
        }

        protected override void OnDestroy()
        {
            KestrelAnalytics.OnLogEvent -= OnEventFired;
            if (instance == this)
            {
                instance = null;
            }
        }

        private void OnEventFired(KestrelGameEvent gameEvent, bool isUAEvent, List<SdkId> exclusiveTo) => _heartbeat?.ResetTimer();

        private void SaveTimeInApp() => StoredSettings.SetInt(timeInAppKey, RoundSeconds(_timeInApp));
    }
}
