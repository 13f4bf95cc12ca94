/*
 * Tests single tweens: ease curves, delays, loops, killing, destroyed targets, waiting and reuse.
 * Most tests start a tween on a fresh SceneObject's Transform, step time with Frame or Seconds,
 * and compare the value with one worked out from the ease and the elapsed time. Linear easing is
 * set where a midpoint has to be easy to predict. Tweens.ActiveCount and the error log show
 * whether a tween was really let go and ended without noise.
 */
using System.Collections;
using System.Numerics;

namespace Platform.Tests.Tweening;

public class TweenTests : EngineTestBase
{
    private static Transform Obj(string name = "obj") => new SceneObject(name).Transform;

    /// <summary>Frames of 0.25 s (below the longest frame the clock allows).</summary>
    private static void Seconds(float s)
    {
        // Stepping by 0.25 rounds s up to whole frames; the margin stops a rounding error in s
        // from adding an extra one.
        for (float t = 0f; t < s - 1e-4f; t += 0.25f)
        {
            Frame(0.25f);
        }
    }

    /// <summary>
    /// The expected values come from the usual formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125,
    /// InExpo at 0.5 is 2^-5 = 0.03125, and InBounce at 0.5 is 1 minus OutBounce, 1 - 0.765625 =
    /// 0.234375. OutBack passes 1 because it overshoots before settling.
    /// </summary>
    [Theory]
    [InlineData(EEase.Linear, 0.5f, 0.5f)]
    [InlineData(EEase.InQuad, 0.5f, 0.25f)]
    [InlineData(EEase.OutQuad, 0.5f, 0.75f)]
    [InlineData(EEase.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EEase.InCubic, 0.5f, 0.125f)]
    [InlineData(EEase.OutCubic, 0.5f, 0.875f)]
    [InlineData(EEase.InExpo, 0.5f, 0.03125f)]
    [InlineData(EEase.OutExpo, 0.5f, 0.96875f)]
    [InlineData(EEase.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(EEase.OutBounce, 0.5f, 0.765625f)]
    [InlineData(EEase.InBounce, 0.5f, 0.234375f)]
    [InlineData(EEase.OutBack, 0.5f, 1.0876975f)]
    [InlineData(EEase.InOutSine, 0.5f, 0.5f)]
    public void EasesHitTheirCurve(EEase ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Walking the enum brings a newly added ease under test by itself. The ends must be exact,
        // so that a finished tween rests on its target, and the check at 0.999 catches a curve
        // that only jumps to 1 at the very end.
        foreach (EEase e in Enum.GetValues<EEase>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.True(MathF.Abs(Easing.Evaluate(e, 0.999f) - 1f) < 0.05f, e.ToString());
        }
        // An elastic ease must swing past its target early on, so a result held within 0 to 1
        // would fail here.
        Assert.True(Easing.Evaluate(EEase.OutElastic, 0.1f) > 1f);
    }

    [Theory]
    [InlineData(EEase.Linear, 5f)]
    [InlineData(EEase.InQuad, 2.5f)]
    [InlineData(EEase.OutQuad, 7.5f)]
    public void MoveIsAtStartMiddleAndEndAndCompletesOnce(EEase ease, float middleX)
    {
        var tr = Obj();
        int completed = 0;
        tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(ease).OnComplete(() => completed++);
        // No frame has run yet: the tween already counts as active but has not moved its target.
        Assert.Equal(0f, tr.Position.X);
        Assert.True(tr.IsTweening());
        Seconds(0.5f);
        Assert.Equal(middleX, tr.Position.X, 3);
        Seconds(0.5f);
        Assert.Equal(10f, tr.Position.X);
        // An extra second past the end would show up a second OnComplete call.
        Seconds(1f);
        Assert.Equal(1, completed);
        Assert.False(tr.IsTweening());
    }

    [Fact]
    public void DelayWaitsAndUnscaledTweensIgnoreTheTimeScale()
    {
        var scaled = Obj("scaled");
        var unscaled = Obj("unscaled");
        var late = Obj("late");
        scaled.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear);
        unscaled.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear).SetUpdate(true);
        late.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear).SetDelay(0.5f);
        // With the time scale at 0 only the tween set to unscaled time advances, reaching 0.5
        // after half a second.
        Time.TimeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(0.5f, unscaled.LocalPosition.X, 4);
        Time.TimeScale = 1f;
        Seconds(0.75f);
        Assert.Equal(0.75f, scaled.LocalPosition.X, 4);
        // The delay runs on scaled time too: none of it passed during the pause, so 0.75 s less
        // the 0.5 s delay leaves 0.25.
        Assert.Equal(0.25f, late.LocalPosition.X, 4);
    }

    /// <summary>
    /// Restart begins again from 0, so 1.5 s gives 0.5. Yoyo runs back, so 1.25 s gives 0.75 and
    /// two loops end at 0. Incremental adds its distance per loop, so 1.5 s gives 1.5 and the end
    /// is 2.
    /// </summary>
    [Theory]
    [InlineData(ELoopType.Restart, 3, 1.5f, 0.5f, 1f)]
    [InlineData(ELoopType.Yoyo, 2, 1.25f, 0.75f, 0f)]
    [InlineData(ELoopType.Incremental, 2, 1.5f, 1.5f, 2f)]
    public void LoopsRepeatAsAsked(ELoopType type, int loops, float at, float valueAt, float end)
    {
        var tr = Obj();
        int steps = 0;
        tr.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        Seconds(at);
        Assert.Equal(valueAt, tr.LocalPosition.X, 4);
        Seconds(loops + 1f);
        Assert.Equal(end, tr.LocalPosition.X, 4);
        // The step callback runs between loops but not at the end of the last one, hence 2 calls
        // for 3 loops.
        Assert.Equal(loops - 1, steps);
        Assert.False(tr.IsTweening());
    }

    [Fact]
    public void EndlessLoopsKeepGoingUntilKilled()
    {
        var tr = Obj();
        tr.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear).SetLoops(-1, ELoopType.Yoyo);
        // Ten full legs and half of the eleventh leave the object midway, which is 0.5 in either
        // direction.
        Seconds(10.5f);
        Assert.Equal(0.5f, tr.LocalPosition.X, 3);
        Assert.True(tr.IsTweening());
        Assert.Equal(1, tr.TweenKill());
        Frame();
        Assert.False(tr.IsTweening());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillByTargetStopsWithoutCompletingUnlessAsked()
    {
        var a = Obj("a");
        var b = Obj("b");
        var events = new List<string>();
        a.TweenMove(new Vector3(4, 0, 0), 1f).OnComplete(() => events.Add("a done")).OnKill(() => events.Add("a killed"));
        b.TweenScale(3f, 1f).SetEase(EEase.Linear).OnComplete(() => events.Add("b done"));
        Seconds(0.25f);
        Assert.Equal(1, Tweens.Kill(a));
        // Killing with complete: true jumps to the end value and runs OnComplete within the call,
        // with no frame in between; the plain kill above runs only OnKill.
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        Assert.Equal(new[] { "a killed", "b done" }, events);
        Assert.Equal(new Vector3(3f), b.LocalScale);
        float x = a.Position.X;
        Seconds(1f);
        Assert.Equal(x, a.Position.X);
        Assert.False(Tweens.IsTweening(a) || Tweens.IsTweening(b));
        // A target with no live tween gives a count of 0.
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void ATweenOnADestroyedTargetEndsQuietly()
    {
        var tr = Obj();
        bool completed = false;
        var tween = tr.TweenMove(new Vector3(1, 0, 0), 1f).OnComplete(() => completed = true);
        // A destroyed target skips OnComplete, but the task must still finish, or code awaiting it
        // would hang.
        var task = tween.AwaitCompletion();
        var color = Color.White;
        var holder = new SceneObject("holder");
        // This tween has no target object of its own, so SetLink ties its life to the holder.
        Tweens.ToColor(() => color, c => color = c, Color.Red, 1f).SetLink(holder);
        Seconds(0.25f);
        EngineObject.DestroyImmediate(tr.SceneObject);
        EngineObject.DestroyImmediate(holder);
        Seconds(1f);
        Assert.False(completed);
        Assert.True(task.IsCompleted);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void PunchAndShakeSwingAndReturnToTheStartScale()
    {
        var punched = Obj("p");
        var shaken = Obj("s");
        punched.TweenPunchScale(new Vector3(0.2f), 0.5f, 10, 1f);
        shaken.TweenShakeScale(0.45f, 1f, 100, 90f, true);
        // The starting extremes lie outside the range the scale can take, so the first frame
        // replaces them. The shake is measured as the length of its offset from one, since its
        // direction isn't known beforehand.
        float maxP = 0f, minP = 2f, maxShake = 0f;
        // Thirty frames of 1/60 s make up the 0.5 s of the punch; the shake ends a little sooner,
        // at 0.45.
        for (int i = 0; i < 30; i++)
        {
            Frame(1f / 60f);
            maxP = MathF.Max(maxP, punched.LocalScale.X);
            minP = MathF.Min(minP, punched.LocalScale.X);
            maxShake = MathF.Max(maxShake, (shaken.LocalScale - Vector3.One).Length());
        }
        Assert.True(maxP > 1.1f && maxP <= 1.2f);
        Assert.True(minP < 0.95f);
        Assert.True(maxShake > 0.3f);
        Assert.Equal(Vector3.One, punched.LocalScale);
        Assert.Equal(Vector3.One, shaken.LocalScale);
    }

    [Fact]
    public void JumpArcsAboveTheLineAndLandsOnTheTarget()
    {
        var tr = Obj();
        tr.TweenJump(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(EEase.Linear);
        Seconds(0.5f);
        // Halfway along, x is half of 4 and the single jump is at its full height of 2.
        Assert.Equal(new Vector3(2, 2, 0), tr.Position);
        Seconds(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), tr.Position);
    }

    [Fact]
    public void RotationsGoTheShortestWayOrBeyond360()
    {
        var shortTurn = Obj("short");
        // From 350 to 10 degrees the short way is 20 degrees through 0, so the midpoint is 0; the
        // long way round would pass 180.
        shortTurn.EulerAngles = new Vector3(0, 350, 0);
        shortTurn.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(EEase.Linear);
        var spin = Obj("spin");
        spin.TweenLocalRotate(new Vector3(0, 720, 0), 1f, ERotateMode.Beyond360).SetEase(EEase.Linear);
        var looker = Obj("look");
        looker.TweenLookAt(new Vector3(5, 0, 0), 0.5f);
        Seconds(0.5f);
        Assert.Equal(0f, MathX.DeltaAngle(0f, shortTurn.EulerAngles.Y), 2);
        // Half of 720 is a full turn, which reads as 0, and three quarters is 540, which reads as
        // 180. DeltaAngle is used because 0 and 360 are the same heading.
        Assert.Equal(0f, MathX.DeltaAngle(0f, spin.LocalEulerAngles.Y), 2);
        Seconds(0.25f);
        Assert.Equal(180f, spin.LocalEulerAngles.Y, 2);
        Assert.Equal(1f, Vector3.Dot(looker.Forward, MathX.Right), 3);
    }

    [Fact]
    public void FloatColourAndFadeTweensWriteThroughTheirSetters()
    {
        float alpha = 1f;
        var color = Color.White;
        var group = new object();
        Tweens.Fade(() => alpha, a => alpha = a, 0f, 1f, group).SetEase(EEase.Linear);
        Tweens.ToColor(() => color, c => color = c, Color.Red, 0.5f).SetEase(EEase.Linear);
        Seconds(0.25f);
        Assert.Equal(0.75f, alpha, 4);
        Assert.Equal(0.5f, color.G, 4);
        Assert.True(Tweens.IsTweening(group));
        Seconds(0.25f);
        Assert.Equal(Color.Red, color);
        // The colour tween ended at 0.5 s, while the fade is halfway through its second and can
        // still be killed through its group object.
        Assert.Equal(1, Tweens.Kill(group));
    }

    [Fact]
    public void PathPassesEveryWaypointAndALoopedClosedPathComesRound()
    {
        var tr = Obj();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0), new Vector3(0, 2, 0) };
        var path = tr.TweenPath(points, 2f, EPathType.CatmullRom, EPathMode.Sideways2D, 10, closed: true)
            .SetEase(EEase.Linear).SetLoops(-1);
        Frame(0f);
        Assert.Equal(points[0], tr.Position);
        // The four points form a closed square, so half the path is the corner opposite the start,
        // and a full 2 s loop comes back to the first point.
        Assert.Equal(points[2].X, path.PointAt(0.5f).X, 3);
        Assert.Equal(points[2].Y, path.PointAt(0.5f).Y, 3);
        Seconds(1f);
        Assert.True(Vector3.Distance(points[2], tr.Position) < 0.05f);
        Seconds(1f);
        Assert.True(Vector3.Distance(points[0], tr.Position) < 0.05f);
        Assert.True(tr.IsTweening());
    }

    [Fact]
    public void RoutinesAndAsyncCodeCanWaitForATween()
    {
        var tr = Obj();
        var waiter = tr.SceneObject.AddComponent<Waiter>();
        var tween = tr.TweenMove(new Vector3(1, 0, 0), 0.5f);
        waiter.StartCoroutine(waiter.WaitFor(tween));
        bool resumed = false;
        async Task AwaitIt()
        {
            await tween.AwaitCompletion();
            // Records the thread as well as the resumption: the flag stays false if the
            // continuation runs on a thread other than the one stepping the frames.
            resumed = Environment.CurrentManagedThreadId == s_mainThread;
        }
        // Has to be set before AwaitIt starts, as the continuation compares against it.
        s_mainThread = Environment.CurrentManagedThreadId;
        _ = AwaitIt();
        Seconds(0.25f);
        Assert.False(waiter._done || resumed);
        Seconds(0.5f);
        Assert.True(waiter._done);
        Assert.True(resumed);
    }

    private static int s_mainThread;

    [Fact]
    public void FinishedTweensAreReused()
    {
        var tr = Obj();
        var first = tr.TweenMove(Vector3.One, 0.25f);
        Seconds(0.5f);
        var second = tr.TweenScale(2f, 0.25f);
        // Tween objects are pooled, even across kinds: the finished move comes back as the scale.
        // A reference kept past completion may therefore come to stand for another tween.
        Assert.Same(first, second);
        Assert.True(second.IsActive);
        Seconds(0.5f);
        Assert.Equal(new Vector3(2f), tr.LocalScale);
    }

    /// <summary>
    /// Gives the coroutine a component to run on; _done turns true only once the wait on the tween
    /// has returned.
    /// </summary>
    public class Waiter : Component
    {
        public bool _done;

        public IEnumerator WaitFor(Tween t)
        {
            yield return t.WaitForCompletion();
            _done = true;
        }
    }
}
