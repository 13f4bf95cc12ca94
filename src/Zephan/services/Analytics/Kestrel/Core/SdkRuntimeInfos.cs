using Platform;

namespace Kestrel.Core
{
    /// <summary>The provider list resource "SdkRuntimeInfos".</summary>
    public sealed class SdkRuntimeInfos : DataAsset
    {
        public List<SdkRuntimeInfo> _entries = new();
    }
}
