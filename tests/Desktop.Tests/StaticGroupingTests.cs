/*
 * Feeds StaticGrouping with cube renderers and calls Update by hand, once per frame. Pieces that
 * stay still through the settling frames are merged into groups; from then on an Update that finds
 * a member changed drops it and hands its group to the build callback again, or to the release
 * callback when no member is left. The callbacks record into _built and _released, so a test
 * clears _built before the step whose rebuilds it counts.
 */
using System.Numerics;
using Platform;
using Platform.Testing;

namespace Desktop.Tests;

/// <summary>Which scenery is merged, by which cells, and what takes a piece out again, driven headless.</summary>
public sealed class StaticGroupingTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new(typeof(StaticGroupingTests).Assembly);
    /// <summary>
    /// Holds one item per build call, so a group that is rebuilt appears again.
    /// </summary>
    private readonly List<StaticGrouping.Group> _built = new();
    private readonly List<StaticGrouping.Group> _released = new();
    private readonly StaticGrouping _grouping;

    public StaticGroupingTests()
    {
        // Most cases share the cube mesh, which by default is left to the instanced batches.
        _grouping = new StaticGrouping(g => _built.Add(g), g => _released.Add(g)) { MergeShared = true };
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// The material comes from the caller, so pieces can share one or differ only in it. The cubes
    /// share one mesh until a piece's MeshFilter.Mesh is read.
    /// </summary>
    private static MeshRenderer Piece(string name, Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Primitive = EPrimitiveType.Cube;
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Watches what exists now and runs the frames up to the merge.</summary>
    private void Settle()
    {
        // The bound is inclusive, which makes SETTLE_FRAMES + 1 updates: one to notice the pieces
        // and SETTLE_FRAMES in which they are seen standing still.
        for (int i = 0; i <= StaticGrouping.SETTLE_FRAMES; i++)
        {
            _grouping.Update();
        }
    }

    /// <summary>
    /// Also checks that the piece sits in exactly one group: it fails when no group or more than
    /// one holds it.
    /// </summary>
    private StaticGrouping.Group GroupOf(MeshRenderer r) =>
        Assert.Single(_grouping.Groups, g => g.Parts.Exists(p => p.member.Renderer == r));

    [Fact]
    public void PiecesAreGroupedByLightingAndGroundCellWhateverTheirColours()
    {
        var grey = new Material { Color = Color.Gray };
        var red = new Material { Color = Color.Red };
        var glow = new Material { Color = Color.Gray, Unlit = true };
        float cell = StaticGrouping.CELL_SIZE;
        var a = Piece("a", new Vector3(1, 0, 1), grey);
        // Still the first cell on both axes, since b lies 1 short of its edge; the height of 3
        // plays no part in the cell.
        var b = Piece("b", new Vector3(cell - 1, 3, cell - 1), grey);
        var farX = Piece("far x", new Vector3(cell + 1, 0, 1), grey);
        // Cells have to be rounded down, not toward zero: z -1 belongs to the cell before zero,
        // while cutting off the fraction would put it in with a.
        var farZ = Piece("far z", new Vector3(1, 0, -1), grey);
        var other = Piece("red", new Vector3(2, 0, 2), red);
        var unlit = Piece("unlit", new Vector3(3, 0, 3), glow);

        Settle();

        Assert.Equal(6, _grouping.MemberCount);
        Assert.Same(GroupOf(a), GroupOf(b));
        Assert.Same(GroupOf(a), GroupOf(other));
        Assert.NotSame(GroupOf(a), GroupOf(farX));
        Assert.NotSame(GroupOf(a), GroupOf(farZ));
        Assert.NotSame(GroupOf(a), GroupOf(unlit));
        // The four are a, b and red together, then far x, far z and unlit each alone. Groups of
        // one are kept here because MergeShared is on.
        Assert.Equal(4, _grouping.Groups.Count);
        Assert.Equal(_grouping.Groups.Count, _built.Count);
    }

    [Fact]
    public void OnlyPiecesNoInstancedBatchDrawsTogetherAreMergedAndOnlyWhereThatSavesADraw()
    {
        // Back to the default rule, under which a mesh shared by several pieces is not merged.
        _grouping.MergeShared = false;
        var grey = new Material { Color = Color.Gray };
        var copyA = Piece("copy a", new Vector3(1, 0, 1), grey);
        var copyB = Piece("copy b", new Vector3(2, 0, 2), grey);
        var ownA = Piece("own mesh a", new Vector3(3, 0, 3), grey);
        var ownB = Piece("own mesh b", new Vector3(4, 0, 4), grey);
        var recoloured = Piece("copy in its own colour", new Vector3(5, 0, 5), new Material { Color = Color.Red });
        var lone = Piece("own mesh, own lighting", new Vector3(6, 0, 6), new Material { Color = Color.Gray, Unlit = true });
        // Reading Mesh is what gives a piece a mesh of its own, so these discarded reads matter.
        // They come before Settle, so the pieces already count as having their own mesh when
        // groups are chosen.
        _ = lone.GetComponent<MeshFilter>()!.Mesh;
        _ = ownA.GetComponent<MeshFilter>()!.Mesh;
        _ = ownB.GetComponent<MeshFilter>()!.Mesh;

        Settle();

        // The copies are one instanced draw already, whatever their colours; the lone piece would be a group of
        // one, no draw saved.
        Assert.False(_grouping.Contains(copyA));
        Assert.False(_grouping.Contains(copyB));
        Assert.False(_grouping.Contains(recoloured));
        Assert.False(_grouping.Contains(lone));
        Assert.True(_grouping.Contains(ownA));
        Assert.Same(GroupOf(ownA), GroupOf(ownB));
        // Only the two pieces with their own mesh and the same lighting remain, so one group
        // replaces two draws.
        Assert.Single(_grouping.Groups);
    }

    [Fact]
    public void WhatMovesOrIsSeeThroughOrHighlightedOrHasAPropertyBlockBeforeTheMergeIsLeftOut()
    {
        var grey = new Material { Color = Color.Gray };
        var still = Piece("still", Vector3.Zero, grey);
        var moving = Piece("moving", Vector3.One, grey);
        var glass = Piece("glass", Vector3.One * 2, new Material { Color = new Color(1, 1, 1, 0.5f) });
        var marked = Piece("marked", Vector3.One * 3, grey);
        marked.SilhouetteHighlight = true;
        var filled = Piece("filled", Vector3.One * 4, grey);
        var block = new MaterialPropertyBlock();
        // Even a full share counts: having a property block is enough to be left out, whatever
        // value it holds.
        block.SetFloat("_Health", 1f);
        filled.SetPropertyBlock(block);

        // This first Update records where each piece stands. Without it the moved piece would
        // simply be found at its new place and be merged like the rest.
        _grouping.Update();
        moving.Transform.Position = new Vector3(0, 5, 0);
        Settle();

        // Shows that the merge did take place; otherwise the checks below would pass with nothing
        // merged at all.
        Assert.True(_grouping.Contains(still));
        Assert.False(_grouping.Contains(moving));
        Assert.False(_grouping.Contains(glass));
        Assert.False(_grouping.Contains(marked));
        Assert.False(_grouping.Contains(filled));
    }

    /// <summary>
    /// Each name needs a case in the switch below; one without would leave the piece merged and
    /// fail the first check after the Update.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "colour", "block colour", "block fill", "layer", "lighting", "texture", "material", "hidden", "disabled", "highlight", "mesh", "mesh edit", "destroyed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AMergedPieceThatChangesIsDrawnOnItsOwnAtOnceAndItsGroupRebuilt(string change)
    {
        var shared = new Material { Color = Color.Gray };
        // Equal in colour to the shared material but a separate object, so editing it changes the
        // piece and leaves the neighbour as it was.
        var own = new Material { Color = Color.Gray };
        var piece = Piece("piece", new Vector3(1, 0, 1), own);
        // Gives the piece its own mesh, so that "mesh edit" doesn't alter the neighbour's cube. It
        // is read before Settle, as a mesh that changes after the merge would itself take the
        // piece out.
        var ownMesh = piece.GetComponent<MeshFilter>()!.Mesh!;
        var neighbour = Piece("neighbour", new Vector3(2, 0, 2), shared);
        Settle();
        var group = GroupOf(piece);
        Assert.Same(group, GroupOf(neighbour));
        // Forgets the build made by the merge, so that what is recorded from here on is the
        // rebuild alone.
        _built.Clear();

        switch (change)
        {
            // A hundredth of a unit is already enough to take the piece out.
            case "move": piece.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "colour": own.Color = Color.Red; break;
            case "block colour":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", Color.Red);
                piece.SetPropertyBlock(block);
                break;
            case "block fill":
                var fill = new MaterialPropertyBlock();
                fill.SetFloat("_Health", 0.5f);
                piece.SetPropertyBlock(fill);
                break;
            case "layer": piece.SceneObject.Layer = 5; break;
            case "lighting": own.Unlit = true; break;
            case "texture": own.MainTexture = new Texture2D(2, 2); break;
            // The new material looks the same as the old one, so it is the change of object that
            // counts here, not a visible difference.
            case "material": piece.SharedMaterial = new Material { Color = Color.Gray }; break;
            case "hidden": piece.SceneObject.SetActive(false); break;
            case "disabled": piece.Enabled = false; break;
            case "highlight": piece.SilhouetteHighlight = true; break;
            case "mesh": piece.GetComponent<MeshFilter>()!.Primitive = EPrimitiveType.Sphere; break;
            case "mesh edit":
                ownMesh.Vertices = ownMesh.Vertices.Select(v => v * 2f).ToArray();
                break;
            case "destroyed": EngineObject.DestroyImmediate(piece.SceneObject); break;
        }
        _grouping.Update();

        Assert.False(_grouping.Contains(piece), $"after a {change} the piece is still merged");
        Assert.True(_grouping.Contains(neighbour));
        // The group is rebuilt in place, as the same object and just once, with the remaining
        // neighbour as its part.
        Assert.Same(group, Assert.Single(_built));
        Assert.DoesNotContain(group.Parts, p => p.member.Renderer == piece);
        Assert.Contains(group.Parts, p => p.member.Renderer == neighbour);

        // Once out it stays out, and an unchanged frame rebuilds nothing.
        _built.Clear();
        _grouping.Update();
        Assert.False(_grouping.Contains(piece));
        Assert.Empty(_built);
    }

    [Fact]
    public void AGroupWhoseLastPieceLeavesIsReleased()
    {
        var alone = Piece("alone", new Vector3(40, 0, 40), new Material { Color = Color.Gray });
        // A second group in another cell, which has to survive when the first one empties.
        Piece("elsewhere", Vector3.Zero, new Material { Color = Color.Gray });
        Settle();
        var group = GroupOf(alone);

        // The group has no other member, so this move leaves it empty, and it must go to the
        // release callback and out of Groups in the same Update.
        alone.Transform.Position += Vector3.UnitX;
        _grouping.Update();

        Assert.Same(group, Assert.Single(_released));
        Assert.DoesNotContain(group, _grouping.Groups);
        Assert.Single(_grouping.Groups);
    }
}
