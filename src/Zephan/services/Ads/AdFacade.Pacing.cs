/*
 * Decides whether an interstitial may show now and keeps the state behind that decision.
 * CheckShowInterstitial asks _pInterstitialBlockedReason, which tests activation, tutorial,
 * ads-removed and full-screen state, then the caps and the earliest allowed time. Events such as a
 * shown ad, a purchase, a new session or the end of the tutorial push that time later through
 * DelayNextInterstitial. Init_Extras must run to apply the start settings and follow session
 * events, and OnDestroy_Extras undoes the subscription. The tutorial state is static and shared by
 * the process, while the other state belongs to the instance.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Interstitial pacing: activation, the tutorial phase, the ads-removed setting, per-day and
    /// per-session caps and a wall-clock earliest time for the next interstitial.</summary>
    public partial class AdFacade
    {
        /// <summary>
        /// Values are stored under these keys, so changing one loses track of what is already
        /// saved.
        /// </summary>
        public const string SAVE_KEY_HAVE_ADS_BEEN_REMOVED = "ADFC_HABR";
        public const string SAVE_KEY_HAVE_INTERSTITIALS_BEEN_ACTIVATED = "ADFC_HIBA";
        public const string SAVE_KEY_NEXT_INTERSTITIAL_TIME = "ADF_NIT";
        public const string SAVE_KEY_INTERSTITIAL_PER_SESSION_COUNT = "ADF_IPSC";
        public const string SAVE_KEY_INTERSTITIAL_PER_DAY_COUNT = "ADF_IPDC";
        public const string SAVE_KEY_DAY_START_TIME = "ADF_DST";

        public enum EInterstitialBlockedReason
        {
            NULL = 0,
            NOT_ACTIVATED = 1,
            FTUE_ACTIVE = 2,
            ADS_REMOVED = 3,
            FULL_SCREEN_AD = 4,
            MAKING_PURCHASE = 5,
            PER_DAY_COUNT = 6,
            PER_SESSION_COUNT = 7,
            DELAY = 8,
        }

        private static bool _isFtueActive;
        /// <summary>
        /// Drives the flag above: it calls SetFtueActive to change the state and reads the field
        /// back through a delegate.
        /// </summary>
        private static BooleanStateRequests _isFtueActiveRequests = MakeFtueRequests();

        [NonSerialized]
        private PrefsValue<bool> _haveAdsBeenRemoved = new(SAVE_KEY_HAVE_ADS_BEEN_REMOVED, PrefsUtils.GetBool, PrefsUtils.SetBool, false, true);

        [NonSerialized]
        private PrefsValue<bool> _haveInterstitialsBeenActivated = new(SAVE_KEY_HAVE_INTERSTITIALS_BEEN_ACTIVATED, PrefsUtils.GetBool, PrefsUtils.SetBool, false, true);

        /// <summary>
        /// The default lies before any current time, so without a recorded delay nothing has to be
        /// waited for.
        /// </summary>
        [NonSerialized]
        private PrefsValue<DateTime> _nextInterstitialTime = new(SAVE_KEY_NEXT_INTERSTITIAL_TIME, PrefsUtils.GetDateTime, PrefsUtils.SetDateTime, DateTime.MinValue);

        [NonSerialized]
        private PrefsValue<int> _interstitialPerSessionCount = new(SAVE_KEY_INTERSTITIAL_PER_SESSION_COUNT, StoredSettings.GetInt, StoredSettings.SetInt, 0);

        [NonSerialized]
        private PrefsValue<int> _interstitialPerDayCount = new(SAVE_KEY_INTERSTITIAL_PER_DAY_COUNT, StoredSettings.GetInt, StoredSettings.SetInt, 0);

        [NonSerialized]
        private PrefsValue<DateTime> _dayStartTime = new(SAVE_KEY_DAY_START_TIME, PrefsUtils.GetDateTime, PrefsUtils.SetDateTime, DateTime.MinValue);

        [NonSerialized]
        private bool _isSessionSubscribed;

        /// <summary>
        /// The first matching reason wins, so with ads removed and the day's cap reached the answer
        /// is ADS_REMOVED. NULL means an interstitial may show.
        /// </summary>
        public EInterstitialBlockedReason _pInterstitialBlockedReason
        {
            get
            {
                if (!_haveInterstitialsBeenActivated._pValue)
                {
                    return EInterstitialBlockedReason.NOT_ACTIVATED;
                }
                if (_isFtueActive)
                {
                    return EInterstitialBlockedReason.FTUE_ACTIVE;
                }
                if (_haveAdsBeenRemoved._pValue)
                {
                    return EInterstitialBlockedReason.ADS_REMOVED;
                }
                if (_isShowingFullScreenAd)
                {
                    return EInterstitialBlockedReason.FULL_SCREEN_AD;
                }
                var settings = _pInterstitialSettings;
                // With a maximum of 3, counts 0 to 2 pass and the fourth ad is blocked.
                if (settings._perDayMax >= 0 && _interstitialPerDayCount._pValue >= settings._perDayMax)
                {
                    return EInterstitialBlockedReason.PER_DAY_COUNT;
                }
                if (settings._perSessionMax >= 0 && _interstitialPerSessionCount._pValue >= settings._perSessionMax)
                {
                    return EInterstitialBlockedReason.PER_SESSION_COUNT;
                }
                // The comparison is strict, so an ad is allowed at exactly the stored time.
                if (InternetTime._pFallbackNow < _nextInterstitialTime._pValue)
                {
                    return EInterstitialBlockedReason.DELAY;
                }
                return EInterstitialBlockedReason.NULL;
            }
        }

        public bool _pIsInterstitialAdBlocked => _pInterstitialBlockedReason != EInterstitialBlockedReason.NULL;

        public bool _pHaveInterstitialsBeenActivated
        {
            get => _haveInterstitialsBeenActivated._pValue;
            set => _haveInterstitialsBeenActivated._pValue = value;
        }

        public bool _pHaveAdsBeenRemoved
        {
            get => _haveAdsBeenRemoved._pValue;
            set => _haveAdsBeenRemoved._pValue = value;
        }

        public bool _pIsMakingPurchase => false;

        internal int _pInterstitialPerSessionCount => _interstitialPerSessionCount._pValue;

        internal int _pInterstitialPerDayCount => _interstitialPerDayCount._pValue;

        internal DateTime _pNextInterstitialTime => _nextInterstitialTime._pValue;

        /// <summary>The pacing settings; loaded on first need, so a check before the facade's start-up has them too.</summary>
        private static InterstitialSettings _pInterstitialSettings
        {
            get
            {
                LoadSettings();
                return _sSettings!._interstitialSettings;
            }
        }

        public void CheckShowInterstitial(string placementID) => CheckShowInterstitial(placementID, null);

        public void CheckShowInterstitial(string placementID, DAdResultCallback? onContinue)
        {
            if (_pInterstitialBlockedReason == EInterstitialBlockedReason.NULL)
            {
                ShowPlacement(placementID, onContinue);
                return;
            }
            // A blocked ad still reports back, so a caller can continue its flow from the callback
            // in either case.
            onContinue?.Invoke(EAdResult.OK_BLOCKED);
        }

        public void ActivateInterstitials()
        {
            // Only this method complains about a repeated activation; the property setter and
            // Init_Extras simply write the value.
            if (_haveInterstitialsBeenActivated._pValue)
            {
                Log.Error(LOG_TAG + "ActivateInterstitials: Interstitials have already been activated");
                return;
            }
            _haveInterstitialsBeenActivated._pValue = true;
        }

        public void RemoveAds() => _pHaveAdsBeenRemoved = true;

        /// <summary>
        /// Changes the shared settings in place. The new caps count from the next check, but an
        /// earliest time already stored is not recalculated.
        /// </summary>
        public void SetInterstitialParams(InterstitialSettings newParams) => _pInterstitialSettings.Copy(newParams);

        public void DelayNextInterstitial(float seconds) => DelayNextInterstitial(InternetTime._pFallbackNow.AddSeconds(seconds));

        /// <summary>Moves the next allowed time later only; a delay never brings it forward.</summary>
        public void DelayNextInterstitial(DateTime time)
        {
            // If the next time is 12:05, a 30 second delay requested at 12:00 changes nothing.
            if (time > _nextInterstitialTime._pValue)
            {
                _nextInterstitialTime._pValue = time;
            }
        }

        public void OnPurchaseComplete(string productID) => DelayNextInterstitial(_pInterstitialSettings._delayAfterMakePurchase);

        /// <summary>
        /// Must run once per interstitial shown, as the caps compare against the counters raised
        /// here.
        /// </summary>
        public void OnInterstitialShown()
        {
            DelayNextInterstitial(_pInterstitialSettings._delayAfterPreviousAd);
            _interstitialPerSessionCount._pValue = _interstitialPerSessionCount._pValue + 1;
            _interstitialPerDayCount._pValue = _interstitialPerDayCount._pValue + 1;
            _sOnAdTypeShown?.Invoke(EAdType.INTERSTITIAL);
        }

        public void OnRewardVideoShown()
        {
            DelayNextInterstitial(_pInterstitialSettings._delayAfterRewardVideo);
            _sOnAdTypeShown?.Invoke(EAdType.REWARD_VIDEO);
        }

        public void OnBeginSession()
        {
            DelayNextInterstitial(_pInterstitialSettings._delayAfterSessionStart);
            // The session count is kept in stored settings, so it has to be cleared explicitly
            // when a session begins.
            _interstitialPerSessionCount._pValue = 0;
            CheckBeginDay();
        }

        public void CheckBeginDay()
        {
            DateTime today = InternetTime._pFallbackToday;
            // Compares calendar dates, not elapsed hours: a day begun at 23:50 is over at 00:10.
            // With the default start date the first call begins a day, and a clock set back gives
            // a negative difference and no reset.
            if ((today - _dayStartTime._pValue.Date).TotalDays >= 1.0)
            {
                OnBeginDay(today);
            }
        }

        public void OnBeginDay(DateTime today)
        {
            _dayStartTime._pValue = today;
            _interstitialPerDayCount._pValue = 0;
        }

        public void Init_Extras()
        {
            // Only ever switches activation on, so a stored activation survives when the setting
            // is off.
            if (_pInterstitialSettings._activatedFromStart)
            {
                _haveInterstitialsBeenActivated._pValue = true;
            }
            // A session that began before the subscription below would otherwise be missed, so its
            // start is handled here directly.
            if (AppSessionEvents._pHasAlreadyBegunNewSession)
            {
                OnBeginSession();
            }
            if (!_isSessionSubscribed)
            {
                AppSessionEvents._pOnBeginSession += OnBeginSession;
                _isSessionSubscribed = true;
            }
        }

        private void OnDestroy_Extras()
        {
            if (_isSessionSubscribed)
            {
                // The event is reached through its type and would otherwise keep calling this
                // facade after its destruction.
                AppSessionEvents._pOnBeginSession -= OnBeginSession;
                _isSessionSubscribed = false;
            }
        }

        // ---- the tutorial phase (process-wide) ----

        public static void OnBeginFtue(object source) => _isFtueActiveRequests.RequestState(true, source, 0, true);

        public static void OnEndFtue(object source) => _isFtueActiveRequests.RequestState(false, source, 0, true);

        public static void SetFtueActive(bool isActive)
        {
            // Repeating the current state must not start the delay again.
            if (_isFtueActive == isActive)
            {
                return;
            }
            _isFtueActive = isActive;
            if (!isActive && _sInstance != null)
            {
                // The wait starts when the tutorial ends, since the flag itself blocks ads until
                // then. Without an instance no delay is recorded.
                _sInstance.DelayNextInterstitial(_pInterstitialSettings._delayAfterFTUE);
            }
        }

        internal static bool _pIsFtueActive => _isFtueActive;

        private static BooleanStateRequests MakeFtueRequests() => new(SetFtueActive, () => _isFtueActive, false);

        private static void ResetPacingStatics()
        {
            // Written directly rather than through SetFtueActive, so a reset adds no delay. The
            // request object is replaced along with the flag, so that earlier requests do not
            // carry over.
            _isFtueActive = false;
            _isFtueActiveRequests = MakeFtueRequests();
        }
    }
}
