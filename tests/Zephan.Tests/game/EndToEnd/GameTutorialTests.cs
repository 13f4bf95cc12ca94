/*
 * Plays the opening of the tutorial in the booted game scene, as one run whose steps depend on
 * their order. The scene idles first, so the stage, drag hint and target list are read before any
 * input; then a drag walks the player north and the controller is stepped until it moves on to the
 * first snake. GameRun supplies the boot, the frames and the touches.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

public class GameTutorialTests : ZephanTestBase
{
    [Fact]
    public void TheTutorialStartsAtPlayerControlFindsItsTargetsAndPointsAtTheFirstSnakeOnceThePlayerWalks()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var controller = EngineObject.FindObjectsOfType<FtueController>(true).Single();
        // Two seconds (120 frames of 1/60 s) with no touch: the stage must still be PLAYER_CONTROL
        // afterwards, so waiting alone does not advance it.
        for (int i = 0; i < 120; i++)
        {
            Engine.Step(GameRun.DT);
        }

        Assert.Equal(FtueController.EStage.PLAYER_CONTROL, controller._pStage);
        Assert.True(ScreenGame._pInstance!.Transform.Find("FtuePlayerControl")!.SceneObject.ActiveSelf, "no drag hint");
        // Keyed by id, so a duplicate id throws here; a missing or extra target fails the
        // comparison, whatever the order found. Ids and object names can differ, as with TILE_1 on
        // W1.
        var targets = controller._pFtueInteractables.ToDictionary(t => t._pId, t => (t.SceneObject.Name, t._pFinishCondition));
        Assert.Equal(new Dictionary<string, (string, FtueInteractable.EFinishCondition)>
        {
            ["SNAKE_1"] = ("SNAKE_1", FtueInteractable.EFinishCondition.DEAD),
            ["SNAKE_2"] = ("SNAKE_2", FtueInteractable.EFinishCondition.DEAD),
            ["EAGLE_1"] = ("EAGLE_1", FtueInteractable.EFinishCondition.DEAD),
            ["TILE_1"] = ("W1", FtueInteractable.EFinishCondition.UNLOCK),
            ["TILE_2"] = ("W3", FtueInteractable.EFinishCondition.UNLOCK),
            ["TILE_3"] = ("A2", FtueInteractable.EFinishCondition.UNLOCK),
            ["QUEST_GIVER_1"] = ("QUEST_GIVER_1", FtueInteractable.EFinishCondition.INTERACT_PRESS),
            ["SHOP"] = ("SHOP", FtueInteractable.EFinishCondition.UNLOCK),
        }, targets);

        // A short walk north, toward the first snake.
        GameRun.BeginDrag(new Vector2(0f, 120f));
        // BeginDrag leaves the finger down, so these 30 frames are half a second more of walking.
        for (int i = 0; i < 30; i++)
        {
            Engine.Step(GameRun.DT);
        }
        GameRun.EndDrag();
        // Ends as soon as the stage changes, or after 180 frames (3 s), when the stage assertion
        // below reports the failure.
        for (int i = 0; i < 180 && controller._pStage == FtueController.EStage.PLAYER_CONTROL; i++)
        {
            Engine.Step(GameRun.DT);
        }
        Engine.Step(GameRun.DT);

        Assert.Equal(FtueController.EStage.SNAKE_1, controller._pStage);
        Assert.Equal("SNAKE_1", controller._pCurrentInteractable!._pId);
        // One of the two arrows points at it: over the snake when it is on screen, else at the player's feet.
        int shown = EngineObject.FindObjectsOfType<FtuePlayerArrow>(true).Count(a => a.SceneObject.ActiveSelf)
            + EngineObject.FindObjectsOfType<FtueInteractableArrow>(true).Count(a => a.SceneObject.ActiveSelf);
        Assert.Equal(1, shown);
        Assert.Empty(_log.Errors);
    }
}
