/*
 * Runs the level-up and death popups through a started HUD, frame by frame, and checks what they
 * show, when they end and what they pay. Each test builds a fresh world and HUD, then works
 * through the static GameManager and SaveDataFacade. Enough added XP opens the level-up popup; its
 * coins leave as movers and join the total on landing, while a save counts them from the start.
 * Waits are given in frames, 60 to the second.
 */
using Platform;
using static Zephan.Tests.Game.GameWorld;

namespace Zephan.Tests.Game.Hud;

public class HudPopupTests : ZephanTestBase
{
    [Fact]
    public void ALevelUpShowsItsGainsPaysItsCoinsAfterTwoSecondsAndEndsWithItsClip()
    {
        var hud = new HudFixture().Start(new GameWorld(startCoins: 0));
        var popup = hud._levelUp;
        // Level 1 needs 30 XP, so this amount reaches level 2 with nothing left over and opens the
        // popup within the call.
        GameManager.AddXp(30, false, false);

        Assert.True(popup._pIsShowing);
        Assert.Equal("2", hud._lvlText.Value);
        Assert.Equal("+2 Strength", hud._strengthText.Value);
        Assert.Equal("+20 Health", hud._healthText.Value);
        Assert.Equal("+20 Coins", hud._coinsText.Value);

        // Asked again while it shows, it opens no second flow.
        int flows = hud._facade._pActiveScreenFlows.Count;
        popup.OnPlayerLevelUp();
        Assert.Equal(flows, hud._facade._pActiveScreenFlows.Count);

        // One second turns the rays by about 20 degrees; the range allows a degree either way.
        Frames(60);
        Assert.InRange(hud._rays.Transform.LocalEulerAngles.Z, 19f, 21f);
        // Frame 118 lies just before the two-second mark and frame 122 just after it, so the two
        // checks bracket the launch of the 20 coin movers.
        Frames(58);
        Assert.Equal(0, hud.ActiveMovers(ScreenLayerEffects.EMoverType.COIN));
        Frames(4);
        Assert.Equal(20, hud.ActiveMovers(ScreenLayerEffects.EMoverType.COIN));

        int endedAt = -1;
        // The count carries on from the 122 frames already run. The loop waits for both the
        // payment and the popup's end, whichever comes last, and the cap of 400 turns a hang into
        // a failed assertion below.
        for (int f = 122; f < 400 && (GameManager._pCoins < 20 || popup._pIsShowing); f++)
        {
            Frame();
            if (endedAt < 0 && !popup._pIsShowing)
            {
                endedAt = f;
            }
        }
        Assert.Equal(20, GameManager._pCoins);
        // The clip lasts 3 s.
        Assert.InRange(endedAt, 178, 184);
        Assert.Equal(flows - 1, hud._facade._pActiveScreenFlows.Count);
    }

