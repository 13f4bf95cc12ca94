/*
 * Splits the UI's frame cost into two parts, the UI system's step and the draw list build. Each
 * round boots the game scene in its own sandbox, registers a pair of engine systems that read the
 * clock as the step passes them, runs the untimed warm-up frames, then measures. The step time
 * comes out of the engine's own update through the shared bracket, while the draw list is timed
 * directly after the step returns. The returned times are the sum of the two parts per frame, not
 * the whole frame.
 */
using System.Diagnostics;
using Platform;
using Platform.Testing;
using Platform.UI;

namespace Zephan.Bench;

/// <summary>The UI's share of the game scene's frame, idle or walking: the UI system's step before the per-frame
/// hooks (layout and the input module) and the draw list the desktop renderer builds, timed apart.</summary>
internal sealed class UIPhaseBenchmark : IBenchmark
{
    private const int WARM_UP = 300;
    private const int FRAMES = 1200;
    // The first boots run code the runtime has not finished optimising: each round prints, the last is returned.
    private const int ROUNDS = 3;

    private readonly bool _walk;
    private readonly UIDrawList _drawList = new();

    public UIPhaseBenchmark(bool walk) => _walk = walk;

    public string Name => _walk ? "ui-walk" : "ui-idle";

    public BenchResult Run()
    {
        BenchResult result = default;
        for (int round = 1; round <= ROUNDS; round++)
        {
            result = Measure(round);
        }
        return result;
    }

    private BenchResult Measure(int round)
    {
        using var sandbox = new EngineSandbox(ZephanAssembly.Assembly);
        var setup = Stopwatch.StartNew();
        GameSceneBenchmark.Build();
        setup.Stop();
        // Two systems just before and after the UI system's place in the frame time its step.
        var bracket = new Bracket();
        // Must follow the build, which boots the engine, and precede the first step whose time is
        // read.
        Engine.RegisterSystem(bracket.Start);
        Engine.RegisterSystem(bracket.Stop);
        for (int i = 0; i < WARM_UP; i++)
        {
            // Runs indices -300 to -1, so the finger's circle carries on without a jump into
            // measured frame 0.
            Frame(i - WARM_UP);
        }
        var layout = new double[FRAMES];
        var draw = new double[FRAMES];
        // Read after both arrays exist, so their bytes stay out of the count; the input and the
        // whole engine step are in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FRAMES; i++)
        {
            Frame(i);
            layout[i] = bracket.LastMs;
            long t = Stopwatch.GetTimestamp();
            UISystem.BuildDrawList(_drawList);
            draw[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var total = new double[FRAMES];
        for (int i = 0; i < FRAMES; i++)
        {
            // Added frame by frame, so the median and the worst belong to real frames rather than
            // to a mix of two.
            total[i] = layout[i] + draw[i];
        }
        Console.WriteLine($"{Name} round {round}: step {Mean(layout):F4} ms mean ({Median(layout):F4} median), draw list {Mean(draw):F4} ms mean ({Median(draw):F4} median), {_drawList.Count} commands");
        return new BenchResult(Name, FRAMES, Mean(total), Median(total), total.Max(), (double)allocated / FRAMES, setup.Elapsed.TotalMilliseconds);
    }

    private void Frame(int i)
    {
        if (_walk)
        {
            GameSceneBenchmark.Drag(i);
        }
        Engine.Step(FrameRunner.DT);
        // Negative indices are warm-up frames, which build the draw list here; measured frames
        // leave it to the caller, which times it.
        if (i < 0)
        {
            UISystem.BuildDrawList(_drawList);
        }
    }

    private static double Mean(double[] v) => v.Average();

    private static double Median(double[] v)
    {
        // Sorts a copy, so the caller's array keeps its frame order. With 1200 values the middle
        // pair is 599 and 600; an odd length picks the same element twice.
        var s = (double[])v.Clone();
        Array.Sort(s);
        return (s[(s.Length - 1) / 2] + s[s.Length / 2]) / 2;
    }

    private sealed class Bracket
    {
        private long _start;

        public Bracket()
        {
            // The lower order runs first in a step, so the stop action reads a start time taken in
            // that same step.
            Start = new Edge(-51, () => _start = Stopwatch.GetTimestamp());
            Stop = new Edge(-49, () => LastMs = Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
        }

        public IEngineSystem Start { get; }

        public IEngineSystem Stop { get; }

        public double LastMs { get; private set; }
    }

    private sealed class Edge : IEngineSystem
    {
        private readonly Action _action;

        public Edge(int order, Action action)
        {
            Order = order;
            _action = action;
        }

        public int Order { get; }

        public void OnBeforeUpdate() => _action();
    }
}
