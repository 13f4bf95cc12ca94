using System.Globalization;

namespace Desktop.Tests;

/// <summary>A world health bar in the window fills as far as its health goes, from its left end.</summary>
public sealed class HealthBarTests : IDisposable
{
    private const int FRAMES = 300;
    private const int TUTORIAL_FINISHED = 14;
    // The first snake stands at (0, 0, 15), on the tile north of the camp; the player waits 10 units south of it,
    // twice its sense range, so neither starts a fight.
    private const string SNAKE_HEALTH_KEY = "e_0015h";
    private const string SNAKE_TILE_KEY = "t_015_iul";
    private const int SNAKE_MAX_HEALTH = 30;
    // The HUD's strips across the top and the bottom are not the world.
    private const int HUD_MARGIN = 100;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-healthbar", Guid.NewGuid().ToString("N"));

    public HealthBarTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private PngImage ShotOfSnakeAt(float health)
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        string data = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string h = health.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $"{{\"version\": 1, \"values\": [{{\"k\": \"fc_s\", \"t\": \"int\", \"v\": {TUTORIAL_FINISHED}}}, " +
            "{\"k\": \"sk_ppX\", \"t\": \"float\", \"v\": 0}, {\"k\": \"sk_ppY\", \"t\": \"float\", \"v\": 0}, {\"k\": \"sk_ppZ\", \"t\": \"float\", \"v\": 5}, " +
            $"{{\"k\": \"{SNAKE_TILE_KEY}\", \"t\": \"int\", \"v\": 1}}, {{\"k\": \"{SNAKE_HEALTH_KEY}\", \"t\": \"float\", \"v\": {h}}}]}}");
        string shot = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        var result = DesktopProgram.Run(new[] { "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data }, virtualDisplay: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot written; output:\n" + result.Output);
        return PngImage.Read(File.ReadAllBytes(shot));
    }

    // The bar's dark red back, lit or not: red above green and blue, which stay level (wood is browner).
    private static bool IsBack((byte r, byte g, byte b) p) => p.r < 140 && p.r > p.g + 15 && Math.Abs(p.g - p.b) < 14;

    // The fill's bright green, bluer than red (the grass is yellower, the leaves darker).
    private static bool IsFill((byte r, byte g, byte b) p) => p.g > 230 && p.g > p.r + 50 && p.g > p.b + 40 && p.b > p.r;

    /// <summary>The bar: its widest row of back and fill gives where it starts and how wide it is; of the rows that
    /// wide (the back's rim rows show no fill), the one with the most fill gives how much and from where.</summary>
    private static (int start, int width, int fill, int fillStart) Bar(PngImage image)
    {
        var runs = new List<(int start, int width, int fill, int fillStart)>();
        for (int y = HUD_MARGIN; y < image.Height - HUD_MARGIN; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int start = x, fill = 0, fillStart = -1;
                for (; x < image.Width; x++)
                {
                    var p = image.Pixel(x, y);
                    if (IsFill(p))
                    {
                        fill++;
                        fillStart = fillStart < 0 ? x : fillStart;
                    }
                    else if (!IsBack(p))
                    {
                        break;
                    }
                }
                if (x - start >= 15)
                {
                    runs.Add((start, x - start, fill, fillStart));
                }
            }
        }
        Assert.True(runs.Count > 0, "no health bar found");
        var widest = runs.MaxBy(r => r.width);
        return runs.Where(r => r.width >= widest.width - 2 && Math.Abs(r.start - widest.start) <= 2).MaxBy(r => r.fill);
    }

    [VirtualDisplayTheory]
    [InlineData(1f, 0f, 0.1f)]
    [InlineData(15f, 0.35f, 0.6f)]
    [InlineData(30f, 0.88f, 1f)]
    public void TheFillCoversTheShareOfTheBarThatTheHealthIs(float health, float least, float most)
    {
        var bar = Bar(ShotOfSnakeAt(health));

        float share = (float)bar.fill / bar.width;
        string seen = $"{health}/{SNAKE_MAX_HEALTH}: fill {bar.fill} of {bar.width} pixels from x {bar.start}";
        Assert.True(share >= least && share <= most, $"{seen}, {share:P0} of the bar");
        if (bar.fill > 0)
        {
            // Kept at the left end: the back shows at most its rim there.
            Assert.True(bar.fillStart - bar.start <= 3, $"{seen}: the fill starts at x {bar.fillStart}");
        }
    }
}
