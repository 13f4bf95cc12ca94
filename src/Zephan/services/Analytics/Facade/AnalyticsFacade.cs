/*
 * Starts the analytics providers, then passes events on to them. OnStartInitialising runs Init,
 * which waits for the providers through a JobCounter; OnUpdateInitialising must then be called
 * repeatedly, as it sends the queued events before it answers FINISHED. Callers use the static
 * SendOrQueueCustomEvent, which queues until _isInitialized is set and afterwards goes straight to
 * CustomEvent. Events go to one given provider or to the configured main ones, while consent and
 * global data concern all providers found. The queue is static, so it also holds events sent
 * before a facade exists.
 */
using Platform;

namespace TolvarEngine.Analytics
{
    /// <summary>The single front for custom analytics events: starts the providers on its object and below it,
    /// routes events to them with the global data each asks for, and queues events sent before it is ready.</summary>
    public class AnalyticsFacade : Component, InitialisationProxy.ITarget
    {
        public const string LOG_TAG = "[AnalyticsFacade] ";
        public const bool DISABLE_ANALYTICS_DEFAULT = false;

        private sealed class QueuedEvent
        {
            public string _eventId = string.Empty;
            public Dictionary<string, object> _eventData = new();
            public IAnalyticsSystem? _specificSystem;
        }

        private static AnalyticsFacade? s_instance;
        private static readonly Queue<QueuedEvent> _sCustomEventQueue = new();

        /// <summary>
        /// Objects whose providers receive the events that name no specific provider; Init resolves
        /// them into _mainEventSystemsInt.
        /// </summary>
        [SerializeField] private List<SceneObject?> _mainEventSystems = new();
        [SerializeField] private bool _disableAnalytics = DISABLE_ANALYTICS_DEFAULT;
        /// <summary>
        /// Seconds between two queued events; at 0 one event is sent per update.
        /// </summary>
        [SerializeField] private float _queuedEventSpacingSecs = 0f;

        [NonSerialized] private readonly List<IAnalyticsSystem> _mainEventSystemsInt = new();
        /// <summary>
        /// The providers found by Init. They get consent and global data even if they are not among
        /// the main ones.
        /// </summary>
        [NonSerialized] private readonly List<IAnalyticsSystem> _activeSystems = new();
        /// <summary>
        /// Keys are compared ordinally, so "Level" and "level" are separate entries.
        /// </summary>
        [NonSerialized] private readonly Dictionary<string, object> _globalData = new(StringComparer.Ordinal);
        [NonSerialized] private bool _isInitialized;
        [NonSerialized] private InitialisationState _initQueueState = InitialisationState.WAITING_TO_START;
        [NonSerialized] private bool _isSendingQueuedEvents;
        [NonSerialized] private float _queuedEventTimer;
        [NonSerialized] private bool _isConsentSubscribed;

        static AnalyticsFacade()
        {
            Engine.Resetting += () =>
            {
                s_instance = null;
                _sCustomEventQueue.Clear();
            };
        }

        public static AnalyticsFacade? _pInstance => s_instance;

        public static int _pQueuedEventCount => _sCustomEventQueue.Count;

        public bool _pIsDisabled => _disableAnalytics;

        /// <summary>
        /// A disabled facade finishes its start-up but does not count as initialised.
        /// </summary>
        public bool _pIsInitialized => _isInitialized && !_disableAnalytics;

        public IReadOnlyDictionary<string, object> _pGlobalData => _globalData;

        public InitialisationState _pInitialisationState
        {
            get => _initQueueState;
            set => _initQueueState = value;
        }

        protected override void Awake()
        {
            if (s_instance != null && s_instance != this)
            {
                Log.Error(LOG_TAG + "Instance already exists");
                Destroy(SceneObject);
                return;
            }
            s_instance = this;
        }

        protected override void OnDestroy()
        {
            // The event is static and would otherwise keep calling this facade after its
            // destruction.
            if (_isConsentSubscribed)
            {
                UserTrackingFacade._OnUserConsentStateChanged -= SetUserConsent;
                _isConsentSubscribed = false;
            }
            // A duplicate rejected by Awake must not unregister the instance in use.
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
            }
        }

        // ---- start-up ----

        public void OnStartInitialising()
        {
            _isSendingQueuedEvents = false;
            // Both fields are set before Init, since OnInitComplete may run inside it, and the
            // values it sets would otherwise be overwritten.
            _initQueueState = InitialisationState.INITIALISING;
            Init(OnInitComplete);
        }

