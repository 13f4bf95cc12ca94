/*
 * Holds the placements and timing options that AdFacade.LoadSettings reads; a plain new instance,
 * with no placements, serves when the asset is missing.
 */
using Platform;

namespace TolvarEngine.Ads
{
    public partial class AdFacade
    {
        /// <summary>The content of the settings asset.</summary>
        [Serializable]
        public class Settings
        {
            public const float FULL_SCREEN_AD_TIME_OUT_SECS_DEFAULT = 5f;

            [SerializeField]
            public AdPlacementDefinition[] _adPlacements = Array.Empty<AdPlacementDefinition>();

            [SerializeField]
            public InterstitialSettings _interstitialSettings = new();

            /// <summary>
            /// In seconds; at zero, a full-screen show times out on its first Update.
            /// </summary>
            [SerializeField]
            public float _fullScreenAdTimeOutSecs = FULL_SCREEN_AD_TIME_OUT_SECS_DEFAULT;

            [SerializeField]
            public bool _prepareOnShowIfNotReady = false;
        }
    }
}
