using System.Diagnostics;
using Platform;
using Platform.Testing;

namespace Zephan.Bench;

/// <summary>Builds a world in a fresh engine, warms it up, then times frames and counts allocations.</summary>
internal static class FrameRunner
{
    public const float DT = 1f / 60f;

    /// <param name="beforeFrame">Called before each frame with its index, untimed (input for that frame).</param>
    /// <param name="afterStep">Called after each step, timed with it (what a host does per frame, e.g. the UI draw list).</param>
    public static BenchResult Measure(string name, Action build, int frames = 2000, int warmup = 200, Action<int>? beforeFrame = null,
        Action? afterStep = null)
    {
        using var sandbox = new EngineSandbox(ZephanAssembly.Assembly);
        var setup = Stopwatch.StartNew();
        build();
        setup.Stop();
        for (int i = 0; i < warmup; i++)
        {
            beforeFrame?.Invoke(i - warmup);
            Engine.Step(DT);
            afterStep?.Invoke();
        }
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        double worst = 0;
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            frame.Restart();
            Engine.Step(DT);
            afterStep?.Invoke();
            times[i] = frame.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, times[i]);
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double median = frames == 0 ? 0 : (times[(frames - 1) / 2] + times[frames / 2]) / 2;
        return new BenchResult(name, frames, total.Elapsed.TotalMilliseconds / frames, median, worst, (double)allocated / frames, setup.Elapsed.TotalMilliseconds);
    }
}
