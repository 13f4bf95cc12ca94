/*
 * Runs the real scene from its start and checks that the bots and the donkey stand on the
 * navigation mesh and move. The bots are measured first; then the player is dragged to the donkey
 * to unlock it and led away, so the donkey's following can be checked.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

public class StartUpNavigationTests : ZephanTestBase
{
    [Fact]
    public void BotsAndTheDonkeyEnabledAtLoadStandOnTheGroundOnceTheTilesOpenAndGoTheirWays()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var bots = EngineObject.FindObjectsOfType<FakePlayer>(true);
        Assert.Equal(2, bots.Length);
        // Positions are kept from before the 180 frames, as the roaming check measures the
        // distance from them.
        var start = bots.ToDictionary(b => b, b => b._pPosition);
        var donkey = Donkey._pInstance!;
        var donkeyAgent = donkey._pNavAgent!;
        Assert.True(donkeyAgent.Enabled);
        Assert.True(donkeyAgent.IsOnNavMesh);
        Assert.Equal(Donkey.ESate.IDLE, donkey._pState);

        Engine.StepFrames(180, GameRun.DT);
        foreach (var bot in bots)
        {
            Assert.True(bot._pNavAgent!.IsOnNavMesh, bot.SceneObject.Name + " stands off the ground");
            Assert.True(Vector3.Distance(start[bot], bot._pPosition) > 1f, bot.SceneObject.Name + " never roamed");
        }

        // Met, the donkey follows the player over the ground.
        var player = GameManager._pPlayer!;
        GameRun.BeginDrag(new Vector2(60f, 60f));
        // Stops dragging as soon as the donkey is unlocked, or after 120 frames, when the
        // assertion below fails.
        for (int i = 0; i < 120 && !Donkey._pIsUnlocked; i++)
        {
            Engine.Step(GameRun.DT);
        }
        GameRun.EndDrag();
        Assert.True(Donkey._pIsUnlocked);
        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, donkey._pState);
        Vector3 metAt = donkey.Transform.Position;
        GameRun.BeginDrag(new Vector2(-120f, 0f));
        Engine.StepFrames(90, GameRun.DT);
        GameRun.EndDrag();
        // Time for the donkey to catch up once the player has stopped.
        Engine.StepFrames(240, GameRun.DT);
        Assert.True(donkeyAgent.IsOnNavMesh);
        Assert.True(Vector3.Distance(metAt, donkey.Transform.Position) > 1f, "the donkey never moved");
        // An interacting player makes the donkey step aside, so its distance is checked only
        // otherwise.
        if (player._pIsInteracting)
        {
            Assert.Equal(Donkey.ESate.MOVE_VALID_POSITION, donkey._pState); // stepping aside at a zone
        }
        else
        {
            Assert.InRange(Vector3.Distance(donkey.Transform.Position, player._pPosition), 0f, 5f);
        }
        Assert.Empty(_log.Errors);
    }
}
