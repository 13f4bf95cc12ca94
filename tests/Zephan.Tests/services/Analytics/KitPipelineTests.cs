/*
 * Follows events through the whole path, from the KestrelAnalytics calls through target selection
 * to the records both providers log, and checks the application object that drives the heartbeat
 * and counts time in the app. Game time moves only when a test runs frames, while the wall clocks
 * stay fixed by the base class. The application object must be created before the frames that are
 * meant to count.
 */
using Kestrel.Analytics;
using Kestrel.Core;
using Platform;
using Platform.Sdk;

namespace Zephan.Tests.services.Analytics;

public class KitPipelineTests : KestrelTestBase
{
    [Fact]
    public void GoldenLevelStartRecord()
    {
        KestrelAnalyticsApplication.OnAppStart();
        // Ten frames of 0.25 s make 2.5 s, which rounds half to even, hence time_in_app "2" in the
        // record.
        Frames(10, 0.25f);
        KestrelAnalytics.SetPlayerXP(40);
        KestrelAnalytics.LevelStart(2, 1);

        var line = SdkEventLog.ToJsonLine(Assert.Single(Adjust));
        // The comparison covers the order too: the level's own parameters, then the common ones,
        // then evName. Without a custom token the event is named plain_signal, and the real kind
        // is found in evName.
        Assert.Equal(
            "{\"time\":\"2026-12-17T15:04:05.000Z\",\"sdk\":\"Adjust\",\"event\":\"plain_signal\",\"params\":{"
            + "\"level_num\":\"2\",\"level_attempt\":\"1\",\"level_collection1\":\"\",\"level_collection2\":\"\","
            + "\"mission_type\":\"Level\",\"mission_name\":\"Level\",\"debug\":\"false\",\"time_in_app\":\"2\","
            + "\"timestamp\":\"12/17/2026 15:04:05\",\"store\":\"False\",\"user_tutorial\":\"False\",\"sequence_id\":\"0\","
            + "\"user_mission_id\":\"[]\",\"user_mission_name\":\"[]\",\"user_level_num\":\"[2]\",\"user_level\":\"\","
            + "\"user_xp\":\"40\",\"current_soft_balance\":\"\",\"current_hard_balance\":\"\",\"user_score\":\"\","
            + "\"build_version\":\"\",\"ab_cohort\":\"\","
            + "\"additional_data\":\"{\\\"kskc-version\\\":\\\"0.0.0\\\",\\\"kska-version\\\":\\\"0.0.0\\\"}\","
            + "\"evName\":\"level_start\"}}", line);

        var ga = Assert.Single(GA);
        Assert.Equal("Start:2::", ga.EventName);
        // No score was given, which reads as 0 here but as an empty user_score in the Adjust
        // record.
        Assert.Equal(new object?[] { "Start", "2", "", "", 0 }, ga.Parameters.Select(p => p.Value));
    }

    [Fact]
    public void SequenceIdsCountEventsAndPresetValuesStay()
    {
        KestrelAnalytics.GameStart();
        var e = new KestrelGameEvent { eventType = EventType.Debug };
        e.AddParam("debug", "true", false);
        // The first value for a key wins, so this call changes nothing. The dispatcher respects it
        // as well: the record keeps "true", where the other events get "false".
        e.AddParam("debug", "ignored", false);
        KestrelAnalytics.LogEvent(e, false, new Dictionary<string, object?> { ["kska-version"] = "mine", ["k"] = 1 }, null);
        KestrelAnalytics.Heartbeat();

        Assert.Equal(new object?[] { "0", "1", "2" }, Adjust.Select(r => r["sequence_id"]));
        Assert.Equal(new object?[] { "false", "true", "false" }, Adjust.Select(r => r["debug"]));
        // The caller's entries come first and keep their values; only the version key that is
        // missing gets added.
        Assert.Equal("{\"kska-version\":\"mine\",\"k\":1,\"kskc-version\":\"0.0.0\"}", Adjust[1]["additional_data"]);
        Assert.Equal(new object?[] { "game_started", "debug_event", "heartbeat" }, Adjust.Select(r => r["evName"]));
        // GameStart has no GameAnalytics record but still used up sequence id 0.
        Assert.Equal(new[] { "Debug", "Heartbeat" }, GA.Select(r => r.EventName));
    }

