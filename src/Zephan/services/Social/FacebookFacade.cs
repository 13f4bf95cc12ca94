/*
 * Holds the Facebook session in static fields and passes the work to one IFacebookBackend, while
 * the scene component supplies the settings and the moment to initialise. Awake, Start, the
 * initialisation proxy and ManualInitialize go through CheckInit, which lets the configured moment
 * through; InitFacade then sets the backend before InitFacebook uses it. Login stores the token
 * and can chain into RefreshUserInfo and RefreshFriends, whose replies are unpacked by
 * TryGetReplyData. Operations that take a callback wrap it with Once, so a backend that answers
 * twice does not reach the caller twice.
 */
using System.Diagnostics.CodeAnalysis;
using Platform;
using Platform.Json;

namespace TolvarEngine
{
    /// <summary>The front for Facebook login: initialises the SDK at the configured moment, logs the user in, fetches
    /// the profile and friends, and keeps the advertiser-tracking flag in line with the user's consent.</summary>
    public class FacebookFacade : Component, InitialisationProxy.ITarget
    {
        public const string LOG_TAG = "[FacebookFacade] ";

        private static FacebookFacade? s_instance;
        private static IFacebookBackend? _backend;
        /// <summary>
        /// Null means not loaded, whereas an empty list means loaded with no friends;
        /// _pIsFriendsListValid rests on that difference.
        /// </summary>
        private static List<string>? _friends;
        private static readonly Dictionary<string, Texture2D?> _cachedProfilePics = new(StringComparer.Ordinal);
        // The token lives in memory only and is never logged.
        private static string? _accessToken;
        /// <summary>
        /// Null until a profile has been read, and empty when that profile held no string id.
        /// </summary>
        private static string? _userId;
        private static JsonData? _userInfo;
        private static bool s_isFacebookInitDone;

        [SerializeField] internal EInitializeType _initType = EInitializeType.START;
        [SerializeField] internal List<string> _extendedPermissions = new();
        [SerializeField] internal bool _initAdvertiserTrackingEnabled;

        [NonSerialized] private InitialisationState _initState = InitialisationState.WAITING_TO_START;

        static FacebookFacade()
        {
            // Static fields outlive the component, so an engine reset has to clear them
            // explicitly.
            Engine.Resetting += ResetStatics;
        }

        // ---- static members ----

        public static FacebookFacade? _pInstance => s_instance;

        public static bool _pIsLoggedIn => _backend != null && _backend._pIsLoggedIn;

        public static string? _pAccessToken => _accessToken;

        public static string? _pUserId => _userId;

        public static bool _pIsUserInfoValid => _userInfo != null;

        public static string _pUserName => GetUserInfo("name", "no user");

        public static bool _pIsFriendsListValid => _friends != null;

        public static IReadOnlyList<string>? _pFriendsList => _friends;

        /// <summary>
        /// Zero covers both an unloaded and an empty list; _pIsFriendsListValid tells them apart.
        /// </summary>
        public static int _pFriendsCount => _friends == null ? 0 : _friends.Count;

        public static string _pFriendsListCsv => _friends == null ? string.Empty : string.Join(",", _friends);

        /// <summary>
        /// Hands out the component's own list, so edits to it affect later logins. Without a
        /// component it is a fresh empty list and edits to it are lost.
        /// </summary>
        public static List<string> _pExtendedPermissions =>
            s_instance != null && s_instance._extendedPermissions != null ? s_instance._extendedPermissions : new List<string>();

        public static bool _pInitAdvertiserTrackingEnabled => s_instance != null && s_instance._initAdvertiserTrackingEnabled;

        /// <summary>True once the backend's Facebook initialisation has completed (whether or not the SDK came up).</summary>
        internal static bool _pIsFacebookInitDone => s_isFacebookInitDone;

        public static string GetUserInfo(string infoKey, string defaultValue)
        {
            // A profile that is not loaded, a missing member and a null member all lead to the
            // default; members that are not strings are returned as their text.
            if (_userInfo != null && _userInfo.TryGetMember(infoKey, out var value) && value != null)
            {
                return value.ToString();
            }
            return defaultValue;
        }

