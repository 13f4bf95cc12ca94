/*
 * Builds the tweens that move, turn, scale, punch or shake a transform. A factory takes a tween
 * from its pool, stores the transform as its target, registers it with TweenManager and fills in
 * the settings its kind reads. No start value is read here: that happens on the first step after
 * the delay, so the transform can still move until then, and the returned tween can be configured
 * further.
 */
using System.Numerics;

namespace Platform;

/// <summary>Tweens on a transform (its target for kill-by-target): <c>transform.TweenMove(to, 0.5f).SetEase(...)</c>.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Shared start of the TransformTween factories. The tween is already registered when this
    /// returns, so callers must set the end value right away, before the first step reads it in
    /// Startup. The ease is set here because a pooled tween carries the default from the time it
    /// was recycled.
    /// </summary>
    private static TransformTween Make(Transform transform, ETransformTweenKind kind, float duration)
    {
        var tw = TweenPool<TransformTween>.Get();
        tw.Setup(transform, kind, duration);
        tw._ease = Tweens.DefaultEase;
        TweenManager.Add(tw);
        return tw;
    }

    public static TransformTween TweenMove(this Transform transform, Vector3 to, float duration)
    {
        var tw = Make(transform, ETransformTweenKind.Move, duration);
        tw._to = to;
        return tw;
    }

    /// <summary>
    /// Reads and writes LocalPosition, so the end is given in the parent's space and the tween
    /// follows a moving parent.
    /// </summary>
    public static TransformTween TweenLocalMove(this Transform transform, Vector3 to, float duration)
    {
        var tw = Make(transform, ETransformTweenKind.LocalMove, duration);
        tw._to = to;
        return tw;
    }

    /// <summary>Moves to <paramref name="to"/> (world) in <paramref name="jumps"/> hops of <paramref name="height"/>
    /// above the straight line; the ease shapes the way along the line.</summary>
    public static TransformTween TweenJump(this Transform transform, Vector3 to, float height, int jumps, float duration)
    {
        var tw = Make(transform, ETransformTweenKind.Jump, duration);
        tw._to = to;
        tw._height = height;
        // JumpOffset returns 0 for a count below 1, which would flatten the jump into a plain
        // move.
        tw._count = Math.Max(1, jumps);
        return tw;
    }

    /// <summary>
    /// Hops rise along the parent's up axis here, since the offset is added to LocalPosition.
    /// </summary>
    public static TransformTween TweenLocalJump(this Transform transform, Vector3 to, float height, int jumps, float duration)
    {
        var tw = Make(transform, ETransformTweenKind.LocalJump, duration);
        tw._to = to;
        tw._height = height;
        tw._count = Math.Max(1, jumps);
        return tw;
    }

    /// <summary>Turns to the world Euler angles <paramref name="euler"/> (degrees).</summary>
    public static TransformTween TweenRotate(this Transform transform, Vector3 euler, float duration, ERotateMode mode = ERotateMode.Shortest)
    {
        // A quaternion can't hold full turns: 720 degrees equals no rotation at all, so this mode
        // keeps the raw angles and blends each one by itself.
        if (mode == ERotateMode.Beyond360)
        {
            var e = Make(transform, ETransformTweenKind.RotateEuler, duration);
            e._to = euler;
            return e;
        }
        var tw = Make(transform, ETransformTweenKind.Rotate, duration);
        tw._qTo = MathX.Euler(euler);
        return tw;
    }

    public static TransformTween TweenRotate(this Transform transform, Quaternion rotation, float duration)
    {
        var tw = Make(transform, ETransformTweenKind.Rotate, duration);
        // Slerp and the angle measure expect unit length, which a caller's quaternion may lack.
        tw._qTo = Quaternion.Normalize(rotation);
        return tw;
    }

    /// <summary>
    /// Takes the same two routes as TweenRotate, but with angles in the parent's space.
    /// </summary>
    public static TransformTween TweenLocalRotate(this Transform transform, Vector3 euler, float duration, ERotateMode mode = ERotateMode.Shortest)
    {
        if (mode == ERotateMode.Beyond360)
        {
            var e = Make(transform, ETransformTweenKind.LocalRotateEuler, duration);
            e._to = euler;
            return e;
        }
        var tw = Make(transform, ETransformTweenKind.LocalRotate, duration);
        tw._qTo = MathX.Euler(euler);
        return tw;
    }

    /// <summary>Turns, the shortest way, to look at <paramref name="point"/> (taken when the tween starts).</summary>
    public static TransformTween TweenLookAt(this Transform transform, Vector3 point, float duration, Vector3? up = null)
    {
        var tw = Make(transform, ETransformTweenKind.LookAt, duration);
        // Holds the point, not a rotation; Startup turns it into _qTo from where the transform
        // stands at that moment, so moving the transform later does not change the aim.
        tw._to = point;
        tw._up = up ?? MathX.Up;
        return tw;
    }

    public static TransformTween TweenScale(this Transform transform, Vector3 to, float duration)
    {
        var tw = Make(transform, ETransformTweenKind.Scale, duration);
        tw._to = to;
        return tw;
    }

    public static TransformTween TweenScale(this Transform transform, float to, float duration) =>
        transform.TweenScale(new Vector3(to), duration);

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back: <paramref name="vibrato"/>
    /// swings, those past the start scaled by <paramref name="elasticity"/> (0..1); ends at the start scale.</summary>
    public static TransformTween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = Make(transform, ETransformTweenKind.PunchScale, duration);
        // Here _to is the amplitude added to the start scale, not an end value. The count covers
        // the whole duration, so a longer punch swings more slowly.
        tw._to = punch;
        tw._count = Math.Max(1, vibrato);
        // At 0 the swings past the start vanish; at 1 they match the others apart from the fade.
        tw._elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tw;
    }

    public static TransformTween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = Make(transform, ETransformTweenKind.PunchPosition, duration);
        tw._to = punch;
        tw._count = Math.Max(1, vibrato);
        tw._elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tw;
    }

    /// <summary>Shakes the local scale: <paramref name="vibrato"/> swings a second, each up to
    /// <paramref name="randomness"/> degrees off the last direction, fading out when asked; ends at the start scale.</summary>
    public static TransformTween TweenShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        transform.TweenShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is set per axis, so a zero component keeps that axis still.
    /// </summary>
    public static TransformTween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var tw = Make(transform, ETransformTweenKind.ShakeScale, duration);
        SetShake(tw, strength, vibrato, randomness, fadeOut);
        return tw;
    }

    /// <summary>
    /// Offsets LocalPosition, so the shake is aligned with the parent's axes and travels along with
    /// the parent.
    /// </summary>
    public static TransformTween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var tw = Make(transform, ETransformTweenKind.ShakePosition, duration);
        SetShake(tw, strength, vibrato, randomness, fadeOut);
        return tw;
    }

    private static void SetShake(TransformTween tw, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        tw._to = strength;
        // Counted per second, unlike the punch count: Shake multiplies it by the duration.
        tw._count = Math.Max(1, vibrato);
        // The largest tilt from the shake's shared axis, not from the previous swing; 180 lets a
        // swing point in any direction.
        tw._randomness = Math.Clamp(randomness, 0f, 180f);
        tw._fadeOut = fadeOut;
    }

    /// <summary>Follows <paramref name="waypoints"/> (world positions; copied) at an even speed.</summary>
    public static PathTween TweenPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration,
        EPathType type = EPathType.CatmullRom, EPathMode mode = EPathMode.Full3D, int resolution = 10, bool closed = false)
    {
        var tw = TweenPool<PathTween>.Get();
        // The last argument makes the tween write the world Position; TweenLocalPath passes true
        // to write LocalPosition.
        tw.Setup(transform, waypoints, duration, type, mode, resolution, closed, false);
        tw._ease = Tweens.DefaultEase;
        TweenManager.Add(tw);
        return tw;
    }

    /// <summary>
    /// Waypoints are in the parent's space, so the path moves and turns with the parent.
    /// </summary>
    public static PathTween TweenLocalPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration,
        EPathType type = EPathType.CatmullRom, EPathMode mode = EPathMode.Full3D, int resolution = 10, bool closed = false)
    {
        var tw = TweenPool<PathTween>.Get();
        tw.Setup(transform, waypoints, duration, type, mode, resolution, closed, true);
        tw._ease = Tweens.DefaultEase;
        TweenManager.Add(tw);
        return tw;
    }

    /// <summary>Kills the transform's tweens (and sequences holding one); returns how many.</summary>
    public static int TweenKill(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    /// <summary>
    /// Matches on the tween's target, which Setup set to this transform.
    /// </summary>
    public static bool IsTweening(this Transform transform) => Tweens.IsTweening(transform);
}
