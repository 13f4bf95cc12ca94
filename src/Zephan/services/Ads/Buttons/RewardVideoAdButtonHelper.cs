/*
 * Takes a button press through to one result callback, getting the ad from an installed handler
 * or, without one, from AdFacade. Setup has to run before Initialize, because the stored press
 * count is read under a key built from the button id. OnButtonShown and OnButtonGone then bracket
 * the time in which presses are accepted. An accepted press parks its callback in _onNextResult,
 * and OnResult hands it the outcome, whether that comes from the ad, a failed check or the FTUE
 * shortcut. The handler and the analytics receiver are static, so all buttons share them.
 */
using Platform;
using Platform.UI;

namespace TolvarEngine.Ads
{
    /// <summary>A button offering a reward for a reward video: knows whether its ad is ready, shows it, refuses
    /// presses at the wrong moment, counts presses across runs and reports the button's life to an analytics
    /// receiver.</summary>
    public class RewardVideoAdButtonHelper : Component
    {
        public const string LOG_TAG = "[RewardVideoAdButtonHelper] ";
        public const string SAVE_KEY_PRESSED_COUNT_PREFIX = "RVABC_";

        public enum EAnalyticsUserAction
        {
            NONE = 0,
            PRESS = 1,
            OTHER = 2,
        }

        public interface IRewardVideoAdHandler
        {
            bool IsRewardVideoAdReady(string placementID);

            void ShowRewardVideoAd(string placementID, DAdResultCallback onResult);
        }

        public interface IAnalyticsEventHandler
        {
            void OnRewardVideoAdButtonShown(RewardVideoAdButtonHelper button);

            void OnRewardVideoAdButtonGone(RewardVideoAdButtonHelper button, EAnalyticsUserAction userAction, string? otherUserActionId);

            void OnRewardVideoAdStarted(RewardVideoAdButtonHelper button);

            void OnRewardVideoAdRewarded(RewardVideoAdButtonHelper button);

            void OnRewardVideoAdComplete(RewardVideoAdButtonHelper button, bool wasRewarded);
        }

        private static IRewardVideoAdHandler? _sRewardVideoAdHandler;
        private static IAnalyticsEventHandler? _sAnalyticsEventHandler;

        [SerializeField, AdPlacementID] private string _placementID = string.Empty;

        [NonSerialized] private string _rvAdButtonId = string.Empty;
        [NonSerialized] private bool _useFTUEMode;
        [NonSerialized] private string? _analyticsId;
        [NonSerialized] private bool _isShowingButton;
        [NonSerialized] private int _pressedCount;
        /// <summary>
        /// Holds the latest action since the button was shown; a later one overwrites it, and
        /// OnButtonGone reports whatever is left here.
        /// </summary>
        [NonSerialized] private EAnalyticsUserAction _userAction;
        [NonSerialized] private string? _otherUserActionId;
        /// <summary>
        /// True from the moment an ad is requested until OnAdResult runs; presses in between get
        /// OK_BLOCKED.
        /// </summary>
        [NonSerialized] private bool _isShowingAd;
        [NonSerialized] private DAdResultCallback? _onNextResult;

        static RewardVideoAdButtonHelper()
        {
            Engine.Resetting += () =>
            {
                _sRewardVideoAdHandler = null;
                _sAnalyticsEventHandler = null;
            };
        }

        public static void SetRewardVideoAdHandler(IRewardVideoAdHandler? handler) => _sRewardVideoAdHandler = handler;

        public static void SetAnalyticsEventHandler(IAnalyticsEventHandler? eventHandler) => _sAnalyticsEventHandler = eventHandler;

        public Button? _pButton { get; set; }

        private string _pLogTag => "[RewardVideoAdButtonHelper (" + _rvAdButtonId + ")] ";

        /// <summary>
        /// The id is part of the key, so "shop" is stored under "RVABC_shop"; two buttons with the
        /// same id share one stored count.
        /// </summary>
        private string _pSaveKey => SAVE_KEY_PRESSED_COUNT_PREFIX + _rvAdButtonId;

        public int _pPressedCount
        {
            get => _pressedCount;
            set => SetPressedCount(value);
        }

        public string _pRewardVideoAdButtonId => _rvAdButtonId;

        public string? _pAnalyticsId => _analyticsId;

        /// <summary>
        /// Holds only until the first counted press: with the mode on, count 0 gives true and count
        /// 1 gives false.
        /// </summary>
        public bool _pIsFTUEMode => _useFTUEMode && _pressedCount == 0;

        public bool _pIsRewardVideoAdReady
        {
            get
            {
                // An installed handler replaces the facade completely; its "not ready" does not
                // fall back to AdFacade.
                if (_sRewardVideoAdHandler != null)
                {
                    return _sRewardVideoAdHandler.IsRewardVideoAdReady(_placementID);
                }
                var facade = AdFacade._pInstance;
                return facade != null && facade.IsPlacementReady(_placementID);
            }
        }

        public void Setup(string rvAdButtonId, bool useFTUEMode, string? analyticsId)
        {
            _rvAdButtonId = rvAdButtonId ?? string.Empty;
            _useFTUEMode = useFTUEMode;
            _analyticsId = analyticsId;
        }

