/*
 * Fixes the engine's rotation, interpolation and transform conventions by comparing MathX and
 * Transform results with hand-worked vectors. Forward is +Z and up is +Y, and angles are in
 * degrees. Most checks allow a small tolerance through Near or MathX.Angle, but the placement
 * matrix must match exactly. Only the parent and child test needs a running engine, so it boots
 * and resets one itself.
 */
using System.Numerics;

namespace Platform.Tests.Maths;

public class MathXTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Positive yaw turns forward (0,0,1) towards +X, and positive pitch tips it down: x = 90 gives
    /// (0,-1,0).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerTurnsForwardTheEngineWay(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), MathX.Rotate(MathX.Euler(x, y, z), MathX.Forward));
    }

    /// <summary>
    /// Rotations are compared, not angle triples, because different triples can describe the same
    /// rotation.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 350)]
    [InlineData(300, 100, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // In a quaternion product the right-hand factor acts first, so this reads as roll, then
        // pitch, then yaw.
        var composed = MathX.Euler(0, 30, 0) * MathX.Euler(20, 0, 0) * MathX.Euler(0, 0, 10);
        Assert.True(MathX.Angle(composed, MathX.Euler(20, 30, 10)) < 0.01f);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUp()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var q = MathX.LookRotation(dir);
        Near(dir, MathX.Rotate(q, MathX.Forward));
        Near(MathX.Up, MathX.Rotate(q, MathX.Up));
        // A zero direction has no heading, so the result falls back to identity.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void TinyVectorsNormaliseToZeroAndInterpolationIsClamped()
    {
        Assert.Equal(Vector3.Zero, MathX.SafeNormalize(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(10f, MathX.Lerp(0, 10, 2f));
        Near(new Vector3(1, 0, 0), MathX.Lerp(Vector3.Zero, MathX.Right, 5f));
        // A factor of 3 is clamped to 1, so the result stops at the 90 degree end instead of
        // turning on to 270.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), MathX.Slerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 3f)) < 0.01f);
    }

    [Fact]
    public void ChildTransformFollowsParentRotationAndScale()
    {
        Engine.Boot();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local (0,0,1) is scaled by 2 to (0,0,2), turned by the 90 degree yaw to (2,0,0), then
        // moved by the parent's 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.Zero, child.Transform.InverseTransformPoint(child.Transform.Position));
        // Passing true keeps the world placement, so the parent's scale of 2 must move into the
        // child's own local scale.
        child.Transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Near(Vector3.Transform(new Vector3(0, 0, 1), parent.Transform.LocalToWorldMatrix), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Engine.Reset();
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(1f, -2f, 3f, 0f, 90f, 0f, 2f, 1f, 1f)]
    [InlineData(-5.5f, 0.25f, 100f, 30f, -45f, 170f, 0.5f, 3f, -1f)]
    [InlineData(1e4f, -1e-3f, 7f, 89f, 1f, -33f, 1e-3f, 250f, 1f)]
    public void PlacementMatrixIsScaleThenRotationThenTranslation(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var position = new Vector3(px, py, pz);
        var rotation = MathX.Euler(ex, ey, ez);
        var scale = new Vector3(sx, sy, sz);
        // System.Numerics uses row vectors, so the leftmost matrix applies first: scale, rotation,
        // translation.
        Matrix4x4 products = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // The same floats, not merely near ones: placements compared for change must not differ by rounding.
        Assert.Equal(products, MathX.TRS(position, rotation, scale));
    }
}
