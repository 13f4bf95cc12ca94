/*
 * Exercises the helpers around the camera: fading of objects that block the view of the player,
 * smoothing of positions and angles, and signs that copy the camera's orientation. The fade tests
 * share the FadeScene layout, and the sign tests share a tilted camera. Most tests build objects,
 * run a number of frames and compare the result with a value worked out by hand. The smoothing
 * formulas are also called directly, without a scene.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Game;

public class CameraHelperTests : ZephanTestBase
{
    /// <summary>
    /// Puts the camera at z -10 and the player at the origin, with the wall at -5 and the trigger
    /// zone at -3 on the line between them. The wall's collider is on the wall itself but its
    /// renderer is on a child, so the manager has to get from the object it hits to the renderers
    /// below it.
    /// </summary>
    private sealed class FadeScene
    {
        public readonly FadeObstructionsManager _manager;
        public readonly SceneObject _player;
        public readonly SceneObject _wall;
        public readonly MeshRenderer _wallRenderer;
        public readonly SceneObject _zone;

        public FadeScene(bool optionsKeepOpaque = false)
        {
            var cam = new SceneObject("MainCamera") { Tag = Camera.MAIN_CAMERA_TAG };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();

            _player = new SceneObject("Player");
            _wall = new SceneObject("Wall");
            _wall.Transform.Position = new Vector3(0, 0, -5);
            _wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
            // A trigger in the way never fades.
            var zone = _zone = new SceneObject("Zone");
            zone.Transform.Position = new Vector3(0, 0, -3);
            var zoneBox = zone.AddComponent<BoxCollider>();
            // The zone has a collider and a renderer like the wall, so being a trigger is what
            // must keep it out of the fade.
            zoneBox.IsTrigger = true;
            zone.AddComponent<MeshFilter>();
            zone.AddComponent<MeshRenderer>();
            var model = new SceneObject("Model");
            model.Transform.SetParent(_wall.Transform, false);
            model.AddComponent<MeshFilter>();
            _wallRenderer = model.AddComponent<MeshRenderer>();
            // A final alpha of 1 equals the alpha the wall starts with, which leaves nothing to
            // fade.
            if (optionsKeepOpaque)
            {
                var o = _wall.AddComponent<FadeObstructionsManager.FadeObjectOptions>();
                o._overrideFinalAlpha = true;
                o._finalAlpha = 1f;
            }
            // Created after the camera, wall and options, so everything the manager may look up
            // already exists when its first frame runs.
            _manager = new SceneObject("Fade").AddComponent<FadeObstructionsManager>();
            _manager.RegisterShouldBeVisible(_player);
        }

        public float _pAlpha => _wallRenderer.Material.Color.A;
    }

    [Fact]
    public void AWallInTheWayFadesToItsFinalAlphaAndBackOnceTheViewClears()
    {
        var scene = new FadeScene();

        // Alpha moves by 1 per second: 27 frames are 0.45 s and take it from 1 to 0.55. The next
        // 30 frames pass the 0.9 s needed to reach 0.1, where it must stop.
        Frames(27, 1f / 60f);
        Assert.True(scene._manager.IsHidden(scene._wall));
        Assert.False(scene._manager.IsHidden(scene._zone));
        Assert.Equal(0.55f, scene._pAlpha, 0.02f);
        Frames(30, 1f / 60f);
        Assert.Equal(0.1f, scene._pAlpha, 1e-4f);

        // The line of sight now crosses the wall's plane at x = 10, well outside its half width of
        // 2. Fading back runs at the same rate, so 30 frames raise alpha from 0.1 to 0.6, and 32
        // more bring it to 1 and clear the entry.
        scene._player.Transform.Position = new Vector3(20, 0, 0);
        Frames(30, 1f / 60f);
        Assert.Equal(0.6f, scene._pAlpha, 0.02f);
        Frames(32, 1f / 60f);
        Assert.Equal(1f, scene._pAlpha, 1e-4f);
        Assert.False(scene._manager.IsHidden(scene._wall));
        Assert.Empty(scene._manager._pHiddenObjects);
    }

    [Fact]
    public void AnObjectWhoseOptionsKeepItOpaqueNeverFades()
    {
        var scene = new FadeScene(optionsKeepOpaque: true);
        Frames(60);
        Assert.False(scene._manager.IsHidden(scene._wall));
        Assert.Equal(1f, scene._pAlpha);
    }

    [Fact]
    public void ADestroyedFadedObjectLeavesTheListsWithoutErrors()
    {
        var scene = new FadeScene();
        Frames(10);
        Assert.True(scene._manager.IsHidden(scene._wall));

        // The wall is destroyed while it is still listed as hidden, so the manager meets a dead
        // entry on its next frame and has to drop it without logging an error.
        EngineObject.Destroy(scene._wall);
        Frames(5);

        Assert.Empty(scene._manager._pHiddenObjects);
        Assert.Empty(_log.Errors);
        // FadeScene never adds this component itself. Its presence shows that the player's link to
        // the fade system outlives the wall's removal.
        Assert.NotNull(scene._player.GetComponent<FadeObstructionsManager.NotifyFadeSystem>());
    }

    [Theory]
    [InlineData(SmoothedTransform.ESmoothingType.IGNORE, 1f, 0.1f, 2f)]
    [InlineData(SmoothedTransform.ESmoothingType.NO_SMOOTH, 1f, 0.1f, 10f)]
    [InlineData(SmoothedTransform.ESmoothingType.EXP, 1f, 0.1f, 10f)]
    [InlineData(SmoothedTransform.ESmoothingType.EXP, 0f, 0.1f, 2f)]
    [InlineData(SmoothedTransform.ESmoothingType.EXP, 0.25f, 0.1f, 4f)]
    [InlineData(SmoothedTransform.ESmoothingType.LAMBDA, 0.5f, 0.5f, 6f)]
    [InlineData(SmoothedTransform.ESmoothingType.LAMBDA, 0f, 0.1f, 10f)]
    public void SmoothLinearFollowsItsType(SmoothedTransform.ESmoothingType type, float param, float dt, float expected)
    {
        // IGNORE keeps 2 and NO_SMOOTH jumps to 10. EXP uses the parameter as the share of the gap
        // to close, whatever the frame time: 2 + 8 * 0.25 = 4. LAMBDA uses it as a half-life: 0.5
        // s at a half-life of 0.5 gives 6, and a half-life of 0 goes straight to the target.
        Assert.Equal(expected, SmoothedTransform.SmoothLinear(2f, 10f, type, param, dt), 1e-4f);
    }

    [Theory]
    [InlineData(350f, 10f, 10f)]
    [InlineData(10f, 350f, 350f)]
    [InlineData(170f, -170f, -170f)]
    public void SmoothAngularTurnsTheShortWay(float current, float target, float expected)
    {
        Assert.Equal(expected, SmoothedTransform.SmoothAngular(current, target, SmoothedTransform.ESmoothingType.NO_SMOOTH, 0f, 0.1f), 1e-3f);
        // Half way by the half-life: 350 toward 10 passes through 0, not back through 180.
        float half = SmoothedTransform.SmoothAngular(current, target, SmoothedTransform.ESmoothingType.LAMBDA, 1f, 1f);
        // This sum may leave the usual range, for example 350 + 10 = 360, so the next line
        // compares by angle difference, where 360 and 0 are equal.
        float expectedHalf = current + MathX.DeltaAngle(current, target) / 2f;
        Assert.Equal(0f, MathX.DeltaAngle(half, expectedHalf), 1e-3f);
    }

    [Fact]
    public void ASmoothedTransformFollowsOnlyTheAxesItIsGiven()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(4, 5, 6);
        target.EulerAngles = new Vector3(0, 90, 0);
        var go = new SceneObject("Follower");
        // Inactive while its target and specs are set, so the follower does not start up without
        // them.
        go.SetActive(false);
        var follower = go.AddComponent<SmoothedTransform>();
        GameWorld.Set(follower, "_targetTransform", target);
        GameWorld.Set(follower, "_updateType", EUpdateType.LATE_UPDATE);
        GameWorld.Set(follower, "_smoothingSpecPosX", new SmoothedTransform.SmoothingSpec { _type = SmoothedTransform.ESmoothingType.NO_SMOOTH });
        GameWorld.Set(follower, "_smoothingSpecPosZ", new SmoothedTransform.SmoothingSpec { _type = SmoothedTransform.ESmoothingType.EXP, _param = 0.5f });
        GameWorld.Set(follower, "_smoothingSpecRotY", new SmoothedTransform.SmoothingSpec { _type = SmoothedTransform.ESmoothingType.NO_SMOOTH });
        go.SetActive(true);

        // Exactly one frame: Z closes half of its gap from 0 to 6 and stands at 3, and a second
        // frame would move it to 4.5. Y has no spec and stays at 0 although the target is at 5.
        Frame();

        Vector3 p = go.Transform.Position;
        Assert.Equal(4f, p.X, 1e-4f);
        Assert.Equal(0f, p.Y, 1e-4f);
        Assert.Equal(3f, p.Z, 1e-4f);
        Assert.Equal(0f, MathX.DeltaAngle(go.Transform.EulerAngles.Y, 90f), 1e-2f);
    }

    /// <summary>The main camera looking down at the origin from behind and above, as the game's does.</summary>
    private static SceneObject TiltedMainCamera()
    {
        var cam = new SceneObject("MainCamera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 16, -12);
        // The view points down by about 53 degrees, so the camera's up vector differs from the
        // world's and comparing Up has meaning.
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    [Fact]
    public void ASignFacesTheWayTheCameraLooks()
    {
        var cam = TiltedMainCamera();
        var sign = new SceneObject("Sign");
        // Far off to the side, a sign turned toward the camera's position would get a different
        // forward vector from one that copies the camera's direction.
        sign.Transform.Position = new Vector3(30, 0, 15);
        sign.AddComponent<LookAtCamera>();

        Frame();

        Assert.Equal(0f, Vector3.Distance(cam.Transform.Forward, sign.Transform.Forward), 1e-4f);
        // Matching Forward alone would leave a roll around the view axis unnoticed.
        Assert.Equal(0f, Vector3.Distance(cam.Transform.Up, sign.Transform.Up), 1e-4f);
    }

    [Fact]
    public void ASignKeepsFacingTheCameraAfterEitherTurns()
    {
        var cam = TiltedMainCamera();
        var holder = new SceneObject("Holder");
        var sign = new SceneObject("Sign");
        sign.Transform.SetParent(holder.Transform, false);
        sign.AddComponent<LookAtCamera>();
        Frame();

        cam.Transform.LookAt(new Vector3(10, 0, 5));
        Frame();
        Assert.Equal(0f, Vector3.Distance(cam.Transform.Forward, sign.Transform.Forward), 1e-4f);

        // Overwrites the sign's own rotation while the camera stands still, so the helper cannot
        // rely on camera movement alone to know when to turn.
        sign.Transform.Rotation = Quaternion.Identity;
        Frame();
        Assert.Equal(0f, Vector3.Distance(cam.Transform.Forward, sign.Transform.Forward), 1e-4f);

        // Turning the parent changes the sign's world rotation without touching its local one, and
        // this must be corrected as well.
        holder.Transform.Rotation = MathX.Euler(new Vector3(0, 70, 0));
        Frame();
        Assert.Equal(0f, Vector3.Distance(cam.Transform.Forward, sign.Transform.Forward), 1e-4f);
        Assert.Equal(0f, Vector3.Distance(cam.Transform.Up, sign.Transform.Up), 1e-4f);
    }
}
