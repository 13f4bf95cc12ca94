/*
 * Hands out one user id and one consent state, both backed by stored settings through three
 * PrefsValue bindings. The stored id type decides how TryGetUserID finds the id; while it is NULL,
 * the first request tries the device id, then a new GUID, and stores the type that worked so later
 * requests take the same branch. Consent changes go through one setter, which raises the change
 * event. An engine reset rebinds the values and drops the event's subscribers.
 */
using Platform;
using Platform.Sdk;

namespace TolvarEngine
{
    /// <summary>The user's tracking id (its kind and the cached text) and consent state, kept in stored settings
    /// (not flushed on set) and read once per process.</summary>
    public static class UserTrackingFacade
    {
        public const string LOG_TAG = "[UserTrackingFacade] ";
        public const string EMPTY_GUID = "00000000-0000-0000-0000-000000000000";

        /// <summary>
        /// These keys name the values in the store; changing one makes ids or consent saved under
        /// the old key unreachable.
        /// </summary>
        public const string KEY_USER_ID_TYPE = "UTF_UIDT";
        public const string KEY_CACHED_USER_ID = "UTF_UIDC";
        public const string KEY_USER_CONSENT_STATE = "UTF_UCS";

        /// <summary>
        /// Members are stored as their numbers, so existing numbers must keep their meaning when
        /// members are added.
        /// </summary>
        public enum EUserIDType
        {
            NULL = 0,
            APP_SPECIFIC = 1,
            TOLVAR_GUID = 2,
            ENGINE_DEVICE_UID = 3,
            IOS_IDFA = 4,
        }

        /// <summary>
        /// Stored as a number as well; zero is also the default used when nothing has been saved.
        /// </summary>
        public enum EUserConsentState
        {
            NOT_DETERMINED = 0,
            CONSENT_GIVEN = 1,
            CONSENT_DENIED = 2,
        }

        public enum EDataProtectionLaw
        {
            NULL = 0,
            GDPR = 1,
            CCPA = 2,
        }

        private static PrefsValue<int> _userIDType;
        private static PrefsValue<string?> _cachedUserID;
        private static PrefsValue<int> _userConsentState;

        /// <summary>Makes a new GUID text; replaceable so a test can exercise the failure path.</summary>
        internal static Func<string> s_newGuid = () => Guid.NewGuid().ToString("D");

        public static event Action? _OnUserConsentStateChanged;

        /// <summary>
        /// Runs once per process, before the first use of the class, so the values are bound before
        /// any read and the reset handler is attached only once.
        /// </summary>
        static UserTrackingFacade()
        {
            BindValues();
            Engine.Resetting += RebindValuesOnEngineReset;
        }

        // ---- user id ----

        public static string? _pUserID
        {
            // Reading can write: the first read with no type set creates an id and stores it
            // together with its type.
            get => TryGetUserID(out string? userID) ? userID : null;
            set => SetAppSpecificUserID(value);
        }

        public static EUserIDType _pUserIDType
        {
            get => (EUserIDType)_userIDType._pValue;
            set => _userIDType._pValue = (int)value;
        }

        public static string? _pCachedUserID
        {
            get => _cachedUserID._pValue;
            set => _cachedUserID._pValue = value;
        }

        public static bool TryGetUserID(out string? userID)
        {
            switch (_pUserIDType)
            {
                case EUserIDType.NULL:
                    return TryInitializeUserID(out userID);
                case EUserIDType.APP_SPECIFIC:
                    // Returns the cached text without checking it, relying on SetAppSpecificUserID
                    // having refused null and empty ids.
                    userID = _pCachedUserID;
                    return true;
                case EUserIDType.TOLVAR_GUID:
                    return TryGetTolvarGuidUserID(out userID);
                case EUserIDType.ENGINE_DEVICE_UID:
                    return TryGetEngineDeviceUniqueIDUserID(out userID);
                case EUserIDType.IOS_IDFA:
                    Log.Error(LOG_TAG + "TryGetiOSIDFAUserID: Can't use IDFA on this platform");
                    userID = null;
                    return false;
                default:
                    Log.Error(LOG_TAG + "TryGetUserID: Unexpected user ID type: " + _pUserIDType);
                    userID = null;
                    return false;
            }
        }

        public static void SetAppSpecificUserID(string? userID)
        {
            if (string.IsNullOrEmpty(userID))
            {
                Log.Error(LOG_TAG + "SetAppSpecificUserID: Null or empty user ID");
                return;
            }
            // Types other than NULL and APP_SPECIFIC mean an id was already generated. That is
            // logged, and the new id then replaces the cached one and the type changes.
            var type = _pUserIDType;
            if (type != EUserIDType.NULL && type != EUserIDType.APP_SPECIFIC)
            {
                Log.Error(LOG_TAG + "SetAppSpecificUserID: User ID type already set: " + type);
            }
            _pCachedUserID = userID;
            _pUserIDType = EUserIDType.APP_SPECIFIC;
        }

