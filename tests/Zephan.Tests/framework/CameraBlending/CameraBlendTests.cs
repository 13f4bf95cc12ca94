/*
 * Checks that a camera blend moves a camera from one captured state to another over a duration,
 * and that a view ray finds its point on a plane. The blend tests call Update with fixed time
 * steps and read the camera back after each, so position, field of view and the number of
 * callbacks can be followed step by step.
 */
using System.Numerics;
using Platform;
using TolvarEngine;


namespace Zephan.Tests.Framework.CameraBlending;

public class CameraBlendTests : ZephanTestBase
{
    private static Camera MakeCamera() => new SceneObject("cam").AddComponent<Camera>();

    /// <summary>
    /// The camera is only a means to fill the state. It is destroyed before the state is returned,
    /// so the state has to hold its own values.
    /// </summary>
    private static CameraState State(Vector3 position, float fov)
    {
        var cam = MakeCamera();
        cam.Transform.Position = position;
        cam.FieldOfView = fov;
        var state = new CameraState(cam);
        EngineObject.DestroyImmediate(cam.SceneObject);
        return state;
    }

    [Fact]
    public void LinearBlendStepsThroughAndCallsBackFromTheEnd()
    {
        var cam = MakeCamera();
        var start = State(Vector3.Zero, 40f);
        var target = State(new Vector3(8, 0, 0), 80f);
        int callbacks = 0;
        var blend = new CameraBlend(cam, start, target, 2f, Easing.EaseType.Linear, () => callbacks++);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        // Changes the start state after the blend was built. The positions below still run from 0,
        // so the blend must not read this object again.
        start._pPosition = new Vector3(100, 0, 0);

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Four steps of 0.5 cover the 2 second duration, so X moves by a quarter of 8 each
            // time: 2, 4, 6, 8.
            blend.Update(0.5f);
            seen.Add(cam.Transform.Position.X);
        }
        Assert.Equal(new[] { 2f, 4f, 6f, 8f }, seen);
        Assert.Equal(80f, cam.FieldOfView, 3);
        Assert.Equal(1, callbacks);
        // An update after the end calls back again, so a caller that wants one call must stop
        // updating.
        blend.Update(0.5f);
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void OvershootingCurvesStopAtTheTargetAndZeroDurationLandsAtOnce()
    {
        var cam = MakeCamera();
        var blend = new CameraBlend(cam, State(Vector3.Zero, 60f), State(new Vector3(0, 0, 10), 60f), 1f, Easing.EaseType.EaseOutBack, null);
        for (int i = 0; i < 20; i++)
        {
            blend.Update(0.05f);
            // EaseOutBack goes past 1 before it settles, which would carry Z beyond 10. The small
            // margin only allows for float rounding.
            Assert.True(cam.Transform.Position.Z <= 10f + 1e-4f);
        }
        int done = 0;
        var instant = new CameraBlend(cam, State(Vector3.Zero, 60f), State(new Vector3(5, 0, 0), 60f), 0f, Easing.EaseType.Linear, () => done++);
        instant.Update(0.1f);
        Assert.Equal(5f, cam.Transform.Position.X, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ViewRayMeetsAPlaneOnlyInFront()
    {
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(0, 10, 0);
        // A pitch of 90 degrees points the camera straight down, so from height 10 the centre ray
        // meets the ground at the origin.
        cam.Transform.Rotation = MathX.Euler(90, 0, 0);
        var ground = new Plane(MathX.Up, 0f);
        Assert.True(CameraUtils.ViewToWorldPositionOnPlane(cam, new Vector2(0.5f, 0.5f), ground, out var hit));
        Assert.True(Vector3.Distance(Vector3.Zero, hit) < 1e-3f);
        // This plane lies at height 20, behind the downward view. The call fails and resets hit,
        // which still held the earlier result.
        Assert.False(CameraUtils.ViewToWorldPositionOnPlane(cam, new Vector2(0.5f, 0.5f), new Plane(MathX.Up, -20f), out hit));
        Assert.Equal(Vector3.Zero, hit);
        Assert.False(CameraUtils.ViewToWorldPositionOnPlane(null, Vector2.Zero, ground, out _));
    }
}
