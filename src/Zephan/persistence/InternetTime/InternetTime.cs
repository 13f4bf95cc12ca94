/*
 * Keeps a pair of matching moments, one on the server's clock and one on the device's, and derives
 * the current time from them. Init starts the first TimeRequest from Awake, Start or the start-up
 * job, as _initType says. When that request ends, with or without a time, Update begins to run
 * later syncs, set off by a timer or by a return from pause. The static properties read the live
 * instance: _pInternetNow reports an error without a valid time, while _pFallbackNow falls back to
 * the device clock.
 */
using System.Collections;
using System.Globalization;
using Platform;

namespace TolvarEngine
{
    /// <summary>A clock synchronised from a web server's "date" response header: server time plus the device time
    /// elapsed since, else the device's local time. Can run as a proxied start-up job.</summary>
    public class InternetTime : Component, InitialisationProxy.ITarget
    {
        public const string LOG_TAG = "[InternetTime] ";
        private const string DATE_PATTERN = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
        private static readonly DateTime EARLIEST_SERVER_TIME = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        private static InternetTime? _instance;

        /// <summary>
        /// Static state can outlive an engine reset, so the instance is dropped here and the static
        /// properties do not reach a dead component.
        /// </summary>
        static InternetTime()
        {
            Engine.Resetting += () => _instance = null;
        }

        [SerializeField] internal EInitializeType _initType = EInitializeType.AWAKE;
        [SerializeField] internal bool _useDeviceTime;
        /// <summary>
        /// Zero or less means no periodic sync, since the timer then never starts to run down.
        /// </summary>
        [SerializeField] internal float _serverTimeSyncPeriodSecs;
        /// <summary>
        /// Zero or less means that the start-up job waits for the request however long it takes.
        /// </summary>
        [SerializeField] internal float _initWaitTimeout;

        private bool _isInitialised;
        private float _serverTimeSyncTimer;
        private bool _wantServerTimeSync;
        private bool _hasValidCachedTimeData;
        /// <summary>
        /// This and _cachedServerTime describe the same moment and must be set together;
        /// _hasValidCachedTimeData says that both hold real values.
        /// </summary>
        private DateTime _cachedDeviceTime;
        private DateTime _cachedServerTime;
        private bool _wasPaused;
        private InitialisationState _initState = InitialisationState.WAITING_TO_START;
        private float _initStartTime;
        private bool _hasToldNoServer;

        public static bool _pHasInternetTime => _instance != null && (_instance._hasValidCachedTimeData || _instance._useDeviceTime);

        /// <summary>Requires a live instance: test <see cref="_pHasInternetTime"/> first.</summary>
        public static DateTime _pInternetNow => _instance!.GetNow(false);

        public static DateTime _pInternetToday => _pInternetNow.Date;

        public static DateTime _pDeviceNow => DeviceClock.Now;

        public static DateTime _pDeviceToday => _pDeviceNow.Date;

        /// <summary>The one wall clock of app closes, timed events and ad pacing.</summary>
        public static DateTime _pFallbackNow
        {
            get
            {
                if (_instance == null)
                {
                    Log.Warning(LOG_TAG + "No InternetTime instance");
                    return _pDeviceNow;
                }
                return _instance.GetNow(true);
            }
        }

        public static DateTime _pFallbackToday => _pFallbackNow.Date;

        InitialisationState InitialisationProxy.ITarget._pInitialisationState
        {
            get => _initState;
            set => _initState = value;
        }

        // ---- hooks ----

        protected override void Awake()
        {
            _instance = this;
            DontDestroyOnLoad(SceneObject);
            if (_initType == EInitializeType.AWAKE)
            {
                Init(null);
            }
        }

        protected override void Start()
        {
            if (_initType == EInitializeType.START)
            {
                Init(null);
            }
        }

        protected override void Update()
        {
            if (_isInitialised)
            {
                // Unscaled time keeps the sync period in real seconds when the game is slowed or
                // its time scale is zero.
                UpdateServerTimeSync(Time.UnscaledDeltaTime);
            }
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                _wasPaused = true;
            }
            else if (_wasPaused && _isInitialised)
            {
                // Only raises the flag; the next Update sends the request.
                _wantServerTimeSync = true;
            }
        }

        // ---- the clock ----

        private DateTime GetNow(bool fallback)
        {
            if (_useDeviceTime)
            {
                return _pDeviceNow;
            }
            if (_hasValidCachedTimeData)
            {
                // The device clock supplies only the time elapsed. With a cached pair of server
                // 12:00:00 and device 12:05:00, a device reading of 12:06:30 gives 12:01:30.
                return _cachedServerTime + (_pDeviceNow - _cachedDeviceTime);
            }
            if (fallback)
            {
                return _pDeviceNow;
            }
            Log.Error(LOG_TAG + "GetNow: No valid time data");
            // MinValue marks a missing time and is no usable date, so callers must test
            // _pHasInternetTime or use _pFallbackNow.
            return DateTime.MinValue;
        }

        /// <summary>
        /// The flag is set when the first request ends, even if it failed. Until then Update starts
        /// no sync of its own.
        /// </summary>
        private void Init(Action? onComplete) => GetInternetTime(() =>
        {
            _isInitialised = true;
            onComplete?.Invoke();
        });

        private void GetInternetTime(Action? onComplete) => StartCoroutine(TimeRequest(onComplete));

        private void RequestServerTimeSync() => _wantServerTimeSync = true;

        private void ScheduleServerTimeSync() => _serverTimeSyncTimer = _serverTimeSyncPeriodSecs;

        private void OnServerTimeSyncComplete() => ScheduleServerTimeSync();

