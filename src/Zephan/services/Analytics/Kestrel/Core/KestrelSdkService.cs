using Platform;

namespace Kestrel.Core
{
    /// <summary>Lists the providers installed in this build, from the resource "SdkRuntimeInfos" (read once).</summary>
    public static class KestrelSdkService
    {
        public const string RESOURCE_NAME = "SdkRuntimeInfos";

        private static IReadOnlyList<SdkRuntimeInfo>? s_infos;

        static KestrelSdkService()
        {
            Engine.Resetting += () => s_infos = null;
        }

        public static IReadOnlyList<SdkRuntimeInfo> GetSdkRuntimeInfos() => s_infos ??= Load();

        /// <summary>What the desktop build carries when the resource is missing.</summary>
        public static IReadOnlyList<SdkRuntimeInfo> DefaultInfos() => new[]
        {
            new SdkRuntimeInfo(SdkId.Adjust, true, true),
            new SdkRuntimeInfo(SdkId.GameAnalytics, true, true),
        };

        /// <summary>Replaces the list (tests); none reads the resource again.</summary>
        public static void Override(IReadOnlyList<SdkRuntimeInfo>? infos) => s_infos = infos?.ToArray();

        private static IReadOnlyList<SdkRuntimeInfo> Load()
        {
            var asset = Resources.Load<SdkRuntimeInfos>(RESOURCE_NAME);
            if (asset == null)
            {
                Log.Error("Kestrel: resource \"" + RESOURCE_NAME + "\" is missing; using the default provider list");
                return DefaultInfos();
            }
            return asset._entries.Where(e => e != null).ToArray();
        }
    }
}
