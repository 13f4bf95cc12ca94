using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The inert Tapjoy front: initialised, never connected, never has content.</summary>
    public static class TapjoyFacade
    {
        public const string LOG_TAG = "[TapjoyFacade] ";

        public delegate void DCurrencyTransferReceiver(int amount);

        [Serializable]
        public class Settings
        {
            public PlatformSettings _androidSettings = new();
            public PlatformSettings _iosSettings = new();
            public string _initOnScene = string.Empty;
        }

        [Serializable]
        public class PlatformSettings
        {
            public PlacementSettings[] _placements = Array.Empty<PlacementSettings>();
        }

        [Serializable]
        public class PlacementSettings
        {
            public string _placementID = string.Empty;
            public bool _requestContentOnStart = false;

            public override string ToString() => _placementID;
        }

        /// <summary>
        /// Backing field of _OnInitialized; null while there are no subscribers.
        /// </summary>
        private static Action? s_onInitialized;
        private static Action<string>? s_onPlacementContentReadyStateChanged;

        public static event Action _OnInitialized
        {
            // Reads the list, builds a new one and stores it only if the field is still unchanged,
            // else tries again. If two threads add A and B to an empty list together, one stores
            // A; the other finds the field changed, reads again and stores both. A plain += on the
            // field could lose one of them.
            add { Action? c; do { c = s_onInitialized; } while (Interlocked.CompareExchange(ref s_onInitialized, c + value, c) != c); }
            remove { Action? c; do { c = s_onInitialized; } while (Interlocked.CompareExchange(ref s_onInitialized, c - value, c) != c); }
        }

        public static event Action<string> _OnPlacementContentReadyStateChanged
        {
            // Same retry loop as in _OnInitialized. Repeating it does no harm, because combining
            // delegates makes a new list and leaves the old one untouched.
            add { Action<string>? c; do { c = s_onPlacementContentReadyStateChanged; } while (Interlocked.CompareExchange(ref s_onPlacementContentReadyStateChanged, c + value, c) != c); }
            remove { Action<string>? c; do { c = s_onPlacementContentReadyStateChanged; } while (Interlocked.CompareExchange(ref s_onPlacementContentReadyStateChanged, c - value, c) != c); }
        }

        public static bool _pIsInitialized => true;

        public static bool _pIsConnected => false;

        public static void SetCurrencyTransferReceiver(DCurrencyTransferReceiver? receiver)
        {
        }

        public static void CreatePlacement(PlacementSettings placementSettings)
        {
        }

        /// <summary>
        /// Starts no load, so IsPlacementContentReady stays false after a request.
        /// </summary>
        public static void RequestPlacementContent(string placementID)
        {
        }

        public static void HidePlacement(string placementID)
        {
        }

        public static bool IsPlacementContentReady(string placementID) => false;

        /// <summary>
        /// Runs the callback within the call; a null callback is allowed and simply skipped.
        /// </summary>
        public static void ShowPlacement(string placementID, DAdResultCallback? onResult) => onResult?.Invoke(EAdResult.ERROR_UNKNOWN);
    }
}
