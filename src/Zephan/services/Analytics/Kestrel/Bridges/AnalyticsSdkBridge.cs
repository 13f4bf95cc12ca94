/*
 * Creates the provider bridges and passes an event to the one asked for by id. The first use of
 * Bridge reads the provider list from KestrelSdkService and fills the map, which then stays fixed.
 * An engine reset drops the instance, so the next use builds it again from the current list.
 */
using Kestrel.Core;
using Platform;

namespace Kestrel.Analytics
{
    /// <summary>Maps a provider id to its bridge, built once from the installed and supported providers.</summary>
    public sealed class AnalyticsSdkBridge
    {
        private static AnalyticsSdkBridge? s_bridge;

        private readonly Dictionary<SdkId, Sdk> _sdks = new();

        static AnalyticsSdkBridge()
        {
            Engine.Resetting += () => s_bridge = null;
        }

        private AnalyticsSdkBridge()
        {
            foreach (var info in KestrelSdkService.GetSdkRuntimeInfos())
            {
                // The first usable entry for an id wins; a duplicate would otherwise make Add
                // throw.
                if (!info.installed || !info.supported || _sdks.ContainsKey(info.SdkId))
                {
                    continue;
                }
                Sdk? sdk = info.SdkId switch
                {
                    SdkId.Adjust => new Adjust(),
                    SdkId.GameAnalytics => new GameAnalytics(),
                    SdkId.Firebase => new Firebase(),
                    _ => null,
                };
                if (sdk != null)
                {
                    _sdks.Add(info.SdkId, sdk);
                    KestrelDebug.Log(string.Format("Kestrel Analytics: Found SDK '{0}'", info.SdkId));
                }
            }
        }

        public static AnalyticsSdkBridge Bridge => s_bridge ??= new AnalyticsSdkBridge();

        public IReadOnlyDictionary<SdkId, Sdk> _pSdks => _sdks;

        /// <summary>
        /// An id without a bridge is ignored silently, so callers need not check first.
        /// </summary>
        public void TryThrowSdkEvent(SdkId id, KestrelGameEvent gameEvent)
        {
            if (_sdks.TryGetValue(id, out var sdk))
            {
                sdk.TryFireEvent(gameEvent);
            }
        }
    }
}
