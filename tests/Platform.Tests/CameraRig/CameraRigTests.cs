/*
 * Tests the camera rig, which takes its position, rotation and field of view from the virtual
 * camera that currently wins. Tests build a rig and some virtual cameras, change priorities,
 * targets or noise, and run a frame, since the rig picks up such changes only when a frame runs.
 * Target groups are covered as well: they compute a weighted centre that a virtual camera can
 * follow. Expected positions are worked out by hand from the offsets, weights and frame lengths.
 */
using System.Numerics;

namespace Platform.Tests.CameraRig;

public class CameraRigTests : EngineTestBase
{
    /// <summary>
    /// A blend time of 0 makes the rig cut to a new camera within one frame, so tests can check
    /// final positions right away. The type name is qualified because this namespace ends in
    /// CameraRig and would hide it.
    /// </summary>
    private static Platform.CameraRig Rig(float blend = 0f, EEase ease = EEase.Linear)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var rig = o.AddComponent<Platform.CameraRig>();
        rig.BlendTime = blend;
        rig.BlendEase = ease;
        return rig;
    }

    private static VirtualCamera Cam(string name, int priority, Vector3 position, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var cam = o.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void TheHighestPriorityWinsAndTiesGoToTheLastEnabled()
    {
        var rig = Rig();
        var follow = Cam("follow", 1, new Vector3(0, 10, 0));
        var close = Cam("close", 0, new Vector3(0, 5, 0));
        Frame();
        Assert.Same(follow, rig.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0, 10, 0), rig.Transform.Position);

        follow.Priority = 0;
        close.Priority = 1;
        Frame();
        Assert.Same(close, rig.ActiveVirtualCamera);

        follow.Priority = 1;
        // Both cameras now have priority 1. Switching this one off and on makes it the last
        // enabled, which is what decides the tie.
        follow.Enabled = false;
        follow.Enabled = true;
        Frame();
        Assert.Same(follow, rig.ActiveVirtualCamera);

        follow.SceneObject.SetActive(false);
        Frame();
        Assert.Same(close, rig.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0, 5, 0), rig.Transform.Position);
    }

    [Fact]
    public void AChangeOfCameraBlendsOverTheBlendTime()
    {
        var rig = Rig(blend: 1f);
        var a = Cam("a", 1, new Vector3(0, 0, 0), fov: 40f);
        var b = Cam("b", 0, new Vector3(10, 0, 0), fov: 60f);
        // Lets the rig settle on camera a first, so that raising b's priority counts as a change
        // and starts a blend.
        Frame(0.25f);
        b.Priority = 2;
        Frame(0.25f);
        Assert.True(rig.IsBlending);
        Assert.Same(b, rig.ActiveVirtualCamera);
        // One frame of 0.25 s into a 1 s linear blend covers a quarter of the way from 0 to 10.
        // The next frame reaches half: x 5 and field of view (40 + 60) / 2 = 50.
        Assert.Equal(2.5f, rig.Transform.Position.X, 3);
        Frame(0.25f);
        Assert.Equal(5f, rig.Transform.Position.X, 3);
        Assert.Equal(50f, rig.FieldOfView, 3);
        Frame(0.25f);
        Frame(0.25f);
        Assert.False(rig.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), rig.Transform.Position);
        Assert.Equal(60f, rig.FieldOfView);
    }

    [Fact]
    public void FollowAndLookAtTrackTheirTargets()
    {
        var rig = Rig();
        var player = new SceneObject("player").Transform;
        player.Position = new Vector3(3, 0, 4);
        var cam = Cam("follow", 1, Vector3.Zero);
        cam.Follow = player;
        cam.LookAt = player;
        cam.FollowOffset = new Vector3(0, 10, -10);
        Frame();
        // Target (3, 0, 4) plus offset (0, 10, -10). The virtual camera itself is moved there, not
        // just the rig.
        Assert.Equal(new Vector3(3, 10, -6), rig.Transform.Position);
        Assert.Equal(new Vector3(3, 10, -6), cam.Transform.Position);
        Vector3 toPlayer = Vector3.Normalize(player.Position - rig.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(rig.Transform.Forward, toPlayer), 4);

        // The target moves 4 along x, and a frame as long as the damping time covers half of that,
        // so x goes from 3 to 5.
        cam.Damping = 0.25f;
        player.Position += new Vector3(4, 0, 0);
        Frame(0.25f);
        Assert.Equal(5f, rig.Transform.Position.X, 3);
    }

    [Fact]
    public void TargetGroupCentreIsTheWeightedAverageAndCamerasFollowIt()
    {
        var group = new SceneObject("group").AddComponent<CameraTargetGroup>();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.Position = new Vector3(0, 0, 0);
        b.Position = new Vector3(9, 0, 0);
        c.Position = new Vector3(100, 0, 0);
        group.AddMember(a, 2f, 1f);
        group.AddMember(b, 1f, 2f);
        // Adding b again neither adds a member nor changes its weight. The centre below shows it:
        // (0 × 2 + 9 × 1) / 3 = 3, where a weight of 5 would give about 6.4.
        group.AddMember(b, 5f, 5f);
        group.AddMember(c, 0f, 1f);
        Assert.Equal(3, group.MemberCount);
        Assert.True(group.Contains(b));
        Assert.Equal(new Vector3(3, 0, 0), group.Centre);
        // The radius is the largest distance from the centre plus the member's own radius: a gives
        // 3 + 1 and b gives 6 + 2 = 8. Member c has weight 0 and is left out, or the result would
        // be 98.
        Assert.Equal(8f, group.BoundingRadius, 4);

        var rig = Rig();
        var cam = Cam("cam", 1, Vector3.Zero);
        cam.Follow = group.Transform;
        cam.FollowOffset = new Vector3(0, 5, 0);
        Frame();
        Assert.Equal(new Vector3(3, 5, 0), rig.Transform.Position);
        Assert.Equal(new Vector3(3, 0, 0), group.Transform.Position);

        // A destroyed target no longer counts towards the centre, but its entry stays in the list
        // until it is removed. Only b still has weight, so the centre is b's position.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(new Vector3(9, 0, 0), group.Centre);
        group.RemoveMember(b);
        // The entries left are a at 0 and c at 1. Removing the higher index first keeps the other
        // one valid.
        group.RemoveMemberAt(1);
        group.RemoveMemberAt(0);
        Assert.True(group.IsEmpty);
        Assert.Equal(0, group.MemberCount);
        // With no members there is no weight to divide by, so the centre falls back to the group's
        // own position.
        Assert.Equal(group.Transform.Position, group.Centre);
    }

    [Fact]
    public void NoiseShakesOnlyWithGainAndKeepsGoingWhenTimeStands()
    {
        var rig = Rig();
        var cam = Cam("cam", 1, new Vector3(0, 10, 0));
        var noise = cam.SceneObject.AddComponent<CameraNoise>();
        Frames(10);
        Assert.Equal(new Vector3(0, 10, 0), rig.Transform.Position);

        noise.AmplitudeGain = 2f;
        noise.FrequencyGain = 5f;
        // Stops game time, so the movement seen below can only come from noise that runs on
        // unscaled time.
        Time.TimeScale = 0f;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            Frame();
            seen.Add(rig.Transform.Position);
            Assert.True(Vector3.Distance(rig.Transform.Position, new Vector3(0, 10, 0)) <= 0.3f);
        }
        // Requires more than 15 different positions in 20 frames, which a frozen or quickly
        // repeating shake would not reach, while leaving room for a few equal ones.
        Assert.True(seen.Count > 15);
        // The shake is added to the rig's output only. If it were written to the virtual camera,
        // the offsets would pile up from frame to frame.
        Assert.Equal(new Vector3(0, 10, 0), cam.Transform.Position);

        noise.AmplitudeGain = 0f;
        Frame();
        Assert.Equal(new Vector3(0, 10, 0), rig.Transform.Position);
    }
}
