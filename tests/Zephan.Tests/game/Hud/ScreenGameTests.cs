/*
 * Checks the main game screen: its coin, XP and level texts, the four action panels and their
 * buttons, the dismount button, the inventory strip, the movement hint and the tutorial finger.
 * StartHud builds a world and a HUD and starts them; the tests then change static game state or
 * call the screen, and read the fixture's UI objects. Fades advance only as frames are run, so
 * assertions made straight after a call see their starting state. Anything the screen must find at
 * registration has to be set up before Start.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using static Zephan.Tests.Game.GameWorld;

namespace Zephan.Tests.Game.Hud;

public class ScreenGameTests : ZephanTestBase
{
    /// <summary>
    /// The before hook runs between building the HUD and starting it, which lets a test remove a
    /// reference that registration would otherwise use.
    /// </summary>
    private static HudFixture StartHud(out GameWorld world, int startCoins = 10, Action<HudFixture>? before = null)
    {
        world = new GameWorld(startCoins: startCoins);
        var hud = new HudFixture();
        before?.Invoke(hud);
        return hud.Start(world);
    }

    /// <summary>
    /// Builds an inventory with data for the whole range from EGG to FUR. The object stays inactive
    /// until _items is set, so that the component wakes with its list in place. The strip test
    /// calls this before StartHud.
    /// </summary>
    private static void AddInventory()
    {
        var items = new List<InventoryItemData?>();
        for (var item = GlobalDefines.EItem.EGG; item <= GlobalDefines.EItem.FUR; item++)
        {
            var data = DataAsset.CreateInstance<InventoryItemData>();
            data._pItem = item;
            // Gives names such as EGG_icon, which the strip test uses to tell the slots apart.
            data._pIcon = item + "_icon";
            items.Add(data);
        }
        var go = new SceneObject("Inventory");
        go.SetActive(false);
        var inv = go.AddComponent<Inventory>();
        Set(inv, "_items", items.ToArray());
        go.SetActive(true);
    }

    /// <summary>
    /// Lists the visible panels in the fixture's array order, not in the order they were asked for:
    /// RIDE followed by INTERACT still reads INTERACT,RIDE.
    /// </summary>
    private static string ActivePanels(HudFixture hud)
    {
        string[] names = { "SELL", "UNLOCK", "INTERACT", "RIDE" };
        return string.Join(",", Enumerable.Range(0, 4).Where(i => hud._panels[i].SceneObject.ActiveSelf).Select(i => names[i]));
    }

    [Fact]
    public void AfterStartUpTheGameScreenShowsWithItsLayersTextsAndNothingElse()
    {
        var hud = StartHud(out _);

        Assert.True(hud._game._pIsShowing);
        Assert.True(hud._effects._pIsShowing);
        Assert.Contains(hud._effects, hud._game._pLayers);
        Assert.Equal("10", hud._coinText.Value);
        Assert.Equal("0/30", hud._xpText.Value);
        Assert.Equal("1", hud._levelText.Value);
        Assert.Equal(0f, hud._xpBar.FillAmount);
        Assert.Equal(ScreenGame.EPanel.NONE, hud._game._pCurrentPanel);
        Assert.Equal("", ActivePanels(hud));
        Assert.False(hud._dismountBtn.SceneObject.ActiveSelf);
        Assert.False(hud._hint.ActiveSelf);
        Assert.False(hud._finger.SceneObject.ActiveSelf);
        // The screen publishes these two positions for reward movers to aim at, so they must match
        // the coin image and the level text.
        Assert.Equal(hud._coinImg.Transform.Position, hud._game._pCoinPosition);
        Assert.Equal(hud._levelText.Transform.Position, hud._game._pLevelPosition);
    }

    [Theory]
    // coins added, XP added → coin text, XP text, level, bar
    [InlineData(2.9f, 0, "12", "0/30", "1", 0f)]
    [InlineData(-10f, 15, "0", "15/30", "1", 0.5f)]
    [InlineData(0f, 35, "10", "5/60", "2", 5f / 60f)]
    public void CoinXpAndLevelTextsFollowTheTotals(float coins, int xp, string coinText, string xpText, string level, float fill)
    {
        var hud = StartHud(out _);
        GameManager.AddCoins(coins, false);
        GameManager.AddXp(xp, false, false);

        Assert.Equal(coinText, hud._coinText.Value);
        Assert.Equal(xpText, hud._xpText.Value);
        Assert.Equal(level, hud._levelText.Value);
        Assert.Equal(fill, hud._xpBar.FillAmount, 5);

        // The text is compared with the total itself, so the check holds for each row, including
        // the one that starts from zero coins.
        GameManager.DeductCoins(1);
        Assert.Equal((GameManager._pCoins).ToString(), hud._coinText.Value);
    }

    [Fact]
    public void WithoutGameDataTheXpBarIsEmptyRatherThanUndefined()
    {
        var world = new GameWorld(withGameData: false);
        var hud = new HudFixture().Start(world);
        // Adding zero XP makes the screen refresh. Without game data the required XP is 0, and a
        // plain 0/0 in floating point would give NaN as the fill.
        GameManager.AddXp(0, false, false);
        Assert.Equal("0/0", hud._xpText.Value);
        Assert.Equal(0f, hud._xpBar.FillAmount);
    }

    /// <summary>
    /// Panels add up: asking for one leaves the others visible, and NONE clears them. In
    /// INTERACT,NONE,UNLOCK the first panel is gone before the last is shown.
    /// </summary>
    [Theory]
    [InlineData("SELL,SELL", "SELL")]
    [InlineData("SELL,UNLOCK", "SELL,UNLOCK")]
    [InlineData("SELL,UNLOCK,NONE", "")]
    [InlineData("RIDE,INTERACT,RIDE", "INTERACT,RIDE")]
    [InlineData("INTERACT,NONE,UNLOCK", "UNLOCK")]
    public void OnlyNoneHidesPanelsAndEachAskedForPanelShows(string sequence, string shown)
    {
        var hud = StartHud(out _);
        ScreenGame.EPanel last = ScreenGame.EPanel.NONE;
        foreach (var name in sequence.Split(','))
        {
            last = Enum.Parse<ScreenGame.EPanel>(name);
            hud._game.SwitchPanel(last);
        }
        Assert.Equal(shown, ActivePanels(hud));
        // The current panel is the last one asked for, even when several are visible.
        Assert.Equal(last, hud._game._pCurrentPanel);
    }

    [Fact]
    public void APanelAskedForTwiceFadesInOnceAndNoneHidesItAtOnce()
    {
        var hud = StartHud(out _);
        var sell = hud._panels[0];
        hud._game.SwitchPanel(ScreenGame.EPanel.SELL);
        // The fade starts from 0, yet the panel takes input at once, before it can be seen.
        Assert.Equal(0f, sell.Alpha);
        Assert.True(sell.Interactable && sell.BlocksRaycasts);
        Frames(15);
        float midway = sell.Alpha;
        Assert.InRange(midway, 0.1f, 0.99f);

        // A repeated request must leave the running fade alone; a restart would drop the alpha
        // back to 0. The 20 frames that follow bring the total to 35, past the half-second fade.
        hud._game.SwitchPanel(ScreenGame.EPanel.SELL);
        Assert.Equal(midway, sell.Alpha);
        Frames(20);
        Assert.Equal(1f, sell.Alpha);

        hud._game.SwitchPanel(ScreenGame.EPanel.NONE);
        Assert.False(sell.SceneObject.ActiveSelf);
        // Hiding switches the object off without fading, so the alpha stays at 1 and no tween is
        // left running.
        Assert.Equal(1f, sell.Alpha);
        Assert.False(Tweens.IsTweening(sell));
    }

    [Fact]
    public void WithAPanelMissingTheSwitchOnlyRecordsThePanel()
    {
        // Only the screen's own reference is cleared; the fixture's array still holds the panel
        // object, which is why RIDE can appear in the list below.
        var hud = StartHud(out _, before: h => Set(h._game, "_ridePanel", null));
        // Registration could not hide the panels either.
        Assert.Equal("SELL,UNLOCK,INTERACT,RIDE", ActivePanels(hud));
        hud._game.SwitchPanel(ScreenGame.EPanel.UNLOCK);
        Assert.Equal(ScreenGame.EPanel.UNLOCK, hud._game._pCurrentPanel);
        // Full alpha and no tween show that the switch began no fade, even for a panel that is
        // present.
        Assert.Equal(1f, hud._panels[1].Alpha);
        Assert.False(Tweens.IsTweening(hud._panels[1]));
    }

    [Fact]
    public void AFadeCallsBackWhenDoneOrAtOnceWhenAlreadyThere()
    {
        var hud = StartHud(out _);
        var group = hud._panels[2];
        int done = 0;
        group.Alpha = 0f;
        // False fades towards 0, where the group already is, so the callback runs inside the call
        // without a frame passing.
        hud._game.FadePanelCanvasGroup(group, false, () => done++);
        Assert.Equal(1, done);

        hud._game.FadePanelCanvasGroup(group, true, () => done++);
        // The fade takes 30 frames: the callback is still outstanding after 29 and has run by 31.
        Frames(29);
        Assert.Equal(1, done);
        Frames(2);
        Assert.Equal(2, done);

        // A null group is ignored and its callback is not run, so the count stays at 2. A caller
        // that waits on the callback would get no answer here.
        hud._game.FadePanelCanvasGroup(null, true, () => done++);
        Assert.Equal(2, done);
    }

    [Fact]
    public void PanelButtonsKeepOneListenerAndIgnoreButtonsWhoseObjectIsInactive()
    {
        var hud = StartHud(out _);
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        var sell = hud._buttons[0];

        // The panel is hidden, but the button's own object is active.
        hud._game.AddButtonOnClickEventHandler(ScreenGame.EButton.SELL, first);
        // A second handler replaces the first instead of joining it, so one click runs one action.
        hud._game.AddButtonOnClickEventHandler(ScreenGame.EButton.SELL, second);
        sell.OnClick.Invoke();
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(1, sell.OnClick.ListenerCount);

        hud._game.RemoveButtonOnClickEventHandler(ScreenGame.EButton.SELL, second);
        Assert.Equal(0, sell.OnClick.ListenerCount);

        var unlock = hud._buttons[1];
        // Only the button's own active flag counts here. While it is off, adding does nothing, and
        // further down removing does nothing either, so the listener added in between survives.
        // Handlers must be removed before the button's object is switched off.
        unlock.SceneObject.SetActive(false);
        hud._game.AddButtonOnClickEventHandler(ScreenGame.EButton.UNLOCK, first);
        Assert.Equal(0, unlock.OnClick.ListenerCount);
        unlock.SceneObject.SetActive(true);
        hud._game.AddButtonOnClickEventHandler(ScreenGame.EButton.UNLOCK, first);
        unlock.SceneObject.SetActive(false);
        hud._game.RemoveButtonOnClickEventHandler(ScreenGame.EButton.UNLOCK, first);
        Assert.Equal(1, unlock.OnClick.ListenerCount);
    }

    [Fact]
    public void TheDismountButtonShowsWhileRiding()
    {
        var hud = StartHud(out _);
        // Raises the static mount event directly, so the button can be tested without a donkey in
        // the world.
        Donkey.RaiseMountOrDismount(true);
        Assert.True(hud._dismountBtn.SceneObject.ActiveSelf);
        Assert.Equal(1, hud._dismountBtn.OnClick.ListenerCount);
        Donkey.RaiseMountOrDismount(false);
        Assert.False(hud._dismountBtn.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheStripListsHeldItemsFromEggToFurAndIsEmptyWithoutItems()
    {
        AddInventory();
        var hud = StartHud(out _);
        // An item that is not held has no slot, and its position is reported as Vector3.Zero.
        for (var item = GlobalDefines.EItem.EGG; item <= GlobalDefines.EItem.FUR; item++)
        {
            Assert.Equal(Vector3.Zero, ScreenGame.GetInvHudItemPosition(item));
        }
        Assert.Equal(0, hud._inventoryPool._pActiveCount);

        // Added out of order on purpose: the strip has to sort them as EGG, FANG, FUR and merge
        // the two FANG into one slot with the amount 2.
        Inventory.AddToInventory(GlobalDefines.EItem.FUR);
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        Inventory.AddToInventory(GlobalDefines.EItem.FANG);
        Inventory.AddToInventory(GlobalDefines.EItem.EGG);

        Assert.Equal(3, hud._inventoryPool._pActiveCount);
        // Slots are pooled, so the filter skips inactive children and keeps those on show, in
        // sibling order.
        var strip = hud._inventoryRoot.Transform.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => c.GetComponent<InventoryHudItem>()!).ToArray();
        Assert.Equal(new[] { "EGG_icon", "FANG_icon", "FUR_icon" }, strip.Select(s => s._pIcon!.Sprite));
        Assert.Equal(new[] { "1", "2", "1" }, strip.Select(s => s.Transform.Find("Amount")!.GetComponent<Text>()!.Value));
        Assert.All(strip, s => Assert.NotNull(s._pRectTrans));
        Assert.Equal(strip[1]._pIcon!.Transform.Position, ScreenGame.GetInvHudItemPosition(GlobalDefines.EItem.FANG));
        Assert.Equal(Vector3.Zero, ScreenGame.GetInvHudItemPosition(GlobalDefines.EItem.HORN));

        // Taking both FANG empties that stack, so its slot goes back to the pool and its position
        // returns to zero.
        Inventory.RemoveFromInventory(GlobalDefines.EItem.FANG, 2);
        Assert.Equal(2, hud._inventoryPool._pActiveCount);
        Assert.Equal(Vector3.Zero, ScreenGame.GetInvHudItemPosition(GlobalDefines.EItem.FANG));
    }

    [Fact]
    public void TheMovementHintFadesOutOverASecondAndTheFingerStaysOnItsButton()
    {
        var hud = StartHud(out _);
        hud._game.TogglePlayerControl(true);
        Assert.True(hud._hint.ActiveSelf);
        // The hint object stays active while it fades and is switched off at the end:
        // half-transparent at frame 30, gone by frame 62.
        hud._game.TogglePlayerControl(false);
        Frames(30);
        Assert.True(hud._hint.ActiveSelf);
        Assert.InRange(hud._hint.GetComponent<CanvasGroup>()!.Alpha, 0.01f, 0.9f);
        Frames(32);
        Assert.False(hud._hint.ActiveSelf);

        var unlock = hud._buttons[1].Transform;
        hud._game.ShowFtueFinger(ScreenGame.EButton.UNLOCK);
        Assert.True(hud._finger.SceneObject.ActiveSelf);
        // The finger becomes a child of the button, and a few frames later it must still sit
        // exactly on it.
        Assert.Same(unlock, hud._finger.Transform.Parent);
        Frames(3);
        Assert.Equal(unlock.Position, hud._finger.Transform.Position);
        hud._game.HideFtueFinger();
        Assert.False(hud._finger.SceneObject.ActiveSelf);
    }
}
