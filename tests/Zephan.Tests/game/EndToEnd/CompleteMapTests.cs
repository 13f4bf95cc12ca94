/*
 * Plays the whole map from a fresh boot, then checks the state it ends in. MapRun drives the play
 * through a MapPlayer, and both keep tallies that the assertions read only after Play has
 * returned, so nothing is asserted here midway.
 */
using System.Globalization;
using Platform;
using Xunit.Abstractions;

namespace Zephan.Tests.Game.EndToEnd;

public class CompleteMapTests : ZephanTestBase
{
    // Frames of 0.05 s: the engine runs two or three physics steps of its fixed 0.02 s in each.
    private const float DT = 0.05f;

    private readonly ITestOutputHelper _out;

    public CompleteMapTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void AFingerSteeredPlayerFinishesTheWholeMapFromAFreshStartWithARestartAtEachMilestone()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var player = new MapPlayer(_out.WriteLine, DT);
        var run = new MapRun(player, player.Log);

        run.Play();

        Assert.All(EngineObject.FindObjectsOfType<Tile>(true), t => Assert.True(t._pIsUnlocked, t.SceneObject.Name + " still locked"));
        Assert.All(EngineObject.FindObjectsOfType<InteractableBase>(true), i => Assert.True(i._pIsUnlocked, i.SceneObject.Name + " still locked"));
        // Both sides are in ordinal order, so this pins down which quests were completed and that
        // none is listed twice, but not the order they were finished in.
        Assert.Equal(new[] { "qg1#0", "qg1#1", "qg1#2", "qg1#3", "qg2#0", "qg2#1" }, run.CompletedQuests.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "HealthSpot", "HenHouse", "SHOP", "Well" }, run.Used.Order(StringComparer.Ordinal));
        Assert.Equal(2, run.Crossings);
        Assert.True(run.RodeDonkey);
        // A run in which the player survives throughout fails here: dying has to be part of the
        // play.
        Assert.True(player.Deaths >= 1, "the player never died");
        Assert.Null(EngineObject.FindObjectOfType<FtueController>());
        Assert.True(!_log.Errors.Any(), "errors logged: " + string.Join(" | ", _log.Errors.Distinct().Take(8)));
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "finished the map: game time {0:F1} min, real time {1:F1} s, coins earned {2}, spent {3}, level {4}, deaths {5}, restarts {6}",
            player.GameTime / 60f, player.RealSeconds, player.CoinsEarned, player.CoinsSpent, GameManager._pPlayerLevel, player.Deaths, player.Restarts));
    }
}
