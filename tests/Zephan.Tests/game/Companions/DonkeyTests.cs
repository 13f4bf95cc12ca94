/*
 * Checks the donkey companion through its states: waiting until met, following, stepping aside,
 * retreating from enemies and being ridden. The constructor lays out the tiles; StartWithDonkey
 * then builds the land, makes the donkey and starts the world, and Meet unlocks the donkey for
 * tests that do not begin from a stored one. Tests then change the player's surroundings, step the
 * engine and read the state, the agent or the panel on the game screen. Enemies and hubs are added
 * before StartWithDonkey so that they are there when the world starts.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;
using Zephan.Tests.Game;

namespace Zephan.Tests.Game.Companions;

public class DonkeyTests : ZephanTestBase
{
    private const float FOLLOW_SPEED = 3f;

    private readonly CompanionWorld _cw;
    private Donkey _donkey = null!;
    /// <summary>
    /// Collects the mount event's argument in order: true once the player is in the saddle, false
    /// when a dismount begins.
    /// </summary>
    private readonly List<bool> _mountEvents = new();

    public DonkeyTests()
    {
        // A fixed seed makes the engine's random choices repeat from run to run.
        EngineRandom.InitState(7);
        _cw = new CompanionWorld();
        // Island: a 3 × 3 block of tiles around the origin.
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                // The spacing equals the 15-unit width of a tile's land, so the nine pieces join
                // without gaps from -22.5 to 22.5 on both axes.
                _cw.AddTile(15f * i, 15f * j);
            }
        }
        Donkey._OnMountOrDismount += _mountEvents.Add;
    }

    /// <summary>
    /// The object is inactive until its fields are set, because the agent is placed on the land
    /// when it is enabled. The character controller starts disabled: the agent moves the donkey
    /// until it is mounted, and then the two change over.
    /// </summary>
    private Donkey MakeDonkey(Vector3 position)
    {
        var go = new SceneObject("Donkey");
        go.SetActive(false);
        go.Transform.Position = position;
        var controller = go.AddComponent<CharacterController>();
        controller.Enabled = false;
        go.AddComponent<NavAgent>();
        var saddle = new SceneObject("Saddle").Transform;
        saddle.SetParent(go.Transform, false);
        saddle.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var donkey = go.AddComponent<Donkey>();
        GameWorld.Set(donkey, "_mountPoint", saddle);
        GameWorld.Set(donkey, "_followSpeed", FOLLOW_SPEED);
        GameWorld.Set(donkey, "_riddenSpeed", 5f);
        GameWorld.Set(donkey, "_stopDistance", 3f);
        GameWorld.Set(donkey, "_validLayers", 1 << CompanionWorld.TILE_LAYER);
        go.SetActive(true);
        return donkey;
    }

    /// <summary>
    /// The order is fixed: the stored flag is written before the donkey exists, the land is built
    /// before its agent needs it, and the world starts last. Start finds the land already built and
    /// does not build it again.
    /// </summary>
    private void StartWithDonkey(Vector3 position, bool stored = false)
    {
        if (stored)
        {
            SaveDataFacade.SetBool(Donkey.SAVE_KEY_UNLOCKED, true);
        }
        _cw.BuildLand();
        _donkey = MakeDonkey(position);
        _cw.Start();
    }

    /// <summary>
    /// Meeting works only with the player's own object; another visitor does not unlock the donkey.
    /// </summary>
    private void Meet() => _donkey.AttentionEnter(_cw._pPlayer.SceneObject);

    [Fact]
    public void FreshDonkeyWaitsUntilMetThenFollowsAndIsStoredAtSave()
    {
        StartWithDonkey(new Vector3(-10f, 0f, -10f));
        Assert.Equal(Donkey.ESate.IDLE, _donkey._pState);
        CompanionWorld.Step(60);
        // Exact equality is intended: an idle donkey must not drift at all during this second.
        Assert.Equal(new Vector3(-10f, 0f, -10f), _donkey.Transform.Position);

        _donkey.AttentionEnter(new SceneObject("Stranger"));
        Assert.False(Donkey._pIsUnlocked);

        Meet();
        Assert.True(Donkey._pIsUnlocked);
        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, _donkey._pState);
        // Unlocking takes effect in memory at once but reaches the store only when a save runs, so
        // closing without a save would lose it.
        Assert.False(SaveDataFacade.GetBool(Donkey.SAVE_KEY_UNLOCKED, false));

        SaveDataFacade.Save();
        Assert.True(SaveDataFacade.GetBool(Donkey.SAVE_KEY_UNLOCKED, false));

        Vector3 before = _donkey.Transform.Position;
        CompanionWorld.Step(60);
        Assert.True(Vector3.Distance(_donkey.Transform.Position, _cw._pPlayer.Transform.Position) < Vector3.Distance(before, _cw._pPlayer.Transform.Position));
    }

    [Fact]
    public void StoredDonkeyIsPlacedNearThePlayerAtStart()
    {
        StartWithDonkey(new Vector3(-20f, 0f, -20f), stored: true);

        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, _donkey._pState);
        var agent = _donkey._pNavAgent!;
        // Being placed near the player is not enough; the agent must also have ended up on the
        // land, or it could not follow.
        Assert.True(agent.Enabled && agent.IsOnNavMesh);
        Assert.True(Vector3.Distance(_donkey.Transform.Position, _cw._pPlayer.Transform.Position) <= 21f);
    }

    [Theory]
    [InlineData(false, true)] // the player's respawn
    [InlineData(true, true)] // a ferry landing
    [InlineData(false, false)] // a locked donkey stays where it is
    public void RespawnAndLandingPlaceAnUnlockedDonkeyNearThePlayer(bool isLanding, bool isUnlocked)
    {
        Vector3 far = new(-20f, 0f, -20f);
        StartWithDonkey(far);
        if (isUnlocked)
        {
            Meet();
        }
        // The donkey is put back after Meet, so being near the player at the end can only come
        // from the call under test.
        _donkey.Transform.Position = far;

        if (isLanding)
        {
            // Raises the landing event directly, so no boat or crossing is needed.
            Boat.RaisePlayerDisembark();
        }
        else
        {
            Donkey.OnPlayerRespawn();
        }

        float d = Vector3.Distance(_donkey.Transform.Position, _cw._pPlayer.Transform.Position);
        if (isUnlocked)
        {
            Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, _donkey._pState);
            Assert.True(d <= 21f, $"distance {d}");
        }
        else
        {
            // The locked donkey must not have moved at all, so the positions are compared exactly.
            Assert.Equal(far, _donkey.Transform.Position);
        }
    }

    [Theory]
    [InlineData(14f, FOLLOW_SPEED)] // 196 < 200
    [InlineData(15f, 2 * FOLLOW_SPEED)] // 225 >= 200
    public void FollowSpeedDoublesWhenFarFromThePlayer(float distance, float expected)
    {
        StartWithDonkey(Vector3.Zero);
        // The offset is taken from the player's actual position, which makes the distance exact
        // wherever the player started. The comparison is on squares, so the switch lies at about
        // 14.14.
        _donkey.Transform.Position = _cw._pPlayer.Transform.Position - new Vector3(distance, 0f, 0f);
        Meet();
        CompanionWorld.Step();
        Assert.Equal(expected, _donkey._pNavAgent!.Speed, 3);
    }

    [Fact]
    public void StepsAsideWhileThePlayerIsInteracting()
    {
        StartWithDonkey(new Vector3(-5f, 0f, 0f));
        Meet();
        _cw._pPlayer._pIsInteracting = true;
        CompanionWorld.Step();
        Assert.Equal(Donkey.ESate.MOVE_VALID_POSITION, _donkey._pState);
        // A stopping distance of 1, not the 3 given to the donkey as _stopDistance, lets it come
        // close to the spot it steps aside to.
        Assert.Equal(1f, _donkey._pNavAgent!.StoppingDistance);

        CompanionWorld.Step(10);
        Assert.Equal(Donkey.ESate.MOVE_VALID_POSITION, _donkey._pState);

        // Nothing else ends the step aside here, and the donkey returns to following on the very
        // next step.
        _cw._pPlayer._pIsInteracting = false;
        CompanionWorld.Step();
        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, _donkey._pState);
    }

    [Fact]
    public void RetreatsFromAnEnemyForAtLeastTwoSecondsThenFollowsAgain()
    {
        // Two units ahead of the player is near enough for the player to target it, and that
        // target is what the donkey reacts to.
        var enemy = _cw.AddEnemyInFrontOfPlayer();
        var hub = _cw.AddHub(new Vector3(-15f, 0f, -15f));
        StartWithDonkey(new Vector3(-5f, 0f, 0f));
        Meet();
        CompanionWorld.Step(2);
        Assert.Same(enemy, _cw._pPlayer._pClosestEnemy);
        Assert.Equal(Donkey.ESate.RETREAT, _donkey._pState);
        // The retreat leads to the hub, the only one in this world, and not just away from the
        // enemy.
        Assert.Equal(hub.Transform.Position.X, _donkey._pNavAgent!.Destination.X, 3);

        enemy.SceneObject.SetActive(false);
        CompanionWorld.Step(60);
        // The enemy has been gone for a second, but the retreat holds. The 65 steps that follow
        // bring the total to about 2.08 seconds, past the minimum of two.
        Assert.Equal(Donkey.ESate.RETREAT, _donkey._pState);
        CompanionWorld.Step(65);
        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, _donkey._pState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ValidMovePositionsAreTileHitsOrTheOrigin(bool withTiles)
    {
        // The donkey stands far outside the tile block, which ends at 22.5, so its rays can meet
        // only the colliders placed here.
        StartWithDonkey(new Vector3(100f, 0f, 100f));
        // A plain collider on the tile layer is met by rays but is no tile.
        var plain = new SceneObject("Rock") { Layer = CompanionWorld.TILE_LAYER };
        plain.Transform.Position = new Vector3(100f, 0f, 88f);
        plain.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 6f);
        if (withTiles)
        {
            var go = new SceneObject("FarTile") { Layer = CompanionWorld.TILE_LAYER };
            // A width of 14.25 around x = 112 spans 104.875 to 119.125, which the range below
            // allows with a little slack. The box is 1 high and centred on the ground, hence the
            // hit height of 0.5.
            go.Transform.Position = new Vector3(112f, 0f, 100f);
            go.AddComponent<BoxCollider>().Size = new Vector3(14.25f, 1f, 14.25f);
            go.AddComponent<Tile>(); // locked tiles count too
        }

        // Twenty tries, so that one lucky pick cannot pass the test.
        for (int i = 0; i < 20; i++)
        {
            Vector3 p = _donkey.GetValidMovePosition();
            if (withTiles)
            {
                Assert.InRange(p.X, 104.8f, 119.2f);
                Assert.Equal(0.5f, p.Y, 3);
            }
            else
            {
                // The rock may be hit but does not count, so with no tile in reach the result
                // falls back to the origin.
                Assert.Equal(Vector3.Zero, p);
            }
        }
    }

    [Fact]
    public void RidePanelIsWithdrawnNearEnemiesAndForTwoSecondsAfterADismount()
    {
        var enemy = _cw.AddEnemyInFrontOfPlayer();
        StartWithDonkey(new Vector3(-5f, 0f, 0f));
        Meet();
        var screen = _cw._screen!;
        var player = _cw._pPlayer.SceneObject;
        // One step lets the player's search find the enemy; the donkey judges danger by that, so
        // each change to the enemy below is followed by a step as well.
        CompanionWorld.Step();

        // With an enemy near nothing is offered, and another zone's panel is not the donkey's to take down.
        screen.SwitchPanel(ScreenGame.EPanel.INTERACT);
        _donkey.InteractStay(player);
        Assert.Equal(ScreenGame.EPanel.INTERACT, screen._pCurrentPanel);
        Assert.False(_donkey._pIsInteractingPlayer);
        screen.SwitchPanel(ScreenGame.EPanel.NONE);

        enemy.SceneObject.SetActive(false);
        CompanionWorld.Step();
        _donkey.InteractStay(player);
        Assert.Equal(ScreenGame.EPanel.RIDE, screen._pCurrentPanel);
        Assert.True(_donkey._pIsInteractingPlayer);

        // An enemy coming near takes the offered ride back at once.
        enemy.SceneObject.SetActive(true);
        CompanionWorld.Step();
        _donkey.InteractStay(player);
        Assert.Equal(ScreenGame.EPanel.NONE, screen._pCurrentPanel);
        Assert.False(_donkey._pIsInteractingPlayer);
        enemy.SceneObject.SetActive(false);
        CompanionWorld.Step();
        _donkey.InteractStay(player);
        Assert.Equal(ScreenGame.EPanel.RIDE, screen._pCurrentPanel);

        _donkey.InteractExit(player);
        Assert.Equal(ScreenGame.EPanel.NONE, screen._pCurrentPanel);
        Assert.False(_donkey._pIsInteractingPlayer);

        // Called without a ride, since finishing a dismount is enough to start the cooldown.
        Donkey.OnPlayerDismountComplete();
        Assert.Equal(Donkey.ESate.FOLLOW_PLAYER, _donkey._pState);
        // 100 steps are about 1.67 seconds, so some cooldown is left; 25 more make about 2.08 and
        // the ride is offered again.
        CompanionWorld.Step(100);
        Assert.True(Donkey._pDismountCooldown > 0f, $"cooldown {Donkey._pDismountCooldown}");
        _donkey.InteractStay(player);
        Assert.Equal(ScreenGame.EPanel.NONE, screen._pCurrentPanel);
        CompanionWorld.Step(25);
        _donkey.InteractStay(player);
        Assert.Equal(ScreenGame.EPanel.RIDE, screen._pCurrentPanel);
    }

    [Fact]
    public void TheRideOfferStepsBackWhileThePlayerStandsInAnotherZoneAndTheirButtonStays()
    {
        StartWithDonkey(new Vector3(-5f, 0f, 0f));
        Meet();
        var screen = _cw._screen!;
        var player = _cw._pPlayer;
        CompanionWorld.Step();

        // Offered first, then the player steps into a quest giver's zone: its SELL replaces the ride.
        _donkey.InteractStay(player.SceneObject);
        Assert.Equal(ScreenGame.EPanel.RIDE, screen._pCurrentPanel);
        // Stands in for the other zone, which would mark the player as interacting.
        player._pIsInteracting = true;
        screen.SwitchPanel(ScreenGame.EPanel.SELL);
        _donkey.InteractStay(player.SceneObject);
        // The first stay call inside the other zone withdraws the donkey's own offer.
        Assert.False(_donkey._pIsInteractingPlayer);
        // From here the donkey holds no offer, so its repeated stay calls must leave this panel
        // alone.
        screen.SwitchPanel(ScreenGame.EPanel.SELL);
        for (int i = 0; i < 5; i++)
        {
            _donkey.InteractStay(player.SceneObject);
            Assert.Equal(ScreenGame.EPanel.SELL, screen._pCurrentPanel);
        }
        // Leaving the donkey's zone meanwhile leaves the SELL panel up.
        _donkey.InteractExit(player.SceneObject);
        Assert.Equal(ScreenGame.EPanel.SELL, screen._pCurrentPanel);

        // Out of the other zone the ride is offered again.
        player._pIsInteracting = false;
        screen.SwitchPanel(ScreenGame.EPanel.NONE);
        _donkey.InteractStay(player.SceneObject);
        Assert.Equal(ScreenGame.EPanel.RIDE, screen._pCurrentPanel);
        Assert.True(_donkey._pIsInteractingPlayer);
    }

    [Fact]
    public void MountedDonkeyIsSteeredAndPlaysItsWalkLoopWhileMoving()
    {
        StartWithDonkey(new Vector3(-5f, 0f, 0f));
        Meet();
        _donkey.OnInteractButtonPressed();
        // Pressing the button only starts the jump; the event comes when the player lands in the
        // saddle.
        Assert.Empty(_mountEvents);
        CompanionWorld.Step(40); // the jump onto the saddle
        Assert.Equal(new[] { true }, _mountEvents);
        Assert.Same(_donkey._pMountPoint, _cw._pPlayer.Transform.Parent);
        Assert.Equal(Donkey.ESate.PLAYER_CONTROL, _donkey._pState);
        // Agent and controller must not both move the donkey, so one goes off as the other comes
        // on.
        Assert.False(_donkey._pNavAgent!.Enabled);
        Assert.True(_donkey.GetComponent<CharacterController>()!.Enabled);

        _cw._pPlayer.UpdateMoveDirection(new Vector3(30f, 0f, 0f));
        float x = _donkey.Transform.Position.X;
        CompanionWorld.Step(30);
        // Half a second at the ridden speed of 5 covers about 2.5 units, so the limit of 2 leaves
        // room for getting under way.
        Assert.True(_donkey.Transform.Position.X > x + 2f);
        Assert.True(Vector3.Dot(_donkey.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.True(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_DONKEY_WALK));

        // A move of length 1 is too small to count as moving, so the walk loop has to stop even
        // though the input is not zero.
        _cw._pPlayer.UpdateMoveDirection(new Vector3(1f, 0f, 0f));
        CompanionWorld.Step(2);
        Assert.False(GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_DONKEY_WALK));

        Donkey.OnPlayerDismountBegin();
        // The false arrives as soon as the dismount begins, without waiting for it to complete.
        Assert.Equal(new[] { true, false }, _mountEvents);
    }
}