        /// <summary>
        /// True means that this call started initialisation and the callback is in use; false means
        /// the callback will not be invoked, so the caller must deal with it. With _initType at
        /// START, the AWAKE check returns false and the START check initialises.
        /// </summary>
        public static bool CheckInit(EInitializeType checkType, Action? callback)
        {
            if (_backend != null)
            {
                return false;
            }
            // With no component registered the moment counts as MANUAL, so ManualInitialize works
            // without one in the scene.
            var moment = s_instance != null ? s_instance._initType : EInitializeType.MANUAL;
            if (checkType != moment)
            {
                return false;
            }
            Initialise(callback);
            return true;
        }

        public static void ManualInitialize(Action? callback)
        {
            if (!CheckInit(EInitializeType.MANUAL, callback))
            {
                Log.Error(LOG_TAG + "ManualInitialize: Invalid manual init");
                // CheckInit ignores the callback when it refuses, so it is invoked here to keep
                // the caller from waiting.
                callback?.Invoke();
            }
        }

        public static void Initialise(Action? callback)
        {
            // The order matters: InitFacebook without a backend logs an error and completes
            // without starting the SDK.
            InitFacade(new FacebookBackend_FacebookSDK());
            InitFacebook(callback);
        }

        public static void InitFacade(IFacebookBackend? backend)
        {
            // The first backend stays until a reset; a later one is refused, not swapped in.
            if (_backend != null)
            {
                Log.Error(LOG_TAG + "InitFacade: Already initialized");
                return;
            }
            if (backend == null)
            {
                Log.Error(LOG_TAG + "InitFacade: Must specify backend");
                return;
            }
            _backend = backend;
            _backend.InitBackend();
        }

