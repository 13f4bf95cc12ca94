/*
 * Counts placement notifications by hanging a listener on a transform and then changing that
 * transform's ancestors. Each test finishes its setup before it calls Watch, so that only the
 * change under test is counted. Both ends matter: a missed mark would leave children with an
 * outdated world position, a surplus one repeats work across the subtree.
 */
using System.Numerics;
using Platform.Tests.Animating;

namespace Platform.Tests.Core;

/// <summary>How often a placement change reaches an object and its subtree: once per change, however many of its
/// parts change together, and not at all when nothing changes.</summary>
public class PlacementChangeCountTests : EngineTestBase
{
    private const float DT = 1f / 60f;

    private sealed class Counter : ITransformListener
    {
        public int Moves;

        public void OnTransformMoved() => Moves++;
    }

    /// <summary>
    /// Creates the listener list on first use, as a transform without listeners may have none. The
    /// counter is never removed, so call this once for each transform watched.
    /// </summary>
    private static Counter Watch(Transform t)
    {
        var counter = new Counter();
        (t._listeners ??= new()).Add(counter);
        return counter;
    }

    [Fact]
    public void Setting_position_rotation_and_scale_together_marks_the_subtree_once_and_nothing_when_unchanged()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.UnitY;
        var watched = Watch(child);
        var rotation = MathX.Euler(new Vector3(0, 30, 0));

        parent.SetLocalPositionRotationAndScale(new Vector3(1, 2, 3), rotation, new Vector3(2, 2, 2));

        Assert.Equal(1, watched.Moves);
        Assert.Equal(new Vector3(1, 2, 3), parent.LocalPosition);
        // The dot product of two unit quaternions is near 1 when they describe the same rotation,
        // which allows for rounding.
        Assert.True(Quaternion.Dot(rotation, parent.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 2), parent.LocalScale);
        // The child's local (0, 1, 0) is scaled to (0, 2, 0), left alone by the turn about Y, and
        // moved by (1, 2, 3) to (1, 4, 3).
        Assert.True(Vector3.Distance(new Vector3(1, 4, 3), child.Position) < 1e-4f, $"child at {child.Position}");

        watched.Moves = 0;
        // Cleared along with the counter, or the flag raised by the first call would hide whether
        // the second one raised it.
        child.HasChanged = false;
        parent.SetLocalPositionRotationAndScale(new Vector3(1, 2, 3), rotation, new Vector3(2, 2, 2));
        Assert.Equal(0, watched.Moves);
        Assert.False(child.HasChanged);
    }

    [Fact]
    public void An_animated_part_is_marked_once_a_frame_for_itself_and_once_for_each_animated_ancestor()
    {
        var root = AnimatorFixture.Character(AnimatorFixture.CharacterController(), out var a, out _);
        var body = root.Transform.Find(ProceduralMotions.BODY)!;
        var arm = body.Find(ProceduralMotions.ARM_R)!;
        a.SetFloat("MoveSpeed", 1f);
        // Lets the walk get going first, so that the single frame measured below is one in which
        // the parts really move.
        Engine.StepSeconds(0.25f, DT);
        var watched = Watch(arm);

        Engine.StepSeconds(DT, DT);

        // The body and the arm each move this frame; three separate sets each were six marks.
        Assert.InRange(watched.Moves, 1, 2);
    }

    [Theory]
    // Each way of setting a placement: the value it already has marks nothing, another value marks once.
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("position and rotation")]
    [InlineData("world rotation")]
    [InlineData("look at")]
    public void Setting_a_placement_to_the_value_it_has_marks_nothing_and_another_value_marks_once(string what)
    {
        var parent = new SceneObject("parent").Transform;
        // Turned so that world and local rotation differ; with an unrotated parent the world cases
        // would test nothing beyond the local ones.
        parent.LocalRotation = MathX.Euler(new Vector3(0, 90, 0));
        var t = new SceneObject("sign").Transform;
        t.SetParent(parent, false);
        var child = new SceneObject("label").Transform;
        child.SetParent(t, false);
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = MathX.Euler(new Vector3(10, 20, 30));
        t.LocalScale = new Vector3(2, 2, 2);
        var target = new Vector3(5, 2, 9);
        // Passing false sets the value already in place, true a different one. In the combined
        // case only the rotation differs, by 5 degrees, and that must still count as one change.
        Action<bool> set = what switch
        {
            "position" => other => t.LocalPosition = other ? new Vector3(1, 2, 4) : new Vector3(1, 2, 3),
            "rotation" => other => t.LocalRotation = MathX.Euler(new Vector3(10, other ? 25 : 20, 30)),
            "scale" => other => t.LocalScale = other ? new Vector3(3, 2, 2) : new Vector3(2, 2, 2),
            "position and rotation" => other => t.SetLocalPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(new Vector3(10, other ? 25 : 20, 30))),
            "world rotation" => other => t.Rotation = MathX.Euler(new Vector3(0, other ? 45 : 60, 0)),
            _ => other => t.LookAt(other ? new Vector3(-5, 2, 9) : target, MathX.Up),
        };
        // The world values go through the parent's rotation: the same world value gives the same local one.
        if (what == "look at")
        {
            // The starting rotation was set locally to (10, 20, 30). Without this step the first
            // set(false) would be a real change and would mark the child.
            t.LookAt(target, MathX.Up);
        }
        else if (what == "world rotation")
        {
            t.Rotation = MathX.Euler(new Vector3(0, 60, 0));
        }
        var watched = Watch(child);
        // The version is a second witness: it must stay put when nothing changes and move on when
        // something does.
        long version = child.WorldVersion;

        set(false);
        Assert.Equal(0, watched.Moves);
        Assert.Equal(version, child.WorldVersion);

        set(true);
        Assert.Equal(1, watched.Moves);
        Assert.NotEqual(version, child.WorldVersion);
    }
}
