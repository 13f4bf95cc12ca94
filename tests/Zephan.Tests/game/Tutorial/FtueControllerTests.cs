/*
 * Drives the tutorial controller stage by stage and checks its log, its saved stage, its current
 * target and the arrows and finger it shows. A test first places its targets (a fake, a tile, an
 * enemy or a quest giver), then starts a TutorialWorld, usually with a stored stage, since that is
 * where the controller begins. Frames and StepUntil let time pass; the test then finishes the
 * target and waits for the next stage. Tests that need arrows on pickups construct the world,
 * attach them, and only then call Start.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TolvarEngine.SaveData;
using Zephan.Tests.Game.Enemies;
using Zephan.Tests.Game.Hud;
using static Zephan.Tests.Game.Tutorial.TutorialWorld;
using EStage = FtueController.EStage;
using ECondition = FtueInteractable.EFinishCondition;

namespace Zephan.Tests.Game.Tutorial;

public class FtueControllerTests : ZephanTestBase
{
    /// <summary>
    /// Frames run after start-up before a test relies on targets reacting; entering, submitting or
    /// checking arrows comes after this wait.
    /// </summary>
    private const int TARGET_START_FRAMES = 62;

    /// <summary>
    /// Keeps the stage lines in the order they were logged, so the first is the stage the tutorial
    /// began in and the last the one it reached.
    /// </summary>
    private string[] StageLog() => _log.Infos.Where(t => t.StartsWith(FtueController.DEBUG_LOG_PREFIX, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void AFreshGameStartsWithTheMovementHintUntilThePlayerMoves()
    {
        var t = new TutorialWorld(withHud: true).Start();
        Assert.Equal("[FtueController]  stage=PLAYER_CONTROL", StageLog()[0]);
        Assert.True(t._hud!._hint.ActiveSelf);

        // Time alone must not end this stage; the movement below does.
        Frames(120);
        Assert.Equal(EStage.PLAYER_CONTROL, t._pStage);
        t._world._player!.UpdateMoveDirection(new Vector3(30f, 0f, 0f));
        Assert.True(StepUntil(() => t._pStage == EStage.SNAKE_1, 90));

        // The hint outlives the stage change for a while: it is still up when SNAKE_1 begins and
        // gone 62 frames later.
        Assert.True(t._hud._hint.ActiveSelf);
        Frames(62);
        Assert.False(t._hud._hint.ActiveSelf);
    }

    /// <summary>
    /// Stage 14 is the end, so the controller goes away but 14 stays saved. 99 matches no stage: an
    /// error is logged and the tutorial starts over, saving 0.
    /// </summary>
    [Theory]
    [InlineData(9, "TILE_3", 9, false)]
    [InlineData(14, "FINISH", 14, true)]
    [InlineData(12, "BOAT", 12, false)]
    [InlineData(99, "PLAYER_CONTROL", 0, false)]
    public void TheStoredStageIsWhereTheTutorialResumes(int stored, string firstStage, int savedAfter, bool isEnded)
    {
        var t = new TutorialWorld(storedStage: stored).Start();

        Assert.Equal("[FtueController]  stage=" + firstStage, StageLog()[0]);
        Assert.Equal(isEnded, t._controller == null);
        Assert.Equal(stored == 99, _log.Errors.Any(e => e.StartsWith(FtueController.DEBUG_LOG_PREFIX, StringComparison.Ordinal)));
        SaveDataFacade.Save();
        Assert.Equal(savedAfter, SaveDataFacade.GetInt(FtueController.SAVE_KEY_STAGE, -1));
    }

    [Theory]
    [InlineData(EStage.SNAKE_1, "SNAKE_1", EStage.TILE_1_UNLOCK)]
    [InlineData(EStage.TILE_1_UNLOCK, "TILE_1", EStage.QUEST_GIVER_1)]
    [InlineData(EStage.TILE_2_UNLOCK, "TILE_2", EStage.SNAKE_2)]
    [InlineData(EStage.SNAKE_2, "SNAKE_2", EStage.QUEST_GIVER_2)]
    [InlineData(EStage.TILE_3, "TILE_3", EStage.EAGLE)]
    [InlineData(EStage.EAGLE, "EAGLE_1", EStage.QUEST_GIVER_3)]
    [InlineData(EStage.UNLOCK_SHOP, "SHOP", EStage.FINISH)]
    [InlineData(EStage.QUEST_GIVER_1, "QUEST_GIVER_1", EStage.TILE_2_UNLOCK)]
    [InlineData(EStage.QUEST_GIVER_2, "QUEST_GIVER_1", EStage.TILE_3)]
    [InlineData(EStage.QUEST_GIVER_3, "QUEST_GIVER_1", EStage.UNLOCK_SHOP)]
    public void EachStageMovesOnOnceItsTargetIsDone(EStage stage, string id, EStage next)
    {
        FakeFtueTarget? fake = null;
        QuestGiver? giver = null;
        if (id.StartsWith("QUEST", StringComparison.Ordinal))
        {
            // The player comes with what the quest asks for: pressing sell is all that is left.
            AddInventory();
            giver = QuestGiver(id, new Vector3(0f, 0f, 5f), (GlobalDefines.EItem.FANG, 2));
            // Two fangs are exactly what the quest asks for, so a single Submit completes it.
            Inventory.AddToInventory(GlobalDefines.EItem.FANG);
            Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        }
        else if (id.StartsWith("TILE", StringComparison.Ordinal))
        {
            // A free tile is unlocked at start-up: its target finishes as soon as it starts listening.
            var kit = new TileKit(15f, 0f, cost: 0);
            Target(kit._tile.SceneObject, id, ECondition.UNLOCK);
        }
        else
        {
            fake = Fake(id, ECondition.ENTER, new Vector3(0f, 0f, 5f));
        }
        var t = new TutorialWorld(storedStage: (int)stage, withHud: true).Start(worldFramesFirst: giver != null ? 5 : 0);
        // Raises the player from level 1 to 3, the level the shop stage waits for; the other
        // stages pass with it too.
        GameManager.PlayerLevelUp();
        GameManager.PlayerLevelUp();
        Frames(TARGET_START_FRAMES);

        // One of three ways to finish: the fake is entered here, the giver receives its items
        // below, and a free tile needs no action.
        fake?.Enter();
        if (giver != null)
        {
            Assert.Same(giver.GetComponent<FtueInteractable>(), t._controller!._pCurrentInteractable);
            giver.Submit();
        }
        // The null check comes first because reaching FINISH removes the controller, after which
        // there may be no stage to read.
        Assert.True(StepUntil(() => t._controller == null || t._pStage != stage, 150));

        Assert.Equal("[FtueController]  stage=" + next, StageLog()[^1]);
        // Exactly two entries show that the tutorial went straight to the next stage, without
        // skipping ahead or repeating one.
        Assert.Equal(new[] { stage.ToString(), next.ToString() }, StageLog().Select(s => s.Split('=')[1]));
    }

    [Fact]
    public void ATileStageShowsNoArrowWhileTheTileIsUnaffordable()
    {
        var kit = new TileKit(15f, 0f, cost: 15);
        var target = Target(kit._tile.SceneObject, "TILE_1", ECondition.UNLOCK);
        var t = new TutorialWorld(startCoins: 10, storedStage: (int)EStage.TILE_1_UNLOCK).Start();
        Frames(TARGET_START_FRAMES);

        Assert.Null(t._controller!._pCurrentInteractable);
        // Which arrow is used depends on whether the target is in view, so either one counts as
        // shown.
        Assert.False(t._pPlayerArrowShown || t._pTargetArrowShown);

        GameManager.AddCoins(5, false);
        Frames(2);
        Assert.Same(target, t._controller._pCurrentInteractable);
        Assert.Same(kit._tile, t._controller._pTile);
        Assert.True(t._pPlayerArrowShown || t._pTargetArrowShown);

        kit._tile.Unlock(false);
        Frames(3);
        Assert.Equal(EStage.QUEST_GIVER_1, t._pStage);
        Assert.False(t._pPlayerArrowShown || t._pTargetArrowShown);
    }

    [Fact]
    public void ATileTargetOnNoTileLeavesTheTutorialInItsStage()
    {
        // The object answers that it is unlocked but has no Tile component, and the stage needs
        // one; it neither advances nor logs an error.
        var fake = Fake("TILE_1", ECondition.UNLOCK, Vector3.Zero);
        fake._isUnlocked = true;
        var t = new TutorialWorld(storedStage: (int)EStage.TILE_1_UNLOCK).Start();
        Frames(TARGET_START_FRAMES + 10);

        Assert.Equal(EStage.TILE_1_UNLOCK, t._pStage);
        Assert.Null(t._controller!._pCurrentInteractable);
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith(FtueController.DEBUG_LOG_PREFIX, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first target has a renderer and is in view. The second has one but lies 200 units away,
    /// and the third has none, so both fall back to the arrow at the player.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, true, true)]
    [InlineData(0f, -200f, true, false)]
    [InlineData(8f, 6f, false, false)]
    public void TheArrowIsOverAVisibleTargetElseAtThePlayerTurnedToIt(float x, float z, bool withRenderer, bool overTarget)
    {
        Fake("SNAKE_1", ECondition.ENTER, new Vector3(x, 3f, z), withRenderer);
        var t = new TutorialWorld(storedStage: (int)EStage.SNAKE_1).Start();
        Frames(TARGET_START_FRAMES);

        Assert.Equal(overTarget, t._pTargetArrowShown);
        Assert.Equal(!overTarget, t._pPlayerArrowShown);
        if (overTarget)
        {
            // The target is at height 3 and the arrow hovers 2.5 above it.
            Assert.Equal(new Vector3(x, 5.5f, z), t._targetArrow!.Transform.Position);
        }
        else
        {
            Vector3 player = t._world._player!.Transform.Position;
            Assert.Equal(player, t._playerArrow!.Transform.Position);
            // The height difference is left out, so the arrow turns level although the target is
            // placed at height 3.
            Vector3 expected = Vector3.Normalize(new Vector3(x - player.X, 0f, z - player.Z));
            Vector3 forward = t._playerArrow.Transform.Forward;
            Assert.Equal(expected.X, forward.X, 1e-4f);
            Assert.Equal(expected.Z, forward.Z, 1e-4f);
            Assert.Equal(0f, forward.Y, 1e-4f);
        }
    }

    [Fact]
    public void DuringAnEnemyStageEveryDeathShowsArrowsOverTheDropsLyingAround()
    {
        var snake = EnemyWorld.MakeEnemy(new Vector3(10f, 0f, 10f), EnemyWorld.Data(senseRange: 1f));
        var target = Target(snake.SceneObject, "SNAKE_1", ECondition.DEAD);
        var other = EnemyWorld.MakeEnemy(new Vector3(-10f, 0f, 10f), EnemyWorld.Data(senseRange: 1f));
        var t = new TutorialWorld(storedStage: (int)EStage.SNAKE_1, withLand: true);
        var arrows = new List<SceneObject>();
        // Runs between construction and Start, and includes inactive objects, so the waiting
        // pickups get an arrow before any of them drops.
        foreach (var pickup in Platform.EngineObject.FindObjectsOfType<Pickup>(true))
        {
            var arrow = new SceneObject("FtueArrow");
            arrow.Transform.SetParent(pickup.Transform, false);
            arrow.SetActive(false);
            GameWorld.Set(pickup, "_ftueArrow", arrow);
            arrows.Add(arrow);
        }
        t.Start();
        // Keeps drops on the ground; otherwise they could reach the player and leave the list
        // before the arrows are checked.
        Pickup._pBlockMoveToCharacter = true;
        Frames(TARGET_START_FRAMES);

        // This enemy is not the stage's target: its death brings up the arrows but leaves the
        // stage at SNAKE_1.
        other.TakeDamage(100, FightingCharacter.Make(new Vector3(-10f, 0f, 12f)));
        Assert.True(StepUntil(() => arrows.Any(a => a.ActiveSelf), 180));
        Assert.NotEmpty(Pickup._pActivePickups);
        Assert.All(Pickup._pActivePickups, p => Assert.True(p._pFtueArrow!.ActiveSelf));
        Assert.Equal(EStage.SNAKE_1, t._pStage);

        snake.TakeDamage(100, FightingCharacter.Make(new Vector3(10f, 0f, 12f)));
        Assert.True(target._pIsFinished);
        // The arrows go within two frames of the kill, while the stage itself may take up to 90
        // frames more to change.
        Frames(2);
        Assert.False(t._pPlayerArrowShown || t._pTargetArrowShown);
        Assert.True(StepUntil(() => t._pStage == EStage.TILE_1_UNLOCK, 90));
    }

    [Fact]
    public void WithNothingToGiveTheQuestStagePointsAtItsEnemyAfterThreeSecondsUntilItIsDead()
    {
        AddInventory();
        var giver = QuestGiver("QUEST_GIVER_1", new Vector3(0f, 0f, 5f), (GlobalDefines.EItem.FANG, 2));
        var snake = EnemyWorld.MakeEnemy(new Vector3(10f, 0f, 10f), EnemyWorld.Data(senseRange: 1f));
        var snakeTarget = Target(snake.SceneObject, "SNAKE_1", ECondition.DEAD);
        var t = new TutorialWorld(storedStage: (int)EStage.QUEST_GIVER_1, withLand: true).Start();
        Assert.True(snake._pIsQuestFtueEnemy);
        // The three seconds end between the two checks: nothing is pointed at after 120 frames,
        // the snake is after 190.
        Frames(120);
        Assert.Null(t._controller!._pCurrentInteractable);

        Frames(70);
        Assert.Same(snakeTarget, t._controller._pCurrentInteractable);
        Assert.True(t._pPlayerArrowShown || t._pTargetArrowShown);

        // Killing the enemy does not finish a quest stage; the hand-over does, so the target
        // clears and the stage stays.
        snake.TakeDamage(100, FightingCharacter.Make(new Vector3(10f, 0f, 12f)));
        Frames(2);
        Assert.Null(t._controller._pCurrentInteractable);
        Assert.False(t._pPlayerArrowShown || t._pTargetArrowShown);
        Assert.Equal(EStage.QUEST_GIVER_1, t._pStage);
    }

    [Fact]
    public void KillingTheQuestEnemyShowsArrowsOverTheRequestedDropsAndTheSellFingerFollows()
    {
        AddInventory();
        // Five are asked for so that one fang can be handed over without ending the quest.
        var giver = QuestGiver("QUEST_GIVER_1", new Vector3(0f, 0f, 5f), (GlobalDefines.EItem.FANG, 5));
        var snake = EnemyWorld.MakeEnemy(new Vector3(10f, 0f, 10f), EnemyWorld.Data(senseRange: 1f));
        Target(snake.SceneObject, "SNAKE_1", ECondition.DEAD);
        var t = new TutorialWorld(storedStage: (int)EStage.QUEST_GIVER_1, withLand: true, withHud: true);
        var arrows = new Dictionary<Pickup, SceneObject>();
        foreach (var pickup in Platform.EngineObject.FindObjectsOfType<Pickup>(true))
        {
            var arrow = new SceneObject("FtueArrow");
            arrow.Transform.SetParent(pickup.Transform, false);
            arrow.SetActive(false);
            GameWorld.Set(pickup, "_ftueArrow", arrow);
            arrows[pickup] = arrow;
        }
        t.Start();
        Pickup._pBlockMoveToCharacter = true;
        var egg = GameManager.GetPickupGo(GlobalDefines.EItem.EGG)!.GetComponent<Pickup>()!;
        Frames(TARGET_START_FRAMES);

        snake.TakeDamage(100, FightingCharacter.Make(new Vector3(10f, 0f, 12f)));
        Assert.True(StepUntil(() => Pickup._pActivePickups.Any(p => p._pItem == GlobalDefines.EItem.FANG), 180));
        Assert.All(Pickup._pActivePickups, p => Assert.Equal(p._pItem == GlobalDefines.EItem.FANG, arrows[p].ActiveSelf));
        Assert.False(arrows[egg].ActiveSelf);

        // One fang reaches the player: enough to hand over, not to finish.
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        var finger = t._hud!._finger.SceneObject;
        // The finger comes after a pause: still hidden at 30 frames, shown within the next 200.
        Frames(30);
        Assert.False(finger.ActiveSelf);
        Assert.True(StepUntil(() => finger.ActiveSelf, 200));
        Assert.Same(giver.GetComponent<FtueInteractable>(), t._controller!._pCurrentInteractable);

        giver.Submit();
        // One of five is handed in: the finger and target go, but the stage waits for the other
        // four.
        Frames(2);
        Assert.False(finger.ActiveSelf);
        Assert.Null(t._controller._pCurrentInteractable);
        Assert.Equal(EStage.QUEST_GIVER_1, t._pStage);
    }

    [Fact]
    public void AHandOverOverBeforeTheSellFingerWouldShowSendsThePlayerBackToTheEnemy()
    {
        AddInventory();
        var giver = QuestGiver("QUEST_GIVER_1", new Vector3(0f, 0f, 5f), (GlobalDefines.EItem.FANG, 2));
        var snake = EnemyWorld.MakeEnemy(new Vector3(10f, 0f, 10f), EnemyWorld.Data(senseRange: 1f));
        var snakeTarget = Target(snake.SceneObject, "SNAKE_1", ECondition.DEAD);
        // Without the HUD's effects layer the items arrive at once, so the hand-over is over inside the pause.
        var t = new TutorialWorld(storedStage: (int)EStage.QUEST_GIVER_1, withLand: true).Start();
        // Waits out the three-second delay until the tutorial points at the snake, so the
        // hand-over below starts from that state.
        Assert.True(StepUntil(() => t._controller!._pCurrentInteractable == snakeTarget, 240));

        // One fang of two, handed in at once.
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        Frames(2);
        giver.Submit();
        Assert.True(giver._pIsSubmittingItems);
        Assert.True(StepUntil(() => !giver._pIsSubmittingItems, 100));
        // One of the two fangs is booked, so the quest is still open and the player holds none.
        Assert.Equal(1, giver._pQuestLine!.GetCurrentProgress().progress[0]._amount);

        // Nothing is left to give: no arrow at the giver, the snake again once the stage looks anew.
        var giverTarget = giver.GetComponent<FtueInteractable>();
        bool isGiverPointed = false;
        Assert.True(StepUntil(() =>
        {
            // The flag stays set once true, so pointing at the giver for even one frame is caught;
            // checking only at the end would miss it.
            isGiverPointed |= t._controller!._pCurrentInteractable == giverTarget;
            return t._controller._pCurrentInteractable == snakeTarget;
        }, 400));
        Assert.False(isGiverPointed, "the tutorial pointed at the giver with nothing left to give");
        Assert.Equal(EStage.QUEST_GIVER_1, t._pStage);
    }

    [Fact]
    public void TheShopStageWaitsForLevelThreeAndTheFingerLeavesWithTheTutorial()
    {
        var shop = Fake("SHOP", ECondition.UNLOCK, new Vector3(0f, 0f, 5f));
        var t = new TutorialWorld(withHud: true, storedStage: (int)EStage.UNLOCK_SHOP).Start();
        var finger = t._hud!._finger.SceneObject;
        Frames(TARGET_START_FRAMES);
        // One step gives level 2, which is not enough; the second, below, gives level 3.
        GameManager.PlayerLevelUp();
        Frames(5);
        Assert.False(finger.ActiveSelf);
        Assert.Null(t._controller!._pCurrentInteractable);

        GameManager.PlayerLevelUp();
        Frames(2);
        Assert.True(finger.ActiveSelf);
        Assert.Same(shop.GetComponent<FtueInteractable>(), t._controller._pCurrentInteractable);

        // Unlock sets the flag and raises the unlock hook, which is the finish condition this
        // target was given.
        shop.Unlock();
        Frames(2);
        Assert.True(t._controller == null);
        Assert.False(finger.ActiveSelf);
        // Stored without waiting for an app close.
        Assert.Equal(14, SaveDataFacade.GetInt(FtueController.SAVE_KEY_STAGE, -1));
    }
}
