using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>On the real map: whatever moves the player with its controller off (a push-back, a jump off the
/// donkey, a respawn, a stored position at load) leaves it on ground it can walk out of.</summary>
public class OpenGroundSceneTests : ZephanTestBase
{
    private const float HALF = GlobalDefines.CHUNK_SIZE * 0.5f;

    /// <summary>The donkey's saddle above its feet.</summary>
    private const float SADDLE_HEIGHT = 1.25f;

    private static bool IsAt(Tile t, float x, float z) => MathF.Abs(t._pPosition.X - x) < 0.1f && MathF.Abs(t._pPosition.Z - z) < 0.1f;

    private static Tile At(float x, float z) => GameManager._pTiles.Single(t => IsAt(t, x, z));

    private static bool HasTileAt(float x, float z) => GameManager._pTiles.Any(t => IsAt(t, x, z));

    /// <summary>The locked tile "L" and the open tile south of it, where the game starts.</summary>
    private static (Tile locked, Tile open) LockedTileWithOpenSouth()
    {
        var locked = GameRun.Tile("L");
        var open = At(locked._pPosition.X, locked._pPosition.Z - GlobalDefines.CHUNK_SIZE);
        Assert.False(locked._pIsUnlocked);
        Assert.True(open._pIsUnlocked);
        return (locked, open);
    }

    private static void AssertOnOpenGround(Player player, string what)
    {
        Vector3 p = player.Transform.Position;
        Assert.True(OpenGround.IsOpen(p), $"{what}: the player stands at {p}, not on open ground");
        Assert.False(OpenGround.IsInLockedTile(p), $"{what}: the player stands inside a locked tile at {p}");
        Assert.InRange(p.Y, -0.5f, 0.5f);
    }

    /// <summary>Drags the joystick (screen x, screen y) for a while, as a player does: the ground the player stands
    /// on must let it walk away, and the fence must keep it out.</summary>
    private static void Walk(float x, float y, int frames)
    {
        GameRun.BeginDrag(new Vector2(x, y));
        Frames(frames);
        GameRun.EndDrag();
    }

    [Theory]
    [InlineData(0f, -1.5f)] // straight from the south: a push north into the fence
    [InlineData(-1f, -1f)] // from the south-west
    [InlineData(1.2f, -0.8f)] // from the south-east
    public void APushBackAgainstTheFenceOfALockedTileNeverCarriesThePlayerIntoIt(float fromX, float fromZ)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var (locked, _) = LockedTileWithOpenSouth();
        var player = GameManager._pPlayer!;
        float fence = locked._pPosition.Z - HALF;
        // Walk up to the fence, so the player is pressed against it as a player would be.
        player.Transform.Position = (new Vector3(locked._pPosition.X + 2f, 0f, fence - 2f));
        Walk(0f, 15f, 60);
        Assert.InRange(player.Transform.Position.Z, fence - 1f, fence);

        var enemy = GameManager._pEnemies.First(e => !e._pIsDead);
        enemy.Transform.Position = player.Transform.Position + new Vector3(fromX, 0f, fromZ);
        player.TakeDamage(1, enemy);
        Frames(30);

        Assert.True(player.Transform.Position.Z < fence, $"pushed to {player.Transform.Position}, over the fence at z {fence}");
        AssertOnOpenGround(player, "after the push-back");
        Walk(0f, -15f, 30);
        Assert.True(player.Transform.Position.Z < fence - 1f, "the player cannot walk away from the fence");
    }

    private static Transform Saddle(Vector3 position, Vector3 forward)
    {
        var saddle = new SceneObject("Saddle").Transform;
        saddle.SetPositionAndRotation(position, MathX.LookRotation(forward, MathX.Up));
        return saddle;
    }

    private static void RideAndDismount(Player player, Transform saddle)
    {
        bool mounted = false;
        player.Mount(saddle, () => mounted = true);
        Frames(40);
        Assert.True(mounted);
        player.Dismount();
        Frames(40);
        Assert.False(player._pIsOnDonkey);
    }

    [Fact]
    public void ADismountBesideALockedTileWhoseSideFacesItLandsOutsideIt()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var (locked, _) = LockedTileWithOpenSouth();
        var player = GameManager._pPlayer!;
        float fence = locked._pPosition.Z - HALF;
        // Facing west, the rider's right side (the first landing tried) is north, 0.8 units into the locked tile.
        var saddle = Saddle(new Vector3(locked._pPosition.X, SADDLE_HEIGHT, fence - 1.2f), -Vector3.UnitX);
        Assert.True(Vector3.Dot(saddle.Right, Vector3.UnitZ) > 0.99f);

        RideAndDismount(player, saddle);

        Assert.True(player.Transform.Position.Z < fence, $"landed at {player.Transform.Position}, over the fence at z {fence}");
        AssertOnOpenGround(player, "after the dismount");
        Walk(0f, -15f, 30);
        Assert.True(player.Transform.Position.Z < fence - 2f, "the player cannot walk away from the fence");
    }

    [Fact]
    public void ADismountAtTheIslandsEdgeLandsOnTheIslandNotInTheSea()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        // An open tile with the sea south of it.
        var edgeTile = GameManager._pTiles.First(t => t._pIsUnlocked && !t._pIsBridge
            && !HasTileAt(t._pPosition.X, t._pPosition.Z - GlobalDefines.CHUNK_SIZE));
        var player = GameManager._pPlayer!;
        float shore = edgeTile._pPosition.Z - HALF;
        // Facing east, the rider's right side is south, over the water.
        var saddle = Saddle(new Vector3(edgeTile._pPosition.X + 3f, SADDLE_HEIGHT, shore + 1.2f), Vector3.UnitX);
        Assert.True(Vector3.Dot(saddle.Right, -Vector3.UnitZ) > 0.99f);

        RideAndDismount(player, saddle);
        Frames(60);

        Assert.True(player.Transform.Position.Z > shore, $"landed at {player.Transform.Position}, past the shore at z {shore}");
        AssertOnOpenGround(player, "after the dismount");
    }

    [Fact]
    public void ARespawnPointInsideALockedTileSetsThePlayerDownOnOpenGroundInstead()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var (locked, _) = LockedTileWithOpenSouth();
        var player = GameManager._pPlayer!;
        var hub = GameManager.GetNearestHub(player.Transform.Position)!;
        hub.GetPlayerRespawnPoint()!.Position = locked._pPosition;

        player.TakeDamage(10_000, GameManager._pEnemies.First(e => !e._pIsDead));
        Assert.True(player._pIsDead);
        for (int i = 0; i < 600 && (player._pIsDead || player._pIsRespawning); i++)
        {
            Frame();
        }

        Assert.False(player._pIsDead);
        AssertOnOpenGround(player, "after the respawn");
    }

    /// <summary>Presses the ferry's ride and steps until it has set the player down on the other island.</summary>
    private static void RideTheFerry(Boat boat)
    {
        int landings = 0;
        Boat._OnPlayerDisembark += () => landings++;
        boat.OnInteractPressed();
        for (int i = 0; i < 120 * 60 && landings == 0; i++)
        {
            Frame();
        }
        Assert.Equal(1, landings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no disembark point offered: the crossing still sets the player down ashore
    public void AFerryLandingSetsThePlayerDownOnOpenGroundOfTheOtherIslandAndIdleCountsFromIt(bool withPoints)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var boat = EngineObject.FindObjectOfType<Boat>()!;
        var dock = boat._pDestinationDock!;
        if (!withPoints)
        {
            foreach (var point in dock._pDisembarkPoints!)
            {
                point!.SceneObject.SetActive(false);
            }
            Assert.Null(dock.GetValidDisembarkPoint());
        }
        var player = GameManager._pPlayer!;
        Frames(9 * 60);
        Assert.False(player._pIsSitting);

        RideTheFerry(boat);
        Frames(60);

        AssertOnOpenGround(player, "after the landing");
        Assert.True(Vector3.Distance(dock.Transform.Position, player.Transform.Position) < GlobalDefines.CHUNK_SIZE,
            $"landed at {player.Transform.Position}, far from the dock at {dock.Transform.Position}");
        Assert.False(player._pIsSitting);
        float z = player.Transform.Position.Z;
        Walk(0f, 15f, 30);
        Assert.True(player.Transform.Position.Z > z + 1f, "the player cannot walk away from where it landed");
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("inside the locked tile")]
    [InlineData("in the sea")]
    [InlineData("in the rim's wall")]
    public void AStoredPlayerPositionThatTrapsThePlayerHealsAtLoadWithOneWarning(string stored)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        Vector3 inLocked = GameRun.Tile("L")._pPosition + new Vector3(1f, 0f, 2f);
        // Inside the start tile's south wall, where no walk can take the controller.
        Vector3 inWall = new(6.52f, 0f, -7.4f);
        Vector3 position = stored switch
        {
            "not a number" => new Vector3(float.NaN, 0f, float.NaN),
            "inside the locked tile" => inLocked,
            "in the rim's wall" => inWall,
            _ => new Vector3(0f, 0f, -30f),
        };
        StartWithStoredPlayerPosition(position);
        Frames(120);

        var player = GameManager._pPlayer!;
        AssertOnOpenGround(player, "after the load");
        if (stored == "in the rim's wall")
        {
            // Only a little off the ground it could stand on: it is set down right beside it.
            Assert.True(Vector3.Distance(inWall, player.Transform.Position) <= 1.1f, $"moved from {inWall} to {player.Transform.Position}");
        }
        Assert.Single(_log.Warnings, w => w.StartsWith("[GameManager]", StringComparison.Ordinal) && w.Contains("Stored player position"));
        Assert.Empty(_log.Errors);
        // Healed, it stays healed: the next start finds it where it was set down, with no warning.
        Vector3 healed = player.Transform.Position;
        GameRun.QuitAndRestart();
        _log.Clear();
        GameRun.UntilStarted();
        Assert.True(Vector3.Distance(healed, GameManager._pPlayer!.Transform.Position) < 0.5f);
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("Stored player position"));
    }

    /// <summary>Quits, stores <paramref name="position"/> as the player's, and starts again up to the game screen.</summary>
    private void StartWithStoredPlayerPosition(Vector3 position)
    {
        GameRun.QuitAndRestart();
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, position.X);
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, position.Y);
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, position.Z);
        _log.Clear();
        GameRun.UntilStarted();
    }

    [Theory]
    [InlineData(1e6f, 0f)]
    [InlineData(1e19f, 1e19f)]
    [InlineData(1.4e19f, 1.4e19f)] // the squared distance passes float.MaxValue
    [InlineData(0f, -2e19f)]
    [InlineData(3e38f, 3e38f)]
    [InlineData(-3e38f, -3e38f)]
    [InlineData(3e38f, -3e38f)]
    public void AStoredPlayerPositionFarOutHealsAtLoadWithOneWarningAndEveryNearestSearchFindsOne(float x, float z)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var far = new Vector3(x, 0f, z);
        // Every nearest-of search takes a candidate however far it is asked from.
        Assert.NotNull(GameManager.GetNearestHub(far));
        Assert.NotNull(GameManager.GetNearestUnlockedTile(far));
        Assert.True(GameManager.TryGetOpenPlayerPosition(far, out var open));
        Assert.True(OpenGround.IsOpen(open));

        StartWithStoredPlayerPosition(far);
        Frames(120);

        AssertOnOpenGround(GameManager._pPlayer!, "after the load");
        Assert.Single(_log.Warnings, w => w.StartsWith("[GameManager]", StringComparison.Ordinal) && w.Contains("Stored player position"));
        Assert.Empty(_log.Errors);
    }

    /// <summary>Drags the joystick toward (screen x, screen y) until the player has stopped against whatever holds
    /// it, and lets go.</summary>
    private static Vector3 WalkUntilStopped(float x, float y)
    {
        var player = GameManager._pPlayer!;
        GameRun.BeginDrag(Vector2.Normalize(new Vector2(x, y)) * 120f);
        Vector3 last = player.Transform.Position;
        int still = 0;
        for (int i = 0; i < 20 * 60 && still < 20; i++)
        {
            Frame();
            Vector3 now = player.Transform.Position;
            still = Vector3.DistanceSquared(now, last) < 1e-8f ? still + 1 : 0;
            last = now;
        }
        Assert.Equal(20, still);
        GameRun.EndDrag();
        Frames(5);
        return player.Transform.Position;
    }

    /// <summary>Where the player stands is saved at a quit and found again at the next start, unmoved and with no
    /// warning.</summary>
    private void AssertQuitAndRestartKeeps(Vector3 stood, string where)
    {
        _log.Clear();
        GameRun.QuitAndRestart();
        GameRun.UntilStarted();
        Vector3 loaded = GameManager._pPlayer!.Transform.Position;
        Assert.True(MathF.Abs(loaded.X - stood.X) < 0.01f && MathF.Abs(loaded.Z - stood.Z) < 0.01f && MathF.Abs(loaded.Y - stood.Y) < 0.05f,
            $"{where}: stood at {stood}, started at {loaded}");
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("Stored player position"));
        Assert.Empty(_log.Errors);
        GameRun.OnlyThePlayer();
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -1f)] // the start tile's south rim, at the ferry's boarding spot
    [InlineData(6.5f, 0f, 0f, -1f)] // the same rim further east
    [InlineData(0f, 0f, -1f, -1f)] // its south-west corner, beside the locked bridge's fence
    [InlineData(15f, 0f, 1f, -1f)] // the next tile's south-east corner, beside a locked tile's fence
    [InlineData(0f, 15f, -1f, 0f)] // the tile north of the start: its west rim
    [InlineData(0f, 15f, -1f, 1f)] // and its north-west corner, at the locked tile's fence
    public void WhereAWalkStopsAtARimOrCornerLoadsAsItIsWithoutAWarning(float fromX, float fromZ, float x, float y)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        GameRun.OnlyThePlayer();
        GameManager._pPlayer!.PlaceAt(new Vector3(fromX, 0f, fromZ));
        Frames(5);

        Vector3 stood = WalkUntilStopped(x, y);

        AssertQuitAndRestartKeeps(stood, $"walked from ({fromX}, {fromZ}) toward ({x}, {y})");
    }

    [Fact]
    public void TheFerrysBoardingSpotsOnBothIslandsAndTheSecondIslandsRimsLoadAsTheyAreWithoutAWarning()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        GameRun.OnlyThePlayer();
        var player = GameManager._pPlayer!;

        // Down to the ferry on the first island, as a player does to ride it.
        Vector3 boarding = WalkUntilStopped(0f, -1f);
        Assert.True(player._pIsInteracting, $"no ride offered at {boarding}");
        AssertQuitAndRestartKeeps(boarding, "the first island's boarding spot");

        player = GameManager._pPlayer!;
        RideTheFerry(EngineObject.FindObjectOfType<Boat>()!);
        Frames(30);

        // And from where it set the player down back to it, on the second island.
        Assert.True(player.Transform.Position.X > 60f, $"landed at {player.Transform.Position}");
        Vector3 pier = WalkUntilStopped(0f, -1f);
        Assert.True(player._pIsInteracting, $"no ride offered at {pier}");
        AssertQuitAndRestartKeeps(pier, "the second island's boarding spot");

        var walks = new (Vector3 from, Vector2 toward, string where)[]
        {
            (new Vector3(90.2f, 0f, 0f), new Vector2(0f, -1f), "the second island's boarding spot, further east"),
            (new Vector3(88f, 0f, 0f), new Vector2(-1f, 0f), "the second island's west rim"),
            (new Vector3(88f, 0f, 0f), new Vector2(-1f, 1f), "the second island's north-west corner"),
        };
        foreach (var (from, toward, where) in walks)
        {
            GameManager._pPlayer!.PlaceAt(from);
            Frames(5);
            AssertQuitAndRestartKeeps(WalkUntilStopped(toward.X, toward.Y), where);
        }
    }

    [Fact]
    public void AStoredEnemyPositionThatIsNotANumberHealsToWhereTheEnemyWasPlaced()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var enemy = GameManager._pEnemies.First(e => !e._pIsDead);
        string key = enemy._pSaveKey;
        Vector3 placed = enemy._pRespawnPosition;
        GameRun.QuitAndRestart();
        SaveDataFacade.SetFloat(key + "x", float.NaN);
        _log.Clear();

        GameRun.UntilStarted();
        Frames(60);

        enemy = GameManager._pEnemies.Single(e => e._pSaveKey == key);
        Assert.True(OpenGround.IsFinite(enemy.Transform.Position));
        Assert.True(Vector3.Distance(placed, enemy._pRespawnPosition) < 0.01f);
        Assert.Single(_log.Warnings, w => w.StartsWith("[Enemy]", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }
}
