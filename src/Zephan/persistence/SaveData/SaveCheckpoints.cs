using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>Takes the app-close save pass (every save listener, then the flush) also while the game runs: every
    /// few seconds of unscaled time, and at the end of a frame in which progress asked for one. A desktop process
    /// can be killed with no pause first, so without these a kill would lose the whole run. The bytes are made on
    /// the main thread and written by the store's background writer, so the frame does not wait for the disk.</summary>
    public class SaveCheckpoints : Component
    {
        public const string LOG_TAG = "[SaveCheckpoints] ";
        public const string OBJECT_NAME = "SaveCheckpoints";

        private static SaveCheckpoints? s_instance;
        private static bool s_requested;

        private float _intervalSecs;
        private float _sinceCheckpoint;
        private bool _hasOpened;
        private bool _isPaused;
        private bool _isUnfocused;

        static SaveCheckpoints()
        {
            Engine.Resetting += () =>
            {
                s_instance = null;
                s_requested = false;
            };
        }

        /// <summary>Checkpoints taken in this run (diagnostics and tests).</summary>
        public static int _pCount { get; private set; }

        /// <summary>Asks for a checkpoint at the end of this frame (progress worth keeping was just made).</summary>
        public static void RequestCheckpoint() => s_requested = true;

        /// <summary>The save pass as a checkpoint: returns once the bytes are handed to the writer.</summary>
        public static void TakeCheckpoint()
        {
            s_requested = false;
            _pCount++;
            using (StoredSettings.BeginBackgroundFlushes())
            {
                SaveDataFacade.Save();
            }
        }

        /// <summary>The save pass, returning once the disk holds it: the last act of a run that is failing.</summary>
        public static void SaveNow()
        {
            SaveDataFacade.Save();
            StoredSettings.WaitForWriter();
        }

        [RuntimeInitialize(ERuntimeInitializeTiming.BeforeSceneLoad)]
        private static void InitOnLoad() => new SceneObject(OBJECT_NAME).AddComponent<SaveCheckpoints>();

        protected override void Awake()
        {
            if (s_instance != null)
            {
                Log.Error(LOG_TAG + "Singleton instance already exists");
                Destroy(this);
                return;
            }
            s_instance = this;
            _pCount = 0;
            DontDestroyOnLoad(SceneObject);
            _intervalSecs = SaveCheckpointSettings._pIntervalSecs;
            // Any full save (a close, a checkpoint, a save-on-set value) starts the interval again.
            SaveDataFacade._pOnSave += OnAnySave;
        }

        private void OnAnySave() => _sinceCheckpoint = 0f;

        protected override void OnEndOfFrame()
        {
            // Nothing is saved before the first open has loaded the store, nor while paused (the pause has saved and
            // the game does not run). A window that only lost focus keeps running, so its checkpoints go on.
            _hasOpened |= AppOpenCloseEvents._pHasHandledAppOpen;
            if (!ReferenceEquals(s_instance, this) || Engine.IsQuitting || !_hasOpened || _isPaused)
            {
                return;
            }
            _sinceCheckpoint += Time.UnscaledDeltaTime;
            if (s_requested || (_intervalSecs > 0f && _sinceCheckpoint >= _intervalSecs))
            {
                TakeCheckpoint();
            }
        }

        protected override void OnApplicationPause(bool paused) => _isPaused = paused;

        protected override void OnApplicationFocus(bool focused) => _isUnfocused = !focused;

        /// <summary>A window that lost focus has had its close already, so the quit's close saves nothing: what was
        /// done since then is saved here.</summary>
        protected override void OnApplicationQuit()
        {
            if (ReferenceEquals(s_instance, this) && _hasOpened && !_isPaused && _isUnfocused)
            {
                SaveDataFacade.Save();
            }
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
                SaveDataFacade._pOnSave -= OnAnySave;
            }
        }
    }
}
