namespace Kestrel.Analytics
{
    [Serializable]
    public sealed class KestrelAnalyticsSettings
    {
        /// <summary>Seconds between heartbeats; kept for the settings file, the heartbeat itself uses a fixed 60 s.</summary>
        public int heartbeatInterval = 60;

        public bool enableGameAnalyticsEvents = true;
    }
}
