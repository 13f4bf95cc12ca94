/*
 * Checks how game events become provider records: parameter and event naming, value formatting,
 * the choice of bridges, and what happens when a bridge fails. Most tests build a KestrelGameEvent
 * and hand it straight to a bridge, which leaves out the dispatcher and its common parameters; the
 * heartbeat tests go through KestrelAnalytics instead. Results are read from Adjust and GA, which
 * take a new snapshot of the SDK log on every access. xUnit creates the class anew for each case,
 * so the base constructor clears the start records before it runs.
 */
using Kestrel.Analytics;
using Kestrel.Core;
using Platform.Sdk;

namespace Zephan.Tests.services.Analytics;

public class BridgeTests : KestrelTestBase
{
    /// <summary>
    /// The rows fix the word boundaries: a run of capitals stays one word until a lower-case letter
    /// follows its last capital, so ABTest splits before the T and gives ab_test, while userXP
    /// gives user_xp. A capital after a digit starts no new word (level2Start gives level2start), a
    /// hyphen becomes an underscore, and a leading hyphen leaves nothing behind. Null reads as an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("levelNum", "level_num")]
    [InlineData("userXP", "user_xp")]
    [InlineData("userMissionID", "user_mission_id")]
    [InlineData("levelCollection1", "level_collection1")]
    [InlineData("timeInApp", "time_in_app")]
    [InlineData("ABTest", "ab_test")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("a_b", "a_b")]
    [InlineData("x-y", "x_y")]
    [InlineData("kska-version", "kska_version")]
    [InlineData("evName", "ev_name")]
    [InlineData("level2Start", "level2start")]
    [InlineData("-Ab", "ab")]
    public void SnakeCase(string? name, string expected) => Assert.Equal(expected, StringUtil.ToSnakeCase(name));

    [Fact]
    public void SnakeCaseKeepsNamesThatDifferOnlyInCaseApartWhenConvertedAgain()
    {
        // Conversions are remembered: a second call, or a name the table has no room for, reads the same.
        for (int round = 0; round < 2; round++)
        {
            // ABTest and abtest differ only in case but must give ab_test and abtest, so a lookup
            // of remembered names that ignored case would fail here. The second round asks for
            // names that were already converted.
            Assert.Equal("ab_test", StringUtil.ToSnakeCase("ABTest"));
            Assert.Equal("ab_test", StringUtil.ToSnakeCase("AbTest"));
            Assert.Equal("abtest", StringUtil.ToSnakeCase("abtest"));
            Assert.Equal("user_xp", StringUtil.ToSnakeCase("userXP"));
            Assert.Equal("userxp", StringUtil.ToSnakeCase("userxp"));
        }
        // Many distinct names in a row check that the result stays right however many conversions
        // have gone before; paramValue0 gives param_value0 and paramValue599 gives param_value599.
        for (int i = 0; i < 600; i++)
        {
            Assert.Equal("param_value" + i, StringUtil.ToSnakeCase("paramValue" + i));
        }
    }

