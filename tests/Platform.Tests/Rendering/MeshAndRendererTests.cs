/*
 * Checks the built-in primitive meshes, meshes built by hand, renderer bounds and colours,
 * particles, and draws that last a single frame. Built-in meshes are shared, so several tests look
 * at whether a change reaches the shared object or only a copy. The particle and debug line tests
 * advance time with Frame and depend on the exact sums of the frame lengths.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public sealed class MeshAndRendererTests : EngineTestBase
{
    [Theory]
    [InlineData(EPrimitiveType.Cube, 1f, 1f)]
    [InlineData(EPrimitiveType.Sphere, 1f, 1f)]
    [InlineData(EPrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(EPrimitiveType.Capsule, 1f, 2f)]
    [InlineData(EPrimitiveType.Plane, 10f, 0f)]
    [InlineData(EPrimitiveType.Quad, 1f, 1f)]
    public void PrimitivesHaveTheirSizeAndFaceOutwards(EPrimitiveType type, float width, float height)
    {
        var mesh = Mesh.GetPrimitive(type)!;

        Assert.Equal(width, mesh.Bounds.Size.X, 3);
        Assert.Equal(height, mesh.Bounds.Size.Y, 3);
        var tris = mesh.Triangles;
        Assert.True(tris.Length >= 6);
        // Three indices make a triangle. The cross product of two edges follows the winding order,
        // and swapping two indices would flip it, so a positive dot product shows that winding and
        // normals agree.
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[tris[i]];
            Vector3 face = Vector3.Cross(mesh.Vertices[tris[i + 1]] - a, mesh.Vertices[tris[i + 2]] - a);
            Vector3 normal = mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }

    /// <summary>
    /// None gives no mesh, while an undefined value such as 99 gets a mesh with the quad's
    /// vertices. That mesh is kept as well, so asking again returns the same object.
    /// </summary>
    [Fact]
    public void EachPrimitiveIsBuiltOnceAndAValueOutsideTheKindsStillGetsTheFallbackMesh()
    {
        Assert.Same(Mesh.GetPrimitive(EPrimitiveType.Cube), Mesh.GetPrimitive(EPrimitiveType.Cube));
        Assert.Null(Mesh.GetPrimitive(EPrimitiveType.None));

        var odd = Mesh.GetPrimitive((EPrimitiveType)99);
        Assert.NotNull(odd);
        Assert.Same(odd, Mesh.GetPrimitive((EPrimitiveType)99));
        Assert.Equal(Mesh.GetPrimitive(EPrimitiveType.Quad)!.Vertices, odd!.Vertices);
    }

    [Fact]
    public void QuadFacesBackTowardsACameraLookingForward()
    {
        var quad = Mesh.GetPrimitive(EPrimitiveType.Quad)!;

        Assert.All(quad.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    /// <summary>
    /// Writing to the shared built-in mesh throws. Reading Mesh gives the filter its own copy,
    /// which SharedMesh then returns too: doubled, it measures 2, while the built-in cube stays at
    /// 1.
    /// </summary>
    [Fact]
    public void BuiltInMeshesCannotBeChangedButCopiesCan()
    {
        var filter = new SceneObject("m").AddComponent<MeshFilter>();
        filter.Primitive = EPrimitiveType.Cube;

        Assert.Throws<InvalidOperationException>(() => filter.SharedMesh!.Vertices = Array.Empty<Vector3>());
        var own = filter.Mesh!;
        own.Vertices = own.Vertices.Select(v => v * 2f).ToArray();
        // Called after the new vertices are in place, as it works from them.
        own.RecalculateBounds();
        Assert.Equal(2f, filter.SharedMesh!.Bounds.Size.X, 3);
        Assert.Equal(1f, Mesh.GetPrimitive(EPrimitiveType.Cube)!.Bounds.Size.X, 3);
    }

    /// <summary>
    /// There are four vertices, so index 9 is invalid. The third sub-mesh then ends up empty and an
    /// error is logged, but it still counts as a sub-mesh.
    /// </summary>
    [Fact]
    public void BuiltMeshWithSubMeshesAndBadTriangles()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1, 1, 2) } };
        mesh.SetTriangles(new[] { 0, 2, 1 }, 0);
        mesh.SetTriangles(new[] { 1, 2, 3 }, 1);
        mesh.SetTriangles(new[] { 0, 1, 9 }, 2);

        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(new[] { 1, 2, 3 }, mesh.GetTriangles(1));
        Assert.Empty(mesh.GetTriangles(2));
        Assert.Contains(_log.Errors, e => e.Contains("out of range"));
        // The vertices span (0, 0, 0) to (1, 1, 2), which puts the centre halfway.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), mesh.Bounds.Center);
        mesh.RecalculateNormals();
        // Vertex 0 belongs only to the triangle 0, 2, 1. The cross product of its edges, Y by X,
        // is -Z.
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);
    }

    [Fact]
    public void RendererBoundsFollowTheTransformAndColoursComeFromBlockThenMaterial()
    {
        var o = new SceneObject("box");
        o.AddComponent<MeshFilter>().Primitive = EPrimitiveType.Cube;
        var r = o.AddComponent<MeshRenderer>();
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 4, 6);
        var shared = new Material { Color = Color.Red };
        r.SharedMaterial = shared;

        Assert.Equal(new Vector3(1, 2, 3), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 4, 6), r.Bounds.Size);
        Assert.Equal(Color.Red, r.ColorForSubMesh(0));

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        r.SetPropertyBlock(block);
        // The block's colour wins for this renderer without touching the material, so others that
        // share the material keep red.
        Assert.Equal(Color.Blue, r.ColorForSubMesh(0));
        Assert.Equal(Color.Red, shared.Color);

        // Reading Material gives this renderer its own copy, so green does not reach the shared
        // one.
        r.Material.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Contains(r, Renderer.AllEnabled);
        o.SetActive(false);
        Assert.DoesNotContain(r, Renderer.AllEnabled);
    }

    /// <summary>
    /// With a rate of 0 the 12 particles come from the burst alone. Their life of 0.5 is over by
    /// 0.7 seconds, but the system plays on until its duration of 1 has passed, so the two ends are
    /// checked separately.
    /// </summary>
    [Fact]
    public void ParticlesBurstFlyFallAndStop()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Stop(true);
        ps.RateOverTime = 0f;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.GravityModifier = 1f;
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        ps.Play();

        Frame(0.1f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);
        Frame(0.1f);
        // Still above the start but already slower than the launch speed, which shows gravity at
        // work.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y > 0f && p.Velocity.Y < ps.StartSpeed));
        Frames(5, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Frames(5, 0.1f);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void DebugLinesAndOneFrameMeshesLastOneFrame()
    {
        Frame();
        DebugLines.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        DebugLines.DrawLine(Vector3.Zero, Vector3.UnitY, Color.Red, duration: 0.1f);
        Graphics.DrawMesh(Mesh.GetPrimitive(EPrimitiveType.Cube)!, Matrix4x4.Identity, null, 0);
        Assert.Equal(2, DebugLines.Lines.Count);
        Assert.Single(Graphics.MeshDraws);

        // Takes 0.05 off the timed line's 0.1, so it survives this frame while the line without a
        // duration and the mesh draw go. Three more frames bring the total to 0.2.
        Frame(0.05f);
        Assert.Single(DebugLines.Lines);
        Assert.Empty(Graphics.MeshDraws);
        Frames(3, 0.05f);
        Assert.Empty(DebugLines.Lines);
    }
}
