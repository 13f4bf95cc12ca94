using Platform;

namespace Zephan.Bench;

/// <summary>The walking game scene with its tiles, enemies and bots copied <c>factor</c> times: how the frame cost
/// grows with the map.</summary>
internal static class ScaleBenchmark
{
    public static readonly int[] FACTORS = { 1, 2, 4, 8 };

    /// <summary>Untimed 1x runs first: the runtime keeps recompiling the hot code for the first few boots, and a
    /// 1x line measured before that settles reads about twice its steady cost.</summary>
    public const int WARM_UP_RUNS = 4;

    public static BenchResult Run(int factor)
    {
        string original = File.ReadAllText(Path.Combine(ContentPaths.Scenes, GameSceneBenchmark.SCENE + ".json"));
        string scaled = MapScaler.Scale(original, factor);
        var game = new GameSceneBenchmark(walk: true, sceneSource: name => name == GameSceneBenchmark.SCENE ? scaled : null);
        return game.Run();
    }

    public static string Line(int factor, BenchResult r) => $"scale {factor}x: {r.MedianMs:F3} ms/frame, {r.BytesPerFrame:F0} B/frame";
}
