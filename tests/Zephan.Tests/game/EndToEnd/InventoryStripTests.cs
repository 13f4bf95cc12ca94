using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

public class InventoryStripTests : ZephanTestBase
{
    /// <summary>One change: add one item of a kind, or take some of a kind away.</summary>
    private static Action RandomChange(Random rng)
    {
        var kind = InventoryStrip.KINDS[rng.Next(InventoryStrip.KINDS.Length)];
        if (rng.Next(3) == 0)
        {
            int amount = rng.Next(1, 4);
            return () => Inventory.RemoveFromInventory(kind, amount);
        }
        return () => Inventory.AddToInventory(kind);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void AfterEveryChangeTheNextDrawnFrameShowsOneSlotPerKindHeldInOrderSideBySide(int seed)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var driver = new SceneObject("InUpdate").AddComponent<InUpdate>();
        var rng = new Random(seed);
        InventoryStrip.AssertMatchesInventory("start");

        for (int step = 0; step < 60; step++)
        {
            // A burst of changes in one frame, or a single one; between frames or inside the update pass.
            int n = rng.Next(4) == 0 ? rng.Next(2, 5) : 1;
            bool inFrame = rng.Next(2) == 0;
            for (int i = 0; i < n; i++)
            {
                var change = RandomChange(rng);
                if (inFrame)
                {
                    driver._pending.Add(change);
                }
                else
                {
                    change();
                }
            }
            Frame(GameRun.DT);
            InventoryStrip.AssertMatchesInventory("step " + step);
            int idle = rng.Next(3);
            for (int i = 0; i < idle; i++)
            {
                Frame(GameRun.DT);
                InventoryStrip.AssertMatchesInventory("step " + step + " +" + (i + 1));
            }
            if (step == 30)
            {
                // The counts come back from the store after a restart and the strip shows them on its first frame.
                var before = InventoryStrip.KINDS.Select(Inventory.GetNumOfItems).ToArray();
                GameRun.QuitAndRestart();
                GameRun.UntilStarted();
                Assert.Equal(before, InventoryStrip.KINDS.Select(Inventory.GetNumOfItems));
                InventoryStrip.AssertMatchesInventory("after restart");
                driver = new SceneObject("InUpdate").AddComponent<InUpdate>();
            }
        }
        Assert.Empty(_log.Errors);
    }

    /// <summary>Steps frames until <paramref name="done"/>, checking the drawn strip after each, and that every item
    /// that sets off from the strip sets off from the strip's row (not from a corner of the screen).</summary>
    private static void FollowFrames(Func<bool> done, string what, int maxFrames = 6000)
    {
        var flying = new HashSet<UIFromToMover>();
        Rect? lastDrawn = InventoryStrip.DrawnSpan();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Frame(GameRun.DT);
            foreach (var mover in EngineObject.FindObjectsOfType<UIFromToMover>(true))
            {
                bool isItem = mover.SceneObject.Name.StartsWith("MoverItem", StringComparison.Ordinal);
                if (!isItem || !mover.SceneObject.ActiveInHierarchy)
                {
                    flying.Remove(mover);
                    continue;
                }
                // One frame of flight away from the slots drawn the frame before.
                const float SLACK = 24f;
                Vector3 p = mover.Transform.Position;
                Assert.True(!flying.Add(mover) || (lastDrawn is Rect r
                    && p.X >= r.XMin - SLACK && p.X <= r.XMax + SLACK && p.Y >= r.YMin - SLACK && p.Y <= r.YMax + SLACK),
                    what + " frame " + i + ": an item set off from " + p + ", away from the strip at " + lastDrawn);
            }
            InventoryStrip.AssertMatchesInventory(what + " frame " + i);
            lastDrawn = InventoryStrip.DrawnSpan();
        }
        Assert.True(done(), what + " never finished: " + string.Join(" ", InventoryStrip.KINDS.Select(k => k + "=" + Inventory.GetNumOfItems(k))));
    }

    private static void OpenTileAt(Vector3 p) => EngineObject.FindObjectsOfType<Tile>(true)
        .Single(t => MathF.Abs(t._pPosition.X - p.X) < 7.5f && MathF.Abs(t._pPosition.Z - p.Z) < 7.5f).Unlock(false);

    [Fact]
    public void TheStripFollowsAFightsDropsHenHouseEggsAHandInAndASaleFrameByFrame()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var player = GameManager._pPlayer!;
        Inventory.AddToInventory(GlobalDefines.EItem.HORN);

        // Drops thrown where an enemy fell home to the player one by one.
        foreach (var item in new[] { GlobalDefines.EItem.FANG, GlobalDefines.EItem.FEATHER, GlobalDefines.EItem.FANG })
        {
            GameManager.SpawnInventoryPickupAtPositionAndRadius(item, player.Transform.Position + new Vector3(1.5f, 0f, 0.5f));
        }
        FollowFrames(() => Pickup._pActivePickups.Count == 0 && Inventory.GetNumOfItems(GlobalDefines.EItem.FANG) >= 2, "drops");

        // The hen house lays its eggs in front of the player.
        var hens = EngineObject.FindObjectsOfType<InteractableHenHouse>(true).Single();
        OpenTileAt(hens.Transform.Position);
        hens.Unlock(false);
        player.Transform.Position = hens.Transform.Position + new Vector3(0f, 0f, -1.7f);
        Frames(5);
        hens.SwitchState(InteractableHenHouse.EState.READY);
        int eggs = Inventory.GetNumOfItems(GlobalDefines.EItem.EGG);
        hens.OnInteractPressed();
        FollowFrames(() => hens._pState == InteractableHenHouse.EState.COOLDOWN && Pickup._pActivePickups.Count == 0, "eggs");
        Assert.True(Inventory.GetNumOfItems(GlobalDefines.EItem.EGG) > eggs, "no egg reached the player");

        // The first quest takes the fangs one by one.
        var giver = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == "QUEST_GIVER_1");
        var line = giver.GetComponent<QuestLine>()!;
        player.Transform.Position = giver.Transform.Position + new Vector3(0f, 0f, -1.7f);
        FollowFrames(line.CanSubmitItems, "quest start");
        giver.Submit();
        FollowFrames(() => !giver._pIsSubmittingItems, "hand-in");
        Assert.Equal(0, Inventory.GetNumOfItems(GlobalDefines.EItem.FANG));

        // The shop buys everything left, item by item.
        var shop = EngineObject.FindObjectsOfType<InteractableShop>(true).Single();
        OpenTileAt(shop.Transform.Position);
        shop.Unlock(false);
        player.Transform.Position = shop.Transform.Position + new Vector3(0f, 0f, -1.7f);
        Frames(5);
        Assert.True(shop.CanSubmitItems());
        shop.OnSellPressed();
        FollowFrames(() => !shop.CanSubmitItems() && GameManager._pCurrentCamera == GameManager.ECamera.FOLLOW, "sale");
        Assert.All(InventoryStrip.KINDS, k => Assert.Equal(0, Inventory.GetNumOfItems(k)));
        Assert.Empty(_log.Errors);
    }
}
