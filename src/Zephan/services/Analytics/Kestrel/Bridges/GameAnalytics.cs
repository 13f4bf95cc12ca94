/*
 * Translates kit events into calls on the analytics SDK. TryFireEvent checks the settings, then
 * picks a Fire method by event type. Each Fire method reads its values from the event's
 * parameters, replaces missing texts and maps kit enums to SDK enums, by switch or by numeric
 * cast. Each also catches its own exceptions and logs them, so a failed send does not stop the
 * caller.
 */
using Kestrel.Core;
using Platform.Sdk;

namespace Kestrel.Analytics
{
    /// <summary>Level events become progression events, debug and heartbeat events design events, ad and error
    /// events their own kinds; other kinds send nothing. Bound to the analytics SDK when the program is built.</summary>
    public sealed class GameAnalytics : Sdk
    {
        public bool IsInitialized { get; } = true;

        public override void TryFireEvent(KestrelGameEvent gameEvent)
        {
            if (!IsInitialized)
            {
                KestrelDebug.LogWarning("GameAnalytics: Bridge not initialized! ");
                return;
            }
            // Read for each event, so newly applied settings take effect at once without
            // rebuilding the bridge.
            if (!KestrelSettingsService.GetAnalyticsSettings().enableGameAnalyticsEvents)
            {
                return;
            }
            // Only the sub-type that belongs to the event type is used further on: levelEventType
            // for Level, adType and adEventType for Ad.
            switch (gameEvent.eventType)
            {
                case EventType.Level:
                    FireProgression(gameEvent);
                    break;
                case EventType.Debug:
                // Both kinds share one path; FireDesign tells them apart by the event type's name
                // when there is no message.
                case EventType.Heartbeat:
                    FireDesign(gameEvent);
                    break;
                case EventType.Ad:
                    FireAd(gameEvent);
                    break;
                case EventType.IAP:
                    KestrelDebug.Log("GameAnalytics: Business events not implemented!");
                    break;
                case EventType.Error:
                    FireError(gameEvent);
                    break;
            }
            KestrelDebug.LogEvent("Fired event to GameAnalytics SDK");
        }

        /// <summary>
        /// Restart has no status of its own and becomes Undefined. Other values are carried over by
        /// number, so Fail (3) becomes the status whose value is 3. Keep LevelEventType's numbers
        /// in line with the SDK enum.
        /// </summary>
        public static EAnalyticsProgressionStatus ProgressionStatus(LevelEventType type) =>
            type == LevelEventType.Restart ? EAnalyticsProgressionStatus.Undefined : (EAnalyticsProgressionStatus)(int)type;

        /// <summary>The first part: "missionID", else the level number, which the kit's level events carry.</summary>
        public static string FirstProgressionPart(KestrelGameEvent gameEvent)
        {
            // An empty mission id counts as missing, so the level number is still tried. With
            // "missionID" empty and "levelNum" "12" the result is "12"; with neither it is an
            // empty string, not null.
            if (gameEvent.TryGetParam("missionID", out string? mission) && !string.IsNullOrEmpty(mission))
            {
                return mission;
            }
            return gameEvent.TryGetParam("levelNum", out string? level) && level != null ? level : string.Empty;
        }

        private static void FireProgression(KestrelGameEvent gameEvent)
        {
            KestrelDebug.LogEvent("GameAnalytics: Firing Progression Event!");
            try
            {
                // The results of these lookups are ignored because the parameters are optional;
                // null texts are replaced by empty ones in the call below.
                gameEvent.TryGetParam("levelCollection1", out string? p2);
                gameEvent.TryGetParam("levelCollection2", out string? p3);
                gameEvent.TryGetParam("userScore", out int score);
                AnalyticsSdk.NewProgressionEvent(ProgressionStatus(gameEvent.levelEventType), FirstProgressionPart(gameEvent),
                    p2 ?? string.Empty, p3 ?? string.Empty, score);
            }
            catch (Exception e)
            {
                // Logged at the Warn level, so the message is lost when the debug settings are
                // absent or their level is None.
                KestrelDebug.LogWarning("GameAnalytics: Game Analytics event failed! " + e.Message);
            }
        }

