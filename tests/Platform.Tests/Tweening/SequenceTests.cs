/*
 * Tests tween sequences by stepping engine time by hand and checking positions, colours and
 * callback order at chosen moments. A test builds its sequence through Tweens, advances time with
 * Frame or the Seconds helper, then asserts. Time passes only in those calls, so an expected value
 * follows from the sum of the frame lengths so far.
 */
using System.Numerics;

namespace Platform.Tests.Tweening;

public class SequenceTests : EngineTestBase
{
    /// <summary>
    /// Runs frames of 0.25 s until s is covered, so 0.3 would take two frames. The small margin
    /// keeps a rounding error in s from adding one more.
    /// </summary>
    private static void Seconds(float s)
    {
        for (float t = 0f; t < s - 1e-4f; t += 0.25f)
        {
            Frame(0.25f);
        }
    }

    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksRunInTimeOrder()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var events = new List<string>();
        // The move and the joined scale fill 0 to 1 s, the interval lasts to 1.5, where its
        // callback sits, and the last move ends at 2. InsertCallback takes a time on the sequence,
        // so it fires at 0.25 although it is added last.
        var seq = Tweens.Sequence()
            .Append(a.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear))
            .Join(b.TweenScale(2f, 1f).SetEase(EEase.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("after interval"))
            .Append(a.TweenLocalMove(new Vector3(1, 0, 1), 0.5f).SetEase(EEase.Linear))
            .InsertCallback(0.25f, () => events.Add("early"));
        seq.OnComplete(() => events.Add("done"));
        Assert.Equal(2f, seq.Duration);
        Seconds(0.5f);
        Assert.Equal(new Vector3(0.5f, 0, 0), a.LocalPosition);
        Assert.Equal(1.5f, b.LocalScale.X, 4);
        Assert.Equal(new[] { "early" }, events);
        Seconds(1f);
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        Assert.Equal(new[] { "early", "after interval" }, events);
        Seconds(0.25f);
        Assert.Equal(new Vector3(1, 0, 0.5f), a.LocalPosition);
        Seconds(1f);
        Assert.Equal(new Vector3(1, 0, 1), a.LocalPosition);
        Assert.Equal(new[] { "early", "after interval", "done" }, events);
        Assert.False(Tweens.IsTweening(a));
    }

    [Fact]
    public void ColourFlashSequenceHoldsThenReturns()
    {
        var material = new object();
        var color = Color.White;
        // Red is reached at 0.15 s, held until 0.4 and left until 1.15, so the frames ending at
        // 0.2 and 0.35 both land in the hold.
        Tweens.Sequence()
            .Append(Tweens.ToColor(() => color, c => color = c, Color.Red, 0.15f, material))
            .AppendInterval(0.25f)
            .Append(Tweens.ToColor(() => color, c => color = c, Color.White, 0.75f, material));
        Frame(0.2f);
        Assert.Equal(Color.Red, color);
        Frame(0.15f);
        Assert.Equal(Color.Red, color);
        Assert.True(Tweens.IsTweening(material));
        // Both colour tweens carry this target, yet the count is 1, for the sequence as a whole.
        // The next frame would end at 0.45 s, inside the return to white, so staying red shows
        // that it stopped.
        Assert.Equal(1, Tweens.Kill(material));
        Frame(0.1f);
        Assert.Equal(Color.Red, color);
        Assert.False(Tweens.IsTweening(material));
    }

    [Fact]
    public void RestartLoopsReplayFromTheStartAndFireCallbacksEachLoop()
    {
        var a = new SceneObject("a").Transform;
        int calls = 0;
        Tweens.Sequence()
            .Append(a.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(EEase.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        Seconds(1.5f);
        Assert.Equal(0.5f, a.LocalPosition.X, 4);
        Assert.Equal(1, calls);
        // This reaches 3.5 s, past the end of the third loop at 3 s, so the object rests at its
        // end value.
        Seconds(2f);
        Assert.Equal(1f, a.LocalPosition.X, 4);
        Assert.Equal(3, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillingANestedTargetKillsItsSequenceAndDestroyedTargetsEndItQuietly()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        bool done = false;
        Tweens.Sequence().Append(a.TweenMove(Vector3.One, 1f)).OnComplete(() => done = true);
        Tweens.Sequence().Append(b.TweenMove(Vector3.One, 1f)).OnComplete(() => done = true);
        Seconds(0.25f);
        Assert.True(Tweens.IsTweening(a) && Tweens.IsTweening(b));
        // The target belongs to the nested move, but killing it must end the enclosing sequence
        // too, without OnComplete.
        Assert.Equal(1, a.TweenKill());
        EngineObject.DestroyImmediate(b.SceneObject);
        Seconds(1.5f);
        Assert.False(done);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        int calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        Seconds(0.25f);
        Assert.Equal(0, calls);
        Seconds(1f);
        Assert.Equal(1, calls);
    }
}
