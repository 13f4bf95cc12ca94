/*
 * Checks how ProjectAnalyticsFacade turns level, player level and XP reports into saved values and
 * sent events. Store seeds the save group, a test calls the facade, and the results are read back
 * from four places: the save group, the Adjust and GA records, the error log and the _saves
 * counter. The counter is fed by the static save event, so it also counts saves made while seeding
 * unless a test resets it.
 */
using Kestrel.Analytics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.services.Analytics;

public class ProjectAnalyticsFacadeTests : KestrelTestBase
{
    private int _saves;

    public ProjectAnalyticsFacadeTests()
    {
        // The event is static and outlives this instance, so Dispose has to remove the same
        // handler or later tests would go on calling it.
        SaveDataFacade._pOnSave += CountSave;
    }

    public override void Dispose()
    {
        SaveDataFacade._pOnSave -= CountSave;
        base.Dispose();
    }

    private void CountSave() => _saves++;

    private static ISaveDataGroup Group => SaveDataFacade.FindOrCreateSaveDataGroup(ProjectAnalyticsFacade.SAVE_GROUP_ID);

    private static void Store(int level, int attempts, int playerLevel = 0)
    {
        SaveDataFacade.SetInt(ProjectAnalyticsFacade.KEY_CURR_LEVEL_NUMBER, level, Group);
        SaveDataFacade.SetInt(ProjectAnalyticsFacade.KEY_CURR_LEVEL_ATTEMPTS, attempts, Group);
        SaveDataFacade.SetInt(ProjectAnalyticsFacade.KEY_CURR_PLAYER_LEVEL, playerLevel, Group);
    }

    /// <summary>
    /// A parameter that is absent or null adds no text, which is why an event without level data
    /// reads as its name followed by two spaces.
    /// </summary>
    private static string Sent() => string.Join(";", Adjust.Select(r => $"{r["evName"]} {r["level_num"]} {r["level_attempt"]}"));

    /// <summary>
    /// A start is accepted for the stored level or the one after it. From 3 with 2 attempts,
    /// starting 4 stores 4 and 1 (two saves), while restarting level 1 changes only its attempts
    /// (one save). A start further ahead logs an error, a lower one is dropped silently, and a
    /// completion counts only for the stored level once that level has been started.
    /// </summary>
    [Theory]
    // stored level, attempts, report (S start / C complete) of level -> stored level, attempts, sent, saves, error
    [InlineData(0, 0, 'S', 1, 1, 1, "level_start 1 1", 2, null)]
    [InlineData(1, 1, 'S', 1, 1, 2, "level_start 1 2", 1, null)]
    [InlineData(0, 0, 'C', 1, 0, 0, "", 0, null)]
    [InlineData(0, 0, 'S', 2, 0, 0, "", 0, "[ProjectAnalyticsFacade] OnLevelStart: Unexpected level: 2, expected: <=1")]
    [InlineData(3, 2, 'S', 2, 3, 2, "", 0, null)]
    [InlineData(3, 2, 'S', 4, 4, 1, "level_start 4 1", 2, null)]
    [InlineData(3, 2, 'S', 6, 3, 2, "", 0, "[ProjectAnalyticsFacade] OnLevelStart: Unexpected level: 6, expected: <=4")]
    [InlineData(3, 2, 'C', 3, 3, 2, "level_complete 3 2", 0, null)]
    [InlineData(3, 2, 'C', 2, 3, 2, "", 0, null)]
    public void LevelStateTable(int level, int attempts, char report, int reported, int levelAfter, int attemptsAfter, string sent, int saves, string? error)
    {
        Store(level, attempts);
        // Reset after seeding, so that only saves caused by the report are compared.
        _saves = 0;

        if (report == 'S')
        {
            ProjectAnalyticsFacade.OnLevelStart(reported);
        }
        else
        {
            ProjectAnalyticsFacade.OnLevelComplete(reported);
        }

        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(levelAfter, SaveDataFacade.GetInt(ProjectAnalyticsFacade.KEY_CURR_LEVEL_NUMBER, -1, Group));
        Assert.Equal(attemptsAfter, SaveDataFacade.GetInt(ProjectAnalyticsFacade.KEY_CURR_LEVEL_ATTEMPTS, -1, Group));
        Assert.Equal(sent, Sent());
        Assert.Equal(saves, _saves);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }

