using Platform;
using Platform.Sdk;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>A normal start from the boot scene: the analytics providers start their SDKs before the game loads,
/// stay across the load, and the game's events reach the started SDKs carrying the player's stored level.</summary>
public class BootAnalyticsTests : ZephanTestBase
{
    [Fact]
    public void The_boot_scene_starts_the_sdks_and_the_games_events_reach_them_with_the_stored_level()
    {
        StoredSettings.SetInt(GlobalDefines.SK_PLAYER_LEVEL, 3);
        GameRun.Boot("Boot");
        GameRun.UntilStarted(1200);

        var adjust = SdkEventLog.RecentOf(AttributionSdk.SDK_NAME).ToList();
        Assert.Single(adjust, r => r.EventName == "start");
        // The game-started event is sent before the start-up jobs start the SDK: it is held, then written as sent
        // right after the start; the first play's level start follows.
        Assert.Equal("start", adjust[0].EventName);
        Assert.Equal("game_started", adjust[1]["evName"]);
        Assert.All(adjust, r => Assert.Empty(r.Flags));
        Assert.Equal(0, AttributionSdk.HeldEventCount);
        Assert.Equal("level_start", adjust[^1]["evName"]);
        Assert.Equal("3", Convert.ToString(adjust[^1]["user_level"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(AnalyticsSdk.IsInitialized);
        Assert.Single(SdkEventLog.RecentOf(AnalyticsSdk.SDK_NAME), r => r.EventName == AnalyticsSdk.INITIALIZE_EVENT);
        Assert.True((bool)SdkEventLog.RecentOf(AnalyticsSdk.SDK_NAME).First(r => r.EventName == AnalyticsSdk.INITIALIZE_EVENT)["customIdSet"]!);
        // Kept across the load into the game.
        Assert.NotNull(TolvarEngine.Analytics.AnalyticsFacade._pInstance);
        Assert.True(TolvarEngine.Analytics.AnalyticsFacade._pInstance!._pIsInitialized);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);

        SdkEventLog.ClearRecent();
        Kestrel.Analytics.KestrelAnalytics.Heartbeat();
        var heartbeat = Assert.Single(SdkEventLog.RecentOf(AttributionSdk.SDK_NAME));
        Assert.Empty(heartbeat.Flags);
        Assert.Equal("3", Convert.ToString(heartbeat["user_level"], System.Globalization.CultureInfo.InvariantCulture));
        var ga = Assert.Single(SdkEventLog.RecentOf(AnalyticsSdk.SDK_NAME));
        Assert.Empty(ga.Flags);
    }
}
