/*
 * Each timer joins a static list on construction and leaves it on Dispose. StaticInit subscribes
 * to the app and save events and creates the Updater, whose Update adds the frame time to the
 * timers that are not paused. Time gathers in memory and moves into the saved value when the save
 * event fires. App opening makes the next frame go uncounted and may credit time spent behind a
 * popup.
 */
using System.Text;
using Platform;
using TolvarEngine.SaveData;

namespace TolvarEngine
{
    /// <summary>Measures app time: the time the app is open and running frames, from the unscaled frame time, kept
    /// in the save data ("SAFETIMER") between runs. The device clock is not read for the counting, so moving it
    /// changes nothing; only the time spent closed behind a full-screen ad may be credited. Dispose a timer that is
    /// no longer wanted, so the updater stops counting it.</summary>
    public class SafeTimer : IDisposable
    {
        public const string LOG_TAG = "[SafeTimer] ";
        public const string SAVE_GROUP_ID = "SAFETIMER";
        public const string PAUSED_KEY_SUFFIX = "_PAUSED";
        public const string UPDATER_OBJECT_NAME = "SafeTimersUpdater";

        private static LinkedList<SafeTimer> _timers = new();
        private static bool _wasAppJustResumed;

        private readonly string _timerID;
        private readonly bool _pauseForPopups;
        /// <summary>
        /// Seconds counted since the last SaveTime, held in memory only; the full time is this plus
        /// the saved value.
        /// </summary>
        private float _timeSinceSave;
        private SaveDataValue<float> _savedTime;
        private SaveDataValue<bool> _isPaused;
        private LinkedListNode<SafeTimer>? _timersListNode;

        static SafeTimer()
        {
            Engine.Resetting += () =>
            {
                // Replaces the list instead of emptying it: timers from before the reset keep
                // their nodes in the old list and are no longer driven.
                _timers = new LinkedList<SafeTimer>();
                _wasAppJustResumed = false;
            };
        }

        public SafeTimer(string timerID, bool paused, bool pauseForPopups)
        {
            _timerID = timerID;
            _pauseForPopups = pauseForPopups;
            // Ids must still differ after cleaning, since they form the save keys: "gift-1" and
            // "gift 1" both become "gift_1", with "gift_1_PAUSED" for the pause flag.
            string safeId = MakeSafeIDStr(timerID);
            _savedTime = new SaveDataValue<float>(safeId, SaveDataFacade.GetFloat, SaveDataFacade.SetFloat, 0f, SAVE_GROUP_ID);
            _isPaused = new SaveDataValue<bool>(safeId + PAUSED_KEY_SUFFIX, SaveDataFacade.GetBool, SaveDataFacade.SetBool, paused, SAVE_GROUP_ID);
            _timersListNode = _timers.AddLast(this);
        }

        public string _pLogTag => "[SafeTimer:" + _timerID + "] ";

        /// <summary>
        /// Lives in the save data, so a pause lasts into the next run.
        /// </summary>
        public bool _pIsPaused
        {
            get => _isPaused._pValue;
            private set => _isPaused._pValue = value;
        }

        public bool _pIsRunning => !_pIsPaused;

        /// <summary>
        /// With 120 saved and 3.5 since, this gives 123.5; after SaveTime the parts are 123.5 and
        /// 0, and the sum is the same.
        /// </summary>
        public float _pTimeSecs => _pSavedTime + _timeSinceSave;

        /// <summary>
        /// Rounded to whole milliseconds: 1.2346 seconds becomes 1235 ms.
        /// </summary>
        public TimeSpan _pTimeSpan => TimeSpan.FromMilliseconds(Math.Round(_pTimeSecs * 1000.0));

        private float _pSavedTime
        {
            get => _savedTime._pValue;
            set => _savedTime._pValue = value;
        }

        /// <summary>
        /// Sets the pause state either way, so passing false also resumes a paused timer.
        /// </summary>
        public void Reset(bool andPause)
        {
            ResetTime();
            _pIsPaused = andPause;
        }

        public void Pause() => _pIsPaused = true;

        public void Resume() => _pIsPaused = false;

