/*
 * Exercises RendererCache<int> directly, one Get standing for one frame, on a cube renderer built
 * in an EngineSandbox. An unchanged entry comes back as the same object with its Refreshed flag
 * set anew, so the flag must be read before the next Frame call. The tests change a renderer, its
 * material or a camera between frames and compare the entry, the Look or the visibility answer
 * with the one before. Steps within a test build on each other, so their order matters.
 */
using System.Numerics;
using Platform;
using Platform.Testing;

namespace Desktop.Tests;

/// <summary>What the drawer keeps of still renderers from frame to frame, driven headless: kept while nothing
/// changed, worked out again on the next frame after any change that shows.</summary>
public sealed class RendererCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither scene objects nor cached
    /// entries carry over from one test to the next.
    /// </summary>
    private readonly EngineSandbox _sandbox = new(typeof(RendererCacheTests).Assembly);
    private readonly RendererCache<int> _cache = new();

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Each piece gets a Material of its own, so a test that edits the material affects this piece
    /// alone.
    /// </summary>
    private static MeshRenderer Piece(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Primitive = EPrimitiveType.Cube;
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = Color.Gray };
        return r;
    }

    /// <summary>
    /// DrawnMesh is read anew on each call, so a swapped mesh reaches the cache through the
    /// argument. The renderer must have a mesh by then.
    /// </summary>
    private RendererCache<int>.Entry Frame(MeshRenderer r) => _cache.Get(r, r.DrawnMesh!);

    private static MaterialPropertyBlock Fill(float share)
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat(PropertyFill.FILL, share);
        return block;
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without would change nothing and fail on
    /// Refreshed. Names starting with "mesh" are also those expected to clear the slots.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "rotate", "scale", "parent moved", "new parent", "mesh", "mesh edit", "property", "property cleared" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeShowsOnTheNextFrameAndAnUnchangedFrameKeepsTheEntry(string change)
    {
        var piece = Piece("piece", new Vector3(1, 0, 1));
        var parent = new SceneObject("parent");
        piece.Transform.SetParent(parent.Transform, true);
        // A share of 1 leaves the world matrix equal to the transform's, so the cases that don't
        // touch the block can still compare the two directly.
        piece.SetPropertyBlock(Fill(1f));
        var first = Frame(piece);
        Assert.True(first.Refreshed);
        var kept = Frame(piece);
        Assert.Same(first, kept);
        Assert.False(kept.Refreshed);
        // 7 is a marker that differs from the int default of 0, so the slot shows later whether
        // the refresh cleared it.
        kept.Slots[0] = 7;

        switch (change)
        {
            case "move": piece.Transform.Position += Vector3.UnitY; break;
            case "rotate": piece.Transform.Rotate(new Vector3(0, 30, 0)); break;
            case "scale": piece.Transform.LocalScale = new Vector3(2, 1, 1); break;
            case "parent moved": parent.Transform.Position = new Vector3(5, 0, 0); break;
            case "new parent":
                var other = new SceneObject("other");
                // The new parent stands away from the old one, so the piece, keeping its local
                // place, ends up elsewhere in the world: from z 1 to z 10.
                other.Transform.Position = new Vector3(0, 0, 9);
                piece.Transform.SetParent(other.Transform, false);
                break;
            case "mesh": piece.GetComponent<MeshFilter>()!.Primitive = EPrimitiveType.Sphere; break;
            case "mesh edit":
                var mesh = piece.GetComponent<MeshFilter>()!.Mesh!;
                // The Mesh object stays the same and only its vertices are replaced, so comparing
                // mesh references would not reveal this change.
                mesh.Vertices = mesh.Vertices.Select(v => v * 2f).ToArray();
                break;
            case "property": piece.SetPropertyBlock(Fill(0.5f)); break;
            // The Frame in between stores an entry with the 0.25 fill. Without it the cache would
            // go from a full share to no block, which gives the same matrix, and the narrowed one
            // would never have to be undone.
            case "property cleared": piece.SetPropertyBlock(Fill(0.25f)); Frame(piece); piece.SetPropertyBlock(null); break;
        }
        var next = Frame(piece);

        Assert.True(next.Refreshed, $"after a {change} the entry was kept");
        // What the sub-mesh was drawn with goes only with the mesh; a move or a fill keeps it.
        Assert.Equal(change.StartsWith("mesh") ? 0 : 7, next.Slots[0]);
        // Only "property" ends with a share below 1 (0.5), which narrows World away from the
        // transform's matrix. In "property cleared" the block is gone again, so the two must
        // match.
        bool fillLeft = change == "property";
        var mr = piece;
        var expected = mr.Transform.LocalToWorldMatrix;
        if (fillLeft)
        {
            Assert.NotEqual(expected, next.World);
        }
        else
        {
            Assert.Equal(expected, next.World);
        }
        // The bounds follow the entry's own World, fill included, and not the transform's matrix.
        Assert.Equal(Renderer.TransformBounds(mr.DrawnMesh!.Bounds, next.World), next.Bounds);
        // One change is worth one refresh: the frame after it finds nothing new.
        Assert.False(Frame(piece).Refreshed);
    }

    [Fact]
    public void ARendererMovedWhileHiddenShowsWhereItIsWhenShownAgain()
    {
        var piece = Piece("piece", Vector3.Zero);
        // Stores an entry at the origin, so that a stale one would show up as a centre at x 0 in
        // the last assertion.
        Frame(piece);
        piece.SceneObject.SetActive(false);
        Assert.DoesNotContain(piece, Renderer.AllEnabled);

        piece.Transform.Position = new Vector3(3, 0, 0);
        piece.SceneObject.SetActive(true);

        Assert.Contains(piece, Renderer.AllEnabled);
        Assert.Equal(3f, Frame(piece).Bounds.Center.X, 4);
    }

    [Fact]
    public void ALookIsTheSameOnlyWhileColourMaterialTextureAndLightingAre()
    {
        var piece = Piece("piece", Vector3.Zero);
        var material = piece.Material;
        // The look is moved forward after each step, so every change is compared with the state
        // just before it and not with the first look.
        var look = RendererCache<int>.Look.Of(piece, 0);
        Assert.Equal(look, RendererCache<int>.Look.Of(piece, 0));

        // The order counts: "texture pixels" needs the texture set one step earlier, and
        // "material" comes last because the steps before it edit the material it replaces.
        var changes = new (string what, Action change)[]
        {
            ("colour", () => material.Color = Color.Red),
            ("block colour", () => { var b = new MaterialPropertyBlock(); b.SetColor("_Color", Color.Blue); piece.SetPropertyBlock(b); }),
            ("lighting", () => material.Unlit = true),
            ("texture", () => material.MainTexture = new Texture2D(2, 2)),
            ("texture pixels", () => material.MainTexture!.Apply()),
            ("material", () => piece.SharedMaterial = new Material { Color = Color.Gray }),
        };
        foreach (var (what, change) in changes)
        {
            change();
            var now = RendererCache<int>.Look.Of(piece, 0);
            Assert.True(now != look, $"after a {what} change the look is the same");
            look = now;
        }
    }

    [Fact]
    public void CullingIsAnsweredAgainOnlyWhenTheCameraOrTheRendererMoved()
    {
        var cameraObject = new SceneObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        var piece = Piece("piece", new Vector3(0, 0, 10));
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        // The stamp stands for the camera's view as given by the planes: equal planes return the
        // same stamp, and a different stamp means earlier visibility answers no longer hold.
        int stamp = _cache.BeginCamera(camera, planes);
        Assert.True(RendererCache<int>.Visible(Frame(piece), camera, stamp, planes));
        camera.CalculateFrustumPlanes(planes);
        Assert.Equal(stamp, _cache.BeginCamera(camera, planes));

        // Turned away: the same renderer is out of view at once.
        cameraObject.Transform.Rotate(new Vector3(0, 180, 0));
        // The planes are handed to BeginCamera by the caller, so they must be calculated again
        // after the turn or the old view would be tested.
        camera.CalculateFrustumPlanes(planes);
        int turned = _cache.BeginCamera(camera, planes);
        Assert.NotEqual(stamp, turned);
        Assert.False(RendererCache<int>.Visible(Frame(piece), camera, turned, planes));

        // The renderer moves behind the turned camera: in view again.
        piece.Transform.Position = new Vector3(0, 0, -10);
        // The stamp is still the turned one, so here the renewed answer can only come from the
        // entry that Frame refreshed after the move.
        Assert.True(RendererCache<int>.Visible(Frame(piece), camera, turned, planes));
    }

    [Fact]
    public void AFillPropertyDrawsTheShareOfTheWidthFromTheLeftEdge()
    {
        var piece = Piece("bar", new Vector3(2, 0, 0));
        // Taken before a block is set, so these are the bounds of the whole width that the shares
        // are measured against.
        var full = Frame(piece).Bounds;
        // Shares above 1 are held to the full width (2 draws as 1), while 0 and NaN leave nothing
        // to draw.
        var cases = new (float share, float width, bool drawn)[] { (0.25f, 0.25f, true), (1f, 1f, true), (2f, 1f, true), (0f, 0f, false), (float.NaN, 0f, false) };
        foreach (var (share, width, drawn) in cases)
        {
            piece.SetPropertyBlock(Fill(share));
            var entry = Frame(piece);
            Assert.Equal(drawn, entry.Drawn);
            if (drawn)
            {
                // The left edge stays put while the width shrinks: at 0.25 the bar keeps its Min.X
                // and spans a quarter of the full size, with its height untouched.
                Assert.Equal(full.Min.X, entry.Bounds.Min.X, 4);
                Assert.Equal(full.Size.X * width, entry.Bounds.Size.X, 4);
                Assert.Equal(full.Size.Y, entry.Bounds.Size.Y, 4);
            }
        }
    }
}
