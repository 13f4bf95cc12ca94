/*
 * Works as a small state machine held in flags. PreShowRewardVideo arms it, the reward and close
 * reports move it on, and Update settles a close that no reward followed. OnApplicationPause
 * starts the fallback countdown, which Update runs down. Outcomes with a close leave through
 * Continue, a missing close through _OnMissingOnContinue, so both callbacks must be set before the
 * show.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Settles a reward video's result: reward then close, or close then a reward before the next frame,
    /// give OK_COMPLETED; a close alone OK_SKIPPED on the next frame; no close within the fallback time after the
    /// app returned from the ad gives ERROR_UNKNOWN.</summary>
    public class RvResultHandler
    {
        public const string LOG_TAG = "[RvResultHandler] ";
        public const float FALLBACK_ON_CONTINUE_TIME_DEFAULT = 1.0f;

        private float _fallbackOnContinueTime = FALLBACK_ON_CONTINUE_TIME_DEFAULT;
        private bool _isPausingForAd;
        private bool _isWaitingForOnContinue;
        /// <summary>
        /// Remembers a reward that came before the close, so that the close can settle at once.
        /// </summary>
        private bool _giveRewardOnClose;
        private bool _isDelayingOnContinue;
        /// <summary>
        /// Seconds left for the close to arrive; at zero or below no countdown is running.
        /// </summary>
        private float _waitingForOnContinueTimer;

        public DAdResultCallback? _OnContinue;
        public Action? _OnMissingOnContinue;

        public bool _pIsWaitingForOnContinue => _isWaitingForOnContinue;

        public bool _pIsDelayingOnContinue => _isDelayingOnContinue;

        public bool PreShowRewardVideo()
        {
            // Refuses to arm while an earlier show still awaits its close or a late reward, and
            // leaves that show's flags as they are.
            if (_isWaitingForOnContinue)
            {
                Log.Error(LOG_TAG + "PreShowRewardVideo: The previous reward ad is still being processed (fallback)");
                return false;
            }
            if (_isDelayingOnContinue)
            {
                Log.Error(LOG_TAG + "ShowRewardVideo: The previous reward ad is still being processed (delayed)");
                return false;
            }
            _isWaitingForOnContinue = true;
            _giveRewardOnClose = false;
            _isDelayingOnContinue = false;
            return true;
        }

        public void OnRewardVideoComplete()
        {
            if (_isDelayingOnContinue)
            {
                Continue(EAdResult.OK_COMPLETED);
                return;
            }
            _giveRewardOnClose = true;
        }

        public void OnRewardVideoClosed()
        {
            // Ending the wait here keeps the fallback from firing for a close that did come.
            _isWaitingForOnContinue = false;
            if (_giveRewardOnClose)
            {
                Continue(EAdResult.OK_COMPLETED);
                return;
            }
            _isDelayingOnContinue = true;
        }

        public void Update(float dt)
        {
            if (_isWaitingForOnContinue && _waitingForOnContinueTimer > 0f)
            {
                // With the default of 1.0 and frames of 0.4 seconds the timer goes 0.6, 0.2, -0.2,
                // so the third frame reports the missing close.
                _waitingForOnContinueTimer -= dt;
                CheckHandleMissingOnContinue();
            }
            if (_isDelayingOnContinue)
            {
                Continue(EAdResult.OK_SKIPPED);
            }
        }

        public void OnApplicationPause(bool pause)
        {
            if (pause)
            {
                var facade = AdFacade._pInstance;
                // A pause with no full-screen ad up is not a trip into the ad, so returning from
                // it starts no countdown.
                _isPausingForAd = facade != null && facade._pIsShowingFullScreenAd;
                if (_isPausingForAd)
                {
                    _waitingForOnContinueTimer = 0f;
                }
                return;
            }
            if (_isPausingForAd && _isWaitingForOnContinue)
            {
                _waitingForOnContinueTimer = _fallbackOnContinueTime;
                CheckHandleMissingOnContinue();
            }
            _isPausingForAd = false;
        }

        public void CheckHandleMissingOnContinue()
        {
            if (_isWaitingForOnContinue && _waitingForOnContinueTimer <= 0f)
            {
                // Cleared before the call, so that one show reports a missing close once.
                _isWaitingForOnContinue = false;
                _OnMissingOnContinue?.Invoke();
            }
        }

        public void Continue(EAdResult result)
        {
            // The callback is taken out before it is invoked, so it cannot run twice, and one
            // assigned while it runs is not wiped afterwards.
            var onContinue = _OnContinue;
            _OnContinue = null;
            _isDelayingOnContinue = false;
            onContinue?.Invoke(result);
        }

        /// <summary>Forgets the show in progress (its result has been delivered).</summary>
        internal void ResetFlags()
        {
            _isWaitingForOnContinue = false;
            _giveRewardOnClose = false;
            _isDelayingOnContinue = false;
            _waitingForOnContinueTimer = 0f;
        }
    }
}
