/*
 * Gives the game static calls to start, extend, shorten, finish and query countdowns, and passes
 * them to one shared TimedEventSystem. StartEvent, AddToEventTime, DeductFromEventTime and
 * RegisterTimedEvent first make sure a controller exists; the first controller's Awake subscribes
 * Save and loads the stored list, and its Update then completes due events. The remaining calls
 * work on whatever list is in memory at that moment. Callbacks are not stored, so after a restart
 * an owner has to register again before its event can complete.
 */
using System.Globalization;
using System.Text.Json;
using Platform;
using TolvarEngine.SaveData;

namespace TolvarEngine
{
    /// <summary>Named countdowns on the wall clock (<see cref="InternetTime._pFallbackNow"/>): they keep running while
    /// the app is closed. Owns the single event system, kept as JSON under "D" in the save group "TEC", and checks
    /// it every frame.</summary>
    public class TimedEventController : Component
    {
        public const string LOG_TAG = "[TimedEventController] ";
        public const string OBJECT_NAME = "TimedEventManager";
        public const string SAVE_GROUP_ID = "TEC";
        public const string SAVE_KEY_DATA = "D";

        public struct Stats
        {
            public int _registered;
            public int _expired;
            public int _active;
        }

        /// <summary>
        /// The event list and its items hold their data in public fields, which the serialiser
        /// skips unless told to include them.
        /// </summary>
        private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

        private static TimedEventController? _instance;
        private static TimedEventSystem _eventSystem = new();

        /// <summary>
        /// Fetch this on each use: Load and an engine reset put another object in its place, and
        /// handlers added to the old object's events stay behind with it.
        /// </summary>
        internal static TimedEventSystem _pEventSystem => _eventSystem;
        private static ISaveDataGroup? _saveDataGroup;
        private static bool s_hasLoaded;
        private static bool s_saveSubscribed;

        static TimedEventController()
        {
            // All shared state is cleared together. If s_hasLoaded stayed true, the next
            // controller would keep the new empty list instead of reading the stored one.
            Engine.Resetting += () =>
            {
                _instance = null;
                _eventSystem = new TimedEventSystem();
                _saveDataGroup = null;
                s_hasLoaded = false;
                s_saveSubscribed = false;
            };
        }

        private static ISaveDataGroup _pSaveDataGroup => _saveDataGroup ??= SaveDataFacade.CreateSaveDataGroup(SAVE_GROUP_ID);

        // ---- front ----

        public static void StartEvent(ITimedEvent timedEvent, double duration)
        {
            EnsureInstance();
            // A running countdown keeps its expiry: starting a 60 s event again with 20 s left
            // changes nothing.
            if (_eventSystem.IsEventActive(timedEvent))
            {
                return;
            }
            _eventSystem.StartEvent(timedEvent._pTimedEventId, duration);
        }

        public static void AddToEventTime(ITimedEvent timedEvent, double additionalTime)
        {
            EnsureInstance();
            if (_eventSystem.IsEventActive(timedEvent))
            {
                // Read before the finish below, which moves the expiry to now. The finish is
                // needed because StartEvent ignores an active event. With 30 s left, adding 10
                // starts 40 s, and the callback is not called.
                double remaining = GetRemaingEventTime(timedEvent).TotalSeconds;
                ForceEventFinished(timedEvent, false);
                additionalTime += remaining;
            }
            StartEvent(timedEvent, additionalTime);
        }

        public static void DeductFromEventTime(ITimedEvent timedEvent, double deductedTime)
        {
            EnsureInstance();
            if (!_eventSystem.IsEventActive(timedEvent))
            {
                return;
            }
            double remaining = GetRemaingEventTime(timedEvent).TotalSeconds;
            ForceEventFinished(timedEvent, false);
            // Deducting more than is left gives a negative duration: 30 - 45 puts the expiry 15 s
            // in the past, so the next Update completes the event if it has a callback.
            StartEvent(timedEvent, remaining - deductedTime);
        }

        public static void RegisterTimedEvent(ITimedEvent timedEvent, Action onComplete)
        {
            EnsureInstance();
            _eventSystem.RegisterEvent(timedEvent, onComplete);
        }

        public static void UnRegisterTimedEvent(ITimedEvent timedEvent) => _eventSystem.UnRegisterEvent(timedEvent);

        public static void ForceEventFinished(ITimedEvent timedEvent, bool invokeComplete) => _eventSystem.ForceEventFinished(timedEvent, invokeComplete);

        public static bool IsEventActive(ITimedEvent timedEvent) => _eventSystem.IsEventActive(timedEvent);

        /// <summary>
        /// Negative once the expiry has passed, as when an overdue event waits for a callback. An
        /// unknown id is measured from the default date and gives a hugely negative span.
        /// </summary>
        public static TimeSpan GetRemaingEventTime(ITimedEvent timedEvent) =>
            _eventSystem.GetEventExpiryDateTime(timedEvent) - InternetTime._pFallbackNow;

