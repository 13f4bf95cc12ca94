/*
 * Checks how tiles open, charge coins, save themselves and shape the walls, corners and signs
 * around them. A test builds its tiles with TileKit and writes any stored state before it calls
 * StartWorld, because start-up is where tiles snap to the grid, read the store and look at their
 * neighbours. After that it drives a tile through Purchase, Unlock or a PurchaseProbe and compares
 * the kit's parts, the coin balance, sounds and haptics. Tiles sit on a grid of 15 units, and the
 * saved keys used here come from those coordinates.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Game;

public class TileTests : ZephanTestBase
{
    // A one-second clip per sound: sounding now means it played within the last second.
    private static bool Played(string sound) => GameSounds.IsPlaying(sound);

    private static int Haptics(eHapticType type) => HapticsSeen.Count(type);

    /// <summary>
    /// Call it after the tiles exist. The default of 10 coins is what balances such as 8 after a
    /// two-coin purchase are checked against.
    /// </summary>
    private static GameWorld StartWorld(int startCoins = 10)
    {
        TileKit.MakeGround();
        return new GameWorld(startCoins: startCoins).Start();
    }

    /// <summary>
    /// Takes the whole balance away before adding, so 10 starting coins and an argument of 2.5 end
    /// at 2.5, not 12.5.
    /// </summary>
    private static void SetCoins(float coins)
    {
        GameManager.DeductCoins(GameManager._pCoins);
        GameManager.AddCoins(coins, false);
    }

    [Theory]
    // level tile?, has master, master unlocked, stored unlocked (null: nothing stored), player level, expected
    [InlineData(0, 0, false, false, null, 1, true)]    // free coin tile
    [InlineData(5, 0, false, false, null, 1, false)]   // coin tile with a price
    [InlineData(5, 0, false, false, true, 1, true)]    // bought in an earlier run
    [InlineData(0, 0, false, false, false, 1, false)]  // stored state wins over the default
    [InlineData(0, 3, false, false, null, 2, false)]   // level tile below its level
    [InlineData(0, 3, false, false, null, 3, true)]    // level tile at its level
    [InlineData(0, 3, false, false, false, 3, false)]  // a level tile stored as locked stays locked
    [InlineData(0, 0, true, false, null, 1, false)]    // follower of a locked master
    [InlineData(0, 0, true, true, null, 1, true)]      // follower of an unlocked master
    [InlineData(0, 3, true, true, null, 1, true)]      // level follower opens with its master, whatever the level
    public void TheStartStateComesFromTheStoreElseTheDefault(int cost, int playerLevel, bool hasMaster, bool masterUnlocked,
        bool? stored, int level, bool expected)
    {
        SaveDataFacade.SetInt("sk_plylvl", level);
        TileKit? master = hasMaster ? new TileKit(0, 30, cost: masterUnlocked ? 0 : 5, name: "Master") : null;
        var kit = new TileKit(0, 15, cost, playerLevel, master != null ? master._tile : null);
        if (stored.HasValue)
        {
            // The key is t_ with x = 0 and z = 15 run together, then _iul. It must be written
            // before StartWorld, which is when the tile reads it.
            SaveDataFacade.SetBool("t_015_iul", stored.Value);
        }

        StartWorld();

        Assert.Equal(expected, kit._tile._pIsUnlocked);
        Assert.Equal(expected, kit._unlocked.ActiveSelf);
        Assert.Equal(!expected, kit._pBlockerOn);
    }

    [Fact]
    public void HeldAgainstTheTileTheTicksComeFasterDownToEveryPhysicsStep()
    {
        var kit = new TileKit(0, 15, cost: 40);
        var world = StartWorld(startCoins: 40);
        var probe = new SceneObject("Probe").AddComponent<PurchaseProbe>();
        probe._target = kit._tile;
        var ticks = probe._ticks;
        float contact = Time.FixedTime;

        // Twelve ticks give the eleven gaps checked below. They add up to about one second, and
        // 200 frames of 0.02 s allow four before the loop gives up.
        for (int i = 0; i < 200 && ticks.Count < 12; i++)
        {
            Frame(0.02f);
        }

        // The first contact ticks at once; each tick then shortens the interval by 0.03 s, down to every step.
        float[] expected = { 0.22f, 0.19f, 0.16f, 0.13f, 0.10f, 0.07f, 0.04f, 0.02f, 0.02f, 0.02f, 0.02f };
        for (int i = 0; i < expected.Length; i++)
        {
            float gap = ticks[i + 1] - ticks[i];
            // A tick falls on the first physics step at or after the interval.
            Assert.InRange(gap, expected[i] - 1e-3f, expected[i] + 0.02f + 1e-3f);
        }
        Assert.InRange(ticks[0] - contact, 0f, 0.02f + 1e-3f);
        Assert.Equal(40 - ticks.Count, GameManager._pCoins);
        Assert.Equal(kit._tile._pCurrentCost.ToString(), kit._coinsText.Value);
        Assert.True(Played("NOCK"));

        // Leaving the tile puts the interval back.
        kit._tile.ResetPurchaseRate();
        Assert.Equal(Tile.PURCHASE_RATE_BASE, kit._pPurchaseRate);
        Assert.NotNull(world);
    }

    [Fact]
    public void HalfACoinIsNotSpent()
    {
        var kit = new TileKit(0, 15, cost: 3);
        StartWorld();
        SetCoins(2.5f);
        var probe = new SceneObject("Probe").AddComponent<PurchaseProbe>();
        probe._target = kit._tile;

        // 2.4 s is far more than the two payable ticks need, so a third would have shown. The
        // price falls from 3 to 1, and the half coin left pays for nothing.
        Frames(120, 0.02f);

        Assert.Equal(1, kit._tile._pCurrentCost);
        Assert.False(kit._tile._pIsUnlocked);
        Assert.Equal(0, GameManager._pCoins);
        Assert.Equal("1", kit._coinsText.Value);
    }

    [Fact]
    public void TheLastCoinUnlocksTheTileWithItsEffectAndRecomputesTheWalls()
    {
        var start = new TileKit(0, 0);
        var kit = new TileKit(0, 15, cost: 2);
        StartWorld();
        // The unlock effect is held back until two seconds of real time have passed, so the clock
        // is moved on before buying.
        Time.AdvanceRealTime(2.0);
        Assert.True(start._walls[0].Enabled);
        Assert.True(kit._pSignShown);
        int unlocks = 0;
        kit._tile._OnUnlock += () => unlocks++;
        int ftue = 0;
        kit._tile._OnFtueInteractableUnlock = () => ftue++;
        var probe = new SceneObject("Probe").AddComponent<PurchaseProbe>();
        probe._target = kit._tile;

        // The second coin falls after about 0.24 s and opens the tile. The run ends at 1.2 s,
        // while the one-second unlock clip still sounds; a longer run would make the sound check
        // fail.
        Frames(60, 0.02f);

        Assert.True(kit._tile._pIsUnlocked);
        Assert.Equal(8, GameManager._pCoins);
        Assert.Equal(1, unlocks);
        Assert.Equal(1, ftue);
        Assert.True(Played("TILE_UNLOCK"));
        Assert.Equal(1, Haptics(eHapticType.MEDIUM_IMPACT));
        Assert.False(kit._pSignShown);
        Assert.False(kit._pBlockerOn);
        Assert.True(kit._unlocked.ActiveSelf);
        // The wall between the two open tiles is gone on both sides.
        Assert.False(start._walls[0].Enabled);
        Assert.False(kit._walls[2].Enabled);
    }

    [Fact]
    public void AFollowerWithNoCostNeverTicksAndOpensWithItsMaster()
    {
        var master = new TileKit(0, 15, cost: 1, name: "Master");
        var follower = new TileKit(15, 15, cost: 0, master: master._tile, name: "Follower");
        new TileKit(0, 0);
        StartWorld();
        Time.AdvanceRealTime(2.0);
        Assert.False(follower._tile._pIsUnlocked);

        // 0.3 s between calls is longer than the first purchase interval of about 0.22 s, so the
        // interval cannot be why nothing is bought.
        for (int i = 0; i < 5; i++)
        {
            follower._tile.Purchase();
            Frame(0.3f);
        }
        Assert.False(follower._tile._pIsUnlocked);
        Assert.Equal(10, GameManager._pCoins);

        master._tile.Purchase();

        Assert.True(master._tile._pIsUnlocked);
        Assert.True(follower._tile._pIsUnlocked);
        Assert.True(Played("TILE_UNLOCK"));
    }

    [Theory]
    [InlineData(false, 5, true)]
    [InlineData(false, 4, false)]
    [InlineData(true, 5, false)]
    public void ALevelTileOpensOnContactAtItsLevelWithoutCoins(bool hasMaster, int level, bool expectOpen)
    {
        var master = hasMaster ? new TileKit(0, 30, cost: 5, name: "Master") : null;
        var kit = new TileKit(0, 15, playerLevel: 5, master: master != null ? master._tile : null);
        StartWorld();
        Assert.False(kit._tile._pIsUnlocked);
        Assert.True(kit._level.ActiveSelf);
        Assert.False(kit._coins.ActiveSelf);
        Assert.Equal("5", kit._levelText.Value);
        // The player starts at level 1, so reaching level 5 takes four steps and level 4 takes
        // three.
        for (int i = 1; i < level; i++)
        {
            GameManager.PlayerLevelUp();
        }

        // At level 5 the tile without a master opens on contact; the one with a master stays shut,
        // since it waits for the master.
        kit._tile.Purchase();

        Assert.Equal(expectOpen, kit._tile._pIsUnlocked);
        Assert.Equal(10, GameManager._pCoins);
    }

    [Theory]
    // do animation, seconds of real time added after start-up, expect the effect
    [InlineData(true, 2.0, true)]
    [InlineData(true, 0.0, false)]
    [InlineData(false, 2.0, false)]
    public void TheUnlockEffectNeedsAnimationAndTwoSecondsOfRealTime(bool doAnimation, double extraRealTime, bool expectEffect)
    {
        var kit = new TileKit(0, 15, cost: 5);
        StartWorld();
        // Both conditions are needed: in the second case the animation is asked for but no time is
        // added, in the third the time has passed but no animation is wanted.
        Time.AdvanceRealTime(extraRealTime);

        kit._tile.Unlock(doAnimation);

        Assert.Equal(expectEffect, Played("TILE_UNLOCK"));
        Assert.Equal(expectEffect ? 1 : 0, Haptics(eHapticType.MEDIUM_IMPACT));
        Assert.Equal(expectEffect, kit._tile.Transform.IsTweening());
    }

    [Fact]
    public void ATileUnlockedFromItsStoredStateShowsNoEffect()
    {
        SaveDataFacade.SetBool("t_015_iul", true);
        var kit = new TileKit(0, 15, cost: 5);
        var follower = new TileKit(15, 15, master: kit._tile);
        // Real time moves past the two-second limit before start-up, and opening from the store
        // must still be silent, for the follower too.
        Time.AdvanceRealTime(5.0);
        StartWorld();

        Assert.True(kit._tile._pIsUnlocked);
        Assert.True(follower._tile._pIsUnlocked);
        Assert.False(Played("TILE_UNLOCK"));
        Assert.Equal(0, Haptics(eHapticType.MEDIUM_IMPACT));
    }

    /// <summary>
    /// x and z are joined with no separator, so only a minus sign sets them apart: -15 and 15 give
    /// t_-1515.
    /// </summary>
    [Theory]
    [InlineData(15, -30, "t_15-30")]
    [InlineData(0, -15, "t_0-15")]
    [InlineData(-15, 15, "t_-1515")]
    [InlineData(15, 150, "t_15150")]
    public void TheStoredKeysAreBuiltFromTheGridPosition(int x, int z, string key)
    {
        var kit = new TileKit(x, z, cost: 4);
        StartWorld();
        // One call pays one coin, so the price of 4 drops to the 3 expected under _cc.
        kit._tile.Purchase();

        SaveDataFacade.Save();

        Assert.Equal(key, kit._tile._pSaveKey);
        // The defaults true and -1 differ from the expected values, so a key that was never
        // written fails the test.
        Assert.False(SaveDataFacade.GetBool(key + "_iul", true));
        Assert.Equal(3, SaveDataFacade.GetInt(key + "_cc", -1));
    }

    [Fact]
    public void NothingIsStoredWhileSavingIsDisabledOrAfterTheTileIsDestroyed()
    {
        var kit = new TileKit(0, 15, cost: 4);
        var gone = new TileKit(15, 15, cost: 4);
        StartWorld();
        EngineObject.DestroyImmediate(gone._tile.SceneObject);
        // The flag is static and so shared by all tiles; it has to be set back before the second
        // save can write anything.
        Tile._pIsSaveDisabled = true;
        SaveDataFacade.Save();
        Assert.False(SaveDataFacade.HasKey("t_015_iul"));

        Tile._pIsSaveDisabled = false;
        SaveDataFacade.Save();
        Assert.True(SaveDataFacade.HasKey("t_015_iul"));
        Assert.False(SaveDataFacade.HasKey("t_1515_iul"));
    }

    /// <summary>
    /// A wall comes down towards an unlocked neighbour, bridge or not. A corner loses its rounded
    /// piece when either of its two sides has an unlocked neighbour that is no bridge. In UB-- the
    /// north and east walls fall, NE and NW turn full because of the north tile, and SE stays
    /// rounded since the bridge does not count.
    /// </summary>
    [Theory]
    // neighbours north, east, south, west: '-' missing, 'L' locked, 'U' unlocked, 'B' unlocked bridge
    // walls N E S W, rounded corners NE SE SW NW
    [InlineData("----", "1111", "1111")]
    [InlineData("U---", "0111", "0110")]
    [InlineData("UB--", "0011", "0110")]
    [InlineData("LL--", "1111", "1111")]
    [InlineData("UUUU", "0000", "0000")]
    [InlineData("BBBB", "0000", "1111")]
    [InlineData("-U-L", "1011", "0011")]
    public void WallsAndCornersFollowTheNeighbours(string neighbours, string walls, string rounded)
    {
        var centre = new TileKit(0, 0);
        // Same north, east, south, west order as the kit's walls, so index i means one side
        // throughout.
        var offsets = new (float x, float z)[] { (0, 15), (15, 0), (0, -15), (-15, 0) };
        for (int i = 0; i < 4; i++)
        {
            char c = neighbours[i];
            if (c != '-')
            {
                new TileKit(offsets[i].x, offsets[i].z, cost: c == 'L' ? 5 : 0, isBridge: c == 'B');
            }
        }
        StartWorld();

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(walls[i] == '1', centre._walls[i].Enabled);
            Assert.Equal(rounded[i] == '1', centre._rounded[i].ActiveSelf);
            Assert.Equal(rounded[i] != '1', centre._full[i].ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void ThePriceSignShowsOnlyNextToAnOpenTileAndWithoutAMaster(bool openNeighbour, bool hasMaster, bool shown)
    {
        // The master stands at (45, 45), touching neither other tile, so it cannot act as the open
        // neighbour.
        var master = hasMaster ? new TileKit(45, 45, cost: 9, name: "Master") : null;
        new TileKit(0, 0, cost: openNeighbour ? 0 : 5);
        var kit = new TileKit(0, 15, cost: 5, master: master != null ? master._tile : null);
        StartWorld();

        Assert.Equal(shown, kit._pSignShown);
    }

    [Fact]
    public void ALockedTileBecomesShownOnceANeighbourUnlocks()
    {
        var near = new TileKit(0, 0, cost: 1);
        var far = new TileKit(0, 15, cost: 5);
        StartWorld();
        Assert.False(far._pSignShown);

        near._tile.Purchase();

        Assert.True(far._pSignShown);
    }

    /// <summary>
    /// Only the side counts, not the distance: one or two cells to the west both give -3. A player
    /// on a diagonal cell or on the tile itself leaves the sign in the middle.
    /// </summary>
    [Theory]
    // the player's tile, relative to the locked tile, in cells; the sign's expected direction
    [InlineData(-1, 0, -3f, 0f)]
    [InlineData(-2, 0, -3f, 0f)]
    [InlineData(0, 1, 0f, 3f)]
    [InlineData(1, 0, 3f, 0f)]
    [InlineData(0, -1, 0f, -3f)]
    [InlineData(1, 1, 0f, 0f)]
    [InlineData(0, 0, 0f, 0f)]
    public void TheSignSlidesTowardThePlayersSide(int dx, int dz, float expectX, float expectZ)
    {
        var kit = new TileKit(30, 30, cost: 5);
        var playerTile = dx == 0 && dz == 0 ? kit : new TileKit(30 + dx * 15, 30 + dz * 15);
        var world = StartWorld();
        GameWorld.Set(world._player!, "_currentTile", playerTile._tile);
        for (int i = 0; i < 120; i++)
        {
            // Set again before each frame, so a value written by the player's own update does not
            // last.
            GameWorld.Set(world._player!, "_currentTile", playerTile._tile);
            Frame();
        }

        Vector3 p = kit._canvas.Transform.LocalPosition;
        Assert.Equal(expectX, p.X, 0.05f);
        Assert.Equal(expectZ, p.Z, 0.05f);
    }

    [Fact]
    public void StartUpSnapsToTheGridAndMakesTheTileATriggerBox()
    {
        var kit = new TileKit(14.6f, -15.2f);
        // The constructor puts tiles at y = 0, so the position is set again with a height of 0.4
        // to see that snapped away too.
        kit._tile.Transform.Position = new Vector3(14.6f, 0.4f, -15.2f);
        StartWorld();

        Assert.Equal(new Vector3(15f, 0f, -15f), kit._tile.Transform.Position, new Vector3Comparer(1e-3f));
        var box = kit._tile.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // 0.75 less than the 15-unit cell, leaving 0.375 free on each side.
        Assert.Equal(new Vector3(14.25f, 1f, 14.25f), box.Size);
        Assert.Equal("t_15-15", kit._tile._pSaveKey);
    }

    [Fact]
    public void AHubIsMarkedUnlockedByItsFirstTile()
    {
        var hubGo = new SceneObject("Hub");
        var first = new TileKit(0, 15, cost: 1, parent: hubGo.Transform);
        new TileKit(15, 15, cost: 1, parent: hubGo.Transform);
        // Added after its tiles are children, so they are there when it looks for them.
        var hub = hubGo.AddComponent<Hub>();
        StartWorld();
        Assert.False(hub._pIsUnlocked);
        Assert.True(first._tile._pIsHubTile);

        // One of the two tiles is enough; the second is still locked.
        first._tile.Purchase();

        Assert.True(hub._pIsUnlocked);
    }

    [Fact]
    public void ATileMarkedForRespawnOpensWhenThePlayerRespawns()
    {
        var kit = new TileKit(0, 15, cost: 5, ensureUnlockedOnRespawn: true);
        var world = StartWorld();

        world._player!.Respawn(Vector3.Zero, Quaternion.Identity);

        Assert.True(kit._tile._pIsUnlocked);
        Assert.False(Played("TILE_UNLOCK"));
    }

    [Fact]
    public void OutOfViewATileSwitchesItsRenderersOff()
    {
        var kit = new TileKit(0, 15);
        StartWorld();

        kit._tile.OnInvisible();
        Assert.False(kit._groundRenderer.Enabled);
        Assert.False(kit._tile._pIsVisible);

        kit._tile.OnVisible();
        Assert.True(kit._groundRenderer.Enabled);
        Assert.True(kit._tile._pIsVisible);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _eps;

        public Vector3Comparer(float eps) => _eps = eps;

        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
