using System.Globalization;
using Zephan.Bench;

// Headless measurements: run with `dotnet run -c Release --project bench/Zephan.Bench [name]`.
const int EXIT_USAGE = 64;
var benches = new IBenchmark[] { new FrameLoopBenchmark(), new PhysicsBenchmark(), new GameSceneBenchmark(walk: false), new GameSceneBenchmark(walk: true),
    new SavePassBenchmark(checkpoint: false), new SavePassBenchmark(checkpoint: true), new UIPhaseBenchmark(walk: false), new UIPhaseBenchmark(walk: true) };
string? only = args.Length > 0 ? args[0] : null;
if (only == "long-walk")
{
    // Only on request: ten game minutes of walking, for the collections a play session would see.
    new LongWalkBenchmark().Run();
    return 0;
}
if (only == "scale")
{
    // Only on request: it boots the game scene eight times over (the first four, untimed, warm the code up).
    // A factor after the name runs that one alone.
    int[] factors = ScaleBenchmark.FACTORS;
    if (args.Length > 1)
    {
        if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int factor) || factor < 1)
        {
            Console.Error.WriteLine($"Zephan.Bench: scale takes a whole factor of 1 or more, not '{args[1]}'");
            return EXIT_USAGE;
        }
        factors = new[] { factor };
    }
    for (int i = 0; i < ScaleBenchmark.WARM_UP_RUNS; i++)
    {
        ScaleBenchmark.Run(1);
    }
    foreach (int factor in factors)
    {
        Console.WriteLine(ScaleBenchmark.Line(factor, ScaleBenchmark.Run(factor)));
    }
    return 0;
}
var chosen = benches.Where(b => only == null || b.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
if (chosen.Count == 0)
{
    // A mistyped name must not pass for a run that measured nothing.
    Console.Error.WriteLine($"Zephan.Bench: no benchmark matches '{only}'. The benchmarks (a part of a name picks them): " +
                            string.Join(", ", benches.Select(b => b.Name)) + "; on request only: scale [FACTOR], long-walk");
    return EXIT_USAGE;
}
foreach (var bench in chosen)
{
    Console.WriteLine(bench.Run());
}
return 0;