        public InitialisationState OnUpdateInitialising()
        {
            // Until the providers are done this answers INITIALISING. If nothing was queued by
            // then, OnInitComplete has already set FINISHED.
            if (!_isSendingQueuedEvents)
            {
                return _initQueueState;
            }
            if (_queuedEventTimer > 0f)
            {
                _queuedEventTimer -= Time.DeltaTime;
            }
            // Sends at most one event per call. With a spacing of 0.5 and frames of 0.2 seconds
            // the timer goes 0.3, 0.1, -0.1, so the next event leaves on the third update after
            // the last.
            if (_queuedEventTimer <= 0f && _sCustomEventQueue.Count > 0)
            {
                var queued = _sCustomEventQueue.Dequeue();
                CustomEvent(queued._eventId, queued._eventData, queued._specificSystem);
                _queuedEventTimer = _queuedEventSpacingSecs;
            }
            // Tested after the send, so the update that sends the last event also finishes,
            // without waiting out its spacing.
            if (_sCustomEventQueue.Count == 0)
            {
                _isSendingQueuedEvents = false;
                _initQueueState = InitialisationState.FINISHED;
            }
            return _initQueueState;
        }

        private void OnInitComplete()
        {
            if (_sCustomEventQueue.Count > 0)
            {
                _isSendingQueuedEvents = true;
            }
            else
            {
                _initQueueState = InitialisationState.FINISHED;
            }
        }

        private void Init(Action onComplete)
        {
            if (_disableAnalytics)
            {
                // Completing here lets start-up go on. _isInitialized stays false, and events
                // queued earlier are still dequeued, then dropped by CustomEvent.
                onComplete();
                return;
            }
            // The list is rebuilt, so running Init again does not enter a provider twice.
            _activeSystems.Clear();
            _activeSystems.AddRange(SceneObject.GetComponentsInChildren<IAnalyticsSystem>(false));
            FindMainEventSystems();

            bool? consent = UserTrackingFacade._pUserConsent.ToBool();
            // Guards against a second subscription, which would pass each consent change on twice.
            if (!_isConsentSubscribed)
            {
                UserTrackingFacade._OnUserConsentStateChanged += SetUserConsent;
                _isConsentSubscribed = true;
            }

            var counter = new JobCounter(() =>
            {
                _isInitialized = true;
                onComplete();
            });
            // This extra job holds the counter open during the loop. With two providers that
            // finish at once the count goes 1, 2, 1, 2, 1 and reaches 0 at the last EndJob;
            // without it the first provider would complete the start-up alone.
            counter.BeginJob();
            foreach (var system in _activeSystems.ToArray())
            {
                counter.BeginJob();
                bool called = false;
                // Ends this provider's job once, even if it calls back twice, or calls back and
                // also returns false. The flag belongs to one pass of the loop, so providers do
                // not affect each other.
                void EndOnce()
                {
                    if (!called)
                    {
                        called = true;
                        counter.EndJob();
                    }
                }
                // A false answer is taken to mean that no callback will come; leaving the job open
                // would keep the start-up from finishing.
                if (!system.Initialise(consent, EndOnce))
                {
                    EndOnce();
                }
            }
            // Hands over global data set before now, when SetGlobalData had no providers to tell.
            // Those with NONE are passed over, as they get it merged into each event.
            foreach (var system in _activeSystems)
            {
                if (system._pGlobalDataHandling == EGlobalDataHandling.SET_ALL)
                {
                    system.SetAllGlobalData(_globalData);
                }
                else if (system._pGlobalDataHandling == EGlobalDataHandling.SET_ONE)
                {
                    foreach (var kv in _globalData)
                    {
                        system.SetGlobalData(kv.Key, kv.Value);
                    }
                }
            }
            // If all providers are already done, onComplete runs inside this call, after the
            // global data has been handed over.
            counter.EndJob();
        }

        private void FindMainEventSystems()
        {
            _mainEventSystemsInt.Clear();
            foreach (var obj in _mainEventSystems)
            {
                // Empty slots in the serialised list are skipped silently, whereas an object
                // without a provider is logged as an error.
                if (obj == null)
                {
                    continue;
                }
                var system = obj.GetComponent<IAnalyticsSystem>();
                if (system == null)
                {
                    Log.Error(LOG_TAG + "FindMainEventSystems: Failed to find IAnalyticsSystem script on SceneObject: " + obj.Name);
                    continue;
                }
                _mainEventSystemsInt.Add(system);
            }
        }

        private void SetUserConsent()
        {
            // The notification carries no value, so the current consent is read again here.
            bool? consent = UserTrackingFacade._pUserConsent.ToBool();
            foreach (var system in _activeSystems.ToArray())
            {
                system.SetUserConsent(consent);
            }
        }

