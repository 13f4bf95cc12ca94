/*
 * Passes the SDK's close and reward reports for the current placement on to an RvResultHandler,
 * which decides the single result. OnPreShowAd wires the handler's callbacks to OnResult and arms
 * it before a show, and OnResetEvents unhooks and clears it. Update and OnApplicationPause have to
 * be driven from outside, since the skipped and missing-close outcomes depend on them.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>Reward videos: the result handler settles the outcome whatever order the SDK reports the reward
    /// and the close in.</summary>
    public class RewardVideoAdController : AdControllerBase
    {
        public new const string LOG_TAG = "[RewardVideoAdController] ";

        private readonly RvResultHandler _rvResultHandler = new();

        public RewardVideoAdController()
        {
        }

        public RewardVideoAdController(string? placementID)
            : base(placementID)
        {
        }

        public override EAdType _pAdType => EAdType.REWARD_VIDEO;

        public RvResultHandler _pRvResultHandler => _rvResultHandler;

        public void Update(float dt) => _rvResultHandler.Update(dt);

        public void OnApplicationPause(bool pause) => _rvResultHandler.OnApplicationPause(pause);

        public void OnClosed(string? placementID)
        {
            if (IsNotCurrent(placementID))
            {
                Log.Error(LOG_TAG + "OnClosed: Not supposed to be showing placement: " + placementID);
                OnError(placementID, EAdResult.ERROR_STATE);
                return;
            }
            // Gives a result at once if the reward came first; otherwise the handler holds the
            // close until its next Update.
            _rvResultHandler.OnRewardVideoClosed();
        }

        public void OnCompleted(string? placementID)
        {
            if (IsNotCurrent(placementID))
            {
                Log.Error(LOG_TAG + "OnCompleted: Not supposed to be showing placement: " + placementID);
                OnError(placementID, EAdResult.ERROR_STATE);
                return;
            }
            _rvResultHandler.OnRewardVideoComplete();
        }

        protected override void OnPreShowAd()
        {
            // Set anew for each show, and before arming, because Continue drops _OnContinue once
            // it has used it.
            _rvResultHandler._OnContinue = OnResult;
            _rvResultHandler._OnMissingOnContinue = () => OnResult(EAdResult.ERROR_UNKNOWN);
            _rvResultHandler.PreShowRewardVideo();
        }

        protected override void OnResetEvents()
        {
            base.OnResetEvents();
            _rvResultHandler._OnContinue = null;
            _rvResultHandler._OnMissingOnContinue = null;
            // A show ended by an error leaves no stale waiting flags for the next show.
            _rvResultHandler.ResetFlags();
        }
    }
}
