/*
 * Follows loot pickups from the drop to the inventory, along with the helpers that spawn or
 * attract them. StartWorld sets up a player at the origin and an Inventory; Drop then takes a
 * pickup from the item's pool and places it. Frames moves time on at sixty frames a second, so the
 * counts in the tests are timings: a pickup rests for its first second, picks a character, flies
 * to it and returns to its pool. The list of active pickups and the block flag are static and
 * shared by all pickups.
 */
using System.Numerics;
using Platform;
using EItem = GlobalDefines.EItem;

namespace Zephan.Tests.Game;

public class PickupTests : ZephanTestBase
{
    /// <summary>
    /// The character controller is switched off so that the player stays exactly at the origin,
    /// which the distances in the tests rely on.
    /// </summary>
    private GameWorld StartWorld()
    {
        var world = new GameWorld().Start();
        world._player!.ToggleCharacterController(false);
        world._player.Transform.Position = Vector3.Zero;
        var inv = new SceneObject("Inventory");
        inv.AddComponent<Inventory>();
        return world;
    }

    /// <summary>
    /// The pickup comes from the pool of its kind, so the pool's allocation step has already listed
    /// it as active. The position is set afterwards.
    /// </summary>
    private static Pickup Drop(EItem item, Vector3 at)
    {
        var go = GameManager.GetPickupGo(item)!;
        go.Transform.Position = at;
        return go.GetComponent<Pickup>()!;
    }

    [Fact]
    public void APickupWaitsASecondThenFliesToThePlayerAndFillsTheInventory()
    {
        var world = StartWorld();
        var pickup = Drop(EItem.EGG, new Vector3(0f, 0f, 3f));
        Assert.Contains(pickup, Pickup._pActivePickups);

        // 59 frames are just short of the one-second wait, so the pickup must not have moved at
        // all.
        Frames(59);
        Assert.Equal(new Vector3(0f, 0f, 3f), pickup.Transform.Position);

        Frames(2);
        Assert.Same(world._player, pickup._pCharacter);
        // 35 units per second toward a point one unit above the player.
        float moved = Vector3.Distance(new Vector3(0f, 0f, 3f), pickup.Transform.Position);
        // One frame of flight covers 35 / 60 = 0.583 units, so the range admits exactly one step.
        Assert.InRange(moved, 0.5f, 0.6f);

        // The target (0, 1, 0) is about 3.16 units from the start. At 0.583 a frame that takes six
        // steps, the one above and these five.
        Frames(5);
        Assert.Equal(1, Inventory.GetNumOfItems(EItem.EGG));
        Assert.True(GameSounds.IsPlaying("PICKUP"));
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.DoesNotContain(pickup, Pickup._pActivePickups);
        Assert.Equal(0, world._pools[EItem.EGG]._pActiveCount);
    }

    /// <summary>
    /// The first row is 36 + 4 = 40 and is still taken; the second is 36 + 4.04 = 40.04 and is not.
    /// The limit is thus inclusive at a squared distance of 40.
    /// </summary>
    [Theory]
    [InlineData(6f, 2f, true)]
    [InlineData(6f, 2.01f, false)]
    public void OnlyACharacterWithinTheSquaredRangeIsChosen(float x, float z, bool isTaken)
    {
        var world = StartWorld();
        var pickup = Drop(EItem.FANG, new Vector3(x, 0f, z));
        Frames(61);
        Assert.Equal(isTaken, pickup._pCharacter != null);
        Frames(30);
        Assert.Equal(isTaken ? 1 : 0, Inventory.GetNumOfItems(EItem.FANG));
    }

    /// <summary>
    /// The bot is made before the world starts and stands on the same spot as the player, so the
    /// order of registration decides. The pickup vanishes with its sound, but the inventory gains
    /// nothing.
    /// </summary>
    [Fact]
    public void ABotRegisteredFirstTakesThePickupForNothing()
    {
        var bot = TestCharacter.Make(null, Vector3.Zero);
        StartWorld();
        var pickup = Drop(EItem.HORN, new Vector3(1f, 0f, 1f));
        Frames(61);
        Assert.Same(bot, pickup._pCharacter);
        Frames(10);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Equal(0, Inventory.GetNumOfItems(EItem.HORN));
        Assert.True(GameSounds.IsPlaying("PICKUP"));
    }

    /// <summary>
    /// Forcing one pickup lifts the shared block, so the near one flies as well without being
    /// forced. In 120 frames a pickup can cover 70 units, enough for the 40 of the far one.
    /// </summary>
    [Fact]
    public void ABlockHoldsEveryPickupUntilOneIsForcedToACharacter()
    {
        var world = StartWorld();
        Pickup._pBlockMoveToCharacter = true;
        var near = Drop(EItem.EGG, new Vector3(0f, 0f, 2f));
        var far = Drop(EItem.FUR, new Vector3(40f, 0f, 0f));
        Frames(90);
        Assert.Equal(new Vector3(0f, 0f, 2f), near.Transform.Position);

        far.ForceMoveToCharacter(world._player);
        Assert.False(Pickup._pBlockMoveToCharacter);
        Frames(120);
        Assert.Equal(1, Inventory.GetNumOfItems(EItem.FUR));
        Assert.Equal(1, Inventory.GetNumOfItems(EItem.EGG));
    }

