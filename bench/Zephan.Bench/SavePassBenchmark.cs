using System.Diagnostics;
using Platform;
using Platform.Testing;
using TolvarEngine.SaveData;

namespace Zephan.Bench;

/// <summary>The save pass on the real game scene after its start-up, each pass with a changed coin count so it
/// has something to write: either whole, as an app close runs it (every save listener, the serialisation and
/// the wait for the disk), or as a checkpoint, of which only the main thread's part is timed (listeners and
/// serialisation; the background writer puts it on disk meanwhile).</summary>
internal sealed class SavePassBenchmark : IBenchmark
{
    private const int PASSES = 400;
    private const int WARMUP = 20;

    private readonly bool _checkpoint;

    public SavePassBenchmark(bool checkpoint) => _checkpoint = checkpoint;

    public string Name => _checkpoint ? "checkpoint-main-thread" : "save-pass";

    public BenchResult Run()
    {
        using var sandbox = new EngineSandbox(ZephanAssembly.Assembly);
        var setup = Stopwatch.StartNew();
        GameSceneBenchmark.Build();
        setup.Stop();
        for (int i = 0; i < WARMUP; i++)
        {
            Pass();
        }
        StoredSettings.WaitForWriter();
        // Only the passes' own bytes: the coin change before each one updates the coin label, which is not the save's.
        long allocated = 0;
        double worst = 0;
        var times = new double[PASSES];
        var total = new Stopwatch();
        var one = new Stopwatch();
        for (int i = 0; i < PASSES; i++)
        {
            GameManager.AddCoins(1f, false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            one.Restart();
            total.Start();
            Pass();
            total.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = one.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, times[i]);
            if (_checkpoint)
            {
                // Untimed: the next pass starts from an idle writer, as one five seconds later would.
                StoredSettings.WaitForWriter();
            }
        }
        StoredSettings.WaitForWriter();
        Console.WriteLine($"{Name}: {PASSES} passes, store file {new FileInfo(StoredSettings.FilePath).Length} bytes, {StoredSettings.Keys.Count} keys");
        Array.Sort(times);
        return new BenchResult(Name, PASSES, total.Elapsed.TotalMilliseconds / PASSES, times[PASSES / 2], worst, (double)allocated / PASSES, setup.Elapsed.TotalMilliseconds);
    }

    private void Pass()
    {
        if (_checkpoint)
        {
            SaveCheckpoints.TakeCheckpoint();
        }
        else
        {
            SaveDataFacade.Save();
        }
    }
}