    [Fact]
    public void LevelListAndScoreFollowStartAndComplete()
    {
        AppInstallSource.Override(true);
        KestrelAnalytics.LevelStart(2, 1, score: 7);
        KestrelAnalytics.LevelComplete(2, 1);

        // The level joins the list before its start record is built and leaves it before its
        // complete record is built, so the second list is already empty. The score of 7 is
        // likewise not carried over to the completion.
        Assert.Equal(new object?[] { "[2]", "[]" }, Adjust.Select(r => r["user_level_num"]));
        Assert.Equal(new object?[] { "7", "" }, Adjust.Select(r => r["user_score"]));
        Assert.Equal(new object?[] { "True", "True" }, Adjust.Select(r => r["store"]));
        Assert.Equal("level_attempt", Adjust[1].Parameters[1].Key);
        Assert.Equal("reward", Adjust[1].Parameters[2].Key);
        Assert.Equal(new[] { "Start:2::", "Complete:2::" }, GA.Select(r => r.EventName));
        Assert.Equal(7, GA[0]["score"]);
    }

    /// <summary>
    /// A custom token turns the default targets off, leaving the exclusive list. Without one, that
    /// list goes first and the defaults follow with no repeats, so GameAnalytics gives
    /// GameAnalytics,Adjust. User acquisition adds Firebase at the end.
    /// </summary>
    [Theory]
    // custom token, user acquisition, exclusive list, GameAnalytics enabled -> targets
    [InlineData(false, false, "", true, "Adjust,GameAnalytics")]
    [InlineData(false, false, "", false, "Adjust")]
    [InlineData(true, false, "", true, "")]
    [InlineData(true, false, "GameAnalytics", true, "GameAnalytics")]
    [InlineData(false, false, "GameAnalytics", true, "GameAnalytics,Adjust")]
    [InlineData(false, true, "GameAnalytics", true, "GameAnalytics,Adjust,Firebase")]
    [InlineData(true, true, "Adjust", false, "Adjust,Firebase")]
    public void DispatchTargets(bool token, bool ua, string exclusive, bool gaEnabled, string expected)
    {
        KestrelSettingsService.GetAnalyticsSettings().enableGameAnalyticsEvents = gaEnabled;
        var e = new KestrelGameEvent { eventType = EventType.Level };
        // Rows without a token still add the parameter, so an empty token must count as none.
        e.AddParam(AdjustEvent.CUSTOM_EVENT_TOKEN_PARAM, token ? "abc123" : "", false);
        // Dropping empty entries turns "" into an empty list; otherwise Enum.Parse would get an
        // empty string and throw.
        var list = exclusive.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<SdkId>).ToList();

        var targets = AnalyticsManager.GetTargets(e, ua, list);

