/*
 * Checks that world values read from a transform, a box collider and a rect transform follow every
 * kind of change. The theory runs once per name in Changes, each time on a new Rig: a child under
 * two ancestors, plus an unrelated transform to move it to. A run reads every value, applies one
 * change, then reads again and compares with values worked out from the local placements. The
 * order matters: without the first reads nothing would be held, and a stale value could not show
 * up.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.Core;

/// <summary>World position, rotation, collider bounds and UI corners are kept between reads; every change that moves
/// an object (its own, an ancestor's, a new parent, a new shape) must show in the next read.</summary>
public class WorldPlacementCacheTests : EngineTestBase
{
    private sealed class Rig
    {
        public readonly Transform Grand = new SceneObject("grand").Transform;
        public readonly Transform Parent = new SceneObject("parent").Transform;
        public readonly Transform Other = new SceneObject("other").Transform;
        public readonly BoxCollider Box;
        public readonly RectTransform Rect;

        public Rig()
        {
            Parent.SetParent(Grand, false);
            Parent.LocalPosition = new Vector3(1, 2, 3);
            Other.Position = new Vector3(-4, 0, 9);
            // Position and turn both differ from those of Parent, so moving the child here changes
            // its world position as well as its rotation.
            Other.Rotation = MathX.Euler(new Vector3(0, 45, 0));
            var child = new SceneObject("child");
            child.Transform.SetParent(Parent, false);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            Box = child.AddComponent<BoxCollider>();
            Box.Size = new Vector3(1, 2, 3);
            Rect = child.AddComponent<RectTransform>();
            Rect.SizeDelta = new Vector2(4, 2);
        }

        public Transform Child => Box.Transform;
    }

    /// <summary>
    /// Each name selects a case of the switch in the test. "box centre moves" has no case of its
    /// own and runs through default, as would a misspelt name, so a new change needs both an entry
    /// here and a case there.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "grand moves", "grand turns", "parent scales", "child moves", "new parent", "no parent", "box resized", "box centre moves",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeThatMovesAnObjectShowsInTheNextRead(string change)
    {
        var rig = new Rig();
        var corners = new Vector3[4];
        // Read everything once so each value is held.
        _ = rig.Child.Position;
        _ = rig.Child.Rotation;
        _ = rig.Box.WorldBounds;
        rig.Rect.GetWorldCorners(corners);

        switch (change)
        {
            // The changed object is two levels above the child, so the change has to reach it
            // through Parent.
            case "grand moves": rig.Grand.Position = new Vector3(10, 0, -5); break;
            case "grand turns": rig.Grand.Rotation = MathX.Euler(new Vector3(0, 90, 30)); break;
            case "parent scales": rig.Parent.LocalScale = new Vector3(2, 3, 0.5f); break;
            case "child moves": rig.Child.LocalPosition = new Vector3(7, 0, 0); break;
            case "new parent": rig.Child.SetParent(rig.Other, false); break;
            case "no parent": rig.Child.SetParent(null, false); break;
            case "box resized": rig.Box.Size = new Vector3(5, 5, 5); break;
            default: rig.Box.Center = new Vector3(0, 3, 0); break;
        }

        var t = rig.Child;
        // Expected values straight from the local placements, up the chain.
        Vector3 position = t.Parent == null ? t.LocalPosition : t.Parent.TransformPoint(t.LocalPosition);
        Quaternion rotation = t.LocalRotation;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            // Each ancestor multiplies on the left, which gives grand * (parent * child) after two
            // rounds.
            rotation = p.LocalRotation * rotation;
        }
        AssertNear(position, t.Position);
        // The dot product of unit quaternions is 1 when they are equal. The opposite quaternion
        // describes the same turn but gives -1, so the sign has to match too.
        Assert.True(Quaternion.Dot(rotation, t.Rotation) > 0.99999f, $"rotation {t.Rotation} is not {rotation}");

        var bounds = rig.Box.WorldBounds;
        Vector3 h = rig.Box.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign per axis: i = 5 (binary 101) gives (+h.X,
            // -h.Y, +h.Z).
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            Vector3 w = t.TransformPoint(rig.Box.Center + corner);
            // The corner is pulled 0.01% towards the centre, so that rounding on the surface does
            // not count as outside.
            Assert.True(bounds.Contains(w + (bounds.Center - w) * 1e-4f), $"{change}: {w} outside {bounds}");
        }
        // Containment alone would also hold for bounds grown too far on one side; the centre rules
        // that out.
        AssertNear(t.TransformPoint(rig.Box.Center), bounds.Center);

        rig.Rect.GetWorldCorners(corners);
        Rect r = rig.Rect.Rect;
        // Corner 0 is the minimum of the rect and corner 2 the maximum, its diagonal opposite.
        AssertNear(t.TransformPoint(new Vector3(r.XMin, r.YMin, 0)), corners[0]);
        AssertNear(t.TransformPoint(new Vector3(r.XMax, r.YMax, 0)), corners[2]);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}