    /// <summary>
    /// Forcing overrides the range, not the wait: nothing has moved after 30 frames, while 70
    /// frames are past the first second.
    /// </summary>
    [Fact]
    public void AForcedPickupStillWaitsItsFirstSecond()
    {
        var world = StartWorld();
        var pickup = Drop(EItem.EGG, new Vector3(30f, 0f, 0f));
        pickup.ForceMoveToCharacter(world._player);
        Frames(30);
        Assert.Equal(new Vector3(30f, 0f, 0f), pickup.Transform.Position);
        Frames(40);
        Assert.NotEqual(new Vector3(30f, 0f, 0f), pickup.Transform.Position);
    }

    [Fact]
    public void ThePoolCallbacksKeepTheActiveListAndTheBodyRight()
    {
        var world = StartWorld();
        var pickup = Drop(EItem.TONGUE, new Vector3(0f, 0f, 2f));
        var body = pickup.GetComponent<Rigidbody>()!;
        var collider = pickup.GetComponent<Collider>()!;
        // Drop has already allocated this pickup. A second call must not list it twice.
        pickup.OnAllocatedFromPool();
        Assert.Single(Pickup._pActivePickups);

        // In flight the body is kinematic and the collider is off. Returning to the pool has to
        // undo both and forget the character, or the next drop would start with them.
        Frames(61);
        Assert.True(body.IsKinematic);
        Assert.False(collider.Enabled);

        GameManager.ReturnItemToPool(pickup.SceneObject, EItem.TONGUE);
        Assert.Empty(Pickup._pActivePickups);
        Assert.False(body.IsKinematic);
        Assert.True(collider.Enabled);
        Assert.Null(pickup._pCharacter);
        Assert.Equal(0, world._pools[EItem.TONGUE]._pActiveCount);
    }

    /// <summary>
    /// A direction of (2, 0, 0) gives a velocity of 3 along it and 4 upwards. A kinematic body
    /// takes no force, so both throwing and AddForce must first make it dynamic.
    /// </summary>
    [Fact]
    public void ASpawnThrowsThePickupUpAndAlongItsDirection()
    {
        StartWorld();
        var pickup = Drop(EItem.EGG, new Vector3(0f, 1f, 0f));
        var body = pickup.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        pickup.SpawnUsingRigidbodyForce(new Vector3(2f, 0f, 0f));
        Assert.False(body.IsKinematic);
        Assert.True(Vector3.Distance(new Vector3(3f, 4f, 0f), body.Velocity) < 1e-4f, body.Velocity.ToString());

        pickup.SpawnWithoutRigidbody();
        Assert.True(body.IsKinematic);
        pickup.AddForce(new Vector3(0f, 1f, 0f), EForceMode.Impulse);
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void APickupWithoutItemDataHasNoKind()
    {
        var go = new SceneObject("Bare");
        Assert.Equal(EItem.NULL, go.AddComponent<Pickup>()._pItem);
    }

    /// <summary>
    /// Both pickups lie 30 units away, out of normal range, and no frame runs before the checks:
    /// adding the component assigns the player and lifts the block at once.
    /// </summary>
    [Fact]
    public void GatherLootPullsEveryActivePickupToThePlayer()
    {
        var world = StartWorld();
        Pickup._pBlockMoveToCharacter = true;
        var a = Drop(EItem.EGG, new Vector3(30f, 0f, 0f));
        var b = Drop(EItem.FANG, new Vector3(-30f, 0f, 0f));
        new SceneObject("GatherLoot").AddComponent<GatherLoot>();
        Assert.Same(world._player, a._pCharacter);
        Assert.Same(world._player, b._pCharacter);
        Assert.False(Pickup._pBlockMoveToCharacter);
    }

    /// <summary>
    /// The search includes inactive objects and so counts the template itself. 61 frames hold two
    /// full intervals of 0.5 seconds, so three coins mean that the first falls without waiting.
    /// </summary>
    [Fact]
    public void ACoinShowerDropsACoinEachIntervalUntilDisabled()
    {
        var coin = new SceneObject("Coin");
        coin.SetActive(false);
        var go = new SceneObject("Shower");
        go.SetActive(false);
        var shower = go.AddComponent<CoinShower>();
        GameWorld.Set(shower, "_coin", coin);
        GameWorld.Set(shower, "_interval", 0.5f);
        go.SetActive(true);
        Frames(61);
        int count = EngineObject.FindObjectsOfType<Transform>(true).Count(t => t.SceneObject.Name.StartsWith("Coin", StringComparison.Ordinal));
        Assert.Equal(1 + 3, count);

        go.SetActive(false);
        Frames(120);
        int after = EngineObject.FindObjectsOfType<Transform>(true).Count(t => t.SceneObject.Name.StartsWith("Coin", StringComparison.Ordinal));
        Assert.Equal(count, after);
    }
}
