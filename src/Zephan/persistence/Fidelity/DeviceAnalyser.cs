/*
 * Rates hardware by passing three DeviceInfo readings through Score, each against its own column
 * of one benchmark table. CalculateScores must run first; until then the score properties read 0.
 * The scores have no upper cap, so a strong device can exceed the table's top score.
 */
using Platform;

/// <summary>Scores the device's processor count, system memory and graphics memory against a table of benchmark
/// devices and averages the three.</summary>
public class DeviceAnalyser
{
    public class Benchmark
    {
        public int _benchmarkScore;
        public int _numProcessors;
        public int _systemMemory;
        public int _graphicsMemory;

        public Benchmark(int benchmarkScore, int numProcessors, int systemMemory, int graphicsMemory)
        {
            _benchmarkScore = benchmarkScore;
            _numProcessors = numProcessors;
            _systemMemory = systemMemory;
            _graphicsMemory = graphicsMemory;
        }
    }

    public static readonly Benchmark[] IOS_BENCHMARKS =
    {
        new(250, 1, 500, 128),
        new(1000, 2, 1000, 250),
    };

    /// <summary>
    /// Rows must rise in every column, because Score takes neighbouring rows as the lower and upper
    /// bounds of a range.
    /// </summary>
    public static readonly Benchmark[] ANDROID_BENCHMARKS =
    {
        new(250, 2, 500, 128),
        new(500, 4, 2000, 512),
        new(1000, 8, 3000, 1024),
    };

    private float _overallScore;
    private float _processorScore;
    private float _ramScore;
    private float _graphicsRamScore;

    public float _pOverallScore => _overallScore;

    public float _pProcessorScore => _processorScore;

    public float _pRAMScore => _ramScore;

    public float _pGraphicsRAMScore => _graphicsRamScore;

    public void CalculateScores()
    {
        var table = ANDROID_BENCHMARKS;
        _processorScore = Score(DeviceInfo.ProcessorCount, table, b => b._numProcessors);
        _ramScore = Score(DeviceInfo.SystemMemorySize, table, b => b._systemMemory);
        _graphicsRamScore = Score(DeviceInfo.GraphicsMemorySize, table, b => b._graphicsMemory);
        // Equal weights: 3 processors, 2000 system memory and 1024 graphics memory score 250, 500
        // and 1000, giving about 583.
        _overallScore = (_processorScore + _ramScore + _graphicsRamScore) / 3f;
    }

    /// <summary>Steps between rows (the lower row's score up to the upper row's value), proportional outside them.</summary>
    private static float Score(int v, Benchmark[] table, Func<Benchmark, int> value)
    {
        var first = table[0];
        if (v <= value(first))
        {
            // Scales down towards zero: 1 processor against a first row of 2 gives 0.5 * 250 =
            // 125.
            return (float)v / value(first) * first._benchmarkScore;
        }
        for (int i = 1; i < table.Length; i++)
        {
            int lo = value(table[i - 1]);
            int hi = value(table[i]);
            if (v > lo && v <= hi)
            {
                // The division is between integers, so it yields 0 below hi and 1 at hi: 3
                // processors score 250, and 4 score 500.
                return (v - lo) / (hi - lo) * (table[i]._benchmarkScore - table[i - 1]._benchmarkScore) + table[i - 1]._benchmarkScore;
            }
        }
        var last = table[^1];
        // Continues past the last row in proportion: 16 processors against 8 give 2000.
        return (float)v / value(last) * last._benchmarkScore;
    }
}
