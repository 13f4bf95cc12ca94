using Zephan.Bench;

// Headless measurements: run with `dotnet run -c Release --project bench/Zephan.Bench [name]`.
var benches = new IBenchmark[] { new FrameLoopBenchmark(), new PhysicsBenchmark(), new GameSceneBenchmark(walk: false), new GameSceneBenchmark(walk: true),
    new SavePassBenchmark(checkpoint: false), new SavePassBenchmark(checkpoint: true) };
string? only = args.Length > 0 ? args[0] : null;
foreach (var bench in benches)
{
    if (only == null || bench.Name.Contains(only, StringComparison.OrdinalIgnoreCase))
    {
        var result = bench.Run();
        Console.WriteLine(result);
    }
}
