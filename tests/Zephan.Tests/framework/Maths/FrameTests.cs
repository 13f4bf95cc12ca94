/*
 * Checks the small value types for frames: Rotation3d, SimpleTransform and Transform2d, without a
 * scene or engine. Each test builds a frame from known angles and compares its axes or transformed
 * points with results that can be worked out by hand. Values that go through sines and cosines are
 * compared with Near, and exact ones with Equal. In the 3D cases right is +X, up is +Y and forward
 * is +Z, and a positive turn about up takes forward to right.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.framework.Maths;

public class FrameTests
{
    /// <summary>
    /// Compares by distance, because a quarter turn leaves tiny remainders where the exact result
    /// has zeros.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void IdentityAxesAndRoundTrip()
    {
        var r = new Rotation3d(Quaternion.Identity);
        Assert.Equal((MathX.Right, MathX.Up, MathX.Forward), (r._pRight, r._pUp, r._pForward));
        var q = new Rotation3d(MathX.Euler(20f, 70f, -15f));
        var v = new Vector3(1f, -2f, 3f);
        Near(v, q.InverseRotateVector(q.RotateVector(v)));
        Near(Vector3.Transform(v, q._pQuaternion), q.RotateVector(v));
        Assert.Equal("[(1.0, 0.0, 0.0),(0.0, 1.0, 0.0),(0.0, 0.0, 1.0)]", r.ToString());
    }

    [Fact]
    public void AxisSetters()
    {
        var r = new Rotation3d(Quaternion.Identity);
        // Turning forward from +Z to +X is a quarter turn about up, so right moves from +X to -Z
        // and up stays.
        r._pForward = MathX.Right;
        Near(new Vector3(0f, 0f, -1f), r._pRight);
        Near(MathX.Up, r._pUp);

        var s = new Rotation3d(Quaternion.Identity);
        // The tilt lies in the plane of up and forward, at right angles to the right axis, so the
        // setter can keep right unchanged.
        Vector3 tilted = Vector3.Normalize(new Vector3(0f, 1f, -1f));
        s._pUp = tilted;
        Near(tilted, s._pUp);
        Near(MathX.Right, s._pRight);

        var t = new Rotation3d(Quaternion.Identity);
        t._pRight = MathX.Back;
        Near(MathX.Back, t._pRight);
        Near(MathX.Up, t._pUp);
    }

    [Fact]
    public void NonUnitQuaternionScalesAxesAndIndexers()
    {
        // With only w set, the products that would scale the axes contain a zero, so the length of
        // 2 does not show. Combined with a real turn it does, and forward becomes longer than 1.5.
        var r = new Rotation3d(new Quaternion(0f, 0f, 0f, 2f));
        Assert.Equal(MathX.Right, r._pRight);
        var scaled = new Rotation3d(new Quaternion(0f, 0f, 0f, 2f) * MathX.Euler(0f, 90f, 0f));
        Assert.True(scaled._pForward.Length() > 1.5f);
        // An axis index past the end gives a zero vector, while a component index past the end
        // throws.
        Assert.Equal(Vector3.Zero, r[3]);
        Assert.Equal(1f, r[1, 1]);
        Assert.Throws<IndexOutOfRangeException>(() => r[0, 3]);
    }

    [Fact]
    public void SimpleTransformPoints()
    {
        var tm = new SimpleTransform(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        Assert.Equal(new Vector3(2f, 3f, 4f), tm.TransformPoint(Vector3.One));
        Assert.Equal(Vector3.One, tm.InverseTransformPoint(new Vector3(2f, 3f, 4f)));
        var turned = new SimpleTransform(Vector3.Zero, MathX.Euler(0f, 90f, 0f));
        Near(MathX.Right, turned.TransformDirection(MathX.Forward));
        Near(MathX.Forward, turned.InverseTransformDirection(MathX.Right));
        // A quarter turn about up swaps the x and z sizes, and extents stay positive whichever way
        // the turn goes.
        Near(new Vector3(3f, 2f, 1f), MathHelper.TransformExtents(turned, new Vector3(1f, 2f, 3f)));
        Near(new Vector3(3f, 2f, 1f), MathHelper.InverseTransformExtents(turned, new Vector3(1f, 2f, 3f)));
        Bounds b = MathHelper.TransformBounds(tm, new Bounds(Vector3.Zero, Vector3.One));
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Center);
        Assert.Equal(Vector3.Zero, MathHelper.InverseTransformBounds(tm, b).Center);
        // The fourth group in the text is the position, so zeros there show that SetIdentity
        // clears it along with the rotation.
        tm.SetIdentity();
        Assert.Equal("[(1.0, 0.0, 0.0),(0.0, 1.0, 0.0),(0.0, 0.0, 1.0),(0.0, 0.0, 0.0)]", tm.ToString());
    }

    [Fact]
    public void Transform2dHandedness()
    {
        var t = new Transform2d(Vector2.Zero, MathF.PI / 2f);
        Near(new Vector2(0f, 1f), t.TransformPoint(Vector2.UnitX));
        // Right-handed mode negates x after the rotation. At a quarter turn UnitX gives (0, 1)
        // either way, but UnitY changes from (-1, 0) to (1, 0).
        t.IsRightHanded = true;
        Near(new Vector2(0f, 1f), t.TransformPoint(Vector2.UnitX));
        Near(new Vector2(1f, 0f), t.TransformPoint(Vector2.UnitY));
        Near(Vector2.UnitX, t.InverseTransformPoint(t.TransformPoint(Vector2.UnitX)));

        var flat = new Transform2d(new Vector2(5f, 5f), 0f) { IsRightHanded = true };
        Assert.Equal(new Vector2(1f, 0f), flat.Right);
        Assert.Equal(new Vector2(-1f, 0f), flat.Left);
        // With no rotation, local (1, 0) is mirrored to (-1, 0) and then moved by (5, 5), giving
        // (4, 5). Right itself is reported unmirrored.
        Assert.Equal(new Vector2(4f, 5f), flat.TransformPoint(Vector2.UnitX));
        Assert.Equal(new Vector2(-1f, 0f), flat.InverseTransformDirection(Vector2.UnitX));

        var plain = Transform2d.Identity;
        // Setting the flag on an unrotated frame has no effect, and clearing it on a rotated one
        // resets the angle to 0.
        plain.IsRotated = true;
        Assert.False(plain.IsRotated);
        plain.Rotation = 1f;
        plain.IsRotated = false;
        Assert.Equal(0f, plain.Rotation);
        Assert.Equal(Vector2.Zero, plain[2]);
        Assert.Throws<IndexOutOfRangeException>(() => plain[0, 2]);
        Assert.Equal("[(5.0, 5.0),0]", flat.ToString());
    }
}
