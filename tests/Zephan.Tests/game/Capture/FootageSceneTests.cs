/*
 * Plays the whole scene once and checks it at set moments of the timeline. Boot starts the engine
 * with the test and game assemblies and loads the scene, after which the test waits for the game
 * to initialise. It records the starting positions, taps Space and advances by fixed spans,
 * comparing positions and health with the earlier values. The spans add up, so changing one moves
 * every later check to another moment of the timeline.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.Capture;

/// <summary>The footage scene from content, run as the desktop host runs it: Space plays its timeline and each
/// shot's switch does its part.</summary>
public class FootageSceneTests : ZephanTestBase
{
    private const float DT = 1f / 60f;

    private static void Boot()
    {
        var options = new EngineOptions { RunLoadTimeHooks = true };
        options.ContentAssemblies.Add(typeof(ZephanTestBase).Assembly);
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        Engine.Boot(options);
        SceneManager.LoadScene("Footage");
    }

    /// <summary>
    /// Rounds before the cast because a quotient just below a whole number would otherwise lose a
    /// frame.
    /// </summary>
    private static void StepFor(float seconds) => Frames((int)MathF.Round(seconds / DT), DT);

    /// <summary>
    /// Includes inactive objects in the search, as shots are switched off outside their time.
    /// Single throws unless the scene holds exactly one director.
    /// </summary>
    private static SceneObject Shot(string name) =>
        EngineObject.FindObjectsOfType<TimelineDirector>(true).Single().Transform.Parent!.Find("Shots/" + name)!.SceneObject;

    [Fact]
    public void SpacePlaysTheShotsInTurnWithoutErrors()
    {
        Boot();
        // Gives the start-up at most 600 frames, or 10 s, so a scene that hangs fails instead of
        // looping forever.
        for (int i = 0; i < 600 && !GameManager._pIsInitialised; i++)
        {
            Frame(DT);
        }
        Assert.True(GameManager._pIsInitialised, "the footage scene never finished its start-up");
        StepFor(2.5f);

        var director = EngineObject.FindObjectsOfType<TimelineDirector>(true).Single();
        var player = EngineObject.FindObjectOfType<Player>()!;
        var enemy = EngineObject.FindObjectsOfType<Enemy>(true).Single();
        var bot = EngineObject.FindObjectOfType<FakePlayer>()!;
        Assert.False(director.IsPlaying);
        Assert.All(director.Tracks, t => Assert.False(t._target!.ActiveSelf));
        // The recording keeps its progress out of the store and starts with its coin budget.
        Assert.True(Tile._pIsSaveDisabled);
        Assert.True(GameManager._pIsSavePlayerPositionBlocked);
        Assert.True(GameManager._pCoins >= 500);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Tile>().Count(t => t._pIsUnlocked));

        // Both starting values must be read before Space is tapped, since the walk checks measure
        // progress against them.
        Vector3 playerStart = player.Transform.Position;
        float botStartDistance = Vector3.Distance(bot.Transform.Position, Shot("BotWalk").Transform.Position);
        Input.TapKey(EKeyCode.Space);
        StepFor(1f);
        Assert.True(director.IsPlaying);
        Assert.True(Shot("WalkToEnemy").ActiveSelf);

        StepFor(3.4f);
        // The walk shot: the player heads for its destination, the bot for its own.
        Vector3 destination = Shot("WalkToEnemy").Transform.Position;
        Assert.True(Vector3.Distance(player.Transform.Position, destination) < Vector3.Distance(playerStart, destination) - 5f,
            $"the player did not walk toward its destination: {playerStart} -> {player.Transform.Position}");
        Assert.True(Vector3.Distance(bot.Transform.Position, Shot("BotWalk").Transform.Position) < botStartDistance,
            "the bot did not walk toward its destination");

        // Read 4.4 s after the key press, so the damage has to fall within the next 4.5 s.
        float enemyHealth = enemy._pHealth;
        StepFor(4.5f);
        // The fight shot: the player hit the enemy.
        Assert.True(enemy._pHealth < enemyHealth, $"the enemy took no damage: {enemyHealth} -> {enemy._pHealth}");

        // Now 10.4 s after the key press, the timeline must have ended by itself and switched
        // every shot off again.
        StepFor(1.5f);
        Assert.False(director.IsPlaying);
        Assert.All(director.Tracks, t => Assert.False(t._target!.ActiveSelf));
        Assert.Empty(_log.Errors);
    }
}
