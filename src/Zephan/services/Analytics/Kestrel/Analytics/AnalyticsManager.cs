/*
 * Routes the kit's events to provider SDKs. OnAppStart hooks LogEvent onto
 * KestrelAnalytics.OnLogEvent; each raised event then gets an ordered provider list from
 * GetTargets and is handed to the SDK bridge once per provider. The static flag s_subscribed keeps
 * a repeated OnAppStart from hooking twice, which would send each event twice.
 */
using Kestrel.Core;
using Platform;

namespace Kestrel.Analytics
{
    /// <summary>The kit's dispatcher: chooses the providers that receive each logged event.</summary>
    public static class AnalyticsManager
    {
        private static bool s_subscribed;

        static AnalyticsManager()
        {
            // KestrelAnalytics drops its subscribers on the same reset, so a flag left true would
            // make the next OnAppStart return without subscribing.
            Engine.Resetting += () => s_subscribed = false;
        }

        [RuntimeInitialize(ERuntimeInitializeTiming.BeforeSceneLoad)]
        public static void OnAppStart()
        {
            if (s_subscribed)
            {
                return;
            }
            s_subscribed = true;
            KestrelAnalytics.OnLogEvent += LogEvent;
            KestrelSdkService.GetSdkRuntimeInfos();
            KestrelSettingsService.GetAnalyticsSettings();
            KestrelDebug.Log("Kestrel Analytics initialized!");
        }

        /// <summary>The providers an event goes to, in order.</summary>
        public static List<SdkId> GetTargets(KestrelGameEvent gameEvent, bool isUAEvent, List<SdkId>? exclusiveTo)
        {
            // Copied because the additions below must not reach the caller's list, which other
            // OnLogEvent subscribers also receive.
            var targets = exclusiveTo != null ? new List<SdkId>(exclusiveTo) : new List<SdkId>();
            if (isUAEvent)
            {
                AddOnce(targets, SdkId.Adjust);
                AddOnce(targets, SdkId.Firebase);
                return targets;
            }
            // An event carrying its own Adjust token gets no default providers, only those in
            // exclusiveTo; an empty token counts as none.
            bool hasToken = gameEvent.TryGetParam(AdjustEvent.CUSTOM_EVENT_TOKEN_PARAM, out string? token) && !string.IsNullOrEmpty(token);
            if (!hasToken)
            {
                // With an empty exclusiveTo and GameAnalytics events enabled, the result is
                // Adjust, then GameAnalytics.
                AddOnce(targets, SdkId.Adjust);
                KestrelAnalyticsSettings? settings = KestrelSettingsService.GetAnalyticsSettings();
                if (settings == null)
                {
                    Log.Warning("Failed to fire event, settings not found!");
                }
                else if (settings.enableGameAnalyticsEvents)
                {
                    AddOnce(targets, SdkId.GameAnalytics);
                }
            }
            return targets;
        }

        public static void LogEvent(KestrelGameEvent gameEvent, bool isUAEvent, List<SdkId> exclusiveTo)
        {
            foreach (var id in GetTargets(gameEvent, isUAEvent, exclusiveTo))
            {
                // A failing provider must neither reach the game nor keep the others from their event.
                try
                {
                    AnalyticsSdkBridge.Bridge.TryThrowSdkEvent(id, gameEvent);
                }
                catch (Exception e)
                {
                    Log.Warning("Kestrel Analytics: event to " + id + " failed: " + e.Message);
                }
            }
        }

        private static void AddOnce(List<SdkId> list, SdkId id)
        {
            // An id already listed keeps its earlier position; a duplicate would make LogEvent
            // send the event to it twice.
            if (!list.Contains(id))
            {
                list.Add(id);
            }
        }
    }
}
