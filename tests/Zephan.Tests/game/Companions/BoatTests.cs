/*
 * Checks the ferry: where it moors, what a crossing does to the player, cameras, saved position
 * and level events, and where the player is set down. The constructor builds the two islands, the
 * sea and the docks but starts nothing; each test calls StartWithBoat, which assembles the boat
 * and then starts the world. A crossing begins with OnInteractPressed and ends when the static
 * disembark event raises _landings, which the stepping loops watch. Time is counted in steps of a
 * sixtieth of a second.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;
using Zephan.Tests.Game;
using Zephan.Tests.services.Analytics;

namespace Zephan.Tests.Game.Companions;

/// <summary>Island 1 around the origin, island 2 at z = 60, a sea lane between the docks at z = 12 and z = 48.</summary>
public class BoatTests : KestrelTestBase
{
    private readonly CompanionWorld _cw;
    private readonly Tile _island2Tile;
    private readonly BoatDock _dock1;
    private readonly BoatDock _dock2;
    private readonly Transform _dock2Point;
    private Boat _boat = null!;
    /// <summary>
    /// Raised by the disembark event. Tests compare it with its value before a crossing, so it
    /// works for a second ride too.
    /// </summary>
    private int _landings;

    public BoatTests()
    {
        // The level number must be stored before the world is built; the expected "level_complete
        // 1" and "level_start 2" follow from it.
        SaveDataFacade.SetInt(ProjectAnalyticsFacade.KEY_CURR_LEVEL_NUMBER, 1, SaveDataFacade.FindOrCreateSaveDataGroup(ProjectAnalyticsFacade.SAVE_GROUP_ID));
        SaveDataFacade.SetInt(ProjectAnalyticsFacade.KEY_CURR_LEVEL_ATTEMPTS, 1, SaveDataFacade.FindOrCreateSaveDataGroup(ProjectAnalyticsFacade.SAVE_GROUP_ID));
        _cw = new CompanionWorld();
        _cw.AddTile(0f, 0f);
        _island2Tile = _cw.AddTile(0f, 60f);
        // The sea covers z 10 to 50 and so holds both docks. The tiles end at z = 7.5 and begin
        // again at 52.5, so land and sea do not touch.
        CompanionWorld.AddSea(-5f, 10f, 5f, 50f);
        // The points where the player steps off lie inland, at z = 4 and z = 56, each over its own
        // island's tile.
        _dock1 = MakeDock(new Vector3(0f, 0f, 12f), new Vector3(0f, 0f, 4f), out _);
        _dock2 = MakeDock(new Vector3(0f, 0f, 48f), new Vector3(0f, 0f, 56f), out _dock2Point);
        Boat._OnPlayerDisembark += () => _landings++;
    }

    private static BoatDock MakeDock(Vector3 position, Vector3 pointPosition, out Transform point)
    {
        var go = new SceneObject("Dock");
        go.SetActive(false);
        go.Transform.Position = position;
        var dock = go.AddComponent<BoatDock>();
        point = new SceneObject("Point").Transform;
        point.Position = pointPosition;
        // The point is placed in world space first and keeps that place when parented, so the
        // dock's own position is not added to it.
        point.SetParent(go.Transform, true);
        GameWorld.Set(dock, "_disembarkPoints", new Transform?[] { point });
        go.SetActive(true);
        return dock;
    }

    /// <summary>
    /// A player position only takes effect if it is written before the world starts, and the boat
    /// chooses its dock from it. The boat is also complete and active by then.
    /// </summary>
    private void StartWithBoat(Vector3? playerPosition = null)
    {
        if (playerPosition.HasValue)
        {
            _cw._world._playerStart.Position = playerPosition.Value;
        }
        var go = new SceneObject("Boat");
        go.SetActive(false);
        var agent = go.AddComponent<NavAgent>();
        // This ties the agent to the sea surface; the land is built for a different agent type.
        agent.AgentTypeId = CompanionWorld.SEA_AGENT_TYPE;
        agent.Acceleration = 100f;
        var visual = new SceneObject("Visual").Transform;
        visual.SetParent(go.Transform, false);
        var deck = new SceneObject("Deck").Transform;
        deck.SetParent(go.Transform, false);
        deck.LocalPosition = new Vector3(0f, 1f, 0f);
        _boat = go.AddComponent<Boat>();
        // The boat's fields are filled while its object is inactive, so they are set before it
        // wakes.
        GameWorld.Set(_boat, "_moveSpeed", 20f);
        GameWorld.Set(_boat, "_dockIsland1", _dock1);
        GameWorld.Set(_boat, "_dockIsland2", _dock2);
        GameWorld.Set(_boat, "_agent", agent);
        GameWorld.Set(_boat, "_boatVisual", visual);
        GameWorld.Set(_boat, "_playerPoint", deck);
        go.SetActive(true);
        _cw.Start();
    }

    /// <summary>
    /// Keeps only the level events, in the order they were sent, for example "level_complete
    /// 1;level_start 2".
    /// </summary>
    private static string Sent() => string.Join(";", Adjust.Where(r => r["evName"]!.ToString()!.StartsWith("level_"))
        .Select(r => $"{r["evName"]} {r["level_num"]}"));

    private static bool IsMovementBlocked(Player p) => p._pIsMovementBlocked;

    /// <summary>Steps until the crossing has landed; returns the cameras seen on the way.</summary>
    private List<GameManager.ECamera> Cross()
    {
        var cameras = new List<GameManager.ECamera>();
        int landings = _landings;
        _boat.OnInteractPressed();
        // The cap of 1200 steps is 20 seconds, so a boat that gets stuck fails the landing check
        // below and does not hang the test.
        for (int i = 0; i < 1200 && _landings == landings; i++)
        {
            CompanionWorld.Step();
            // A camera is recorded only when it differs from the last one, so a long ride shrinks
            // to its sequence of changes.
            if (cameras.Count == 0 || cameras[^1] != GameManager._pCurrentCamera)
            {
                cameras.Add(GameManager._pCurrentCamera);
            }
        }
        Assert.Equal(landings + 1, _landings);
        return cameras;
    }

    /// <summary>
    /// From (3, 4) dock 1 is about 8.5 away and dock 2 about 44. From (0, 58) the distances are 46
    /// and 10. The destination is the dock the boat is not moored at.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 1)] // nearer dock 1: moored there, bound for dock 2
    [InlineData(0f, 58f, 2)] // nearer dock 2
    public void FerryMoorsAtTheDockNearerThePlayer(float x, float z, int startDock)
    {
        StartWithBoat(new Vector3(x, 0f, z));
        var start = startDock == 1 ? _dock1 : _dock2;
        Assert.Same(startDock == 1 ? _dock2 : _dock1, _boat._pDestinationDock);
        Assert.True(Vector3.Distance(start.Transform.Position, _boat.Transform.Position) < 0.6f);
    }

    [Fact]
    public void CrossingToIsland2BlocksThePlayerSavesTheShoreAndReportsTheLevels()
    {
        StartWithBoat();
        var player = _cw._pPlayer;
        // Taken before boarding, since the player's transform travels with the boat afterwards.
        Vector3 shore = player.Transform.Position;
        CompanionWorld.Step(130); // past the two seconds after start-up

        _boat.OnInteractPressed();
        Assert.True(Boat._pIsInBoat);
        Assert.True(player._pIsInvulnerable);
        Assert.True(IsMovementBlocked(player));
        Assert.False(player.GetComponent<CharacterController>()!.Enabled);
        Assert.True(GameManager._pIsSavePlayerPositionBlocked);
        // Completion of the first level is reported on departure; the start of the second follows
        // only on landing.
        Assert.Equal("level_complete 1", Sent());

        // The boat's own flag is set at the press, while the player's is checked only after a
        // second of steps.
        CompanionWorld.Step(60);
        Assert.True(player._pIsInBoat);
        // An app close under way keeps the departure shore stored.
        SaveDataFacade.Save();
        // The default of -1 would expose a position that was not stored. The check holds because
        // saving the position is blocked during the crossing, so the save cannot write a spot at
        // sea.
        Assert.Equal(shore.Z, SaveDataFacade.GetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, -1f), 3);

        int landings = _landings;
        var cameras = new List<GameManager.ECamera>();
        // The loop from Cross is repeated here because Cross would press interact again, and this
        // crossing is already under way.
        for (int i = 0; i < 1200 && _landings == landings; i++)
        {
            CompanionWorld.Step();
            if (cameras.Count == 0 || cameras[^1] != GameManager._pCurrentCamera)
            {
                cameras.Add(GameManager._pCurrentCamera);
            }
        }
        Assert.Equal(landings + 1, _landings);
        // The player is followed until the boat view takes over, and again after landing.
        Assert.Equal(new[] { GameManager.ECamera.FOLLOW, GameManager.ECamera.BOAT, GameManager.ECamera.FOLLOW }, cameras);

        Assert.False(Boat._pIsInBoat);
        Assert.False(player._pIsInBoat);
        Assert.Null(player.Transform.Parent);
        Assert.True(Vector3.Distance(_dock2Point.Position, player.Transform.Position) < 0.01f);
        Assert.False(player._pIsInvulnerable);
        Assert.False(IsMovementBlocked(player));
        Assert.True(player.GetComponent<CharacterController>()!.Enabled);
        Assert.False(GameManager._pIsSavePlayerPositionBlocked);
        Assert.Same(_dock1, _boat._pDestinationDock);
        Assert.Equal("level_complete 1;level_start 2", Sent());

        // The ride back reports nothing.
        CompanionWorld.Step(130);
        // The 130 steps before this, about 2.2 seconds, let the pause after a landing run out.
        Cross();
        Assert.Equal("level_complete 1;level_start 2", Sent());
        Assert.Same(_dock2, _boat._pDestinationDock);
    }

    [Fact]
    public void InteractOfferComesBackOnlyTwoSecondsAfterLanding()
    {
        StartWithBoat();
        var screen = _cw._screen!;
        var player = _cw._pPlayer.SceneObject;
        CompanionWorld.Step(130);
        Cross();

        // The panel is cleared first, so one seen later can only have been put up by
        // OnInteractStay.
        screen.SwitchPanel(ScreenGame.EPanel.NONE);
        _boat.OnInteractStay(player);
        Assert.Equal(ScreenGame.EPanel.NONE, screen._pCurrentPanel);
        // 100 steps are about 1.67 seconds, still inside the pause; the 25 that follow bring the
        // total to about 2.08.
        CompanionWorld.Step(100);
        _boat.OnInteractStay(player);
        Assert.Equal(ScreenGame.EPanel.NONE, screen._pCurrentPanel);
        CompanionWorld.Step(25);
        _boat.OnInteractStay(player);
        Assert.Equal(ScreenGame.EPanel.INTERACT, screen._pCurrentPanel);

        _boat.OnInteractExit(player);
        Assert.Equal(ScreenGame.EPanel.NONE, screen._pCurrentPanel);
        Assert.False(_cw._pPlayer._pIsInteracting);
    }

    [Fact]
    public void ADisembarkPointInsideASolidBlockerSetsThePlayerDownBesideIt()
    {
        StartWithBoat();
        var blocker = new SceneObject("Blocker").AddComponent<BoxCollider>();
        // The box is centred 1 above the point and is 2 high, so it stands on the ground and
        // covers 0.75 to either side of the point.
        blocker.Transform.Position = _dock2Point.Position + new Vector3(0f, 1f, 0f);
        blocker.Size = new Vector3(1.5f, 2f, 1.5f);
        CompanionWorld.Step(130);

        Cross();

        Vector3 p = _cw._pPlayer.Transform.Position;
        Assert.True(OpenGround.IsOpen(p), $"landed at {p}");
        // The lower bound shows the player was moved off the blocked point, the upper one that the
        // new spot is still close by.
        Assert.InRange(Vector3.Distance(_dock2Point.Position, p), 0.5f, 3.5f);
        CompanionWorld.Step(30);
        // After half a second the player is still at ground level, neither fallen through nor
        // standing on the box, whose top is at 2.
        Assert.InRange(_cw._pPlayer.Transform.Position.Y, -0.5f, 0.5f);
    }

    /// <summary>
    /// Nine seconds before the ride plus two after it make eleven, yet the player must not sit.
    /// Only 620 steps after landing, about 10.3 seconds, is the idle time long enough.
    /// </summary>
    [Fact]
    public void IdleTimeCountsFromTheLandingNotFromBeforeTheCrossing()
    {
        StartWithBoat();
        var player = _cw._pPlayer;
        CompanionWorld.Step(540); // nine seconds standing still at the dock
        Assert.False(player._pIsSitting);

        Cross();
        CompanionWorld.Step(120);
        Assert.False(player._pIsSitting);
        CompanionWorld.Step(500);
        Assert.True(player._pIsSitting);
    }

    [Fact]
    public void LandingWithNoUnlockedGroundStillEndsTheCrossingOnOpenGroundElsewhere()
    {
        StartWithBoat();
        _island2Tile.Lock();
        GameWorld.Set(_island2Tile, "_isUnlocked", false);
        // Confirms the setup: with its only tile locked, the dock has no point to offer, which
        // forces the fallback.
        Assert.Null(_dock2.GetValidDisembarkPoint());
        var player = _cw._pPlayer;

        // Cross itself asserts that the landing event was raised, so the crossing ends even
        // without a valid point.
        Cross();

        // Not at the dock over the locked tile: at the start point or an open hub, where it can walk.
        Assert.True(Vector3.Distance(_dock2.Transform.Position, player.Transform.Position) > 3f);
        Assert.True(OpenGround.IsOpen(player.Transform.Position));
        Assert.False(player._pIsInvulnerable);
        Assert.False(IsMovementBlocked(player));
        Assert.True(player.GetComponent<CharacterController>()!.Enabled);
        Assert.False(GameManager._pIsSavePlayerPositionBlocked);
        Assert.Same(_dock1, _boat._pDestinationDock);
        Assert.True(_boat._pDisembarkTime > 0f);
        Assert.Contains(_log.Errors, e => e.Contains("[Boat]  No disembark point"));
    }

    /// <summary>
    /// The expected number counts from the point named first, not from the array index; -1 stands
    /// for null.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 0)] // the first point over an unlocked tile
    [InlineData(false, true, true, 1)] // an inactive first point is passed over
    [InlineData(true, false, true, 1)] // a point over a locked tile is passed over
    [InlineData(false, true, false, -1)] // nothing qualifies
    public void DisembarkPointIsTheFirstActiveOneOverAnUnlockedTile(bool firstActive, bool firstTileUnlocked, bool secondOverTile, int expected)
    {
        // The locked tile has to be added before StartWithBoat, which builds the land and starts
        // the world.
        var locked = _cw.AddTile(30f, 0f, unlocked: false);
        StartWithBoat();
        var go = new SceneObject("Dock3");
        var dock = go.AddComponent<BoatDock>();
        var first = new SceneObject("First").Transform;
        first.Position = firstTileUnlocked ? new Vector3(2f, 0f, 2f) : new Vector3(30f, 0f, 2f);
        first.SceneObject.SetActive(firstActive);
        var second = new SceneObject("Second").Transform;
        second.Position = secondOverTile ? new Vector3(-2f, 0f, 0f) : new Vector3(100f, 0f, 100f);
        // The leading null entry checks in every row that an empty slot is skipped without
        // failing.
        GameWorld.Set(dock, "_disembarkPoints", new Transform?[] { null, first, second });
        Assert.False(locked._pIsUnlocked);

        var point = dock.GetValidDisembarkPoint();
        Assert.Same(expected switch { 0 => first, 1 => second, _ => null }, point);
    }
}
