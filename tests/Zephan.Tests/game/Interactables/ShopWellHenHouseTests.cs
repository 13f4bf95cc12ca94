/*
 * Plays through the shop, the well and the hen house from the player's arrival to the payout.
 * RowPool, MakeShop and MakeWell fill the private fields that these interactables need, inside the
 * configure callback and so before Start. The tests then press the buttons in code and count
 * frames, at 60 to the second, to check when coins, experience and eggs arrive. Many frame counts
 * add up from the press, so changing one shifts the checks after it.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using EItem = GlobalDefines.EItem;

namespace Zephan.Tests.Game;

public class ShopWellHenHouseTests : ZephanTestBase
{
    private static readonly Vector3 AT = new(30f, 0f, 15f);
    private static readonly Vector3 INSIDE = AT + new Vector3(0f, 0f, 1f);

    /// <summary>
    /// Builds a hidden row template and a pool of two copies, one for each request in MakeShop that
    /// has item data. The pool may grow by one when it runs out.
    /// </summary>
    private static PrefabPool RowPool(SceneObject owner)
    {
        var tpl = new SceneObject("Row");
        tpl.SetActive(false);
        var row = tpl.AddComponent<ShopItem>();
        GameWorld.Set(row, "_itemImage", InteractableFixture.Child(tpl, "Image").SceneObject.AddComponent<Image>());
        GameWorld.Set(row, "_coinAmountText", InteractableFixture.Child(tpl, "Price").SceneObject.AddComponent<Text>());
        var pool = InteractableFixture.Child(owner, "RowPool").SceneObject.AddComponent<PrefabPool>();
        pool._onInstantiateFailed = PrefabPool.EInstantiateFailedPolicy.GROW_BY_ONE;
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = tpl, _count = 2 } };
        return pool;
    }

    /// <summary>
    /// The middle request has no item data and a price of 99. It must be passed over at start-up
    /// and during a sale, and a credit of 99 would give it away.
    /// </summary>
    private static InteractableShop MakeShop()
    {
        return InteractableFixture.Make<InteractableShop>(AT, configure: shop =>
        {
            GameWorld.Set(shop, "_itemRequests", new InteractableShop.ShopItemRequest?[]
            {
                new() { _itemData = InteractableFixture.ItemData(EItem.EGG), _buyPrice = 5 },
                new() { _itemData = null, _buyPrice = 99 },
                new() { _itemData = InteractableFixture.ItemData(EItem.FANG), _buyPrice = 8 },
            });
            var panel = shop.GetComponentInChildren<InteractablePanel>(true)!;
            GameWorld.Set(panel, "_shopItemPool", RowPool(shop.SceneObject));
            GameWorld.Set(panel, "_shopItemRoot", InteractableFixture.Child(panel.SceneObject, "Rows"));
        });
    }

    [Fact]
    public void ASaleSellsListedKindsInOrderOneItemAt005sAndCreditsEachPrice()
    {
        var fx = new InteractableFixture(startCoins: 0);
        var shop = MakeShop();
        fx.Start();
        Assert.Equal("5", InteractablePanel.GetShopItem(EItem.EGG)!._pCoinAmountText!.Value);
        Assert.Equal("EGG_icon", InteractablePanel.GetShopItem(EItem.EGG)!._pItemImage!.Sprite);
        // Fur is not on the shop's list, so it has no row, and its position falls back to zero
        // instead of failing.
        Assert.Null(InteractablePanel.GetShopItem(EItem.FUR));
        Assert.Equal(Vector3.Zero, InteractablePanel.GetShopItemPosition(EItem.FUR));

        fx.MovePlayer(INSIDE);
        Frames(3);
        // The player is inside but carries nothing, so no sale is offered. The button has to
        // appear later, when items arrive, without the player leaving and coming back.
        Assert.NotEqual(ScreenGame.EPanel.SELL, fx._screen._pCurrentPanel);

        InteractableFixture.Give(EItem.EGG, 3);
        InteractableFixture.Give(EItem.FANG, 2);
        InteractableFixture.Give(EItem.FUR, 4);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.SELL, fx._screen._pCurrentPanel);

        var credits = new List<(int coins, int eggs, int fangs)>();
        // Takes the item counts at the moment the coins change, which shows that an item is
        // removed before its price is credited.
        GameManager._OnCoinValueChanged += () =>
            credits.Add((GameManager._pCoins, Inventory.GetNumOfItems(EItem.EGG), Inventory.GetNumOfItems(EItem.FANG)));
        shop.OnSellPressed();
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_BUTTON_PRESS));
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        Assert.Equal(GameManager.ECamera.CLOSE_UP, GameManager._pCurrentCamera);
        Assert.True(fx._pPlayer._pIsMovementBlocked);

        // With the 3 frames above this makes 27 since the press and no sale yet. Four more make
        // 31, just past half a second, and exactly one item has been sold.
        Frames(24);
        Assert.Empty(credits);
        Frames(4);
        Assert.Single(credits);
        Frames(60);

        // Three eggs at 5 bring 5, 10 and 15, then two fangs at 8 bring 23 and 31. The order is
        // that of the request list, and the fur stays in the inventory.
        Assert.Equal(new[] { (5, 2, 2), (10, 1, 2), (15, 0, 2), (23, 0, 1), (31, 0, 0) }, credits);
        Assert.Equal(4, Inventory.GetNumOfItems(EItem.FUR));
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_WHOOSH));
        Assert.Equal(GameManager.ECamera.FOLLOW, GameManager._pCurrentCamera);
        Assert.False(fx._pPlayer._pIsMovementBlocked);
        Assert.False(shop._pIsInteractingPlayer);
        // Nothing left to sell: the button stays away.
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
    }

    private static InteractableWell MakeWell(int coins, float coolDown, out PrefabPool coinPool)
    {
        // A lambda cannot capture an out parameter, so the pool goes through a local. Make runs
        // the callback before it returns, which is why the local is set when it is copied to
        // coinPool.
        PrefabPool? pool = null;
        var well = InteractableFixture.Make<InteractableWell>(AT, coins, configure: w =>
        {
            var tpl = new SceneObject("Coin");
            tpl.SetActive(false);
            tpl.AddComponent<SphereCollider>();
            var body = tpl.AddComponent<Rigidbody>();
            body.UseGravity = false;
            GameWorld.Set(tpl.AddComponent<Coin3D>(), "_body", body);
            pool = InteractableFixture.Child(w.SceneObject, "CoinPool").SceneObject.AddComponent<PrefabPool>();
            // Three coins in the pool against the four asked for below, so the reward test can
            // tell coins really handed out from the configured number.
            pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = tpl, _count = 3 } };
            GameWorld.Set(w, "_coinPrefabPool", pool);
            GameWorld.Set(w, "_coinSpawnPoint", InteractableFixture.Child(w.SceneObject, "Spawn"));
            GameWorld.Set(w, "_numCoins", 4);
            GameWorld.Set(w, "_xp", 10);
            GameWorld.Set(w, "_coolDown", coolDown);
        });
        coinPool = pool!;
        return well;
    }

    [Fact]
    public void TheWellIsReadyAtOnceAndItsPressPaysOneCoinPerPooledCoinAndItsXp35sLater()
    {
        var fx = new InteractableFixture(startCoins: 0);
        // A cost of 0 leaves the well unlocked from the start, so INTERACT is offered without a
        // purchase.
        var well = MakeWell(0, 20f, out var pool);
        fx.Start();
        Assert.Equal(InteractableWell.EState.READY, well._pState);

        fx.MovePlayer(INSIDE);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.INTERACT, fx._screen._pCurrentPanel);
        Assert.True(fx._pPlayer._pIsInteracting);

        well.OnInteractPressed();
        Assert.Equal(InteractableWell.EState.GIVING_REWARD, well._pState);
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_POP));
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        Frames(30);
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_WELL_REWARD));
        // A pool of three with no growth gives three coins of the four.
        Assert.Equal(3, pool._pActiveCount);

        // 3.5 s after the press, to the frame.
        Frames(175);
        // 3 + 30 + 175 = 208 frames since the press, two short of the 210 that make 3.5 seconds.
        // Four more reach 212, and the reward must be in.
        Assert.Equal(0, GameManager._pCoins);
        Frames(4);
        Assert.Equal(3, GameManager._pCoins);
        Assert.Equal(10, GameManager._pXp);
        Assert.Equal(0, pool._pActiveCount);

        Frames(20);
        Assert.Equal(InteractableWell.EState.COOLDOWN, well._pState);
        // A press during the cooldown must change nothing, even when it is made in code without
        // the button showing.
        well.OnInteractPressed();
        Assert.Equal(InteractableWell.EState.COOLDOWN, well._pState);
        Frames(3);
        Assert.NotEqual(ScreenGame.EPanel.INTERACT, fx._screen._pCurrentPanel);
    }

    [Fact]
    public void ALockedWellRunsItsCooldownAndIsReadyWhenBought()
    {
        var fx = new InteractableFixture(startCoins: 50);
        var well = MakeWell(50, 1f, out _);
        fx.Start();
        // Put into cooldown by hand, because a locked well offers no press that would start one.
        well.SwitchState(InteractableWell.EState.COOLDOWN);
        // The cooldown of 1 second is 60 frames: 55 fall short of it and 65 are past it.
        Frames(55);
        Assert.Equal(InteractableWell.EState.COOLDOWN, well._pState);
        Frames(10);
        Assert.Equal(InteractableWell.EState.READY, well._pState);
        Assert.False(well._pIsUnlocked);

        fx.MovePlayer(INSIDE);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.UNLOCK, fx._screen._pCurrentPanel);
        // Buying uses up the 50 coins. The player stays in place, and INTERACT must follow within
        // a few frames because the well is already READY.
        well.OnUnlockPressed();
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.INTERACT, fx._screen._pCurrentPanel);
    }

    [Fact]
    public void TheHenHouseLaysEggPickupsAQuarterSecondApartThatJumpThenFlyToThePlayer()
    {
        var fx = new InteractableFixture();
        var house = InteractableFixture.Make<InteractableHenHouse>(AT, configure: h =>
        {
            GameWorld.Set(h, "_itemData", InteractableFixture.ItemData(EItem.EGG));
            GameWorld.Set(h, "_numItems", 3);
            GameWorld.Set(h, "_coolDown", 30f);
            GameWorld.Set(h, "_eggSpawnPoint", InteractableFixture.Child(h.SceneObject, "Spawn"));
        });
        fx.Start();
        fx.MovePlayer(INSIDE);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.INTERACT, fx._screen._pCurrentPanel);

        var eggs = fx._world._pools[EItem.EGG];
        house.OnInteractPressed();
        Assert.Equal(InteractableHenHouse.EState.GIVING_EGGS, house._pState);
        // The first egg is laid within the press itself, before a frame has run.
        Assert.Equal(1, eggs._pActiveCount);
        var first = Pickup._pActivePickups[0];
        // The egg is kinematic during its jump, so physics does not move it. By frame 32 the jump
        // is over and the body is handed back to physics.
        Assert.True(first.GetComponent<Rigidbody>()!.IsKinematic);
        // A quarter second is 15 frames. The second egg is absent at frame 14 and there at 16, and
        // the third is there at 32.
        Frames(14);
        Assert.Equal(1, eggs._pActiveCount);
        Frames(2);
        Assert.Equal(2, eggs._pActiveCount);
        Frames(16);
        Assert.Equal(3, eggs._pActiveCount);
        Assert.False(first.GetComponent<Rigidbody>()!.IsKinematic);
        Frames(16);
        Assert.Equal(InteractableHenHouse.EState.COOLDOWN, house._pState);
        Assert.Equal(0, GameManager._pXp);

        // One and a half seconds for the eggs to fly to the player, who has not moved; all three
        // must end up in the inventory.
        Frames(90);
        Assert.Equal(3, Inventory.GetNumOfItems(EItem.EGG));
    }
}