    [Fact]
    public void ThePopupPaysTheCoinsItShowsOnceAndSavesThemFromTheLevelUpOn()
    {
        var hud = new HudFixture().Start(new GameWorld(startCoins: 0));
        GameManager.AddXp(30, false, false);
        Assert.Equal("+20 Coins", hud._coinsText.Value);
        // No coin has landed yet, but the save must already hold the 20. The default of -1 keeps a
        // missing key from passing as a real amount.
        TolvarEngine.SaveData.SaveDataFacade.Save();
        Assert.Equal(20, TolvarEngine.SaveData.SaveDataFacade.GetInt(GameManager.SAVE_KEY_COINS, -1));

        // Level 3 is reached while the popup shows level 2: it is not shown, and the coins paid stay the 20 shown.
        Frames(60);
        // Level 2 needs 60 XP, so this reaches level 3 exactly.
        GameManager.AddXp(60, false, false);
        Assert.Equal(3, GameManager._pPlayerLevel);
        TolvarEngine.SaveData.SaveDataFacade.Save();
        Assert.Equal(20, TolvarEngine.SaveData.SaveDataFacade.GetInt(GameManager.SAVE_KEY_COINS, -1));
        Frames(360);
        Assert.False(hud._levelUp._pIsShowing);
        Assert.Equal(20, GameManager._pCoins);
        TolvarEngine.SaveData.SaveDataFacade.Save();
        Assert.Equal(20, TolvarEngine.SaveData.SaveDataFacade.GetInt(GameManager.SAVE_KEY_COINS, -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void XpOnItsWayIsSavedWithTheLevelItReachesAndThatLevelsCoinsOnlyIfThePopupWillShowIt(bool isPopupShowing)
    {
        var hud = new HudFixture().Start(new GameWorld(startCoins: 0));
        if (isPopupShowing)
        {
            GameManager.AddXp(30, false, false);
        }
        // Read after the optional first level-up, so the cases go from level 1 to 2 with no popup
        // open and from 2 to 3 with one open.
        int level = GameManager._pPlayerLevel;
        GameManager.AddXpByUIMover(GameManager.GetNextLevelRequiredXp());
        TolvarEngine.SaveData.SaveDataFacade.Save();
        int savedCoins = TolvarEngine.SaveData.SaveDataFacade.GetInt(GameManager.SAVE_KEY_COINS, -1);
        Assert.Equal(level + 1, TolvarEngine.SaveData.SaveDataFacade.GetInt(GlobalDefines.SK_PLAYER_LEVEL, -1));
        // Level 2's 20 coins either way: a level reached while the popup shows (3, worth 30) brings none of its own.
        Assert.Equal(20, savedCoins);

        // The XP movers must land first, and in the first case their level-up then opens a popup
        // that pays, so both conditions are needed. 900 frames bound the wait to 15 seconds.
        for (int i = 0; i < 900 && (hud.AllActiveMovers > 0 || hud._levelUp._pIsShowing); i++)
        {
            Frame();
        }
        Assert.Equal(level + 1, GameManager._pPlayerLevel);
        Assert.Equal(savedCoins, GameManager._pCoins);
        TolvarEngine.SaveData.SaveDataFacade.Save();
        Assert.Equal(savedCoins, TolvarEngine.SaveData.SaveDataFacade.GetInt(GameManager.SAVE_KEY_COINS, -1));
    }

    [Fact]
    public void APopupEndedBeforeItsCoinsFlyPaysThemThen()
    {
        var hud = new HudFixture().Start(new GameWorld(startCoins: 0));
        GameManager.AddXp(30, false, false);
        Frames(30);
        // Half a second in, the coins have not flown yet, so ending the flow has to trigger the
        // payment itself.
        hud._levelUp.EndFlow();
        for (int i = 0; i < 600 && (hud._levelUp._pIsShowing || hud.AllActiveMovers > 0); i++)
        {
            Frame();
        }
        Assert.False(hud._levelUp._pIsShowing);
        Assert.Equal(20, GameManager._pCoins);
        // Three more seconds carry the test past the two-second mark of the normal payment, which
        // would show a second credit as 40.
        Frames(180);
        Assert.Equal(20, GameManager._pCoins);
    }

    [Fact]
    public void WithoutItsClipTheLevelUpPopupStaysAndPaysNothing()
    {
        var world = new GameWorld(startCoins: 0);
        var hud = new HudFixture();
        // Cleared before Start, so the popup has no clip from its registration on.
        Set(hud._levelUp, "_animation", null);
        hud.Start(world);
        GameManager.AddXp(30, false, false);
        Frames(300);
        Assert.True(hud._levelUp._pIsShowing);
        Assert.Equal(0, GameManager._pCoins);
    }

    [Fact]
    public void TheDeathPopupFadesInOverASecondAndFadeOutEndsItsFlow()
    {
        var hud = new HudFixture().Start(new GameWorld());
        var popup = hud._death;
        hud._facade.ShowPopupOverlay(popup);
        Assert.Equal(0f, hud._deathGroup.Alpha);
        // The fade lasts 60 frames: 30 land midway, and 31 more pass the end by one.
        Frames(30);
        Assert.InRange(hud._deathGroup.Alpha, 0.1f, 0.99f);
        Frames(31);
        Assert.Equal(1f, hud._deathGroup.Alpha);

        popup.FadeOut();
        // FadeOut also takes about a second: the flow is still open after 55 frames and closed by
        // 62.
        Frames(55);
        Assert.True(popup._pIsShowing);
        Frames(7);
        Assert.False(popup._pIsShowing);
        Assert.Equal(0f, hud._deathGroup.Alpha);
    }
}
