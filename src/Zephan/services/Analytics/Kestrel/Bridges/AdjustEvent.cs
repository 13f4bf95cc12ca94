/*
 * Works out the two texts that the Adjust bridge needs for an event: the token that creates the
 * attribution event and the name sent last as "evName". The token comes from the event's
 * parameters or a fixed default. The name comes from the event type first, then from the sub-type
 * that belongs to it. Both methods only read the event and keep no state, so they can be called in
 * any order.
 */
namespace Kestrel.Analytics
{
    /// <summary>The attribution token and name of a kit event.</summary>
    public static class AdjustEvent
    {
        /// <summary>
        /// Used whenever the event has no parameters, or its custom token is missing, empty or not
        /// a string.
        /// </summary>
        public const string DEFAULT_TOKEN = "plain_signal";
        /// <summary>
        /// Matched exactly as a parameter key. The parameter is not removed once read, so Adjust
        /// also sends it as the callback parameter "custom_event_token".
        /// </summary>
        public const string CUSTOM_EVENT_TOKEN_PARAM = "customEventToken";

        /// <summary>
        /// The type test matters because parameter values are objects: a token given as the number
        /// 42 is ignored and DEFAULT_TOKEN is returned, with no conversion to text.
        /// </summary>
        public static string GetEventToken(KestrelGameEvent gameEvent) =>
            gameEvent.eventParams != null && gameEvent.eventParams.TryGetValue(CUSTOM_EVENT_TOKEN_PARAM, out var v)
                && v is string token && token.Length > 0 ? token : DEFAULT_TOKEN;

        /// <summary>
        /// An ad name is the lower-case ad type plus a suffix, as the inner switch binds tighter
        /// than "+": RV with LoadFail gives "rv_load_fail". An undefined ad type gives plain
        /// "undefined", whatever the ad event was. A game event other than Started or Ended gives
        /// null, which Adjust sends as an empty name. Event types without an arm fall back to the
        /// event's own eventName. Receivers see these texts as they stand, so changing one changes
        /// the reported event.
        /// </summary>
        public static string? GetEventName(KestrelGameEvent e) => e.eventType switch
        {
            EventType.Game => e.gameEventType switch
            {
                GameEventType.Started => "game_started",
                GameEventType.Ended => "game_ended",
                _ => null,
            },
            EventType.Ad => e.adType == AdType.Undefined ? "undefined" : e.adType.ToString().ToLowerInvariant() + e.adEventType switch
            {
                AdEventType.Clicked => "_clicked",
                AdEventType.Show => "_show",
                AdEventType.ShowFail => "_show_fail",
                AdEventType.RewardReceived => "_collect",
                AdEventType.Loaded => "_load",
                AdEventType.LoadFail => "_load_fail",
                AdEventType.Hide => "_hide",
                _ => "_undefined",
            },
            EventType.Level => e.levelEventType switch
            {
                LevelEventType.Start => "level_start",
                LevelEventType.Complete => "level_complete",
                LevelEventType.Fail => "level_fail",
                LevelEventType.Restart => "level_restart",
                LevelEventType.Abandon => "level_abandoned",
                LevelEventType.Step => "level_step",
                _ => "undefined",
            },
            EventType.IAP => e.iapEventType switch
            {
                IAPEventType.Purchase => "inapp_purchase",
                IAPEventType.Return => "iap_return",
                _ => "undefined",
            },
            EventType.Debug => "debug_event",
            EventType.ML => "prediction_result",
            EventType.ABTest => "ab_cohort",
            EventType.Heartbeat => "heartbeat",
            EventType.Funnel => "funnel_event",
            EventType.Error => "error_event",
            EventType.Social => e.socialEventType switch
            {
                SocialEventType.InviteSent => "invite_sent",
                SocialEventType.InviteReceived => "invite_received",
                SocialEventType.Connection => "social_connect",
                SocialEventType.Support => "support",
                _ => "undefined",
            },
            EventType.InGame => e.inGameEventType switch
            {
                InGameEventType.ItemCollected => "item_collected",
                InGameEventType.ShopEntered => "shop_entered",
                InGameEventType.SkillUpgraded => "skill_upgraded",
                InGameEventType.CharacterUpdated => "character_updated",
                InGameEventType.PowerUp => "powerup_used",
                InGameEventType.FeatureUnlocked => "feature_unlocked",
                InGameEventType.GiftSent => "gift_sent",
                InGameEventType.Achievement => "achievement",
                InGameEventType.UIInteraction => "ui_interaction",
                InGameEventType.GiftReceived => "gift_received",
                InGameEventType.ItemInteraction => "ItemInteraction",
                InGameEventType.PokerMove => "PokerMove",
                _ => "undefined",
            },
            EventType.Mission => e.missionEventType switch
            {
                MissionEventType.Start => "mission_started",
                MissionEventType.Completed => "mission_complete",
                MissionEventType.Failed => "mission_fail",
                MissionEventType.Step => "mission_step",
                MissionEventType.Restart => "mission_retry",
                MissionEventType.Abandoned => "mission_abandoned",
                _ => "undefined",
            },
            _ => e.eventName,
        };
    }
}