        private static void FireDesign(KestrelGameEvent gameEvent)
        {
            KestrelDebug.LogEvent("GameAnalytics: Firing Design Event!");
            try
            {
                // The message itself serves as the event id. Without one, the id is the event
                // type's name, "Debug" or "Heartbeat".
                string id = gameEvent.TryGetParam("message", out string? message) && !string.IsNullOrEmpty(message)
                    ? message : gameEvent.eventType.ToString();
                AnalyticsSdk.NewDesignEvent(id);
            }
            catch (Exception e)
            {
                KestrelDebug.LogWarning(e.Message);
            }
        }

        private static void FireAd(KestrelGameEvent gameEvent)
        {
            KestrelDebug.LogEvent("GameAnalytics: Firing Ad Event!");
            try
            {
                // A missing or empty provider is sent as "unknown", while a missing placement is
                // sent as an empty string.
                string provider = gameEvent.TryGetParam("adProvider", out string? p) && !string.IsNullOrEmpty(p) ? p : "unknown";
                gameEvent.TryGetParam("placement", out string? placement);
                var adType = AdTypeOf(gameEvent.adType);
                // Only failures carry an error, so they need the overload with an extra argument.
                // "adErrorType" is cast by number and must therefore hold a value of the SDK's
                // error enum.
                if (gameEvent.adEventType is AdEventType.ShowFail or AdEventType.LoadFail)
                {
                    gameEvent.TryGetParam("adErrorType", out int errorType);
                    AnalyticsSdk.NewAdEvent(AdActionOf(gameEvent.adEventType), adType, provider, placement ?? string.Empty, (EAnalyticsAdError)errorType);
                }
                else
                {
                    AnalyticsSdk.NewAdEvent(AdActionOf(gameEvent.adEventType), adType, provider, placement ?? string.Empty);
                }
            }
            catch (Exception e)
            {
                KestrelDebug.LogWarning(e.Message);
            }
        }

        private static void FireError(KestrelGameEvent gameEvent)
        {
            KestrelDebug.LogEvent("GameAnalytics: Firing Error Event!");
            try
            {
                // The parameter "errorType" is used as the severity and cast by number, with no
                // check that the SDK enum defines it.
                gameEvent.TryGetParam("errorType", out int severity);
                gameEvent.TryGetParam("message", out string? message);
                AnalyticsSdk.NewErrorEvent((EAnalyticsErrorSeverity)severity, message ?? string.Empty);
            }
            catch (Exception e)
            {
                KestrelDebug.LogWarning(e.Message);
            }
        }

        /// <summary>
        /// Matches by name rather than by number, so the two enums may be numbered differently. A
        /// type without an arm becomes Undefined and the event is still sent.
        /// </summary>
        private static EAnalyticsAdType AdTypeOf(AdType type) => type switch
        {
            AdType.Video => EAnalyticsAdType.Video,
            AdType.RV => EAnalyticsAdType.RewardedVideo,
            AdType.Playable => EAnalyticsAdType.Playable,
            AdType.Interstitial => EAnalyticsAdType.Interstitial,
            AdType.OfferWall => EAnalyticsAdType.OfferWall,
            AdType.Banner => EAnalyticsAdType.Banner,
            _ => EAnalyticsAdType.Undefined,
        };

        /// <summary>
        /// LoadFail is sent as Request, and FireAd adds the error to it. Hide has no arm and so
        /// becomes Undefined.
        /// </summary>
        private static EAnalyticsAdAction AdActionOf(AdEventType type) => type switch
        {
            AdEventType.Clicked => EAnalyticsAdAction.Clicked,
            AdEventType.Show => EAnalyticsAdAction.Show,
            AdEventType.ShowFail => EAnalyticsAdAction.FailedShow,
            AdEventType.RewardReceived => EAnalyticsAdAction.RewardReceived,
            AdEventType.Loaded => EAnalyticsAdAction.Loaded,
            AdEventType.LoadFail => EAnalyticsAdAction.Request,
            _ => EAnalyticsAdAction.Undefined,
        };
    }
}