        /// <summary>Leaves the registry: the timer counts no more (its stored values stay).</summary>
        public void Dispose()
        {
            if (_timersListNode != null)
            {
                // Uses the node's own list, not _timers, which a reset may have replaced; removing
                // from the wrong list would throw. A second Dispose finds no node and does
                // nothing.
                if (_timersListNode.List != null)
                {
                    _timersListNode.List.Remove(_timersListNode);
                }
                _timersListNode = null;
            }
            GC.SuppressFinalize(this);
        }

        private void ResetTime()
        {
            _pSavedTime = 0f;
            _timeSinceSave = 0f;
        }

        private void AddTime(float dt) => _timeSinceSave += dt;

        private void SaveTime()
        {
            // Must precede the zeroing below, or the unsaved seconds would be lost.
            _pSavedTime = _pSavedTime + _timeSinceSave;
            _timeSinceSave = 0f;
        }

        /// <summary>Every character outside A-Z, a-z, 0-9 and '_' becomes '_'.</summary>
        private static string MakeSafeIDStr(string id)
        {
            if (string.IsNullOrEmpty(id))
            {
                return id;
            }
            var sb = new StringBuilder(id.Length);
            foreach (char c in id)
            {
                sb.Append(c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' ? c : '_');
            }
            return sb.ToString();
        }

        // ---- shared driving ----

        [RuntimeInitialize(ERuntimeInitializeTiming.BeforeSceneLoad)]
        private static void StaticInit()
        {
            AppOpenCloseEvents._pOnAppOpen += OnAppOpen;
            AppOpenCloseEvents._pOnAppClose += OnAppClose;
            SaveDataFacade._pOnSave += OnSave;
            new SceneObject(UPDATER_OBJECT_NAME).AddComponent<Updater>();
        }

        private static void OnAppOpen()
        {
            // Makes the next IncrementTimers drop its dt, so time spent closed cannot slip in
            // through the first frame. Popup time is credited separately below.
            _wasAppJustResumed = true;
            if (AppOpenCloseEvents._pClosedForPopup)
            {
                CheckAddClosedForPopupTime((float)AppOpenCloseEvents._pAppClosedTimeSpan.TotalSeconds);
            }
        }

        private static void OnAppClose()
        {
        }

        private static void OnSave() => SaveTimers();

        /// <summary>
        /// Only running timers created with pauseForPopups false are credited: after a 30-second
        /// popup they gain 30, the others nothing. Zero and NaN spans are ignored as well.
        /// </summary>
        private static void CheckAddClosedForPopupTime(float closedForPopupTime)
        {
            // A wall-clock span: a clock set back during the ad must not take time away.
            if (!(closedForPopupTime > 0f))
            {
                return;
            }
            for (var node = _timers.First; node != null; node = node.Next)
            {
                var timer = node.Value;
                if (!timer._pauseForPopups && !timer._pIsPaused)
                {
                    timer.AddTime(closedForPopupTime);
                }
            }
        }

        private static void StaticUpdate(float dt) => IncrementTimers(dt);

        private static void IncrementTimers(float dt)
        {
            if (_wasAppJustResumed)
            {
                // Cleared as it is used, so exactly one update is skipped for each opening.
                _wasAppJustResumed = false;
                return;
            }
            for (var node = _timers.First; node != null; node = node.Next)
            {
                if (!node.Value._pIsPaused)
                {
                    node.Value.AddTime(dt);
                }
            }
        }

        private static void SaveTimers()
        {
            for (var node = _timers.First; node != null; node = node.Next)
            {
                // Paused timers are included, as they may hold seconds counted before the pause.
                node.Value.SaveTime();
            }
        }

        /// <summary>The one persistent component that drives every timer each frame.</summary>
        public class Updater : Component
        {
            private static Updater? s_instance;

            public static Updater? _pInstance => s_instance;

            protected override void Awake()
            {
                if (s_instance != null)
                {
                    Log.Error(LOG_TAG + "Updater: Singleton instance already exists");
                    // Removes the component only; its object stays.
                    Destroy(this);
                    return;
                }
                s_instance = this;
                DontDestroyOnLoad(SceneObject);
            }

            protected override void Update()
            {
                // A refused duplicate must add nothing, or each frame would count twice.
                if (ReferenceEquals(s_instance, this))
                {
                    StaticUpdate(Time.UnscaledDeltaTime);
                }
            }

            protected override void OnDestroy()
            {
                // Lets a duplicate go without unregistering the working updater.
                if (ReferenceEquals(s_instance, this))
                {
                    s_instance = null;
                }
            }
        }
    }
}