    /// <summary>
    /// Unmapped sub-kinds mostly read "undefined", but an unmapped Game value gives null. An event
    /// of type Undefined falls back to its own eventName, here my_custom. ItemInteraction and
    /// PokerMove keep their capitals, so the result must not be passed through the snake-case
    /// conversion.
    /// </summary>
    [Theory]
    [InlineData(EventType.Game, 1, "game_started")]
    [InlineData(EventType.Game, 2, "game_ended")]
    [InlineData(EventType.Game, 3, null)]
    [InlineData(EventType.Ad, 0, "undefined")]
    [InlineData(EventType.Level, 1, "level_start")]
    [InlineData(EventType.Level, 2, "level_complete")]
    [InlineData(EventType.Level, 3, "level_fail")]
    [InlineData(EventType.Level, 4, "level_restart")]
    [InlineData(EventType.Level, 5, "level_abandoned")]
    [InlineData(EventType.Level, 6, "level_step")]
    [InlineData(EventType.Level, 0, "undefined")]
    [InlineData(EventType.IAP, 1, "inapp_purchase")]
    [InlineData(EventType.IAP, 4, "iap_return")]
    [InlineData(EventType.IAP, 2, "undefined")]
    [InlineData(EventType.Debug, 0, "debug_event")]
    [InlineData(EventType.ML, 0, "prediction_result")]
    [InlineData(EventType.ABTest, 0, "ab_cohort")]
    [InlineData(EventType.Heartbeat, 0, "heartbeat")]
    [InlineData(EventType.Funnel, 0, "funnel_event")]
    [InlineData(EventType.Error, 0, "error_event")]
    [InlineData(EventType.Social, 1, "invite_sent")]
    [InlineData(EventType.Social, 2, "invite_received")]
    [InlineData(EventType.Social, 3, "social_connect")]
    [InlineData(EventType.Social, 4, "support")]
    [InlineData(EventType.Social, 0, "undefined")]
    [InlineData(EventType.InGame, 1, "item_collected")]
    [InlineData(EventType.InGame, 5, "powerup_used")]
    [InlineData(EventType.InGame, 11, "ItemInteraction")]
    [InlineData(EventType.InGame, 12, "PokerMove")]
    [InlineData(EventType.InGame, 0, "undefined")]
    [InlineData(EventType.Mission, 1, "mission_started")]
    [InlineData(EventType.Mission, 2, "mission_complete")]
    [InlineData(EventType.Mission, 5, "mission_retry")]
    [InlineData(EventType.Mission, 6, "mission_abandoned")]
    [InlineData(EventType.Mission, 0, "undefined")]
    [InlineData(EventType.Undefined, 0, "my_custom")]
    public void AdjustEventNames(EventType type, int subKind, string? expected)
    {
        // One number is cast into all these sub-kind enums, so a row passes only if the name comes
        // from the field that belongs to its event type. With Level and 2, for instance,
        // levelEventType gives level_complete although iapEventType also holds 2. C# lets an enum
        // hold a number it has no member for, which is how the unmapped rows are made.
        var e = new KestrelGameEvent
        {
            eventName = "my_custom",
            eventType = type,
            gameEventType = (GameEventType)subKind,
            levelEventType = (LevelEventType)subKind,
            iapEventType = (IAPEventType)subKind,
            socialEventType = (SocialEventType)subKind,
            inGameEventType = (InGameEventType)subKind,
            missionEventType = (MissionEventType)subKind,
        };
        Assert.Equal(expected, AdjustEvent.GetEventName(e));
    }

    /// <summary>
    /// The name joins the ad type in lower case and a suffix for the ad event, so Banner with
    /// LoadFail gives banner_load_fail. RewardReceived becomes "collect" rather than a form of its
    /// own name, and an Undefined event still keeps the ad type in front.
    /// </summary>
    [Theory]
    [InlineData(AdType.Interstitial, AdEventType.Show, "interstitial_show")]
    [InlineData(AdType.RV, AdEventType.RewardReceived, "rv_collect")]
    [InlineData(AdType.Banner, AdEventType.LoadFail, "banner_load_fail")]
    [InlineData(AdType.Video, AdEventType.ShowFail, "video_show_fail")]
    [InlineData(AdType.CrossPromo, AdEventType.Undefined, "crosspromo_undefined")]
    public void AdjustAdEventNames(AdType adType, AdEventType adEvent, string expected) =>
        Assert.Equal(expected, AdjustEvent.GetEventName(new KestrelGameEvent { eventType = EventType.Ad, adType = adType, adEventType = adEvent }));

