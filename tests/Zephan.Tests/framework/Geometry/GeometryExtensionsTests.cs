/*
 * Checks geometry helpers with numbers small enough to verify by hand: local transforms,
 * rectangles, camera view tests, triangle walks, mesh bounds and flat mesh creation. Scene objects
 * and cameras are created inside each test. Results that pass through rotation are compared by
 * distance, since they carry rounding error, while simple sums are compared exactly or to four
 * decimals.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework.Geometry;

public class GeometryExtensionsTests : ZephanTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void LocalTransformsUseOnlyTheLocalPlacement()
    {
        // The parent's offset of 100 must not show up in any result below; if it did, a world
        // transform would have been used.
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        o.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // Right (1,0,0) scales to (2,0,0), the 90 degree yaw turns it to (0,0,-2), and the local
        // position adds 5 on x. The vector variant below leaves out that last step.
        Near(new Vector3(5, 0, -2), o.Transform.LocalTransformPoint(MathX.Right));
        Near(new Vector3(0, 0, -2), o.Transform.LocalTransformVector(MathX.Right));
        // The wrapped range includes -180 and excludes 180: 180 becomes -180, 360 becomes 0, and
        // 170 stays.
        Near(new Vector3(-180, 170, 0), new Vector3(180, 170, 360).WrapAngles());
    }

    [Fact]
    public void RectanglesCombineAndTranslate()
    {
        // The union spans x from 0 to 3 and y from 0 to 4, including the gap between the two
        // rectangles.
        Assert.Equal(new Rect(0, 0, 3, 4), new Rect(0, 0, 1, 1).Combine(new Rect(2, 3, 1, 1)));
        Assert.Equal(new Rect(2, 3, 1, 1), new Rect(0, 0, 1, 1).Translate(new Vector2(2, 3)));
    }

    [Fact]
    public void ViewTestsBorderPaddingAndScreenEdge()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A point at viewport x 0.05 and one at x -0.05, both at mid height, 10 in front.
        Vector3 At(float vx) => cam.ViewportToWorldPoint(new Vector3(vx, 0.5f, 10f));
        // The two margins work in opposite directions. Here 0.1 shrinks the view, so 0.05 falls
        // outside; for IsInView below, 0.1 widens it, so -0.05 falls inside.
        Assert.False(cam.IsPointInFrustrum(At(0.05f), 0.1f));
        Assert.True(cam.IsInView(At(0.05f)));
        Assert.True(cam.IsInView(At(-0.05f), 0.1f));
        Assert.False(cam.IsInView(At(-0.05f)));
        // Half a pixel inside the right edge and one pixel past it pin the boundary to the screen
        // width.
        Vector3 inside = cam.ScreenToWorldPoint(new Vector3(Input.ScreenWidth - 0.5f, Input.ScreenHeight / 2f, 10f));
        Vector3 outside = cam.ScreenToWorldPoint(new Vector3(Input.ScreenWidth + 1f, Input.ScreenHeight / 2f, 10f));
        Vector3 behind = cam.Transform.Position - MathX.Forward * 10f;
        Assert.True(inside.IsOnScreen(cam));
        Assert.False(outside.IsOnScreen(cam));
        Assert.False(inside.IsOnScreen(null));
        Assert.False(cam.IsInView(behind));
        var box = new Bounds(new Vector3(0, 0, 10), Vector3.One);
        Assert.True(cam.AreBoundsInView(box));
        var screen = cam.WorldToScreenBounds(box);
        // Projecting the corners separately proves that the screen bounds enclose the whole box
        // and not just its centre.
        box.ForEachCorner(c => Assert.True(screen.Contains(cam.WorldToScreenPoint(c))));
    }

    [Fact]
    public void TriangleWalksSkipATrailingPartialGroup()
    {
        var seen = new List<int>();
        // Seven indices make two full triangles; the seventh index is left over and must not cause
        // a third call or an out-of-range read.
        new[] { 0, 1, 2, 3, 4, 5, 6 }.ForEachTriangle((n, a, b, c) => seen.Add(n));
        Assert.Equal(new[] { 0, 1 }, seen);
        // The result is the triangle number, not the index offset: the triangle starting with 3 is
        // number 1. No match, as with a null array, gives -1.
        Assert.Equal(1, new[] { 0, 1, 2, 3, 4, 5 }.FindTriangle((n, a, b, c) => a == 3));
        Assert.Equal(-1, ((int[]?)null).FindTriangle((n, a, b, c) => true));
    }

    [Fact]
    public void LocalMeshBoundsAlwaysHoldTheOrigin()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(5.5f, 0, 0);
        child.Transform.LocalScale = new Vector3(1, 1, 1);
        var filter = child.AddComponent<MeshFilter>();
        filter.SharedMesh = Mesh.GetPrimitive(EPrimitiveType.Cube);
        var b = root.GetLocalMeshBounds();
        // The child cube covers x from 5 to 6, yet the minimum is 0 because the root's origin is
        // part of the bounds.
        Assert.Equal(0f, b.Min.X, 4);
        Assert.Equal(6f, b.Max.X, 4);
    }

    [Theory]
    [InlineData(1f, 1f, 1, 1, 4)]
    [InlineData(2.5f, 1f, 3, 1, 8)]
    public void FlatMeshGridHoldsWholeCells(float sizeX, float sizeY, int resX, int resY, int vertexCount)
    {
        // A width of 2.5 rounds up to 3 cells, giving (3+1) * (1+1) = 8 vertices. The first row
        // starts at -1.25 and ends at 1.75, so the grid overshoots the requested size on the far
        // side only.
        var mesh = FlatMeshCreator.CreateMesh(new FlatMeshCreator.MeshParameters { _meshSize = new Vector2(sizeX, sizeY) }, out var res);
        Assert.Equal(new Vector2Int(resX, resY), res);
        Assert.Equal(vertexCount, mesh.Vertices.Length);
        Assert.Equal(-sizeX / 2f, mesh.Vertices[0].X, 4);
        Assert.Equal(-sizeX / 2f + resX, mesh.Vertices[resX].X, 4);
    }

    [Fact]
    public void DefaultFlatMeshMatchesTheReferenceQuad()
    {
        var mesh = FlatMeshCreator.CreateMesh(new FlatMeshCreator.MeshParameters(), out _);
        Assert.Equal(new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) }, mesh.Uv);
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // With the x axis turned to forward, the width of 4 runs along z, which puts the first
        // vertex at -2.
        var side = FlatMeshCreator.CreateMesh(new FlatMeshCreator.MeshParameters { _xAxis = MathX.Forward, _meshSize = new Vector2(4, 1) }, out _);
        Assert.Equal(-2f, side.Vertices[0].Z, 4);
    }
}