        public static string GetRemainingTimeFormatted(ITimedEvent timedEvent)
        {
            string text = TimeSpanToFormattedStringStrippedMinimised(GetRemaingEventTime(timedEvent));
            // The flags decide, not the span: a finished or unknown event shows "0s", while an
            // overdue one that is still active keeps its signed text, such as "-5s".
            if (string.IsNullOrEmpty(text) || _eventSystem.HasEventExpired(timedEvent) || !_eventSystem.IsEventActive(timedEvent))
            {
                return "0s";
            }
            return text;
        }

        public static List<TimedEventSystem.EventItem> GetAllActiveEvents() => _eventSystem.GetAllActiveEvents();

        /// <summary>
        /// The counts need not add up: _registered is the number of items in the list, with or
        /// without a callback, and an item that was registered but not yet started is neither
        /// active nor expired.
        /// </summary>
        public static Stats EditorGetStats() => new()
        {
            _registered = _eventSystem._pNumEvents,
            _expired = _eventSystem._pNumExpiredEvents,
            _active = _eventSystem._pNumActiveEvents,
        };

        public static string? EditorGetEventIdByIndex(int eventIndex) =>
            eventIndex < 0 || eventIndex > _eventSystem._pNumEvents - 1 ? null : _eventSystem.GetEventByIndex(eventIndex)._id;

        public static DateTime EditorGetEventExpiryByIndex(int eventIndex) =>
            eventIndex < 0 || eventIndex > _eventSystem._pNumEvents - 1 ? default : _eventSystem.GetEventByIndex(eventIndex).GetExpiryDateTime();

        /// <summary>"2d 3h 5m", "3h 10s", "-1m -5s": parts chosen by the absolute span, written signed; seconds never
        /// beside days.</summary>
        private static string TimeSpanToFormattedStringStrippedMinimised(TimeSpan timeSpan)
        {
            var c = CultureInfo.CurrentCulture;
            var abs = timeSpan.Duration();
            string days = abs.Days > 0 ? string.Format(c, "{0:0}d ", timeSpan.Days) : string.Empty;
            string hours = abs.Hours > 0 ? string.Format(c, "{0:0}h ", timeSpan.Hours) : string.Empty;
            string minutes = abs.Minutes > 0 ? string.Format(c, "{0:0}m ", timeSpan.Minutes) : string.Empty;
            // 90061 s is 1d 1h 1m 1s and gives "1d 1h 1m"; 3610 s gives "1h 10s", its zero minutes
            // left out. Without seconds a separator remains at the end and is trimmed below.
            string seconds = abs.Seconds >= 1 && abs.Days == 0 ? string.Format(c, "{0:0}s", timeSpan.Seconds) : string.Empty;
            string text = string.Format(c, "{0}{1}{2}{3}", days, hours, minutes, seconds);
            if (text.EndsWith(' '))
            {
                text = text.Substring(0, text.Length - 1);
            }
            return text.Length == 0 ? "0s" : text;
        }

        // ---- lifecycle ----

        private static void EnsureInstance()
        {
            if (_instance == null)
            {
                new SceneObject(OBJECT_NAME).AddComponent<TimedEventController>();
            }
        }

        protected override void Awake()
        {
            DontDestroyOnLoad(SceneObject);
            Initialise();
        }

        /// <summary>The stored list is read once per run, by the first controller: a later controller must not
        /// replace the live list and drop its callbacks and unsaved changes.</summary>
        private void Initialise()
        {
            if (_instance == null)
            {
                _instance = this;
            }
            if (!s_saveSubscribed)
            {
                s_saveSubscribed = true;
                SaveDataFacade._pOnSave += Save;
            }
            if (!s_hasLoaded)
            {
                // Set before loading, so a load that fails is not tried again by a later
                // controller.
                s_hasLoaded = true;
                Load();
            }
        }

        private static void Load()
        {
            _eventSystem ??= new TimedEventSystem();
            string? text = _pSaveDataGroup.GetString(SAVE_KEY_DATA, string.Empty);
            if (string.IsNullOrEmpty(text))
            {
                return;
            }
            try
            {
                var loaded = JsonSerializer.Deserialize<TimedEventSystem>(text, s_json);
                if (loaded == null)
                {
                    // The stored text "null" deserialises to no object; throwing sends it down the
                    // same path as malformed JSON.
                    throw new JsonException("no event list");
                }
                loaded._eventItems ??= new List<TimedEventSystem.EventItem>();
                // Null entries go before Initialise, which calls each item. The list goes live
                // only once its expiries have been rebuilt from their text.
                loaded._eventItems.RemoveAll(e => e == null);
                loaded.Initialise();
                _eventSystem = loaded;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                Log.Error(LOG_TAG + "Load: Unreadable stored events, kept the current ones: " + e.Message);
            }
        }

        private static void Save() => _pSaveDataGroup.SetString(SAVE_KEY_DATA, JsonSerializer.Serialize(_eventSystem, s_json));

        protected override void Update()
        {
            // An extra controller leaves the shared list alone, so events are not checked twice in
            // a frame.
            if (ReferenceEquals(_instance, this))
            {
                _eventSystem.Update();
            }
        }
    }
}
