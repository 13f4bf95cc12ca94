/*
 * Ends an interstitial's show when its close is reported: a close for the current placement
 * delivers the completed result through OnResult, and one that IsNotCurrent rejects is logged and
 * answered with ERROR_STATE.
 */
using Platform;

namespace TolvarEngine.Ads
{
    public class InterstitialAdController : AdControllerBase
    {
        public new const string LOG_TAG = "[InterstitialAdController] ";

        public InterstitialAdController()
        {
        }

        public InterstitialAdController(string? placementID)
            : base(placementID)
        {
        }

        public override EAdType _pAdType => EAdType.INTERSTITIAL;

        public void OnClosed(string? placementID)
        {
            if (IsNotCurrent(placementID))
            {
                Log.Error(LOG_TAG + "OnClosed: Not supposed to be showing placement: " + placementID);
                OnError(placementID, EAdResult.ERROR_STATE);
                return;
            }
            OnResult(_pCompletedResult);
        }
    }
}
