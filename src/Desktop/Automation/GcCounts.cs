namespace Desktop;

/// <summary>The runtime's collection counts so far: each generation's count includes the collections of the older
/// generations (a gen-2 collection collects gen 1 and gen 0 too), as <see cref="GC.CollectionCount"/> gives them.</summary>
internal readonly record struct GcCounts(int Gen0, int Gen1, int Gen2)
{
    public static GcCounts Now => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    public static GcCounts operator -(GcCounts a, GcCounts b) => new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2);

    /// <summary>"gen0/gen1/gen2": how many collections of each generation, the older ones not counted again.</summary>
    public override string ToString() => $"{Gen0 - Gen1}/{Gen1 - Gen2}/{Gen2}";
}
