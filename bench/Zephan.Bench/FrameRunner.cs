using System.Diagnostics;
using Platform;
using Platform.Testing;

namespace Zephan.Bench;

/// <summary>Builds a world in a fresh engine, warms it up, then times frames and counts allocations.</summary>
internal static class FrameRunner
{
    public static BenchResult Measure(string name, Action build, int frames = 2000, int warmup = 200)
    {
        using var sandbox = new EngineSandbox(ZephanAssembly.Assembly);
        var setup = Stopwatch.StartNew();
        build();
        setup.Stop();
        for (int i = 0; i < warmup; i++)
        {
            Engine.Step(1f / 60f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        double worst = 0;
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            frame.Restart();
            Engine.Step(1f / 60f);
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new BenchResult(name, frames, total.Elapsed.TotalMilliseconds / frames, worst, (double)allocated / frames, setup.Elapsed.TotalMilliseconds);
    }
}
