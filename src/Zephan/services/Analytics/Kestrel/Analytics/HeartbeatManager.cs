/*
 * Tracks silence on the game clock: KestrelAnalyticsApplication calls Update each frame and
 * ResetTimer on each logged event and on resume, so only a stretch without events lets the mark
 * grow old.
 */
using Platform;

namespace Kestrel.Analytics
{
    /// <summary>Sends a heartbeat after 60 s of game time without any other event.</summary>
    public sealed class HeartbeatManager
    {
        public const float HEARTBEAT_DELAY = 60f;

        private readonly float _maxHeartbeatDelay = HEARTBEAT_DELAY;
        private float _lastHeartbeatTime;

        public HeartbeatManager()
        {
            _lastHeartbeatTime = Time.GameTime;
        }

        public float _pLastHeartbeatTime => _lastHeartbeatTime;

        public void Update()
        {
            if (Time.GameTime - _lastHeartbeatTime >= _maxHeartbeatDelay)
            {
                KestrelAnalytics.Heartbeat();
                // Marked here too, so the next beat waits a full delay even if no OnLogEvent
                // subscriber resets the timer.
                _lastHeartbeatTime = Time.GameTime;
            }
        }

        public void ResetTimer() => _lastHeartbeatTime = Time.GameTime;
    }
}
