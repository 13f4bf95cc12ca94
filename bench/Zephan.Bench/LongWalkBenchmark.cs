using Platform;
using Platform.Testing;
using Platform.UI;

namespace Zephan.Bench;

/// <summary>The walking game scene for ten game minutes after its start-up, as `game-walk` walks it: the managed bytes of
/// the main thread a game minute, the collections the runtime ran in the walk, and the frames that allocated at all.</summary>
internal sealed class LongWalkBenchmark : IBenchmark
{
    public const int MINUTES = 10;
    private const int FRAMES_PER_MINUTE = 60 * 60;

    private readonly UIDrawList _drawList = new();

    public string Name => "long-walk";

    public BenchResult Run()
    {
        using var sandbox = new EngineSandbox(ZephanAssembly.Assembly);
        GameSceneBenchmark.Build();
        // The same 300 frames of settling in as game-walk.
        for (int i = 0; i < 300; i++)
        {
            GameSceneBenchmark.Drag(i - 300);
            Engine.Step(FrameRunner.DT);
            UISystem.BuildDrawList(_drawList);
        }
        int frames = MINUTES * FRAMES_PER_MINUTE;
        var bytes = new long[frames];
        var collections = new int[3];
        for (int g = 0; g < 3; g++)
        {
            collections[g] = GC.CollectionCount(g);
        }
        long start = GC.GetAllocatedBytesForCurrentThread();
        long before = start;
        for (int i = 0; i < frames; i++)
        {
            GameSceneBenchmark.Drag(i);
            Engine.Step(FrameRunner.DT);
            UISystem.BuildDrawList(_drawList);
            long now = GC.GetAllocatedBytesForCurrentThread();
            bytes[i] = now - before;
            before = now;
        }
        long total = before - start;
        for (int g = 0; g < 3; g++)
        {
            collections[g] = GC.CollectionCount(g) - collections[g];
        }
        Report(bytes, total, collections);
        return new BenchResult(Name, frames, 0, 0, 0, (double)total / frames, 0);
    }

    private static void Report(long[] bytes, long total, int[] collections)
    {
        int allocating = 0;
        long largest = 0;
        int largestAt = -1;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == 0)
            {
                continue;
            }
            allocating++;
            if (bytes[i] > largest)
            {
                largest = bytes[i];
                largestAt = i;
            }
        }
        Console.WriteLine($"long-walk: {MINUTES} game minutes, {total} B in all, {total / MINUTES} B a game minute; " +
            $"collections gen0/gen1/gen2 {collections[0]}/{collections[1]}/{collections[2]}; " +
            $"{allocating} frames allocated, the largest {largest} B at frame {largestAt}");
        Console.WriteLine($"long-walk: gen-0 budget after a collection about {Gen0Budget() / 1024} KB");
    }

    /// <summary>Bytes a fresh gen-0 takes before the runtime collects it: allocated after a full collection in small
    /// arrays until the next gen-0 collection.</summary>
    private static long Gen0Budget()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int count = GC.CollectionCount(0);
        long start = GC.GetAllocatedBytesForCurrentThread();
        object? keep = null;
        while (GC.CollectionCount(0) == count)
        {
            keep = new byte[1000];
        }
        GC.KeepAlive(keep);
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }
}
