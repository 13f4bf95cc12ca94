/*
 * Boots a game whose stored settings put the player at the balloon cart with coins and an unlocked
 * donkey, so that unlocking and riding compete for the screen. The donkey is put back beside the
 * player before each polled frame, then a simulated tap goes through the UI at the unlock button's
 * position. The end state must show the cart unlocked, the coins spent and nobody riding.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

public class ContextButtonTests : ZephanTestBase
{
    [Fact]
    public void InsideTheBalloonCartsZoneItsUnlockButtonStaysWithTheDonkeyAlongsideAndATapUnlocksTheCart()
    {
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, 95f);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, 0f);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, 2.6f);
        StoredSettings.SetInt(GameManager.SAVE_KEY_COINS, 60);
        StoredSettings.SetInt(Donkey.SAVE_KEY_UNLOCKED, 1);
        GameRun.Boot();
        GameRun.UntilStarted();
        var player = GameManager._pPlayer!;
        var cart = EngineObject.FindObjectsOfType<InteractableBalloonCart>(true).Single();
        var donkey = Donkey._pInstance!;
        var donkeyAgent = donkey.SceneObject.GetComponent<NavAgent>()!;
        var screen = ScreenGame._pInstance!;
        var unlockBtn = screen._pUnlockBtn!;
        var ridePanel = screen._pRidePanel!;
        Assert.False(cart._pIsUnlocked);

        // The donkey stands right beside the player the whole time, its own zone touching the player's.
        void KeepDonkeyAlongside()
        {
            if (donkeyAgent.Enabled)
            {
                // Repeated before each of the 120 steps, so the donkey's own movement cannot add
                // up; the offset is about 1.34 units (the root of 1.44 + 0.36).
                donkeyAgent.Warp(player._pPosition + new Vector3(1.2f, 0f, -0.6f));
            }
        }
        for (int poll = 0; poll < 10; poll++)
        {
            for (int i = 0; i < 12; i++)
            {
                KeepDonkeyAlongside();
                Engine.Step(GameRun.DT);
            }
            Assert.True(player._pIsInteracting);
            Assert.Equal(ScreenGame.EPanel.UNLOCK, screen._pCurrentPanel);
            Assert.True(unlockBtn.SceneObject.ActiveInHierarchy, "no UNLOCK button");
            Assert.False(ridePanel.SceneObject.ActiveInHierarchy, "the RIDE panel covers the button at poll " + poll);
        }

        // A tap on the one button does what its label says.
        var at = new Vector2(unlockBtn.Transform.Position.X, unlockBtn.Transform.Position.Y);
        var hit = UISystem.RaycastTopmost(at);
        Assert.NotNull(hit);
        // The topmost hit may be a graphic nested in the button, hence the search through its
        // parents; another element covering that point fails the test.
        Assert.Same(unlockBtn, hit!.GetComponentInParent<Button>());
        Input.PointerDown(at);
        Engine.Step(GameRun.DT);
        Input.PointerUp(at);
        Engine.StepFrames(5, GameRun.DT);

        Assert.True(cart._pIsUnlocked);
        // Of the 60 coins stored before the boot, 50 went on the cart.
        Assert.Equal(10, GameManager._pCoins);
        Assert.False(player._pIsOnDonkey);
        Assert.NotEqual(Donkey.ESate.PLAYER_CONTROL, donkey._pState);
        Assert.Empty(_log.Errors);
    }
}
