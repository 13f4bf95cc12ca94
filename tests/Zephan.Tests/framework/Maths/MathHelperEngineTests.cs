/*
 * Checks the MathHelper forms that take engine objects: planes, bounds and extents moved by a
 * scene Transform, smoothing that reads the frame time, and frames built from a Transform. Placed
 * creates a scene object with a known position, rotation and scale, and the tests compare helper
 * results with the Transform's own or with hand-worked values. The base class supplies the engine
 * setting and the Frame call that moves time on.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.framework.Maths;

public class MathHelperEngineTests : ZephanTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static Transform Placed(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var obj = new SceneObject("placed");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
        return obj.Transform;
    }

    [Fact]
    public void PlanesKeepTheirPointsThroughTransforms()
    {
        // y = 2, as n·p + d = 0.
        var plane = new Plane(MathX.Up, -2f);
        // The quarter turn about z takes up to -X, and local (0, 2, 0) lands on (-2, 5, 0). The
        // world plane is therefore x = -2, and local points with y = 2 must fall on it.
        Transform tm = Placed(new Vector3(0f, 5f, 0f), MathX.Euler(0f, 0f, 90f), Vector3.One);
        Plane world = MathHelper.TransformPlane(tm, plane);
        foreach (Vector3 local in new[] { new Vector3(0f, 2f, 0f), new Vector3(3f, 2f, -1f) })
        {
            Assert.Equal(0f, Plane.DotCoordinate(world, tm.TransformPoint(local)), 4);
        }
        Plane back = MathHelper.InverseTransformPlane(tm, world);
        Near(plane.Normal, back.Normal);
        Assert.Equal(plane.D, back.D, 4);
        // Without a transform the plane comes back unchanged.
        Assert.Equal(plane, MathHelper.TransformPlane(null, plane));

        Transform identity = Placed(Vector3.Zero, Quaternion.Identity, Vector3.One);
        Plane same = MathHelper.TransformPlane(identity, plane);
        Assert.Equal(-2f, same.D, 5);
        Assert.Equal(-2f, MathHelper.InverseTransformPlane(identity, plane).D, 5);
    }

    [Fact]
    public void TransformBoundsAndExtents()
    {
        Transform tm = Placed(new Vector3(1f, 2f, 3f), MathX.Euler(0f, 90f, 0f), new Vector3(2f, 1f, 1f));
        // Scale comes before rotation: (1, 1, 1) grows to (2, 1, 1), and the quarter turn then
        // swaps x and z to (1, 1, 2).
        Near(new Vector3(1f, 1f, 2f), MathHelper.TransformExtents(tm, Vector3.One));
        // Bounds takes a full size, so the extents start as (1, 1, 2), scale to (2, 1, 2) and keep
        // those numbers when x and z swap.
        Bounds b = MathHelper.TransformBounds(tm, new Bounds(Vector3.Zero, new Vector3(2f, 2f, 4f)));
        Near(new Vector3(1f, 2f, 3f), b.Center);
        Near(new Vector3(2f, 1f, 2f), b.Extents);
        // Going back, x and z swap again and x is doubled once more, giving 4 where the starting
        // extent was 1. Under scale this does not restore the original size.
        Bounds back = MathHelper.InverseTransformBounds(tm, b);
        Near(Vector3.Zero, back.Center);
        // The transpose undoes the rotation but keeps the scale.
        Near(new Vector3(4f, 1f, 2f), back.Extents);
    }

    [Fact]
    public void FrameTimeFormsUseTheScaledDelta()
    {
        // Time has to move first, or the delta would not be the 0.5 that both forms are to share.
        Frame(0.5f);
        Assert.Equal(MathHelper.LambdaApproach(0f, 10f, 1f, Time.DeltaTime), MathHelper.LambdaApproach(0f, 10f, 1f));
        Assert.Equal(MathHelper.EaseTowards(0f, 10f, 1f, Time.DeltaTime), MathHelper.EaseTowards(0f, 10f, 1f));
        Vector3 r = MathHelper.RandomOnUnitCircle();
        Assert.Equal(1f, r.Length(), 5);
        // The circle lies in the XY plane, so z is exactly zero.
        Assert.Equal(0f, r.Z);
    }

    [Fact]
    public void FramesFromTransforms()
    {
        Transform tm = Placed(new Vector3(1f, 2f, 3f), MathX.Euler(0f, 90f, 0f), Vector3.One);
        // The conversion is implicit and must give the same points as the Transform it came from.
        SimpleTransform st = tm;
        Near(tm.TransformPoint(MathX.Forward), st.TransformPoint(MathX.Forward));
        Near(tm.Right, new Rotation3d(tm)._pRight);

        IRotation3D wrapper = new TransformRotationWrapper(tm);
        Near(tm.Forward, wrapper._pForward);
        // The wrapper writes through to the Transform, so each setter is checked on tm itself. The
        // steps build on each other: the turns to a new forward and a new right must both leave up
        // where it was.
        wrapper._pForward = MathX.Forward;
        Near(MathX.Forward, tm.Forward);
        Near(MathX.Up, tm.Up);
        wrapper._pRight = MathX.Back;
        Near(MathX.Back, tm.Right);
        Near(MathX.Up, tm.Up);
        Vector3 tilted = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        wrapper._pUp = tilted;
        Near(tilted, tm.Up);
        wrapper._pQuaternion = Quaternion.Identity;
        Near(MathX.Forward, tm.Forward);
    }
}