    [Fact]
    public void FirstPlayStartsLevelOneSoTheFerryReportsAreAccepted()
    {
        ProjectAnalyticsFacade.RuntimeInit();
        KestrelAnalyticsApplication.OnAppStart();
        // With nothing stored, this call is what starts level 1. Without it the stored level would
        // stay 0, the completion of 1 would be dropped and the start of 2 refused.
        ProjectAnalyticsFacade.OnPlayBegun();
        ProjectAnalyticsFacade.OnLevelComplete(1);
        ProjectAnalyticsFacade.OnLevelStart(2);

        Assert.Equal("game_started  ;level_start 1 1;level_complete 1 1;level_start 2 1", Sent());
        Assert.Equal(new object?[] { "0", "1", "2", "3" }, Adjust.Select(r => r["sequence_id"]));
        Assert.Equal("[2]", Adjust[3]["user_level_num"]);
        Assert.Equal(new[] { "Start:1::", "Complete:1::", "Start:2::" }, GA.Select(r => r.EventName));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ALaterRunSendsOnlyGameStarted()
    {
        Store(2, 1);
        ProjectAnalyticsFacade.RuntimeInit();
        Assert.Equal("game_started  ", Sent());
        Assert.Empty(GA);
    }

    [Fact]
    public void GameStartedCarriesTheTimeInAppWhicheverHookRunsFirst()
    {
        StoredSettings.SetInt(KestrelAnalyticsApplication.timeInAppKey, 100);
        ProjectAnalyticsFacade.RuntimeInit();
        KestrelAnalyticsApplication.OnAppStart();

        Assert.Equal("100", Adjust[0]["time_in_app"]);
        // Both hooks need the component, so whichever runs second must find the first one's
        // instance instead of adding another.
        Assert.Single(EngineObject.FindObjectsOfType<KestrelAnalyticsApplication>());
    }

    [Fact]
    public void PlayerLevelIsLearntOnTheFirstReportOfARunAndStoredOnlyOnChange()
    {
        Store(2, 1, playerLevel: 3);
        _saves = 0;

        ProjectAnalyticsFacade.OnPlayerLevelChanged(3);
        Assert.Equal(3, KestrelAnalytics.playerLevel);
        Assert.Equal(0, _saves);

        // Cleared by hand to show that a repeated report of the same level does not set it again:
        // only the first report of a run or a real change does.
        KestrelAnalytics.playerLevel = null;
        ProjectAnalyticsFacade.OnPlayerLevelChanged(3);
        Assert.Null(KestrelAnalytics.playerLevel);

        ProjectAnalyticsFacade.OnPlayerLevelChanged(4);
        Assert.Equal(4, KestrelAnalytics.playerLevel);
        Assert.Equal(1, _saves);
        Assert.Equal(4, SaveDataFacade.GetInt(ProjectAnalyticsFacade.KEY_CURR_PLAYER_LEVEL, -1, Group));
    }

    [Fact]
    public void LevelAndXpRideOnLaterEvents()
    {
        ProjectAnalyticsFacade.OnPlayerXPChanged(15);
        ProjectAnalyticsFacade.OnPlayerLevelChanged(2);
        KestrelAnalytics.Heartbeat();

        // The first Adjust record must already hold both values, as text, so they have to be set
        // before the heartbeat is sent.
        Assert.Equal("15", Adjust[0]["user_xp"]);
        Assert.Equal("2", Adjust[0]["user_level"]);
    }
}
