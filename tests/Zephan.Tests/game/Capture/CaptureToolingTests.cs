/*
 * Covers the components used while recording footage: a controller that starts a timeline and
 * switches saving off, and small aids that shake the camera, push an enemy or slide an object.
 * They act when their object becomes active, so each is built on an inactive object, given its
 * private fields and only then switched on. The tests then run frames and check the timeline, the
 * stored data or the movement.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;
using Zephan.Tests.Game.Enemies;
using static Zephan.Tests.Game.GameWorld;

namespace Zephan.Tests.Game.Capture;

public class CaptureToolingTests : ZephanTestBase
{
    /// <summary>
    /// Switches the object on last so that the controller starts with its coins, health and
    /// director already set. Without a director it can still be used for its effect on saving and
    /// coins.
    /// </summary>
    private static CreativeController MakeController(int startCoins, int playerHealth, TimelineDirector? director = null)
    {
        var go = new SceneObject("Creative");
        go.SetActive(false);
        var controller = go.AddComponent<CreativeController>();
        Set(controller, "_startCoins", startCoins);
        Set(controller, "_playerHealth", playerHealth);
        Set(controller, "_director", director);
        go.SetActive(true);
        return controller;
    }

    [Fact]
    public void SpacePlaysTheTimelineOnlyWhileItIsNotPlaying()
    {
        var shown = new SceneObject("Shown");
        shown.SetActive(false);
        var director = new SceneObject("Timeline").AddComponent<TimelineDirector>();
        director.Tracks.Add(new TimelineActivationTrack { _target = shown, _start = 0.5f, _end = 1f });
        Set(director, "_duration", 1.5f);
        MakeController(0, 10, director);
        Frames(5);
        Assert.False(director.IsPlaying);

        Input.TapKey(EKeyCode.Space);
        // At 60 frames a second this is 0.6 s, inside the track's window from 0.5 to 1 s, so the
        // target is shown.
        Frames(36);
        Assert.True(director.IsPlaying);
        Assert.True(shown.ActiveSelf);
        float before = director.Time;
        Input.TapKey(EKeyCode.Space);
        Frames(2);
        // A restart would have thrown the time back to nearly 0; a growing time shows that the
        // second key press was ignored.
        Assert.True(director.Time > before);

        // Together with the 38 frames before, this passes the duration of 1.5 s, so the timeline
        // has ended and Space may start it again from the beginning.
        Frames(60);
        Assert.False(director.IsPlaying);
        Assert.False(shown.ActiveSelf);
        Input.TapKey(EKeyCode.Space);
        Frames(2);
        Assert.True(director.IsPlaying);
        Assert.InRange(director.Time, 0f, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordingKeepsTilesAndThePlayerPositionOutOfTheStoreForTheRestOfTheProcess(bool withController)
    {
        // Stored before the tile is made, so a tile that reads the store starts unlocked.
        SaveDataFacade.SetInt("t_150_iul", 1);
        var kit = new TileKit(15f, 0f, cost: 5);
        var world = new GameWorld(startCoins: 10);
        if (withController)
        {
            MakeController(500, 42);
        }
        world.Start();
        Assert.Equal(withController, Pickup._pBlockMoveToCharacter);
        Frames(125);

        Assert.Equal(withController, GameManager._pIsSavePlayerPositionBlocked);
        Assert.Equal(withController, Tile._pIsSaveDisabled);
        Assert.Equal(withController, Pickup._pBlockMoveToCharacter);
        Assert.False(Enemy._pIsSaveDisabled);
        // The controller's 500 coins are added to the 10 the world starts with; they do not
        // replace them.
        Assert.Equal(withController ? 510 : 10, GameManager._pCoins);
        if (withController)
        {
            Assert.Equal(42f, world._player!._pHealth);
        }
        // A stored unlock is ignored while tiles are not saved: the tile starts at its full cost.
        Assert.Equal(!withController, kit._tile._pIsUnlocked);

        SaveDataFacade.Save();
        Assert.Equal(!withController, SaveDataFacade.HasKey("t_150_cc"));
        Assert.Equal(!withController, SaveDataFacade.HasKey(GlobalDefines.SK_PLAYER_POSITION_X));
        // Coins are still written while recording; only the tiles and the player position stay out
        // of the store.
        Assert.Equal(withController ? 510 : 10, SaveDataFacade.GetInt(GameManager.SAVE_KEY_COINS, 0));
    }

    [Fact]
    public void SwitchedOnAidsShakeTheCameraPushTheEnemyBackAndSlideTheirObject()
    {
        var enemy = EnemyWorld.MakeEnemy(new Vector3(4f, 0f, 4f), EnemyWorld.Data(senseRange: 1f));
        var cam = new SceneObject("FollowCam").AddComponent<VirtualCamera>();
        var noise = cam.SceneObject.AddComponent<CameraNoise>();
        var main = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        main.AddComponent<Camera>();
        main.AddComponent<CameraRig>();
        var world = new EnemyWorld();
        // The shake is given no camera of its own, so the follow camera has to be known to the
        // manager before the world starts.
        Set(world._world._manager, "_followCam", cam);
        world.Start();

        var shakeGo = new SceneObject("Shake");
        shakeGo.SetActive(false);
        var shake = shakeGo.AddComponent<CameraShake>();
        Set(shake, "_intensity", 3f);
        Set(shake, "_duration", 0.2f);
        shakeGo.SetActive(true);
        // No frame has run since activation, so the gains must be set as the object is switched
        // on.
        Assert.Equal(3f, noise.AmplitudeGain);
        Assert.Equal(5f, noise.FrequencyGain);
        Frames(15);
        Assert.Equal(0f, noise.AmplitudeGain);
        // Switching the object off and on again must start a new shake, so one object can serve
        // several takes.
        shakeGo.SetActive(false);
        shakeGo.SetActive(true);
        Assert.Equal(3f, noise.AmplitudeGain);

        Vector3 start = enemy.Transform.Position;
        // Taken before the push, because the enemy may turn afterwards. A dot product below -1
        // means that it moved more than one unit against this direction.
        Vector3 forward = enemy.Transform.Forward;
        var pushGo = new SceneObject("Push");
        pushGo.SetActive(false);
        var push = pushGo.AddComponent<EnemyTakeDamage>();
        Set(push, "_enemy", enemy);
        Set(push, "_pushBackForce", 1f);
        pushGo.SetActive(true);
        Frames(40);
        Vector3 moved = enemy.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, forward) < -1f);

        var slid = new SceneObject("Slid").Transform;
        var moveGo = new SceneObject("Move");
        moveGo.SetActive(false);
        var move = moveGo.AddComponent<CreativeMove>();
        Set(move, "_trans", slid);
        Set(move, "_direction", new Vector3(1f, 0f, 2f));
        Set(move, "_speed", 3f);
        moveGo.SetActive(true);
        Frames(30, 0.02f);
        // 30 frames of 0.02 s at speed 3 give 1.8, multiplied by the direction (1, 0, 2). The
        // direction is not normalised, so its length adds to the speed.
        Assert.Equal(1.8f, slid.Position.X, 1e-3f);
        Assert.Equal(3.6f, slid.Position.Z, 1e-3f);
    }
}