        private static bool TryInitializeUserID(out string? userID)
        {
            // Both attempts share the cached id, so the GUID is made only when the device id left
            // the cache empty. The type is stored after success only; a failure keeps it NULL, and
            // the next request tries again.
            if (TryGetEngineDeviceUniqueIDUserID(out userID))
            {
                _pUserIDType = EUserIDType.ENGINE_DEVICE_UID;
                return true;
            }
            if (TryGetTolvarGuidUserID(out userID))
            {
                _pUserIDType = EUserIDType.TOLVAR_GUID;
                return true;
            }
            Log.Error(LOG_TAG + "TryInitializeUserID: Failed to initialize user ID");
            _pUserIDType = EUserIDType.NULL;
            userID = null;
            return false;
        }

        private static bool TryGetTolvarGuidUserID(out string? userID)
        {
            // A GUID is made only while the cache is empty, which keeps the id stable across calls
            // and across runs once the settings are saved.
            if (string.IsNullOrEmpty(_pCachedUserID))
            {
                _pCachedUserID = s_newGuid();
            }
            // Checked again after the assignment, because s_newGuid can be replaced and may return
            // an empty text.
            if (string.IsNullOrEmpty(_pCachedUserID))
            {
                Log.Error(LOG_TAG + "TryGetTolvarGuidUserID: Failed to create GUID user ID");
                userID = null;
                return false;
            }
            userID = _pCachedUserID;
            return true;
        }

        /// <summary>
        /// The device is asked only while no id is cached; afterwards the cached text answers, even
        /// if the device would now report another identifier.
        /// </summary>
        private static bool TryGetEngineDeviceUniqueIDUserID(out string? userID)
        {
            if (string.IsNullOrEmpty(_pCachedUserID))
            {
                _pCachedUserID = DeviceIdentity.UniqueIdentifier;
            }
            if (string.IsNullOrEmpty(_pCachedUserID))
            {
                Log.Error(LOG_TAG + "TryGetEngineDeviceUniqueIDUserID: Unable to get device unique ID");
                userID = null;
                return false;
            }
            userID = _pCachedUserID;
            return true;
        }

        // ---- consent ----

        public static EUserConsentState _pUserConsent
        {
            get => (EUserConsentState)_userConsentState._pValue;
            set
            {
                // Setting the same state again neither writes nor raises the event. For a real
                // change the value is stored first, so handlers that read the consent see the new
                // state.
                if ((int)value == _userConsentState._pValue)
                {
                    return;
                }
                _userConsentState._pValue = (int)value;
                _OnUserConsentStateChanged?.Invoke();
            }
        }

        public static bool _pIsUserConsentDetermined => _pUserConsent.IsConsentDetermined();

        public static bool _pIsUserConsentGiven => _pUserConsent.IsConsentGiven();

        public static bool _pIsUserConsentDenied => _pUserConsent.IsConsentDenied();

        public static void SetUserConsentGiven() => _pUserConsent = EUserConsentState.CONSENT_GIVEN;

        public static void SetUserConsentDenied() => _pUserConsent = EUserConsentState.CONSENT_DENIED;

        public static bool IsUserSubjectToDataProtectionLaw(EDataProtectionLaw law) => law == EDataProtectionLaw.GDPR;

        /// <summary>
        /// Rejects null, empty and EMPTY_GUID by text comparison; the format is not parsed.
        /// </summary>
        public static bool IsValidGuid(string? guid) => !string.IsNullOrEmpty(guid) && guid != EMPTY_GUID;

        /// <summary>Forgets the values read so far (the stored-settings store of a fresh engine may differ).</summary>
        private static void RebindValuesOnEngineReset()
        {
            // Fresh bindings make the next read go to the store again. Clearing the event releases
            // handlers of the engine that ended, and restoring s_newGuid keeps a test's
            // replacement from leaking into the next one.
            BindValues();
            _OnUserConsentStateChanged = null;
            s_newGuid = () => Guid.NewGuid().ToString("D");
        }

        private static void BindValues()
        {
            _userIDType = new PrefsValue<int>(KEY_USER_ID_TYPE, StoredSettings.GetInt, StoredSettings.SetInt, (int)EUserIDType.NULL);
            // The store gets an empty string in place of null, so a missing id can read back as
            // either; hence the IsNullOrEmpty checks on the cached id.
            _cachedUserID = new PrefsValue<string?>(KEY_CACHED_USER_ID, (k, d) => StoredSettings.GetString(k, d ?? string.Empty),
                (k, v) => StoredSettings.SetString(k, v ?? string.Empty), (string?)null);
            _userConsentState = new PrefsValue<int>(KEY_USER_CONSENT_STATE, StoredSettings.GetInt, StoredSettings.SetInt, (int)EUserConsentState.NOT_DETERMINED);
        }
    }
}
