/*
 * Takes down a shown banner on request: HideBanner checks the placement and its state, calls the
 * SDK hook, then reports the completed result through the inherited OnResult.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>A banner's show ends, and its caller gets the result, only when it is hidden.</summary>
    public class BannerAdController : AdControllerBase
    {
        public new const string LOG_TAG = "[BannerAdController] ";

        public BannerAdController()
        {
        }

        public BannerAdController(string? placementID)
            : base(placementID)
        {
        }

        public override EAdType _pAdType => EAdType.BANNER;

        /// <summary>Asks the SDK to hide the banner.</summary>
        public Action<string?>? _pHideBanner { get; set; }

        public void HideBanner(string? placementID)
        {
            if (IsNotCurrent(placementID))
            {
                Log.Error(LOG_TAG + "HideBanner: Not supposed to be showing placement: " + placementID);
                OnError(placementID, EAdResult.ERROR_STATE);
                return;
            }
            var state = _pCurrentPlacementState;
            // NOT_READY, PREPARING, READY and SHOW_REQUESTED rank below SHOWING, so hiding a
            // banner that is not up yet does nothing and delivers no result.
            if (state < EAdState.SHOWING)
            {
                return;
            }
            if (state == EAdState.SHOWING)
            {
                // The hook is optional: without one the show still ends with its result.
                _pHideBanner?.Invoke(placementID);
                OnResult(_pCompletedResult);
                return;
            }
            Log.Error(LOG_TAG + "HideBanner: Unexpected state: " + state);
            OnResult(EAdResult.ERROR_STATE);
        }
    }
}