        public void Initialize()
        {
            _pButton = GetComponent<Button>();
            InitPressedCount();
        }

        /// <summary>
        /// The current count is the default, so a button with nothing stored keeps the value it
        /// has.
        /// </summary>
        private void InitPressedCount() => _pressedCount = StoredSettings.GetInt(_pSaveKey, _pressedCount);

        private void SetPressedCount(int count)
        {
            // An unchanged count skips the write to the stored settings.
            if (count == _pressedCount)
            {
                return;
            }
            _pressedCount = count;
            StoredSettings.SetInt(_pSaveKey, count);
        }

        public void OnButtonShown()
        {
            if (_isShowingButton)
            {
                Log.Error(_pLogTag + "OnButtonShown: Button already marked as shown");
            }
            _isShowingButton = true;
            _sAnalyticsEventHandler?.OnRewardVideoAdButtonShown(this);
            _userAction = EAnalyticsUserAction.NONE;
            _otherUserActionId = null;
        }

        public void OnButtonGone()
        {
            if (!_isShowingButton)
            {
                return;
            }
            // The action is copied and the flag cleared before the receiver is told, so a receiver
            // that shows the button again from inside the call starts a new cycle without altering
            // this report.
            var action = _userAction;
            var actionId = _otherUserActionId;
            _isShowingButton = false;
            _sAnalyticsEventHandler?.OnRewardVideoAdButtonGone(this, action, actionId);
        }

        public void OnOtherUserAction(string actionId)
        {
            if (!_isShowingButton)
            {
                return;
            }
            _userAction = EAnalyticsUserAction.OTHER;
            _otherUserActionId = actionId;
        }

        public void OnFTUEModeChanged()
        {
        }

        public void OnButtonPressed(DAdResultCallback? onResult)
        {
            if (!_isShowingButton)
            {
                Log.Error(_pLogTag + "OnButtonPressed: Button not marked as shown");
                onResult?.Invoke(EAdResult.ERROR_STATE);
                return;
            }
            // A blocked press returns before the callback slot is touched, so the caller waiting
            // for the running ad keeps its place; the press is not counted either.
            if (_isShowingAd)
            {
                onResult?.Invoke(EAdResult.OK_BLOCKED);
                return;
            }
            _userAction = EAnalyticsUserAction.PRESS;
            _onNextResult = onResult;
            if (_pIsFTUEMode)
            {
                // Grants the result without any ad. With the mode on and count 0, the first press
                // completes here, the count becomes 1, and the second press goes through
                // ShowRewardVideoAd.
                OnResult(EAdResult.OK_COMPLETED);
            }
            else
            {
                ShowRewardVideoAd();
            }
            // Counts every accepted press, whatever its result. It runs after the dispatch, so a
            // callback invoked synchronously still sees the old count.
            SetPressedCount(_pressedCount + 1);
        }

        public void ShowRewardVideoAd()
        {
            if (_sRewardVideoAdHandler == null && AdFacade._pInstance == null)
            {
                OnResult(EAdResult.ERROR_STATE);
                return;
            }
            // With no ad the press ends here through OnResult, so no analytics events for a
            // started ad are sent.
            if (!_pIsRewardVideoAdReady)
            {
                OnResult(EAdResult.ERROR_NO_AD);
                return;
            }
            // Set before the request, because a provider that answers synchronously clears it in
            // OnAdResult; setting it afterwards would leave the button blocked.
            _isShowingAd = true;
            ShowRewardVideoAd(OnAdResult);
        }

        /// <summary>
        /// Passes the request straight to the provider, with the same handler-first order as the
        /// readiness check. It touches neither _isShowingAd nor _onNextResult.
        /// </summary>
        public void ShowRewardVideoAd(DAdResultCallback onResult)
        {
            if (_sRewardVideoAdHandler != null)
            {
                _sRewardVideoAdHandler.ShowRewardVideoAd(_placementID, onResult);
                return;
            }
            var facade = AdFacade._pInstance;
            if (facade != null)
            {
                facade.ShowPlacement(_placementID, onResult);
                return;
            }
            onResult(EAdResult.ERROR_STATE);
        }

        private void OnAdResult(EAdResult result)
        {
            // Cleared first, so that a receiver or callback further down can already start another
            // ad.
            _isShowingAd = false;
            var events = _sAnalyticsEventHandler;
            if (AdResult.WasAdShown(result) && events != null)
            {
                // Start, reward and completion are all reported once the show is over, in this
                // order; a result that means no ad was shown reports none of them.
                events.OnRewardVideoAdStarted(this);
                if (AdResult.ShouldReward(result, true))
                {
                    events.OnRewardVideoAdRewarded(this);
                    events.OnRewardVideoAdComplete(this, true);
                }
                else
                {
                    events.OnRewardVideoAdComplete(this, false);
                }
            }
            OnResult(result);
        }

        public void OnResult(EAdResult result)
        {
            // Emptying the slot before the call gives each press at most one result, and lets the
            // callback press again without its new callback being wiped.
            var callback = _onNextResult;
            _onNextResult = null;
            callback?.Invoke(result);
        }
    }
}
