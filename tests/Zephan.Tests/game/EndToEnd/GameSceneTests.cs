using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Game.EndToEnd;

public class GameSceneTests : ZephanTestBase
{
    [Fact]
    public void TheGameSceneStartsCleanlyWithTheStartCoinsAndTheMapsDefaultTiles()
    {
        GameRun.Boot();
        GameRun.UntilStarted();

        Assert.Empty(_log.Errors);
        Assert.Equal(10, GameManager._pCoins);
        Assert.Equal("10", GameRun.HudText("TopBar/CoinPanel/CoinText").Value);
        Assert.Equal("0/30", GameRun.HudText("TopBar/LevelPanel/XpText").Value);
        Assert.Equal("1", GameRun.HudText("TopBar/LevelPanel/LevelBadge/LevelText").Value);
        Assert.True(ScreenLayerEffects._pInstance!._pIsShowing);
        Assert.True(ScreenLayerPlayerControl._pInstance!._pIsShowing);
        Assert.Equal(Vector3.Zero, GameManager._pPlayerPosition);

        var unlocked = EngineObject.FindObjectsOfType<Tile>(true).Where(t => t._pIsUnlocked).Select(t => t.SceneObject.Name).OrderBy(n => n);
        Assert.Equal(new[] { "A0", "A1", "B0", "P1", "P2", "P3", "W0" }, unlocked);
        Assert.Equal(2, EngineObject.FindObjectsOfType<Hub>(true).Length);
        // Every stored key built from a tile position is distinct.
        var keys = EngineObject.FindObjectsOfType<Tile>(true).Select(t => t._pSaveKey).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Contains("t_300", keys);
        Assert.Contains("t_-150", keys);
    }

    [Fact]
    public void DraggingTowardTheFirstLockedTileBuysItCoinByCoinAndARestartFindsItAgain()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var tile = GameRun.Tile("W1");
        var southOfIt = GameRun.Tile("A1");
        Assert.False(tile._pIsUnlocked);
        Assert.True(GameRun.Wall(southOfIt, 0).Enabled);
        string[] nock = GameRun.ClipsOf(GlobalDefines.AUDIO_SFX_NOCK);
        string[] unlockSound = GameRun.ClipsOf(GlobalDefines.AUDIO_SFX_TILE_UNLOCK);

        var coinText = GameRun.HudText("TopBar/CoinPanel/CoinText");
        var ticks = new List<(float time, int coins, string text)>();
        bool heardNock = false, heardUnlock = false;
        // Ticks come in physics steps, on the physics clock.
        GameManager._OnCoinValueChanged += () => ticks.Add((Time.InFixedStep ? Time.FixedTime : Time.GameTime, GameManager._pCoins, coinText.Value));

        // Right on the screen is east on the ground, up is north: the player walks from A0 into A1, short of
        // the dearer tile east of it, then north into TILE_1.
        GameRun.BeginDrag(new Vector2(120f, 0f));
        Engine.StepFrames(100, GameRun.DT);
        Assert.InRange(GameManager._pPlayerPosition.X, 7.5f, 19f);
        Input.PointerMove(GameRun.ScreenCentre + new Vector2(0f, 120f));
        for (int i = 0; i < 900 && !tile._pIsUnlocked; i++)
        {
            Engine.Step(GameRun.DT);
            var playing = GameRun.PlayingClips().ToArray();
            heardNock |= playing.Any(nock.Contains);
            heardUnlock |= playing.Any(unlockSound.Contains);
        }
        Assert.True(tile._pIsUnlocked, "TILE_1 never unlocked");
        for (int i = 0; i < 10; i++)
        {
            Engine.Step(GameRun.DT);
            heardUnlock |= GameRun.PlayingClips().Any(unlockSound.Contains);
        }

        // One coin per tick, the HUD text following each one, at a shrinking interval.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 9 - i), ticks.Select(t => t.coins));
        Assert.All(ticks, t => Assert.Equal(t.coins.ToString(), t.text));
        // The first contact ticks at once; each tick then shortens the wait by 0.03 s, each wait ending on a physics step.
        var gaps = ticks.Zip(ticks.Skip(1), (a, b) => b.time - a.time).ToArray();
        for (int i = 0; i < gaps.Length; i++)
        {
            float expected = MathF.Max(0.0001f, 0.22f - 0.03f * i);
            Assert.InRange(gaps[i], expected - 0.001f, expected + 0.021f);
        }
        Assert.True(heardNock, "no NOCK");
        Assert.True(heardUnlock, "no TILE_UNLOCK");
        Assert.Equal(0, GameManager._pCoins);
        Assert.Equal("0", coinText.Value);

        // Walls recomputed: the sides toward A1, W0 and the open tile north are open now; the locked one east stays closed.
        Assert.False(GameRun.Wall(southOfIt, 0).Enabled);
        Assert.False(GameRun.Wall(tile, 2).Enabled);
        Assert.False(GameRun.Wall(tile, 3).Enabled);
        Assert.False(GameRun.Wall(tile, 0).Enabled);
        Assert.True(GameRun.Wall(tile, 1).Enabled);

        // Walk on into the new tile, let go, and close the app.
        for (int i = 0; i < 30; i++)
        {
            Engine.Step(GameRun.DT);
        }
        GameRun.EndDrag();
        Engine.StepFrames(20, GameRun.DT);
        Vector3 stoodAt = GameManager._pPlayerPosition;
        Assert.True(stoodAt.Z > 8f, "the player did not walk into the bought tile: " + stoodAt);
        Assert.Empty(_log.Errors);

        GameRun.QuitAndRestart();
        GameRun.UntilStarted();

        Assert.True(GameRun.Tile("W1")._pIsUnlocked);
        Assert.Equal(0, GameRun.Tile("W1")._pCurrentCost);
        Assert.False(GameRun.Wall(GameRun.Tile("A1"), 0).Enabled);
        Assert.Equal(0, GameManager._pCoins);
        Assert.Equal("0", GameRun.HudText("TopBar/CoinPanel/CoinText").Value);
        Vector3 now = GameManager._pPlayerPosition;
        Assert.InRange(Vector3.Distance(new Vector3(stoodAt.X, 0f, stoodAt.Z), new Vector3(now.X, 0f, now.Z)), 0f, 0.01f);
        Assert.InRange(MathF.Abs(now.Y - stoodAt.Y), 0f, 0.05f);
        Assert.Empty(_log.Errors);
    }
}
