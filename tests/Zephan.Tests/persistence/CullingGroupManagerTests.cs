/*
 * Steps a CullingGroupManager through frames and checks which visibility callbacks its members
 * hear. Each member logs its callbacks in order, so an assertion compares the whole history and
 * not just the latest state. Cameras and members are set up before the manager, because the
 * manager takes its spheres and its camera once, at its start.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Persistence;

public class CullingGroupManagerTests : ZephanTestBase
{
    public sealed class Member : Component, CullingGroupManager.ICullingGroupMember
    {
        public readonly List<string> _calls = new();
        public Vector3 _position;
        public float _radius = 1f;

        public Vector3 _pCullingPosition => _position;

        public float _pCullingRadius => _radius;

        public void OnVisible() => _calls.Add("visible");

        public void OnInvisible() => _calls.Add("invisible");
    }

    private static Camera MakeCamera(string tag = Camera.MAIN_CAMERA_TAG)
    {
        var o = new SceneObject("Camera") { Tag = tag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The position is set before the first frame, since later changes to it are not picked up.
    /// Deactivating comes last, when the component already exists.
    /// </summary>
    private static Member MakeMember(string name, Vector3 position, bool active = true)
    {
        var o = new SceneObject(name);
        var m = o.AddComponent<Member>();
        m._position = position;
        o.SetActive(active);
        return m;
    }

    private static CullingGroupManager MakeManager()
    {
        // Reading the facade before the manager is added makes a missing instance fail here and
        // not inside the manager.
        InitialisationFacade._pInstance!.ToString();
        return new SceneObject("Culling").AddComponent<CullingGroupManager>();
    }

    [Fact]
    public void Active_members_start_invisible_then_hear_each_change_as_the_camera_turns()
    {
        var camera = MakeCamera();
        var ahead = MakeMember("Ahead", new Vector3(0, 0, 10));
        var behind = MakeMember("Behind", new Vector3(0, 0, -10));
        var off = MakeMember("Off", new Vector3(0, 0, 10), active: false);
        var manager = MakeManager();

        Frame();
        Assert.Equal(InitialisationState.FINISHED, manager._pInitialisationState);
        Assert.Equal(new[] { "invisible", "visible" }, ahead._calls);
        Assert.Equal(new[] { "invisible" }, behind._calls);
        // Stands at the same point as the visible member, so inactivity alone explains the empty
        // list: it does not even get the registration's "invisible".
        Assert.Empty(off._calls);

        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Frame();
        Assert.Equal(new[] { "invisible", "visible", "invisible" }, ahead._calls);
        Assert.Equal(new[] { "invisible", "visible" }, behind._calls);

        // With nothing moved, a further frame must not repeat the last state.
        Frame();
        Assert.Equal(3, ahead._calls.Count);
    }

    [Fact]
    public void Spheres_are_taken_once_and_the_camera_is_the_main_camera_at_the_start()
    {
        var camera = MakeCamera();
        var member = MakeMember("M", new Vector3(0, 0, -10));
        MakeManager();
        Frame();
        Assert.Equal(new[] { "invisible" }, member._calls);

        // A later main camera facing the member, and a moved member, are not followed.
        camera.Tag = "Untagged";
        var other = MakeCamera();
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The old camera would see the new position, and the new camera would see the old one;
        // following either change alone would add "visible".
        member._position = new Vector3(0, 0, 10);
        Frames(2);
        Assert.Equal(new[] { "invisible" }, member._calls);
    }

    [Fact]
    public void No_members_still_finishes_and_nothing_arrives_after_destruction()
    {
        MakeCamera();
        var empty = MakeManager();
        Frame();
        Assert.Equal(InitialisationState.FINISHED, empty._pInitialisationState);
        EngineObject.DestroyImmediate(empty.SceneObject);

        var member = MakeMember("M", new Vector3(0, 0, -10));
        var manager = MakeManager();
        Frame();
        EngineObject.DestroyImmediate(manager.SceneObject);
        // The sphere taken at the start lies at z = -10, and the half turn below points the camera
        // at it, so a surviving manager would report "visible".
        member._position = new Vector3(0, 0, 10);
        Camera.Main!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Frames(2);
        Assert.Equal(new[] { "invisible" }, member._calls);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_reported_beyond_the_registration()
    {
        // In front of an unrotated camera this position would be seen; with no camera the
        // registration's "invisible" stays the only call.
        var member = MakeMember("M", new Vector3(0, 0, 10));
        MakeManager();
        Frames(3);
        Assert.Equal(new[] { "invisible" }, member._calls);
    }
}
