using Kestrel.Core;
using Platform;

namespace Kestrel.Analytics
{
    /// <summary>Listed providers may include Firebase; this build carries no Firebase SDK, so nothing is sent.</summary>
    public sealed class Firebase : Sdk
    {
        public Firebase()
        {
            Log.Warning("Kestrel Analytics: Firebase Analytics not found or assembly inaccesible. Check SDK Service.");
        }

        public override void TryFireEvent(KestrelGameEvent gameEvent) => KestrelDebug.Log("Firebase Events Disabled!");
    }
}
