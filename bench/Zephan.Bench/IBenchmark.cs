/*
 * Lets Program pick benchmarks by Name and print each Run's result.
 */
namespace Zephan.Bench;

internal interface IBenchmark
{
    string Name { get; }

    BenchResult Run();
}
