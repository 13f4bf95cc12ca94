/*
 * Carries one benchmark's figures and formats them, with a fixed number of decimals, as the line
 * Program prints.
 */
namespace Zephan.Bench;

internal readonly record struct BenchResult(string Name, int Frames, double MeanMs, double MedianMs, double WorstMs, double BytesPerFrame, double SetupMs)
{
    public override string ToString() =>
        $"{Name}: {Frames} frames, mean {MeanMs:F4} ms, median {MedianMs:F4} ms, worst {WorstMs:F4} ms, {BytesPerFrame:F0} B/frame allocated, setup {SetupMs:F1} ms";
}
