using Zephan.Bench;

// Headless measurements: run with `dotnet run -c Release --project bench/Zephan.Bench [name]`.
var benches = new IBenchmark[] { new FrameLoopBenchmark(), new PhysicsBenchmark(), new GameSceneBenchmark(walk: false), new GameSceneBenchmark(walk: true),
    new SavePassBenchmark(checkpoint: false), new SavePassBenchmark(checkpoint: true), new UIPhaseBenchmark(walk: false), new UIPhaseBenchmark(walk: true) };
string? only = args.Length > 0 ? args[0] : null;
if (only == "long-walk")
{
    // Only on request: ten game minutes of walking, for the collections a play session would see.
    new LongWalkBenchmark().Run();
    return;
}
if (only == "scale")
{
    // Only on request: it boots the game scene eight times over (the first four, untimed, warm the code up).
    // A factor after the name runs that one alone.
    var factors = args.Length > 1 ? new[] { int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) } : ScaleBenchmark.FACTORS;
    for (int i = 0; i < ScaleBenchmark.WARM_UP_RUNS; i++)
    {
        ScaleBenchmark.Run(1);
    }
    foreach (int factor in factors)
    {
        Console.WriteLine(ScaleBenchmark.Line(factor, ScaleBenchmark.Run(factor)));
    }
    return;
}
foreach (var bench in benches)
{
    if (only == null || bench.Name.Contains(only, StringComparison.OrdinalIgnoreCase))
    {
        var result = bench.Run();
        Console.WriteLine(result);
    }
}
