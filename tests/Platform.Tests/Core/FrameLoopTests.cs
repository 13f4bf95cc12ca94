/*
 * Checks what one stepped frame does with time: how many fixed steps it runs, and when coroutines,
 * delayed calls and async delays resume. Frame and Frames pass in the frame length, so the tests
 * choose the elapsed time and need no real waiting. FixedCounter serves as the component under
 * test, counting its fixed steps and the Ping calls that reach it by name.
 */
using System.Collections;

namespace Platform.Tests.Core;

public class FrameLoopTests : EngineTestBase
{
    /// <summary>
    /// The counts fit a 0.02 s step. Two frames of 0.05 give 2 steps with 0.01 left over, then 3
    /// from 0.06. A 0.3 s frame would hold 15 steps but runs 5, and the 0.02 frame after it adds
    /// just 1, so the remainder is gone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f }, 1)]
    [InlineData(new[] { 0.05f, 0.05f }, 5)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 0.3f }, 5)]
    [InlineData(new[] { 0.3f, 0.02f }, 6)]
    public void FixedStepsFollowTheAccumulatorAndDropBacklog(float[] frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        foreach (var dt in frames)
        {
            Frame(dt);
        }
        Assert.Equal(expectedSteps, counter._steps);
    }

    [Fact]
    public void RealTimeIsAboveZeroBeforeTheFirstFrame()
    {
        Assert.True(Time.RealtimeSinceStartup > 0f);
    }

    [Fact]
    public void RoutinesWaitInScaledAndRealTime()
    {
        var host = new SceneObject("h").AddComponent<FixedCounter>();
        var log = new List<string>();
        host.StartCoroutine(Waits(log));
        // StartCoroutine runs the body up to its first yield before returning.
        Assert.Equal(new[] { "start" }, log);
        Time.TimeScale = 0f;
        // Three seconds of real time with scaled time frozen: the one-second real wait ends, the
        // scaled wait behind it cannot.
        Frames(30, 0.1f);
        Assert.Equal(new[] { "start", "next", "real" }, log);
        Time.TimeScale = 1f;
        Frames(11, 0.1f);
        Assert.Equal(new[] { "start", "next", "real", "scaled", "nested", "done" }, log);
    }

    private static IEnumerator Waits(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("next");
        yield return new WaitForSecondsRealtime(1f);
        log.Add("real");
        yield return new WaitForSeconds(1f);
        log.Add("scaled");
        // Yielding another routine runs it to its end before this one goes on, hence "nested"
        // before "done".
        yield return Nested(log);
        log.Add("done");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield break;
    }

    [Fact]
    public void RoutinesStopWhenTheObjectIsDeactivated()
    {
        var host = new SceneObject("h").AddComponent<FixedCounter>();
        int ticks = 0;
        host.StartCoroutine(Forever(() => ticks++));
        Frames(3);
        host.SceneObject.SetActive(false);
        host.SceneObject.SetActive(true);
        // Read after reactivation, so the check shows that switching the object back on does not
        // revive the routine.
        int before = ticks;
        Frames(3);
        Assert.Equal(before, ticks);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void DelayedCallsByNameRepeatAndCancel()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        c.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Half a second in all: calls fall due at 0.1, 0.2, 0.3, 0.4 and 0.5, which makes five.
        Frames(10, 0.05f);
        Assert.Equal(5, c._pings);
        Assert.True(c.IsInvoking("Ping"));
        c.CancelInvoke("Ping");
        Frames(10, 0.05f);
        Assert.Equal(5, c._pings);
        c.Invoke("Missing", 0f);
        Assert.Contains(_log.Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public async Task AsyncDelaysResumeOnTheEngineClock()
    {
        bool resumed = false;
        async Task Wait()
        {
            await EngineTask.Delay(500);
            resumed = true;
        }
        var task = Wait();
        // 20 frames reach 0.4 s, short of the 500 ms delay; 8 more reach 0.56 s and pass it.
        Frames(20, 0.02f);
        Assert.False(resumed);
        Frames(8, 0.02f);
        Assert.True(resumed);
        await task;
    }

    [Fact]
    public void NamedMessagesReachEveryAncestor()
    {
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var a = top.AddComponent<FixedCounter>();
        var b = mid.AddComponent<FixedCounter>();
        leaf.SendMessageUpwards("Ping");
        // A message nobody handles is silent, unlike Invoke with an unknown name, which logs an
        // error.
        leaf.SendMessageUpwards("NobodyHasThis");
        Assert.Equal(1, a._pings);
        Assert.Equal(1, b._pings);
        Assert.Empty(_log.Errors);
    }

    public class FixedCounter : Component
    {
        public int _steps;
        public int _pings;

        protected internal override void FixedUpdate() => _steps++;

        private void Ping() => _pings++;
    }
}
