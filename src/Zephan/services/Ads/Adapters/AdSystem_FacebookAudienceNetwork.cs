/*
 * Keeps the start-up and data-usage bookkeeping of an adapter that declines to be active and
 * supports no ad type. Initialise records the limited-data options and then either completes at
 * once or leaves a countdown to Update, depending on _initTimeoutSecs. The fields _initState,
 * _initTimer and the two stored callbacks carry that countdown from one frame to the next.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Inert adapter for the Audience Network; switched off by the facade. Its ad operations are not
    /// implemented.</summary>
    public class AdSystem_FacebookAudienceNetwork : Component, IAdSystem
    {
        public const string LOG_TAG = "[AdSystem_FacebookAudienceNetwork] ";
        public const int MIN_AGE_FOR_ADS = 13;

        public class DataProcessingOptions
        {
            public string[] _options = Array.Empty<string>();
            public int _country;
            public int _state;

            /// <summary>
            /// With the options "LDU", country 0 and state 0 this gives the prefix and "LDU", then
            /// "country: 0" and "state: 0" on lines of their own. Without options only the prefix
            /// is returned, and country and state are left out.
            /// </summary>
            public override string ToString() =>
                "DataProcessingOptions: " + (_options.Length > 0
                    ? string.Join("\n\t", _options) + "\ncountry: " + _country + "\nstate: " + _state
                    : string.Empty);
        }

        [SerializeField] private bool _enableLimitedDataUsage = false;
        [SerializeField] private bool _lduGeolocate = false;
        [SerializeField] private int _lduSpecificCountry = -1;
        [SerializeField] private int _lduSpecificState = -1;
        /// <summary>
        /// Zero completes within Initialise; a positive value is the number of seconds that Update
        /// counts down before it invokes the callback.
        /// </summary>
        [SerializeField] private float _initTimeoutSecs = -1f;

        [NonSerialized] private InitialisationState _initState = InitialisationState.WAITING_TO_START;
        [NonSerialized] private Action? _onInitialized;
        [NonSerialized] private Action? _onInitTimeout;
        [NonSerialized] private float _initTimer;
        [NonSerialized] private DataProcessingOptions? _dataProcessingOptions;

        public string _pAdSystemId => "FacebookAudienceNetwork";

        public bool _pWantActive => false;

        public bool _pIsInitialized => false;

        public DataProcessingOptions? _pDataProcessingOptions => _dataProcessingOptions;

        public event AdFacade.DOnAdRevenue _pOnAdRevenue
        {
            add { }
            remove { }
        }

        public bool Initialise(Action? onComplete)
        {
            _initState = InitialisationState.INITIALISING;
            // Done before any callback can run, so the options are already in place when the
            // caller is told of completion.
            SetLimitDataUsage(_enableLimitedDataUsage, _lduGeolocate, _lduSpecificCountry, _lduSpecificState);
            if (_initTimeoutSecs == 0f)
            {
                onComplete?.Invoke();
                return true;
            }
            _onInitialized = onComplete;
            if (_initTimeoutSecs > 0f)
            {
                _onInitTimeout = onComplete;
                _initTimer = _initTimeoutSecs;
            }
            return true;
        }

        protected override void Update()
        {
            // The timer is zero until a positive timeout is set and negative once the timeout has
            // fired, so this test also keeps the callback from firing again on later frames.
            if (_initState != InitialisationState.INITIALISING || _initTimer <= 0f)
            {
                return;
            }
            // Unscaled time keeps the timeout in real seconds while the game is slowed or paused.
            // With a timeout of 1 and frames of 0.6 the timer goes to 0.4, then to -0.2, and the
            // callback runs on the second frame.
            _initTimer -= Time.UnscaledDeltaTime;
            if (_initTimer < 0f)
            {
                _onInitialized = null;
                // Copied and cleared before the call, so that a callback which starts Initialise
                // again does not have its new callback wiped afterwards.
                var onTimeout = _onInitTimeout;
                _onInitTimeout = null;
                onTimeout?.Invoke();
            }
        }

        public void SetLimitDataUsage(bool enabled, bool geolocate, int specificCountry, int specificState)
        {
            // Disabled means "leave as is": options set by an earlier call are kept, and without
            // such a call they stay null.
            if (!enabled)
            {
                return;
            }
            // Builds a new record each time. Geolocation overrides the specific values: country 5
            // and state 7 are stored as 0 and 0 with geolocate on, and as 5 and 7 with it off.
            _dataProcessingOptions = new DataProcessingOptions
            {
                _options = new[] { "LDU" },
                _country = geolocate ? 0 : specificCountry,
                _state = geolocate ? 0 : specificState,
            };
        }

        public void SetDataProcessingOptions(DataProcessingOptions options)
        {
        }

        public void SetMixedAudience(bool isMixed)
        {
        }

        public void SetUserAge(int age)
        {
        }

        public void SetUserConsent(UserTrackingFacade.EUserConsentState consentState)
        {
        }

        public bool SupportsAdType(EAdType adType) => false;

        /// <summary>
        /// This and the next three operations throw, so check SupportsAdType, which is false for
        /// every type, before calling them.
        /// </summary>
        public EAdState GetAdState(AdPlacementDefinition placementDef) => throw new NotImplementedException();

        public void PreparePlacement(AdPlacementDefinition placementDef) => throw new NotImplementedException();

        public void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult) => throw new NotImplementedException();

        public void HideBanner(AdPlacementDefinition placementDef) => throw new NotImplementedException();

        public void OnPlacementError(AdPlacementDefinition placementDef)
        {
        }
    }
}
