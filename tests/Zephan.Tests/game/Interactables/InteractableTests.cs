/*
 * Checks how an interactable is offered to the player, paid for, unlocked, stored and left again,
 * and also covers the health spot and the contact relay. Most tests build an InteractableFixture,
 * make the interactable at AT, call Start, move the player and run a few frames so the contact is
 * noticed; they then press the button in code and read the screen, coins and inventory. Stored
 * values that the interactable must see at start-up are written before the fixture is built.
 * ZoneProbe serves the relay test by recording the messages that arrive on two ancestors.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;
using EItem = GlobalDefines.EItem;

namespace Zephan.Tests.Game;

public class InteractableTests : ZephanTestBase
{
    /// <summary>
    /// The stored key is built from this x and z, giving inter_37.5-4, so moving AT breaks the
    /// tests that spell out that key.
    /// </summary>
    private static readonly Vector3 AT = new(37.5f, 0f, -4f);
    private static readonly Vector3 INSIDE = AT + new Vector3(0f, 0f, 1f);
    /// <summary>
    /// Three units from AT, where INSIDE is one, so the cart's panel can be checked without walking
    /// right up to it.
    /// </summary>
    private static readonly Vector3 ATTENTION_ONLY = AT + new Vector3(0f, 0f, 3f);
    private static readonly Vector3 FAR = new(100f, 0f, 100f);

    /// <summary>
    /// A moved player is noticed only once frames have run, so the tests step after a move before
    /// they assert anything about the zone.
    /// </summary>
    private static void Steps(int n = 3) => Frames(n);

    /// <summary>
    /// Row two needs 3 fangs and holds 2, so it stays locked and keeps its 50 coins although the
    /// coin price is only 10. Row four asks for level 3 from a level 2 player, and 50 coins do not
    /// help. The last two rows sit on either side of the coin limit: 9 fails against 10, while 10
    /// passes and leaves 0.
    /// </summary>
    [Theory]
    // Items beat coins; a level beats coins and takes none; coins are compared as whole coins.
    [InlineData(3, 3, 0, 10, 50, 1, true, 50, 0)]
    [InlineData(3, 2, 0, 10, 50, 1, false, 50, 2)]
    [InlineData(0, 0, 2, 10, 0, 2, true, 0, 0)]
    [InlineData(0, 0, 3, 10, 50, 2, false, 50, 0)]
    [InlineData(0, 0, 0, 10, 9, 1, false, 9, 0)]
    [InlineData(0, 0, 0, 10, 10, 1, true, 0, 0)]
    public void OnlyOneKindOfCostAppliesAndThePressPaysIt(int itemAmount, int itemsHeld, int level, int coins,
        int startCoins, int playerLevel, bool canUnlock, int coinsAfter, int itemsAfter)
    {
        // The level is stored before the fixture is built, so code that reads the key during
        // start-up already finds this row's value.
        SaveDataFacade.SetInt(GlobalDefines.SK_PLAYER_LEVEL, playerLevel);
        var fx = new InteractableFixture(startCoins);
        var shop = InteractableFixture.Make<InteractableBase>(AT, coins, level, EItem.FANG, itemAmount);
        fx.Start();
        InteractableFixture.Give(EItem.FANG, itemsHeld);

        Assert.Equal(canUnlock, shop.CanUnlock());
        fx.MovePlayer(INSIDE);
        Steps();
        Assert.Equal(canUnlock, fx._screen._pCurrentPanel == ScreenGame.EPanel.UNLOCK);

        // A press without the price (a stale button) never unlocks.
        shop.OnUnlockPressed();
        Assert.Equal(canUnlock, shop._pIsUnlocked);
        Assert.Equal(coinsAfter, GameManager._pCoins);
        Assert.Equal(itemsAfter, Inventory.GetNumOfItems(EItem.FANG));
    }

    [Fact]
    public void ThePressUnlocksRewritesThePanelFiresTheHooksInOrderAndRevealsAQuarterSecondLater()
    {
        var fx = new InteractableFixture(startCoins: 10);
        var shop = InteractableFixture.Make<InteractableBase>(AT, coins: 10);
        var calls = new List<string>();
        // The four callbacks write to one list, which makes their relative order visible.
        // _OnAnyUnlock is static, so its handler is not tied to this shop.
        shop._OnFtueInteractableUnlock = () => calls.Add("ftueUnlock");
        shop._OnFtueInteractablePress = () => calls.Add("ftuePress");
        shop._OnUnlock += () => calls.Add("unlock");
        InteractableBase._OnAnyUnlock += () => calls.Add("any");
        fx.Start();
        Assert.Equal("SHOP FRONT", InteractableFixture.PanelPart(shop, "Name").GetComponent<Platform.UI.Text>()!.Value);
        Assert.Equal("10", InteractableFixture.PanelPart(shop, "CoinText").GetComponent<Platform.UI.Text>()!.Value);
        Assert.True(InteractableFixture.PanelPart(shop, "PanelLocked").ActiveSelf);

        fx.MovePlayer(INSIDE);
        Steps();
        Assert.True(fx._pPlayer._pIsInteracting);
        Assert.True(shop._pInteractablePanel!._pIsShowing);
        Assert.Equal(ScreenGame.EPanel.UNLOCK, fx._screen._pCurrentPanel);

        shop.OnUnlockPressed();
        Assert.Equal(new[] { "ftueUnlock", "ftuePress", "unlock", "any" }, calls);
        Assert.Equal(0, GameManager._pCoins);
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        Assert.True(shop.Transform.Find("Unlocked")!.SceneObject.ActiveSelf);
        Assert.False(shop.Transform.Find("Locked")!.SceneObject.ActiveSelf);
        Assert.True(InteractableFixture.PanelPart(shop, "PanelUnlocked").ActiveSelf);
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_BUTTON_PRESS));

        // At 60 frames a second the quarter second is 15 frames. After 12 the reveal must not have
        // begun, and after 12 + 6 = 18 it must have, so the delay is pinned without depending on
        // one exact frame.
        Frames(12);
        Assert.False(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_REVEAL));
        Assert.False(shop.Transform.Find("UnlockPfx")!.SceneObject.ActiveSelf);
        Frames(6);
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_REVEAL));
        Assert.True(shop.Transform.Find("UnlockPfx")!.SceneObject.ActiveSelf);

        // Unlocked, the zone offers nothing more.
        Steps();
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);

        // The flag is looked up in StoredSettings, not through the facade, so Save has to run
        // first. The key is the id followed by _ul, the same one the start-up test writes.
        SaveDataFacade.Save();
        Assert.Equal("inter_37.5-4", shop._pId);
        Assert.Equal(1, StoredSettings.GetInt("inter_37.5-4_ul", 0));
    }

    [Fact]
    public void AnOfferWhosePriceGoesOutOfReachIsWithdrawnAndItsPressDoesNothing()
    {
        var fx = new InteractableFixture(startCoins: 10);
        var shop = InteractableFixture.Make<InteractableBase>(AT, coins: 10);
        fx.Start();
        fx.MovePlayer(INSIDE);
        Steps();
        Assert.Equal(ScreenGame.EPanel.UNLOCK, fx._screen._pCurrentPanel);

        // Takes the coins from 10 to 9, one below the price. The player does not move, so the
        // offer has to be checked again while the player stays in the zone, not only on entry.
        GameManager.DeductCoins(1);
        Steps();
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        shop.OnUnlockPressed();
        Assert.False(shop._pIsUnlocked);
        Assert.Equal(9, GameManager._pCoins);
    }

    [Fact]
    public void AnInteractableWithNoCostStartsUnlockedWithoutTheUnlockEvents()
    {
        // With no coins, level or items passed to Make there is nothing to pay, which is what
        // makes the cart start unlocked.
        var fx = new InteractableFixture();
        var cart = InteractableFixture.Make<InteractableBalloonCart>(AT);
        int unlocks = 0;
        cart._OnUnlock += () => unlocks++;
        InteractableBase._OnAnyUnlock += () => unlocks++;
        fx.Start();
        // Half a second is twice the reveal delay, so a reveal wrongly started at start-up would
        // have been heard by now.
        Frames(30);

        Assert.True(cart._pIsUnlocked);
        Assert.Equal(0, unlocks);
        Assert.False(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_REVEAL));
        Assert.True(cart.Transform.Find("Unlocked")!.SceneObject.ActiveSelf);
        // The cart shows its panel only while locked.
        fx.MovePlayer(ATTENTION_ONLY);
        Steps();
        Assert.False(cart._pInteractablePanel!._pIsShowing);
    }

    [Fact]
    public void AStoredFlagIsReadAtStartUp()
    {
        // Written before the interactable exists, because the flag is read at start-up. The price
        // of 500 shows that the unlocked state comes from the flag and not from a missing cost.
        StoredSettings.SetInt("inter_37.5-4_ul", 1);
        var fx = new InteractableFixture();
        var shop = InteractableFixture.Make<InteractableBase>(AT, coins: 500);
        fx.Start();
        Assert.True(shop._pIsUnlocked);
    }

    /// <summary>
    /// x and z are joined with no separator, so 0.1 and 15 become 0.115, and the sign of a negative
    /// z is the only thing between the numbers. The height is left out: each row passes y = 3 and
    /// no 3 appears in the key. Changing this text would orphan flags already stored under the old
    /// keys.
    /// </summary>
    [Theory]
    [InlineData(37.5f, -4f, "inter_37.5-4")]
    [InlineData(0.1f, 15f, "inter_0.115")]
    [InlineData(-7.25f, 1e-5f, "inter_-7.251E-05")]
    public void TheStoredKeyIsTheShortestInvariantTextOfXAndZ(float x, float z, string id)
    {
        Assert.Equal(id, InteractableBase.GetSaveId(new Vector3(x, 3f, z)));
    }

    [Fact]
    public void AnObjectNotTaggedPlayerChangesNothing()
    {
        var fx = new InteractableFixture(startCoins: 10);
        var shop = InteractableFixture.Make<InteractableBase>(AT, coins: 10);
        fx.Start();
        // The stranger has a collider and a body and stands where the player would, so the missing
        // tag is what sets it apart. Gravity is off to keep it from falling out of the zone.
        var stranger = new SceneObject("Stranger");
        stranger.Transform.Position = INSIDE;
        stranger.AddComponent<SphereCollider>();
        stranger.AddComponent<Rigidbody>().UseGravity = false;
        Steps(6);

        Assert.False(shop._pInteractablePanel!._pIsShowing);
        Assert.NotEqual(ScreenGame.EPanel.UNLOCK, fx._screen._pCurrentPanel);
        Assert.False(fx._pPlayer._pIsInteracting);
    }

    [Fact]
    public void MountingInsideTheZoneRemovesTheButtonAndDismountingOffersItAgainNextStep()
    {
        var fx = new InteractableFixture(startCoins: 10);
        var shop = InteractableFixture.Make<InteractableBase>(AT, coins: 10);
        fx.Start();
        fx.MovePlayer(INSIDE);
        Steps();
        Assert.Equal(ScreenGame.EPanel.UNLOCK, fx._screen._pCurrentPanel);

        // The flag is set before the event is raised, so handlers that look at the player see the
        // new state. The button must go within the event itself, as no frame runs before the next
        // assertion.
        GameWorld.Set(fx._pPlayer, "_isOnDonkey", true);
        Donkey.RaiseMountOrDismount(true);
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        Assert.False(shop._pInteractablePanel!._pIsShowing);
        // The player still stands in the zone, so these frames prove that staying there does not
        // bring the offer back while mounted.
        Steps();
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        Assert.False(shop._pInteractablePanel._pIsShowing);

        GameWorld.Set(fx._pPlayer, "_isOnDonkey", false);
        Donkey.RaiseMountOrDismount(false);
        Steps();
        Assert.Equal(ScreenGame.EPanel.UNLOCK, fx._screen._pCurrentPanel);
        Assert.True(shop._pInteractablePanel._pIsShowing);
    }

    [Fact]
    public void TheHealthSpotHealsBelowMaximumAndLeavingStopsItAndResetsThePot()
    {
        var fx = new InteractableFixture();
        Transform? pot = null;
        var spot = InteractableFixture.Make<InteractableHealthRegen>(AT, configure: s =>
        {
            pot = InteractableFixture.Child(s.SceneObject, "Pot");
            // A height of 1 lets the later check tell a return to the pot's own starting position
            // from a reset to zero.
            pot.LocalPosition = new Vector3(0f, 1f, 0f);
            GameWorld.Set(s, "_pot", pot);
        });
        fx.Start();
        fx._pPlayer.SetHealth(80);

        Assert.NotNull(pot);
        fx.MovePlayer(INSIDE);
        Steps();
        Assert.True(pot.IsTweening());
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_HEALTH_REGEN));
        Assert.True(fx._pPlayer._pIsRechargingHealth);

        fx.MovePlayer(FAR);
        Steps();
        Assert.False(fx._pPlayer._pIsRechargingHealth);
        Assert.False(pot.IsTweening());
        Assert.Equal(Vector3.One, pot.LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 0f), pot.LocalPosition);
        Assert.False(fx._pPlayer._pIsInteracting);
    }

    [Fact]
    public void AtMaximumHealthTheSpotStopsHealing()
    {
        var fx = new InteractableFixture();
        var spot = InteractableFixture.Make<InteractableHealthRegen>(AT);
        fx.Start();
        fx._pPlayer.SetHealth(80);
        fx.MovePlayer(INSIDE);
        Steps();
        Assert.True(fx._pPlayer._pIsRechargingHealth);
        // Health reaches the maximum while the player is still inside, so healing has to stop
        // without the zone being left.
        fx._pPlayer.SetHealth(100);
        Steps();
        Assert.False(fx._pPlayer._pIsRechargingHealth);
    }

    [Fact]
    public void TheRelaySendsEachContactToEveryAncestorWithTheOtherObject()
    {
        // The zone hangs under Parent, which hangs under Grand, so a relay that stopped at the
        // nearest ancestor would leave grandProbe empty and fail the loop below.
        var grand = new SceneObject("Grand");
        var grandProbe = grand.AddComponent<ZoneProbe>();
        var parent = InteractableFixture.Child(grand, "Parent").SceneObject;
        var parentProbe = parent.AddComponent<ZoneProbe>();
        InteractableFixture.Zone(parent, "Zone", 1f, "Entered", "Stayed", "Left");
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(20f, 0f, 0f);
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>().UseGravity = false;

        // Run with the body 20 units away to show that nothing is sent without contact.
        Steps();
        Assert.Empty(parentProbe._calls);
        body.Transform.Position = Vector3.Zero;
        Steps(6);
        body.Transform.Position = new Vector3(20f, 0f, 0f);
        Steps();

        // Only the first and last calls are fixed. The number of Stayed calls depends on how many
        // steps the contact lasts, so the test asks for at least one.
        foreach (var probe in new[] { grandProbe, parentProbe })
        {
            Assert.Equal("Entered", probe._calls[0]);
            Assert.Contains("Stayed", probe._calls);
            Assert.Equal("Left", probe._calls[^1]);
            Assert.All(probe._others, o => Assert.Same(body, o));
        }
    }
}

/// <summary>Records the zone messages it receives.</summary>
public sealed class ZoneProbe : Component
{
    /// <summary>
    /// Record appends to both lists together, so an index in _calls and the same index in _others
    /// belong to one message.
    /// </summary>
    public readonly List<string> _calls = new();
    public readonly List<SceneObject> _others = new();

    /// <summary>
    /// These methods are reached by name: the strings given to Zone in the relay test must match
    /// them exactly.
    /// </summary>
    public void Entered(SceneObject other) => Record("Entered", other);

    public void Stayed(SceneObject other) => Record("Stayed", other);

    public void Left(SceneObject other) => Record("Left", other);

    private void Record(string call, SceneObject other)
    {
        _calls.Add(call);
        _others.Add(other);
    }
}
