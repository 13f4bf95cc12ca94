using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>The populated game map as authored: it plays without errors, its stored keys do not collide, its
/// enemies roam, its companions find their places, and the shop can be walked to.</summary>
public class GameSceneContentTests : ZephanTestBase
{
    private static readonly Vector3 DOCK_1 = new(0f, 0f, -11.5f);
    private static readonly Vector3 DONKEY_START = new(6f, 0f, 5.5f);

    [Fact]
    public void TheMapPlaysCleanlyWithDistinctKeysRoamingEnemiesAndPlacedCompanions()
    {
        GameRun.Boot();
        GameRun.UntilStarted();

        var enemies = EngineObject.FindObjectsOfType<Enemy>(true);
        var interactables = EngineObject.FindObjectsOfType<InteractableBase>(true);
        var tiles = EngineObject.FindObjectsOfType<Tile>(true);
        Assert.Equal(6, enemies.Length);
        Assert.Equal(6, interactables.Length);
        Assert.All(enemies, e => Assert.True(e._pIsInitialised, e.SceneObject.Name + " not initialised"));

        // Enemies, interactables and tiles are stored by position: every stem, and every key built from it, is its own.
        var stems = enemies.Select(e => e._pSaveKey).Concat(interactables.Select(i => i._pId)).Concat(tiles.Select(t => t._pSaveKey)).ToArray();
        Assert.DoesNotContain(string.Empty, stems);
        Assert.Equal(stems.Length, stems.Distinct().Count());
        var keys = enemies.SelectMany(e => "hxyz".Select(s => e._pSaveKey + s))
            .Concat(interactables.Select(i => i._pId + "_ul"))
            .Concat(tiles.SelectMany(t => new[] { t._pSaveKey + "_iul", t._pSaveKey + "_cc" }))
            .ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());

        // Each enemy stands on a tile that is open from the start, so it is on the land surface.
        Assert.All(enemies, e => Assert.True(e._pNavAgent!.IsOnNavMesh, e.SceneObject.Name + " is off the land"));

        var starts = enemies.ToDictionary(e => e, e => e.Transform.Position);
        var farthest = enemies.ToDictionary(e => e, _ => 0f);
        for (int i = 0; i < 600; i++)
        {
            Engine.Step(GameRun.DT);
            foreach (var e in enemies)
            {
                farthest[e] = MathF.Max(farthest[e], Vector3.Distance(starts[e], e.Transform.Position));
            }
        }
        Assert.Empty(_log.Errors);
        Assert.All(enemies, e => Assert.True(farthest[e] > 0.5f, e.SceneObject.Name + " never moved"));
        // Roaming keeps each enemy inside its pocket.
        Assert.All(enemies, e => Assert.InRange(Vector3.Distance(starts[e], e.Transform.Position), 0f, 15f));

        // The donkey waits, on the land, where it was put until the player meets it.
        var donkey = Donkey._pInstance!;
        Assert.NotNull(donkey);
        Assert.Equal(Donkey.ESate.IDLE, donkey._pState);
        Assert.InRange(Vector3.Distance(DONKEY_START, donkey.Transform.Position), 0f, 0.01f);

        // The ferry moors at the dock nearer the player, on the sea surface, bound for the other island.
        var boat = EngineObject.FindObjectOfType<Boat>()!;
        var agent = boat.GetComponent<NavAgent>()!;
        Assert.True(agent.Enabled && agent.IsOnNavMesh, "the ferry is not on the sea");
        Assert.InRange(Vector3.Distance(DOCK_1 with { Y = 0f }, boat.Transform.Position with { Y = 0f }), 0f, 0.5f);
        Assert.Equal("Dock2", boat._pDestinationDock!.SceneObject.Name);
        // Both docks can set the player down on open ground.
        Assert.All(EngineObject.FindObjectsOfType<BoatDock>(), d => Assert.NotNull(d.GetValidDisembarkPoint()));

        // The free health spot is open from the start; everything else has a price.
        Assert.Equal(new[] { "HealthSpot" }, interactables.Where(i => i._pIsUnlocked).Select(i => i.SceneObject.Name));
        // Both quest lines, with ids of their own, have their first quest out once the start delay has passed.
        var lines = EngineObject.FindObjectsOfType<QuestGiver>().Select(g => g._pQuestLine!).ToArray();
        Assert.Equal(new[] { "qg1", "qg2" }, lines.Select(l => l._pId).OrderBy(id => id, StringComparer.Ordinal));
        Assert.All(lines, l => Assert.True(l.GetCurrentProgress().active, l._pId + " never started"));
        Assert.Equal(GlobalDefines.EItem.FANG, lines.Single(l => l._pId == "qg1").GetCurrentProgress().progress.Single()._itemData!._pItem);

        var bots = EngineObject.FindObjectsOfType<FakePlayer>();
        Assert.Equal(2, bots.Length);
        Assert.All(bots, b => Assert.True(b.GetComponent<NavAgent>()!.IsOnNavMesh, b.SceneObject.Name + " is off the land"));

        // Once met, the donkey takes to the land where it stands and follows.
        donkey.AttentionEnter(GameManager._pPlayer!.SceneObject);
        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, donkey._pState);
        Engine.StepFrames(60, GameRun.DT);
        Assert.True(donkey._pNavAgent!.IsOnNavMesh, "the donkey is off the land");
        Assert.True(Vector3.Distance(DONKEY_START, donkey.Transform.Position) > 0.5f, "the donkey did not follow");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void WalkingIntoTheDearerTileEastOfTheStartPaysWhatThePlayerHasAndTheShopBehindItStaysOutOfReach()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var shop = EngineObject.FindObjectOfType<InteractableShop>()!;
        var tile = GameRun.Tile("A2");

        GameRun.BeginDrag(new Vector2(120f, 0f));
        for (int i = 0; i < 900 && GameManager._pCoins > 0; i++)
        {
            Engine.Step(GameRun.DT);
        }
        Engine.StepFrames(60, GameRun.DT);
        GameRun.EndDrag();

        // The ten start coins went in; ten are still owed, and the fence holds the player out.
        Assert.Equal(0, GameManager._pCoins);
        Assert.False(tile._pIsUnlocked);
        Assert.Equal(10, tile._pCurrentCost);
        Assert.True(GameManager._pPlayerPosition.X < 22.5f, "the player walked into a locked tile: " + GameManager._pPlayerPosition);
        Assert.False(shop._pInteractablePanel!._pIsShowing);
        Assert.False(shop._pIsUnlocked);
        Assert.Empty(_log.Errors);
    }
}
