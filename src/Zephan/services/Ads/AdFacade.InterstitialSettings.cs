/*
 * Holds the limits that the pacing code checks before an interstitial and the delays it applies
 * after certain events. Copy overwrites the values in place, so holders of the object see the new
 * ones.
 */
using Platform;

namespace TolvarEngine.Ads
{
    public partial class AdFacade
    {
        /// <summary>Interstitial pacing; delays in seconds, a negative maximum switches its rule off.</summary>
        [Serializable]
        public class InterstitialSettings
        {
            [SerializeField] public bool _activatedFromStart = false;
            [SerializeField] public float _delayAfterSessionStart = 0f;
            [SerializeField] public float _delayAfterFTUE = 0f;
            [SerializeField] public float _delayAfterPreviousAd = 0f;
            [SerializeField] public float _delayAfterRewardVideo = 0f;
            [SerializeField] public float _delayAfterMakePurchase = 0f;
            /// <summary>
            /// Zero is a real cap that blocks from the first ad on; only a negative value lifts it.
            /// </summary>
            [SerializeField] public int _perSessionMax = -1;
            [SerializeField] public int _perDayMax = -1;

            /// <summary>
            /// A newly added field must be copied here too, or SetInterstitialParams will not carry
            /// it over.
            /// </summary>
            public void Copy(InterstitialSettings src)
            {
                _activatedFromStart = src._activatedFromStart;
                _delayAfterSessionStart = src._delayAfterSessionStart;
                _delayAfterFTUE = src._delayAfterFTUE;
                _delayAfterPreviousAd = src._delayAfterPreviousAd;
                _delayAfterRewardVideo = src._delayAfterRewardVideo;
                _delayAfterMakePurchase = src._delayAfterMakePurchase;
                _perSessionMax = src._perSessionMax;
                _perDayMax = src._perDayMax;
            }
        }
    }
}