        private void UpdateServerTimeSync(float dt)
        {
            // Zero means the timer is off. It is cleared on running out, so one period raises one
            // request, and TimeRequest starts it again when it ends.
            if (_serverTimeSyncTimer > 0f)
            {
                _serverTimeSyncTimer -= dt;
                if (_serverTimeSyncTimer <= 0f)
                {
                    _serverTimeSyncTimer = 0f;
                    RequestServerTimeSync();
                }
            }
            if (_wantServerTimeSync)
            {
                // Cleared before the request starts, so that one flag sends one request. A timer
                // and a resume falling in the same frame share it.
                _wantServerTimeSync = false;
                GetInternetTime(null);
            }
        }

        /// <summary>
        /// Runs as a coroutine, waiting a frame at a time for the reply. Each failure only logs and
        /// leaves the earlier cached pair in use, so a failed sync does not lose a time already
        /// known.
        /// </summary>
        private IEnumerator TimeRequest(Action? onComplete)
        {
            // Taken before sending, because the round trip is measured from here.
            DateTime requestTime = _pDeviceNow;
            string url = InternetTimeSettings._pServerUrl;
            string? refusal = CheckServerUrl(url);
            if (url.Length == 0)
            {
                // The shipped game sets no server on purpose: the device clock is the answer, not a fault.
                if (!_hasToldNoServer)
                {
                    _hasToldNoServer = true;
                    Log.Info(LOG_TAG + "No time server address is set (" + InternetTimeSettings.SERVER_ENV_VAR + " sets one); the device clock is used");
                }
            }
            else if (refusal != null)
            {
                Log.Warning(LOG_TAG + "GetInternetTime: Error: " + LogText.Escape(refusal));
            }
            else
            {
                // A redirect must not lead the clock round its own source rule.
                var request = HttpGetRequest.Send(url, InternetTimeSettings._pRequestTimeoutSecs, target => CheckServerUrl(target.GetLeftPart(UriPartial.Authority)));
                while (!request.IsDone)
                {
                    yield return null;
                }
                if (!string.IsNullOrEmpty(request.Error) || request.ResponseCode >= 400)
                {
                    Log.Warning(LOG_TAG + "GetInternetTime: Error: " + request.Error);
                }
                else if (request.ResponseHeaders == null || !request.ResponseHeaders.TryGetValue("date", out string? dateText))
                {
                    Log.Warning(LOG_TAG + "GetInternetTime: Error: no date header in the response");
                }
                else if (!DateTime.TryParseExact(dateText, DATE_PATTERN, CultureInfo.InvariantCulture,
                             DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTime serverUtc))
                {
                    Log.Warning(LOG_TAG + "GetInternetTime: Error: unreadable date header: " + LogText.Escape(dateText));
                }
                else if (!IsSaneServerTime(serverUtc, DeviceClock.UtcNow))
                {
                    // A date far off would overflow the clock arithmetic of every later reading.
                    Log.Warning(LOG_TAG + "GetInternetTime: Error: implausible date header: " + LogText.Escape(dateText));
                }
                else
                {
                    TimeSpan roundTrip = _pDeviceNow - requestTime;
                    // The server is assumed to have stamped its date halfway through the round
                    // trip; the shift by one halves the ticks. A request at 12:00:00.0 answered at
                    // 12:00:00.4 is paired with device time 12:00:00.2.
                    _cachedDeviceTime = requestTime + TimeSpan.FromTicks(roundTrip.Ticks >> 1);
                    // The header is in UTC, while the readings it is combined with and replaces
                    // are local time.
                    _cachedServerTime = serverUtc.ToLocalTime();
                    _hasValidCachedTimeData = true;
                }
            }
            // Reached after success, failure and a missing address alike. The next period is
            // therefore always scheduled, and a waiting start-up job is released even without a
            // time.
            OnServerTimeSyncComplete();
            onComplete?.Invoke();
        }

        /// <summary>A server time is taken only from 2000 on and at most a year past the device clock.</summary>
        internal static bool IsSaneServerTime(DateTime serverUtc, DateTime deviceUtc) =>
            serverUtc >= EARLIEST_SERVER_TIME && (deviceUtc >= DateTime.MaxValue.AddYears(-1) || serverUtc <= deviceUtc.AddYears(1));

        /// <summary>The wall clock must come from a checked source: HTTPS, or plain HTTP on this machine only.</summary>
        private static string? CheckServerUrl(string url)
        {
            if (string.IsNullOrEmpty(url))
            {
                return "no time server address is set";
            }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                return "invalid time server address: " + url;
            }
            if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            {
                return null;
            }
            return "the time server must be reached over HTTPS: " + url;
        }

        // ---- start-up job ----

        void InitialisationProxy.ITarget.OnStartInitialising()
        {
            _initStartTime = Time.RealtimeSinceStartup;
            _initState = InitialisationState.INITIALISING;
            if (_initType == EInitializeType.INIT_FACADE)
            {
                Init(() => _initState = InitialisationState.FINISHED);
            }
            else
            {
                // With AWAKE or START the request belongs to those hooks, so the job finishes at
                // once and does not wait for the time.
                _initState = InitialisationState.FINISHED;
            }
        }

        InitialisationState InitialisationProxy.ITarget.OnUpdateInitialising()
        {
            // The timeout ends only the waiting. The request keeps running, and a late reply still
            // fills the cached pair.
            if (_initState == InitialisationState.INITIALISING && _initWaitTimeout > 0f && Time.RealtimeSinceStartup - _initStartTime > _initWaitTimeout)
            {
                Log.Warning(LOG_TAG + "Initialization timed out after " + _initWaitTimeout.ToString(CultureInfo.CurrentCulture) + " seconds");
                _initState = InitialisationState.FINISHED;
            }
            return _initState;
        }
    }
}
