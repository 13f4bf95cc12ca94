/*
 * Exercises the player through whole scenes: steering, buying tiles, sitting down, falling,
 * respawning, health and riding a donkey. StartWorld lays the ground, builds a GameWorld and
 * starts it, while tests that need no running game make a bare player with GameWorld.MakePlayer.
 * Input arrives either through Drag or through the joystick layer, and Frames then lets the game
 * react at sixty frames a second. Tiles, enemies, saddles and walkable surfaces are placed by each
 * test before the step that depends on them.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game;

public class PlayerTests : ZephanTestBase
{
    /// <summary>
    /// The start position and the camera group are handed over between building the world and
    /// starting it, because Start is where they take effect. Both are optional; without them the
    /// GameWorld defaults stand.
    /// </summary>
    private static GameWorld StartWorld(CameraTargetGroup? group = null, Vector3? start = null)
    {
        TileKit.MakeGround();
        var world = new GameWorld();
        if (start.HasValue)
        {
            world._playerStart.Position = start.Value;
        }
        if (group != null)
        {
            GameWorld.Set(world._manager, "_cameraTargetGroup", group);
        }
        return world.Start();
    }

    /// <summary>
    /// Stands in for the joystick layer: x and y are the pointer's offset in pixels, with y
    /// pointing up the screen.
    /// </summary>
    private static void Drag(Player player, float x, float y) => player.UpdateMoveDirection(new Vector3(x, y, 0f));

    /// <summary>
    /// Full speed is reached at 15 pixels, and screen y becomes ground z. A drag of (6, 8) gives 6
    /// / 15 = 0.4 and 8 / 15 = 0.533, while 30 pixels would be 2 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 1f, 0f)]
    [InlineData(6f, 8f, 0.4f, 0.53333336f)]
    [InlineData(0f, -15f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void TheDragInPixelsBecomesAGroundDirectionOfAtMostOne(float x, float y, float expectX, float expectZ)
    {
        var player = GameWorld.MakePlayer(DataAsset.CreateInstance<CharacterData>());

        Drag(player, x, y);

        Assert.Equal(expectX, player._pMoveDirection.X, 1e-5f);
        Assert.Equal(0f, player._pMoveDirection.Y);
        Assert.Equal(expectZ, player._pMoveDirection.Z, 1e-5f);
    }

    [Fact]
    public void TheJoystickLayerHandsThePointerOffsetToThePlayerAndStopsItOnReleaseAndExit()
    {
        var world = StartWorld();
        var layerGo = new SceneObject("PlayerControl");
        var layer = layerGo.AddComponent<JoystickProbe>();
        var area = new SceneObject("InputArea");
        area.Transform.SetParent(layerGo.Transform, false);
        var input = area.AddComponent<PlayerControlInputArea>();
        var player = world._player!;

        input.OnPointerDown(new PointerEventData { Position = new Vector2(100, 100) });
        input.OnDrag(new PointerEventData { Position = new Vector2(100, 130) });
        // The layer passes the offset on in its own update, so a frame must run between a pointer
        // event and its effect on the player.
        Frame();
        Assert.Equal(new Vector3(0, 0, 1), player._pMoveDirection);

        input.OnPointerUp(new PointerEventData { Position = new Vector2(100, 130) });
        Frame();
        Assert.Equal(Vector3.Zero, player._pMoveDirection);

        // There is no new press, so the offset is still measured from (100, 100): it is (-30, 0),
        // which is full speed to the left.
        input.OnDrag(new PointerEventData { Position = new Vector2(70, 100) });
        Frame();
        Assert.Equal(new Vector3(-1, 0, 0), player._pMoveDirection);
        // Leaving the screen stops the player directly. No frame runs here, since the layer may no
        // longer be updated once it has closed.
        layer.Exit();
        Assert.Equal(Vector3.Zero, player._pMoveDirection);
    }

    /// <summary>
    /// The ten frames before the drag let the player settle on the ground. After the release the
    /// position is compared for exact equality, so even a tiny leftover drift would fail.
    /// </summary>
    [Fact]
    public void ADragWalksAndTurnsThePlayerAndReleasingItLeavesItExactlyAtRest()
    {
        new TileKit(0, 0);
        var world = StartWorld(start: new Vector3(2, 0, 2));
        var player = world._player!;
        Frames(10);
        Assert.False(player._pIsMoving);

        Drag(player, 30, 0);
        Frames(30);
        Assert.True(player._pIsMoving);
        Assert.True(player.Transform.Position.X > 4f);
        Assert.Equal(1f, player.Transform.Forward.X, 1e-4f);

        Drag(player, 0, 0);
        Frames(3);
        Assert.False(player._pIsMoving);
        Vector3 rest = player.Transform.Position;
        Frames(30);
        Assert.Equal(rest, player.Transform.Position);
        Assert.False(player._pIsMoving);
    }

    /// <summary>
    /// The locked tile costs 4 and 6 coins remain, so the player began with 10. Tiles lie 15 units
    /// apart, which puts the shared edge at x = 7.5. Being past 8 shows that the player walked
    /// through after the wall was switched off.
    /// </summary>
    [Fact]
    public void WalkingIntoALockedTileBuysItCoinByCoin()
    {
        var home = new TileKit(0, 0);
        var locked = new TileKit(15, 0, cost: 4);
        var group = new SceneObject("Targets").AddComponent<CameraTargetGroup>();
        var world = StartWorld(group, new Vector3(3, 0, 0));
        var player = world._player!;

        Drag(player, 30, 0);
        Frames(240);

        Assert.True(locked._tile._pIsUnlocked);
        Assert.Equal(6, GameManager._pCoins);
        // Held back by the wall until the tile opened, then through.
        Assert.True(player.Transform.Position.X > 8f);
        Assert.False(home._walls[1].Enabled);
    }

    /// <summary>
    /// The player is turned by setting its rotation, without a drag, so it stays one unit from both
    /// edges at 7.5 and the ray alone decides which tile is being bought. The cost of 50 is high
    /// enough to keep both tiles locked throughout.
    /// </summary>
    [Fact]
    public void TurningAlongLockedTilesMovesTheCameraGroupFromTileToTile()
    {
        new TileKit(0, 0);
        var east = new TileKit(15, 0, cost: 50);
        var north = new TileKit(0, 15, cost: 50);
        var group = new SceneObject("Targets").AddComponent<CameraTargetGroup>();
        // Near the north-east corner: both locked tiles are within the ray's reach.
        var world = StartWorld(group, new Vector3(6.5f, 0, 6.5f));
        var player = world._player!;

        player.Transform.Rotation = MathX.LookRotation(MathX.Right);
        Frames(10);
        Assert.True(group.Contains(east._tile.Transform));
        Assert.Same(east._tile, player._pPurchasingTile);
        // The rate drops below its base value while coins go into a tile. Turning away has to
        // reset it, so that the next purchase starts at the base pace again.
        Assert.True(east._pPurchaseRate < Tile.PURCHASE_RATE_BASE);

        player.Transform.Rotation = MathX.LookRotation(MathX.Forward);
        Frames(10);
        Assert.True(group.Contains(north._tile.Transform));
        Assert.False(group.Contains(east._tile.Transform));
        Assert.Equal(Tile.PURCHASE_RATE_BASE, east._pPurchaseRate);

        // Facing into the open tile: the ray meets nothing and the tile is forgotten.
        player.Transform.Rotation = MathX.LookRotation(MathX.Back);
        Frames(10);
        Assert.False(group.Contains(north._tile.Transform));
        Assert.Equal(Tile.PURCHASE_RATE_BASE, north._pPurchaseRate);
        Assert.Null(player._pPurchasingTile);
        // Tiles come and go in the camera group, but the player has to remain in it, or the camera
        // would lose its main target.
        Assert.True(group.Contains(player.Transform));
    }

    /// <summary>
    /// 540 frames are nine seconds, and 70 more make about 10.2, just past the limit. The chair is
    /// a hidden child of the player that is shown and hidden together with the sitting state.
    /// </summary>
    [Fact]
    public void AfterTenIdleSecondsThePlayerSitsOnItsChairAndADragStandsItUp()
    {
        var world = new GameWorld();
        var chair = new SceneObject("Chair");
        chair.SetActive(false);
        chair.Transform.SetParent(world._player!.Transform, false);
        GameWorld.Set(world._player, "_chair", chair);
        TileKit.MakeGround();
        world.Start();
        var player = world._player;

        Frames(9 * 60);
        Assert.False(player._pIsSitting);
        Frames(70);
        Assert.True(player._pIsSitting);
        Assert.True(chair.ActiveSelf);

        Drag(player, 0, 20);
        Frames(2);
        Assert.False(player._pIsSitting);
        Assert.False(chair.ActiveSelf);
    }

    /// <summary>
    /// The open tile and its surface at x = 30 are the one place to land. The enemy stands two
    /// units from the player and is set to chase it, so the rescue has to end that chase as well as
    /// move the player.
    /// </summary>
    [Fact]
    public void AFallBelowTheMapPutsThePlayerBackNearTheNearestOpenTileAndReleasesItsEnemy()
    {
        var tile = new TileKit(30, 0);
        TileKit.MakeSurface((30, 0));
        var enemy = GameWorld.MakeEnemy(new Vector3(0, -11, 2));
        var world = StartWorld();
        var player = world._player!;
        // With the controller on, it could move the player away from the position set next.
        player.ToggleCharacterController(false);
        player.Transform.SetPositionAndRotation(new Vector3(0, -11, 0), Quaternion.Identity);
        player.SetEnemyTarget(enemy);
        enemy.SwitchBehaviour(Enemy.EBehaviour.CHASE);
        Assert.Equal(Enemy.EBehaviour.CHASE, enemy._pBehaviour);

        // Stops at the first frame in which the player is back above the ground level, so the
        // checks see the state right after the rescue. If no rescue comes, the loop ends after 60
        // frames and the next check fails.
        for (int i = 0; i < 60 && player.Transform.Position.Y <= Player.GROUND_LEVEL; i++)
        {
            Frame();
        }

        Assert.True(player.Transform.Position.Y > Player.GROUND_LEVEL);
        // A tile 15 units wide has its corners about 10.6 from the centre, so 11 allows a landing
        // anywhere on it.
        Assert.InRange(Vector3.Distance(player.Transform.Position, tile._tile._pPosition), 0f, 11f);
        // Released to roam; with no roam point on the surface near it the enemy settles to idle at once.
        Assert.Contains(enemy._pBehaviour, new[] { Enemy.EBehaviour.ROAM, Enemy.EBehaviour.IDLE });
    }

    /// <summary>
    /// Respawn works in two stages. Position, health, camera and the movement block change within
    /// the call, and the rest follows about a second later: the follow camera returns, movement is
    /// released and the controller comes back on.
    /// </summary>
    [Fact]
    public void ARespawnRestoresHealthAndShowsTheRespawnCameraForASecondEvenAfterDyingWhileRiding()
    {
        var world = StartWorld();
        var player = world._player!;
        player.SetHealth(0);
        int respawns = 0;
        bool controllerOffAtEvent = false;
        Player._OnRespawn += () => respawns++;
        var controller = player.GetComponent<CharacterController>()!;
        // A death while riding ends with a dismount that has switched the controller back on.
        player.ToggleCharacterController(true);
        Player._OnRespawn += () => controllerOffAtEvent = !controller.Enabled;

        player.Respawn(new Vector3(10, 0, 10), Quaternion.Identity);

        Assert.Equal(1, respawns);
        // The handler saw the controller still enabled, so the event is raised before Respawn
        // switches it off. The count above shows that the event did fire.
        Assert.False(controllerOffAtEvent);
        Assert.False(controller.Enabled);
        Assert.Equal(new Vector3(10, 0, 10), player.Transform.Position);
        Assert.Equal(100, player._pHealth);
        Assert.Equal(GameManager.ECamera.RESPAWN, GameManager._pCurrentCamera);
        Assert.True(player._pIsMovementBlocked);

        // 55 frames are just under a second and 65 just over, which brackets the moment at which
        // the respawn ends.
        Frames(55);
        Assert.Equal(GameManager.ECamera.RESPAWN, GameManager._pCurrentCamera);
        Frames(10);
        Assert.Equal(GameManager.ECamera.FOLLOW, GameManager._pCurrentCamera);
        Assert.False(player._pIsMovementBlocked);
        Assert.False(player._pIsRespawning);
        Assert.True(controller.Enabled);
        Assert.Contains(eHapticType.SUCCESS, HapticsSeen.All);
        Assert.True(GameSounds.IsPlaying("HEALTH_REGEN"));
    }

    /// <summary>
    /// One level lifts the maximum from 100 to 120. The 60 points held are neither refilled nor
    /// scaled.
    /// </summary>
    [Fact]
    public void ALevelUpRaisesTheMaximumHealthButNotTheCurrentHealth()
    {
        var world = StartWorld();
        var player = world._player!;
        player.SetHealth(60);

        GameManager.PlayerLevelUp();

        Assert.Equal(120, player._pMaxHealth);
        Assert.Equal(60, player._pHealth);
    }

    /// <summary>
    /// About half the health is back after 150 frames, or 2.5 seconds, so a full recharge takes
    /// about five. The further 200 frames run past that and check that health stops exactly at the
    /// maximum.
    /// </summary>
    [Fact]
    public void HealthRechargesToTheMaximumInTheDataSeconds()
    {
        var world = StartWorld();
        var player = world._player!;
        player.SetHealth(0);
        player.RechargeHealth(true);

        Frames(150);
        Assert.InRange(player._pHealth, 45f, 55f);
        Frames(200);
        Assert.Equal(100f, player._pHealth);
    }

    /// <summary>
    /// Sides are tried in the order right, left, back, front, each two units away. With "RL"
    /// blocked the result is two units behind, and with all four blocked it is the player's own
    /// position.
    /// </summary>
    [Theory]
    // blocked sides of a player at (100, 0, 0) facing +z: R right, L left, B back, F front
    [InlineData("", 2f, 0f)]
    [InlineData("R", -2f, 0f)]
    [InlineData("RL", 0f, -2f)]
    [InlineData("RLB", 0f, 2f)]
    [InlineData("RLBF", 0f, 0f)]
    public void TheDismountLandsOnTheFirstOpenSideElseUnderTheDonkey(string blocked, float expectX, float expectZ)
    {
        var surface = new SceneObject("Land").AddComponent<NavSurface>();
        surface.CellSize = 0.5f;
        surface.AddRect(95f, -5f, 105f, 5f);
        surface.Build();
        // Each blocker starts just beside the player and reaches well past its side's landing point.
        var sides = new Dictionary<char, Vector3> { ['R'] = new(2.2f, 0, 0), ['L'] = new(-2.2f, 0, 0), ['B'] = new(0, 0, -2.2f), ['F'] = new(0, 0, 2.2f) };
        foreach (char side in blocked)
        {
            var blocker = new SceneObject("Blocker" + side).AddComponent<NavBlocker>();
            blocker.Transform.Position = new Vector3(100, 0, 0) + sides[side];
            // The side is 3.6 long and centred 2.2 away, so it covers 0.4 to 4.0 units from the
            // player. That includes the landing point at 2 but leaves the player's own spot open
            // for the last case.
            blocker.Size = side is 'R' or 'L' ? new Vector3(3.6f, 4f, 3f) : new Vector3(3f, 4f, 3.6f);
        }
        var player = GameWorld.MakePlayer(DataAsset.CreateInstance<CharacterData>(), new Vector3(100, 0, 0));

        Vector3 landing = player.GetDismountLandingPoint();

        // The tolerance equals the surface's cell size, since a landing point may be moved to a
        // nearby cell.
        Assert.Equal(100 + expectX, landing.X, 0.5f);
        Assert.Equal(expectZ, landing.Z, 0.5f);
        Assert.True(OpenGround.IsOpen(landing));
    }

    /// <summary>
    /// The right-hand point would be x = 102, beyond the surface's end at 100.5, so the left side
    /// at 98 is taken though no blocker stands anywhere.
    /// </summary>
    [Fact]
    public void AtTheIslandsEdgeTheDismountLandsOnTheIslandNotInTheSea()
    {
        // The island ends half a unit to the right of the player: the right side is water.
        var surface = new SceneObject("Land").AddComponent<NavSurface>();
        surface.CellSize = 0.5f;
        surface.AddRect(90f, -5f, 100.5f, 5f);
        surface.Build();
        var player = GameWorld.MakePlayer(DataAsset.CreateInstance<CharacterData>(), new Vector3(100, 0, 0));

        Vector3 landing = player.GetDismountLandingPoint();

        Assert.Equal(98f, landing.X, 0.5f);
        Assert.True(OpenGround.IsOpen(landing));
    }

    /// <summary>
    /// Mounting takes time, hence the 40 frames before the callback and the parent are checked. The
    /// hit costs its 5 points and also starts the dismount, which must detach the player from the
    /// saddle and release its movement.
    /// </summary>
    [Fact]
    public void AHitWhileRidingDismountsThePlayer()
    {
        TileKit.MakeSurface((0, 0));
        var enemy = GameWorld.MakeEnemy(new Vector3(0, 0, 8));
        var world = StartWorld();
        var player = world._player!;
        var saddle = new SceneObject("Saddle").Transform;
        saddle.Position = new Vector3(0, 1, 3);
        bool mounted = false;
        player.Mount(saddle, () => mounted = true);
        Frames(40);
        Assert.True(mounted);
        Assert.True(player._pIsOnDonkey);
        Assert.Same(saddle, player.Transform.Parent);

        player.TakeDamage(5, enemy);
        Frames(60);

        Assert.False(player._pIsOnDonkey);
        Assert.Null(player.Transform.Parent);
        Assert.False(player._pIsMovementBlocked);
        Assert.Equal(95f, player._pHealth);
    }

    /// <summary>
    /// Nine idle seconds pass before the ride. If they still counted, the five seconds after the
    /// dismount would already bring the player to the chair; only the further six, eleven in all,
    /// may do so.
    /// </summary>
    [Fact]
    public void IdleTimeCountsFromTheEndOfADismountNotFromBeforeTheRide()
    {
        TileKit.MakeSurface((0, 0));
        var world = StartWorld();
        var player = world._player!;
        Frames(9 * 60);
        var saddle = new SceneObject("Saddle").Transform;
        saddle.Position = new Vector3(0, 1.25f, 1);
        player.Mount(saddle);
        Frames(5 * 60);
        player.Dismount();
        Frames(40);
        Assert.False(player._pIsOnDonkey);

        Frames(5 * 60);
        Assert.False(player._pIsSitting);
        Frames(6 * 60);
        Assert.True(player._pIsSitting);
    }

    /// <summary>
    /// Missing data is logged when the player is made, and the object lives on. Later drags and
    /// frames must then pass without moving it.
    /// </summary>
    [Fact]
    public void APlayerWithoutDataLogsAndNeverMoves()
    {
        TileKit.MakeGround();
        var player = GameWorld.MakePlayer(null, new Vector3(0, 0, 0));
        Assert.Contains("[Player]  Data is missing!", _log.Errors);

        Drag(player, 30, 0);
        Frames(30);

        Assert.Equal(0f, player.Transform.Position.X);
    }

    [Fact]
    public void AboardTheFerryThePlayerTakesNoDamage()
    {
        var player = GameWorld.MakePlayer(DataAsset.CreateInstance<CharacterData>());
        Assert.True(player._pCanTakeDamage);
        player._pIsInBoat = true;
        Assert.False(player._pCanTakeDamage);
    }

    /// <summary>The joystick layer with its exit hook reachable.</summary>
    private sealed class JoystickProbe : ScreenLayerPlayerControl
    {
        public void Exit() => OnExitScreen();
    }
}