        public static void InitFacebook(Action? callback)
        {
            var onDone = Once(callback);
            void Complete()
            {
                // Complete also runs on the path without a backend, where the done flag has to
                // stay false.
                if (_backend != null)
                {
                    s_isFacebookInitDone = true;
                }
                // Runs before onDone, so the tracking flag has been passed to the backend by the
                // time the caller continues.
                InitAdvertiserTrackingEnabled();
                onDone();
            }
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "InitFacebook: No backend");
                Complete();
                return;
            }
            _backend.InitFacebook(Complete);
        }

        public static void InitAdvertiserTrackingEnabled()
        {
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "InitAdvertiserTrackingEnabled: No backend");
                return;
            }
            // The configured value stands in until consent is determined: with the setting true
            // and consent refused, false is sent; with consent undetermined, true is sent.
            bool enabled = _pInitAdvertiserTrackingEnabled;
            var consent = UserTrackingFacade._pUserConsent;
            if (consent.IsConsentDetermined())
            {
                enabled = consent.IsConsentGiven();
            }
            // Removing first keeps one subscription when initialisation runs again.
            UserTrackingFacade._OnUserConsentStateChanged -= OnUserConsentStateChanged;
            UserTrackingFacade._OnUserConsentStateChanged += OnUserConsentStateChanged;
            _backend.SetAdvertiserTrackingEnabled(enabled);
        }

        public static void OnUserConsentStateChanged()
        {
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "OnUserConsentStateChanged: No backend");
                return;
            }
            // The component's setting plays no part here; once the consent state changes, consent
            // alone decides.
            _backend.SetAdvertiserTrackingEnabled(UserTrackingFacade._pUserConsent.IsConsentGiven());
        }

        public static void SetAdvertiserTrackingEnabled(bool enabled)
        {
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "No backend");
                return;
            }
            _backend.SetAdvertiserTrackingEnabled(enabled);
        }

        /// <summary>Logs in, then refreshes the profile and the friends as asked; the callback comes exactly once.
        /// The callback carries no result: read <see cref="_pIsLoggedIn"/>.</summary>
        public static void Login(Action? callback, bool isRefreshUserInfo, bool isRefreshFriends)
        {
            var onDone = Once(callback);
            // The local copy keeps the callback on the backend that was asked, even if a reset has
            // nulled the static field by the time the reply comes.
            var backend = _backend;
            if (backend == null)
            {
                Log.Error(LOG_TAG + "No backend");
                onDone();
                return;
            }
            backend.Login(_pExtendedPermissions, () =>
            {
                // Copied before the login check, so a failed login also replaces the stored token
                // with whatever the backend reports.
                _accessToken = backend._pAccessToken;
                if (!backend._pIsLoggedIn)
                {
                    Log.Warning(LOG_TAG + "Login failed");
                    onDone();
                    return;
                }
                // The requests run one after the other. With both flags set, the path is the
                // profile reply, AfterUserInfo, RefreshFriends and then onDone; RefreshUserInfo
                // calls back on failure too, so a bad profile does not stop the friends request.
                void AfterUserInfo()
                {
                    if (isRefreshFriends)
                    {
                        RefreshFriends(onDone);
                    }
                    else
                    {
                        onDone();
                    }
                }
                if (isRefreshUserInfo)
                {
                    RefreshUserInfo(AfterUserInfo);
                }
                else
                {
                    AfterUserInfo();
                }
            });
        }

        /// <summary>Ends the session and forgets the user's token, id, profile and friends, so nothing of the
        /// previous user can be read after logout.</summary>
        public static void Logout()
        {
            // Local data is dropped ahead of the backend check, so it is forgotten even when no
            // backend exists.
            _cachedProfilePics.Clear();
            _accessToken = null;
            _userId = null;
            _userInfo = null;
            _friends = null;
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "No backend");
                return;
            }
            _backend.Logout();
        }

        public static void Share(string name, string caption, string summary, string url, string image, Action<bool>? callback)
        {
            var onDone = Once(callback);
            if (_backend == null)
            {
                Log.Warning("Initialise Facebook facade before sharing.");
                onDone(false);
                return;
            }
            // A backend may throw instead of calling back, as FacebookBackend_FacebookSDK does;
            // the catch turns that into a false result.
            try
            {
                _backend.Share(name, caption, summary, url, image, onDone);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "Share failed: " + e.Message);
                // If the backend had already reported before it threw, Once discards this false
                // and the first result stands.
                onDone(false);
            }
        }

        public static void Invite(string title, string message, Action<bool>? callback)
        {
            var onDone = Once(callback);
            if (_backend == null)
            {
                Log.Warning("Initialise Facebook facade before inviting.");
                onDone(false);
                return;
            }
            // Handled as in Share: an exception becomes a logged error and a false result, unless
            // a result has already been delivered.
            try
            {
                _backend.Invite(title, message, onDone);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "Invite failed: " + e.Message);
                onDone(false);
            }
        }

        public static void RefreshUserInfo(Action? callback)
        {
            // Cleared before the request, so a failed refresh leaves _pIsUserInfoValid false
            // instead of showing the old profile.
            _userInfo = null;
            var onDone = Once(callback);
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "No backend");
                onDone();
                return;
            }
            _backend.GetUserInfo(reply =>
            {
                if (TryGetReplyData(reply, out var data))
                {
                    if (data.IsObject)
                    {
                        _userInfo = data;
                        // A missing or non-string id gives an empty string, so a loaded profile
                        // does not guarantee a usable user id.
                        _userId = data.TryGetMember("id", out var id) && id != null && id.IsString ? id.GetString() : string.Empty;
                    }
                    else
                    {
                        Log.Warning(LOG_TAG + "Unexpected response data");
                    }
                }
                // Runs for good and bad replies alike; the caller finds out which by reading
                // _pIsUserInfoValid.
                onDone();
            });
        }

        public static void RefreshFriends(Action? callback)
        {
            // Stays null until an array arrives, so an error reply reads as not loaded and not as
            // no friends.
            _friends = null;
            var onDone = Once(callback);
            if (_backend == null)
            {
                Log.Error(LOG_TAG + "No backend");
                onDone();
                return;
            }
            _backend.GetFriends(reply =>
            {
                if (TryGetReplyData(reply, out var data))
                {
                    if (!data.IsArray)
                    {
                        Log.Warning(LOG_TAG + "Unexpected friends data");
                    }
                    else
                    {
                        // Filled locally and published after the loop, so readers of _pFriendsList
                        // do not see a half-built list.
                        var friends = new List<string>();
                        int index = 0;
                        foreach (var item in data.Elements)
                        {
                            if (item != null && item.IsString)
                            {
                                friends.Add(item.GetString());
                            }
                            else
                            {
                                Log.Warning(LOG_TAG + "Not adding friend[" + index + "]");
                            }
                            // Counts skipped items as well, so the warning gives the position in
                            // the reply: ["a", 5, "b"] warns about friend[1] and keeps a and b.
                            index++;
                        }
                        _friends = friends;
                    }
                }
                onDone();
            });
        }

        // ---- instance members ----

        private bool IsRegistered => ReferenceEquals(s_instance, this);

        public InitialisationState _pInitialisationState
        {
            get => _initState;
            set => _initState = value;
        }

        public void OnStartInitialising()
        {
            // Set before CheckInit, because the callback may run before CheckInit returns; setting
            // it afterwards would overwrite FINISHED and the state would stay at INITIALISING.
            _initState = InitialisationState.INITIALISING;
            if (!CheckInit(EInitializeType.INIT_FACADE, () => _initState = InitialisationState.FINISHED))
            {
                // CheckInit refused, because another moment is configured or a backend exists, and
                // its callback will not come; finishing here keeps the proxy from waiting.
                _initState = InitialisationState.FINISHED;
            }
        }

        /// <summary>
        /// Reports the state that the callback given to CheckInit moves to FINISHED; no work is
        /// done here.
        /// </summary>
        public InitialisationState OnUpdateInitialising() => _initState;

        protected override void Awake()
        {
            if (s_instance != null && !IsRegistered)
            {
                Log.Error(LOG_TAG + "Singleton instance already exists");
                Destroy(this);
                return;
            }
            // Must precede CheckInit, which reads _initType through this reference and would
            // otherwise assume MANUAL.
            s_instance = this;
            DontDestroyOnLoad(SceneObject);
            CheckInit(EInitializeType.AWAKE, null);
        }

        protected override void Start()
        {
            // A rejected duplicate must not start initialisation on behalf of the registered
            // component.
            if (IsRegistered)
            {
                CheckInit(EInitializeType.START, null);
            }
        }

        protected override void OnDestroy()
        {
            if (IsRegistered)
            {
                // The backend and the user's data stay in place; what goes is access to the
                // component's settings, so permissions fall back to an empty list and the tracking
                // default to false.
                s_instance = null;
            }
        }

        // ---- helpers ----

        /// <summary>The reply's "data" member; an "error" member is logged as an error, anything else (no object,
        /// neither member) as unexpected.</summary>
        private static bool TryGetReplyData(JsonData? reply, [NotNullWhen(true)] out JsonData? data)
        {
            data = null;
            // An "error" member wins even when "data" is present too, and a null error still
            // counts as a failure, logged as an empty text.
            if (reply != null && reply.TryGetMember("error", out var error))
            {
                Log.Error(error == null ? string.Empty : LogText.Escape(error.ToString()));
                return false;
            }
            if (reply != null && reply.TryGetMember("data", out var value) && value != null)
            {
                data = value;
                return true;
            }
            Log.Warning(LOG_TAG + "Unexpected response data");
            return false;
        }

        /// <summary>
        /// Wraps a callback, which may be null, so that the first call goes through and later ones
        /// do nothing. Each wrapper has its own flag, so separate operations do not block one
        /// another.
        /// </summary>
        private static Action Once(Action? callback)
        {
            bool called = false;
            return () =>
            {
                if (called)
                {
                    return;
                }
                // Set before the call, so a callback that triggers the wrapper again is ignored
                // instead of recursing.
                called = true;
                callback?.Invoke();
            };
        }

        /// <summary>
        /// The first result wins: true followed by false delivers true and drops the false.
        /// </summary>
        private static Action<bool> Once(Action<bool>? callback)
        {
            bool called = false;
            return result =>
            {
                if (called)
                {
                    return;
                }
                called = true;
                callback?.Invoke(result);
            };
        }

        private static void ResetStatics()
        {
            s_instance = null;
            // With the backend gone, CheckInit and InitFacade accept a new initialisation.
            _backend = null;
            _friends = null;
            _cachedProfilePics.Clear();
            _accessToken = null;
            _userId = null;
            _userInfo = null;
            s_isFacebookInitDone = false;
        }
    }
}