    /// <summary>
    /// Values reach the record as text: a bool as True or False, a number as its digits, null as an
    /// empty string and an object as indented JSON. The string "false" keeps its lower case, which
    /// tells it apart from the bool.
    /// </summary>
    [Fact]
    public void AdjustValueForms()
    {
        var reward = new Reward { rewardName = "coins" };
        var e = new KestrelGameEvent { eventType = EventType.Debug };
        e.AddParam("flag", true, false);
        e.AddParam("off", false, false);
        e.AddParam("none", null, false);
        e.AddParam("count", 5, false);
        e.AddParam("text", "false", false);
        e.AddParam("reward", reward, false);
        e.AddParam("gift", null, false);
        // In "new Adjust()" the name means the bridge type, while Adjust alone in an expression is
        // the inherited list of records.
        new Adjust().TryFireEvent(e);

        var rec = Assert.Single(Adjust);
        // Parameters keep the order in which they were added, and evName is put after them.
        Assert.Equal(new[] { "flag", "off", "none", "count", "text", "reward", "gift", "evName" }, rec.Parameters.Select(p => p.Key));
        Assert.Equal(new object?[] { "True", "False", "", "5", "false" }, rec.Parameters.Take(5).Select(p => p.Value));
        // Line ends are unified first so that the comparison does not depend on the platform's
        // newline. A null member of the object is still written as null, whereas a null parameter
        // becomes an empty string.
        Assert.Equal("{\n    \"rewardName\": \"coins\",\n    \"rewardProducts\": null\n}", ((string)rec["reward"]!).Replace("\r\n", "\n"));
        Assert.Equal("", rec["gift"]);
        Assert.Equal("debug_event", rec["evName"]);
    }

