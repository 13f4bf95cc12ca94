using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The single front of the ad services. So far it registers itself and tracks whether a full-screen ad
    /// is on screen, which the app-close check reads.</summary>
    public class AdFacade : Component
    {
        public const string LOG_TAG = "[AdFacade] ";

        private static AdFacade? s_instance;

        private bool _isShowingFullScreenAd;

        /// <summary>The registered facade, or none.</summary>
        public static AdFacade? _pInstance => s_instance;

        /// <summary>True from the hand-over of a full-screen ad to its adapter until that show's result arrives.</summary>
        public bool _pIsShowingFullScreenAd => _isShowingFullScreenAd;

        protected override void Awake()
        {
            if (s_instance != null && s_instance != this)
            {
                Log.Error(LOG_TAG + "Instance already exists");
                Destroy(SceneObject);
                return;
            }
            s_instance = this;
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
            }
        }

        /// <summary>A full-screen show begins: set just before the placement is handed to its adapter.</summary>
        internal void BeginFullScreenAdTracking() => _isShowingFullScreenAd = true;

        /// <summary>The show's result has arrived.</summary>
        internal void EndFullScreenAdTracking() => _isShowingFullScreenAd = false;
    }
}