        Assert.Equal(expected, string.Join(",", targets));
    }

    [Fact]
    public void ACustomTokenNamesTheAttributionEvent()
    {
        var e = new KestrelGameEvent { eventType = EventType.Level, levelEventType = LevelEventType.Fail };
        e.AddParam(AdjustEvent.CUSTOM_EVENT_TOKEN_PARAM, "abc123", false);
        // The explicit list is needed, since an event with a custom token has no default targets.
        // The token replaces the event name and also stays among the parameters under its
        // snake-case key.
        KestrelAnalytics.LogEvent(e, false, null, new List<SdkId> { SdkId.Adjust });

        var rec = Assert.Single(Adjust);
        Assert.Equal("abc123", rec.EventName);
        Assert.Equal("custom_event_token", rec.Parameters[0].Key);
        Assert.Equal("level_fail", rec["evName"]);
        Assert.Empty(GA);
    }

    /// <summary>
    /// A quarter is exact in binary, so adding up frames brings no rounding error and the tests can
    /// stop exactly one frame before a limit.
    /// </summary>
    private const float DT = 0.25f;

    /// <summary>Makes the application object and runs its first frame; the heartbeat counts from then.</summary>
    private static float StartApplication()
    {
        KestrelAnalyticsApplication.OnAppStart();
        Frame(DT);
        return Time.GameTime;
    }

    /// <summary>
    /// Stops on the first frame at or after the given time, and runs none if that time has already
    /// been reached.
    /// </summary>
    private static void RunUntil(float gameTime)
    {
        while (Time.GameTime < gameTime)
        {
            Frame(DT);
        }
    }

    [Fact]
    public void HeartbeatAfterSixtySecondsWithoutEvents()
    {
        float t0 = StartApplication();
        // This is the last frame before the limit; the next one reaches 60 s exactly and must send
        // the heartbeat.
        RunUntil(t0 + 59.75f);
        Assert.Empty(Adjust);
        Frame(DT);
        Assert.Equal("heartbeat", Assert.Single(Adjust)["evName"]);
        Assert.Equal("Heartbeat", Assert.Single(GA).EventName);
    }

    [Fact]
    public void AnEventPostponesTheHeartbeat()
    {
        float t0 = StartApplication();
        RunUntil(t0 + 59f);
        KestrelAnalytics.LevelStart(1, 1);
        // The event at 59 s moves the heartbeat from 60 s to 119 s, so one frame earlier there is
        // still just the level start.
        RunUntil(t0 + 118.75f);
        Assert.Single(Adjust);
        Frame(DT);
        Assert.Equal(new object?[] { "level_start", "heartbeat" }, Adjust.Select(r => r["evName"]));
    }

    [Fact]
    public void ReturningFromTheBackgroundResetsTheHeartbeat()
    {
        float t0 = StartApplication();
        RunUntil(t0 + 59f);
        // No frame runs between the two calls, so it is the return itself that restarts the count
        // at 59 s; neither call sends an event.
        Engine.NotifyPause(true);
        Engine.NotifyPause(false);
        RunUntil(t0 + 118.75f);
        Assert.Empty(Adjust);
        Frame(DT);
        Assert.Single(Adjust);
    }

    /// <summary>
    /// 2.5 and 3.5 tell the rule apart: rounding halves up would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(0f, 0)]
    public void TimeInAppRoundsHalfToEven(float seconds, int expected) =>
        Assert.Equal(expected, KestrelAnalyticsApplication.RoundSeconds(seconds));

    [Fact]
    public void TimeInAppIsStoredAtPauseQuitAndDisableWithoutFlush()
    {
        // Must be stored before the object is created, because counting continues from this value:
        // 100 plus 2.5 s gives 102.5, which rounds to 102.
        StoredSettings.SetInt(KestrelAnalyticsApplication.timeInAppKey, 100);
        var app = KestrelAnalyticsApplication.EnsureCreated();
        Frames(10, 0.25f);
        Assert.Equal(102, KestrelAnalyticsApplication.GetTotalTimeInApp());

        Engine.NotifyPause(true);
        Assert.Equal(102, StoredSettings.GetInt(KestrelAnalyticsApplication.timeInAppKey));
        Frames(4, 0.25f);
        // Four more frames bring the running time to 103.5, which rounds to the even 104; the
        // pause had not dropped the half second.
        app.Enabled = false;
        Assert.Equal(104, StoredSettings.GetInt(KestrelAnalyticsApplication.timeInAppKey));
        // Enabling reads the stored whole seconds again.
        app.Enabled = true;
        Frames(4, 0.25f);
        Engine.Quit();
        // Counting went on from the stored 104, so one second more gives 105. Had the unrounded
        // 103.5 been kept, 104.5 would have rounded to 104.
        Assert.Equal(105, StoredSettings.GetInt(KestrelAnalyticsApplication.timeInAppKey));
        Assert.Equal(0, StoredSettings.FlushCount);
    }

    [Fact]
    public void TimeInAppIsZeroWithoutTheApplicationObject() =>
        Assert.Equal(0, KestrelAnalyticsApplication.GetTotalTimeInApp());

    [Fact]
    public void TheApplicationObjectIsMadeOnceAndKeptAcrossScenes()
    {
        KestrelAnalyticsApplication.OnAppStart();
        var first = KestrelAnalyticsApplication.instance;
        // A second start must find the existing object; a replacement would fail the identity
        // check below.
        KestrelAnalyticsApplication.OnAppStart();
        Assert.Same(first, KestrelAnalyticsApplication.instance);
        Assert.Equal("DontDestroyOnLoad", first!.SceneObject.Scene!.Name);
        Assert.Equal(KestrelAnalyticsApplication.OBJECT_NAME, first.SceneObject.Name);
    }
}