    /// <summary>
    /// A mission id takes the place of the level number, so Fail with m7 gives Fail:m7::, and the
    /// empty places after it belong to the two collections that were not set. Restart goes out as
    /// Undefined. A Debug event is named by its message, or Debug when that is empty.
    /// </summary>
    [Theory]
    // event type, level sub-kind, mission id, message -> GameAnalytics record name ("" = nothing sent)
    [InlineData(EventType.Level, LevelEventType.Start, null, null, "Start:3::")]
    [InlineData(EventType.Level, LevelEventType.Complete, null, null, "Complete:3::")]
    [InlineData(EventType.Level, LevelEventType.Fail, "m7", null, "Fail:m7::")]
    [InlineData(EventType.Level, LevelEventType.Restart, null, null, "Undefined:3::")]
    [InlineData(EventType.Heartbeat, LevelEventType.Undefined, null, null, "Heartbeat")]
    [InlineData(EventType.Debug, LevelEventType.Undefined, null, "boom", "boom")]
    [InlineData(EventType.Debug, LevelEventType.Undefined, null, "", "Debug")]
    [InlineData(EventType.Game, LevelEventType.Undefined, null, null, "")]
    [InlineData(EventType.Mission, LevelEventType.Undefined, null, null, "")]
    [InlineData(EventType.IAP, LevelEventType.Undefined, null, null, "")]
    public void GameAnalyticsMappingPerEventType(EventType type, LevelEventType level, string? missionId, string? message, string expected)
    {
        var e = new KestrelGameEvent { eventType = type, levelEventType = level };
        e.AddParam("levelNum", "3", false);
        // The parameter is added only when the row has a value, so the null rows test a missing
        // parameter and not one that holds null.
        if (missionId != null)
        {
            e.AddParam("missionID", missionId, false);
        }
        if (message != null)
        {
            e.AddParam("message", message, false);
        }
        new GameAnalytics().TryFireEvent(e);

        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, GA.Select(r => r.EventName));
    }

    [Fact]
    public void GameAnalyticsSendsNothingWhenSwitchedOff()
    {
        // The bridge is called directly here, so it has to read this setting itself; the choice of
        // targets in the dispatcher plays no part.
        KestrelSettingsService.GetAnalyticsSettings().enableGameAnalyticsEvents = false;
        new GameAnalytics().TryFireEvent(new KestrelGameEvent { eventType = EventType.Heartbeat });
        Assert.Empty(GA);
    }

    [Fact]
    public void AFailingProgressionCallIsCaughtAndWarned()
    {
        // Restart still produces a record, but Abandon ends in the failure path: nothing is
        // recorded, TryFireEvent returns normally, and the message is found among the info lines.
        var e = new KestrelGameEvent { eventType = EventType.Level, levelEventType = LevelEventType.Abandon };
        e.AddParam("levelNum", "3", false);
        new GameAnalytics().TryFireEvent(e);

        Assert.Empty(GA);
        Assert.Contains(_log.Infos, l => l.StartsWith("GameAnalytics: Game Analytics event failed! ", StringComparison.Ordinal));
    }

    [Fact]
    public void ScoreAndCollectionsReachTheProgression()
    {
        var e = new KestrelGameEvent { eventType = EventType.Level, levelEventType = LevelEventType.Complete };
        e.AddParam("levelNum", "4", false);
        e.AddParam("levelCollection1", "world", false);
        e.AddParam("levelCollection2", "", false);
        e.AddParam("userScore", 12, false);
        new GameAnalytics().TryFireEvent(e);

        var rec = Assert.Single(GA);
        // The empty second collection keeps its place, so the score stays the fifth value. It
        // arrives as the number 12, not as text, unlike the values in Adjust records.
        Assert.Equal(new object?[] { "Complete", "4", "world", "", 12 }, rec.Parameters.Select(p => p.Value));
    }

    /// <summary>
    /// A bridge needs both flags, so 0:1 and 1:0 give none. A repeated id is registered once, and
    /// ids without a bridge, here Nakama and Facebook, are left out.
    /// </summary>
    [Theory]
    // entries "id:supported:installed" -> bridges registered
    [InlineData("Adjust:1:1,GameAnalytics:1:1", "Adjust=Adjust,GameAnalytics=GameAnalytics")]
    [InlineData("Adjust:0:1,GameAnalytics:1:0", "")]
    [InlineData("Adjust:1:1,Adjust:1:1,Nakama:1:1,Firebase:1:1", "Adjust=Adjust,Firebase=Firebase")]
    [InlineData("Facebook:1:1", "")]
    public void RegistryBuildsBridgesForInstalledSupportedProviders(string entries, string expected)
    {
        // The list is replaced before the registry is read, so these entries decide what it holds.
        // "Adjust:0:1" parses to an Adjust entry that is not supported but installed.
        KestrelSdkService.Override(entries.Split(',').Select(e =>
        {
            var p = e.Split(':');
            return new SdkRuntimeInfo(Enum.Parse<SdkId>(p[0]), p[1] == "1", p[2] == "1");
        }).ToList());

        var sdks = AnalyticsSdkBridge.Bridge._pSdks;

        // The expected text depends on the registry listing its bridges in the order of the
        // entries.
        Assert.Equal(expected, string.Join(",", sdks.Select(kv => kv.Key + "=" + kv.Value.GetType().Name)));
    }

    [Fact]
    public void AProviderWithoutABridgeIsSkippedSilently()
    {
        // GameAnalytics is supported but not installed and so has no bridge; the heartbeat must
        // still reach Adjust and leave neither an error nor a warning.
        KestrelSdkService.Override(new[] { new SdkRuntimeInfo(SdkId.Adjust, true, true), new SdkRuntimeInfo(SdkId.GameAnalytics, true, false) });
        KestrelAnalytics.Heartbeat();

        Assert.Single(Adjust);
        Assert.Empty(GA);
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Fails on every event; its message "down" is what the warning must carry at the end of the
    /// test below.
    /// </summary>
    private sealed class ThrowingSdk : Sdk
    {
        public override void TryFireEvent(KestrelGameEvent gameEvent) => throw new InvalidOperationException("down");
    }

    [Fact]
    public void AFailingBridgeDoesNotReachTheCallerOrTheOtherProviders()
    {
        KestrelSdkService.Override(new[] { new SdkRuntimeInfo(SdkId.Adjust, true, true), new SdkRuntimeInfo(SdkId.GameAnalytics, true, true) });
        // The cast gives write access to the live registry, so the replaced entry is the one the
        // dispatcher calls. It would throw if the registry were no longer a Dictionary.
        var sdks = (Dictionary<SdkId, Sdk>)AnalyticsSdkBridge.Bridge._pSdks;
        sdks[SdkId.Adjust] = new ThrowingSdk();

        // Two events show that a bridge stays registered after a failure: both are tried again,
        // giving two warnings and two GameAnalytics records.
        KestrelAnalytics.Heartbeat();
        KestrelAnalytics.Heartbeat();

        Assert.Equal(2, GA.Count);
        // The sequence counts events, not deliveries, so it moves on by one per heartbeat even
        // though one of the two providers failed.
        Assert.Equal(2, KestrelAnalytics._pSequenceIndex);
        Assert.Equal(2, _log.Warnings.Count(w => w == "Kestrel Analytics: event to Adjust failed: down"));
    }
}
