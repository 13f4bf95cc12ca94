namespace Kestrel.Core
{
    /// <summary>One provider the build carries: whether this platform supports it and whether it is installed.</summary>
    [Serializable]
    public sealed class SdkRuntimeInfo
    {
        public SdkId SdkId;
        public bool supported;
        public bool installed;

        public SdkRuntimeInfo()
        {
        }

        public SdkRuntimeInfo(SdkId sdkId, bool supported, bool installed)
        {
            SdkId = sdkId;
            this.supported = supported;
            this.installed = installed;
        }
    }
}