        // ---- events ----

        public static void SendOrQueueCustomEvent(string eventId, Dictionary<string, object>? eventData = null, IAnalyticsSystem? specificSystem = null)
        {
            var facade = s_instance;
            // Events for a disabled facade are dropped, not queued, so they do not pile up.
            if (facade != null && facade._disableAnalytics)
            {
                return;
            }
            if (facade != null && facade._isInitialized)
            {
                facade.CustomEvent(eventId, eventData, specificSystem);
                return;
            }
            // Reached when there is no facade yet or it is still starting. The data is copied, so
            // the caller may reuse its dictionary; the values themselves are shared.
            _sCustomEventQueue.Enqueue(new QueuedEvent
            {
                _eventId = eventId,
                _eventData = eventData != null ? new Dictionary<string, object>(eventData) : new Dictionary<string, object>(),
                _specificSystem = specificSystem,
            });
        }

        public void CustomEvent(string eventId, Dictionary<string, object>? eventData = null, IAnalyticsSystem? specificSystem = null)
        {
            if (_disableAnalytics)
            {
                return;
            }
            if (!_isInitialized)
            {
                Log.Error(LOG_TAG + "CustomEvent: AnalyticsFacade is not initialized: " + eventId);
                return;
            }
            eventData ??= new Dictionary<string, object>();
            var merged = new Dictionary<string, object>(eventData);
            // Global data wins over the event's own: an event with level 1 and a global level of 2
            // gives level 2. Merging into a copy leaves the caller's dictionary unchanged.
            AppendDictData(merged, _globalData);

            int failures = 0;
            // A specific provider replaces the main ones for this event and need not be one of
            // them.
            IEnumerable<IAnalyticsSystem> targets = specificSystem != null ? new[] { specificSystem } : _mainEventSystemsInt.ToArray();
            foreach (var system in targets)
            {
                Dictionary<string, object> data;
                switch (system._pGlobalDataHandling)
                {
                    case EGlobalDataHandling.NONE:
                        data = merged;
                        break;
                    case EGlobalDataHandling.SET_ALL:
                        // These providers get the whole dictionary before each event, which is why
                        // SetGlobalData does not notify them of single changes.
                        system.SetAllGlobalData(_globalData);
                        data = eventData;
                        break;
                    default:
                        // SET_ONE providers already hold the global values from Init and
                        // SetGlobalData, so they get the event's own data.
                        data = eventData;
                        break;
                }
                if (!system.CustomEvent(eventId, data))
                {
                    failures++;
                }
            }
            if (failures > 0)
            {
                Log.Warning(LOG_TAG + failures + " analytics systems did not process the event: " + eventId);
            }
        }

        public void SetGlobalData(string key, object? value)
        {
            // An unchanged value stops here, so providers are told of real changes alone.
            if (!SetDictData(_globalData, key, value))
            {
                return;
            }
            foreach (var system in _activeSystems)
            {
                if (system._pGlobalDataHandling == EGlobalDataHandling.SET_ONE)
                {
                    // A null value is passed on as well, to tell the provider that the key was
                    // removed.
                    system.SetGlobalData(key, value);
                }
            }
        }

        /// <summary>
        /// Returns the first match in the order the providers were found, or null if there is none
        /// or Init has not listed them yet.
        /// </summary>
        public T? GetAnalyticsSystem<T>() where T : class, IAnalyticsSystem
        {
            foreach (var system in _activeSystems)
            {
                if (system is T typed)
                {
                    return typed;
                }
            }
            return null;
        }

        /// <summary>Adds, replaces or (with none) removes; answers whether the dictionary changed.</summary>
        public static bool SetDictData(Dictionary<string, object> dict, string key, object? value)
        {
            if (!dict.TryGetValue(key, out var current))
            {
                if (value == null)
                {
                    return false;
                }
                dict.Add(key, value);
                return true;
            }
            if (value == null)
            {
                dict.Remove(key);
                return true;
            }
            // Boxed values are compared by type and content: 5 over 5 is no change, but a long 5
            // over an int 5 is.
            if (Equals(current, value))
            {
                return false;
            }
            dict[key] = value;
            return true;
        }

        public static void AppendDictData(Dictionary<string, object> dict, IReadOnlyDictionary<string, object>? appendDict)
        {
            if (appendDict == null)
            {
                return;
            }
            foreach (var kv in appendDict)
            {
                // Keys already present are overwritten, so the appended data takes precedence.
                SetDictData(dict, kv.Key, kv.Value);
            }
        }
    }
}
