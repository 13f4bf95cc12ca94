using System.Numerics;

namespace Platform.Tests.Maths;

public class MathXTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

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
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void TinyVectorsNormaliseToZeroAndInterpolationIsClamped()
    {
        Assert.Equal(Vector3.Zero, MathX.SafeNormalize(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(10f, MathX.Lerp(0, 10, 2f));
        Near(new Vector3(1, 0, 0), MathX.Lerp(Vector3.Zero, MathX.Right, 5f));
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
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.Zero, child.Transform.InverseTransformPoint(child.Transform.Position));
        child.Transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Near(Vector3.Transform(new Vector3(0, 0, 1), parent.Transform.LocalToWorldMatrix), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Engine.Reset();
    }
}
