using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>Window pictures of the game with no hard edge where none is drawn: the sea is one surface during the
/// ferry crossing and beside the western grove, the pier and the moored raft make one boardwalk, the rim shows no
/// dark crack along its inner edge, the level-up sunburst's rays fade out instead of ending at the edge of their
/// picture, and the shop's prices stay on their board.</summary>
public sealed class PictureEdgeTests : IDisposable
{
    private const int SIGTERM = 15;
    private const int TUTORIAL_FINISHED = 14;
    // The USE button over the ferry, in script pixels (origin bottom left): its panel stands 140 up, 90 high.
    private const string USE_BUTTON = "270 185";
    // Two neighbouring sea pixels differ by more than this only across an edge between two surfaces.
    private const int SEA_STEP = 12;
    // A ray cut off by the edge of its picture drops by 35 to 50 in brightness over a few pixels; a fading one by
    // a few.
    private const double RAY_END_STEP = 30;
    private const int STEP_WINDOW = 4;
    // Pixels this near the popup's bright texts belong to their soft edges.
    private const int UI_MARGIN = 6;
    // Past the badge's rim, in pixels from its centre.
    private const int BADGE_CLEAR = 110;
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(90);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-edges", Guid.NewGuid().ToString("N"));
    // The last picture of each case is kept here, for a look at what a failure saw.
    private static readonly string KEPT = Path.Combine(Path.GetTempPath(), "zephan-edges-pictures");
    private string _kept = string.Empty;

    public PictureEdgeTests() => Directory.CreateDirectory(_dir);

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

    /// <summary>A data folder whose stored game has the tutorial done, the player at (x, z) and the given extras.</summary>
    private string DataFolder(float x, float z, params (string key, string type, string value)[] extra)
    {
        string data = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var values = new List<(string key, string type, string value)>
        {
            ("fc_s", "int", TUTORIAL_FINISHED.ToString(CultureInfo.InvariantCulture)),
            ("sk_ppX", "float", x.ToString(CultureInfo.InvariantCulture)),
            ("sk_ppY", "float", "0"),
            ("sk_ppZ", "float", z.ToString(CultureInfo.InvariantCulture)),
        };
        values.AddRange(extra);
        var json = new StringBuilder("{\"version\": 1, \"values\": [");
        json.AppendJoin(", ", values.Select(v => $"{{\"k\": \"{v.key}\", \"t\": \"{v.type}\", \"v\": {v.value}}}"));
        json.Append("]}");
        File.WriteAllText(Path.Combine(data, "settings.json"), json.ToString());
        return data;
    }

    /// <summary>Runs the window on <paramref name="data"/> until <paramref name="ready"/> holds, lets
    /// <paramref name="settle"/> pass and closes it by signal: the screenshot is the last frame drawn.</summary>
    private PngImage ShotWhen(string name, string data, string? script, Func<DesktopProgram.Running, bool> ready, TimeSpan settle)
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        string shot = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string> { "--screenshot", shot, "--data-dir", data };
        if (script != null)
        {
            string file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
            File.WriteAllText(file, script);
            args.AddRange(new[] { "--script", file });
        }
        using var run = DesktopProgram.Start(args, virtualDisplay: true);
        var deadline = DateTime.UtcNow + WAIT;
        while (DateTime.UtcNow < deadline && !ready(run))
        {
            Thread.Sleep(100);
        }
        Assert.True(ready(run), "the awaited moment never came; output:\n" + run.Output);
        Thread.Sleep(settle);
        run.Signal(SIGTERM);
        var result = run.WaitForExit(DesktopProgram.TIMEOUT);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot written; output:\n" + result.Output);
        Directory.CreateDirectory(KEPT);
        _kept = Path.Combine(KEPT, name + ".png");
        File.Copy(shot, _kept, true);
        return PngImage.Read(File.ReadAllBytes(shot));
    }

    private static bool FileHas(string path, string text)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int? StoredInt(string data, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
            foreach (var e in doc.RootElement.GetProperty("values").EnumerateArray())
            {
                if (e.GetProperty("k").GetString() == key)
                {
                    return e.GetProperty("v").GetInt32();
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException)
        {
            // Not written yet, or being replaced.
        }
        return null;
    }

    // ---- the sea ----

    /// <summary>Open water, lit, whatever its shade: strongly blue, unlike grass, stone, planks or their blends.</summary>
    private static bool IsSea((byte r, byte g, byte b) p) => p.b - p.r > 120 && p.b - p.g > 25;

    /// <summary>The sea is most of the picture and no two neighbouring sea pixels differ: one flat surface.</summary>
    private void AssertOneSeaSurface(PngImage image, double minSeaShare, string where)
    {
        int sea = 0, steps = 0;
        var examples = new List<string>();
        for (int y = 0; y + 2 < image.Height; y++)
        {
            for (int x = 0; x + 2 < image.Width; x++)
            {
                var p = image.Pixel(x, y);
                if (!IsSea(p))
                {
                    continue;
                }
                sea++;
                foreach (var q in new[] { image.Pixel(x + 2, y), image.Pixel(x, y + 2) })
                {
                    if (IsSea(q) && Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) > SEA_STEP)
                    {
                        steps++;
                        if (examples.Count < 5)
                        {
                            examples.Add($"({x}, {y}) {p} against {q}");
                        }
                    }
                }
            }
        }
        double share = (double)sea / (image.Width * image.Height);
        Assert.True(share >= minSeaShare, $"{where}: the sea is only {share:P0} of the picture ({_kept})");
        // A box edge across the sea runs the width of the window; a few pixels may be a boat's wake or a rock's rim.
        Assert.True(steps < 60, $"{where}: {steps} sea pixels step to another shade of sea, e.g. {string.Join("; ", examples)} ({_kept})");
    }

    [VirtualDisplayFact]
    public void TheSeaIsOneSurfaceDuringTheFerryCrossing()
    {
        // Beside the first island's ferry, tapping USE until the ferry sails.
        string data = DataFolder(0f, -6.5f);
        var taps = new StringBuilder();
        for (double t = 2.0; t < 60.0; t += 0.5)
        {
            taps.Append(t.ToString("F1", CultureInfo.InvariantCulture)).Append(" click ").AppendLine(USE_BUTTON);
        }
        // Boarding reports the first island done; four seconds on the ferry is out at sea under the boat camera.
        var image = ShotWhen("crossing", data, taps.ToString(), _ => FileHas(Path.Combine(data, "sdk-events.jsonl"), "\"level_complete\""), TimeSpan.FromSeconds(4));
        AssertOneSeaSurface(image, 0.5, "at sea");
    }

    [VirtualDisplayFact]
    public void TheSeaIsOneSurfaceSouthWestOfTheFirstIsland()
    {
        // On the western grove past the bridge, both open, looking over its south-west shore.
        string data = DataFolder(-28f, -4f, ("t_-300_iul", "int", "1"), ("t_-150_iul", "int", "1"));
        var image = ShotWhen("south-west", data, null, run => run.Output.Contains("stage=", StringComparison.Ordinal), TimeSpan.FromSeconds(3));
        AssertOneSeaSurface(image, 0.2, "south-west of the first island");
    }

    // ---- the shop's price panel ----

    private static bool IsBoard((byte r, byte g, byte b) p) => Math.Abs(p.r - 240) < 22 && Math.Abs(p.g - 228) < 22 && Math.Abs(p.b - 200) < 26;

    private static bool IsCoin((byte r, byte g, byte b) p) => p.r > 220 && p.g > 150 && p.g < 215 && p.b < 90;

    /// <summary>The beige board: the rows of the picture that are mostly board, and the columns those rows share.</summary>
    private static (int x0, int y0, int x1, int y1) Board(PngImage image)
    {
        int y0 = -1, y1 = -1, x0 = image.Width, x1 = -1;
        for (int y = 0; y < image.Height; y++)
        {
            int n = 0, first = -1, last = -1;
            for (int x = 0; x < image.Width; x++)
            {
                if (IsBoard(image.Pixel(x, y)))
                {
                    n++;
                    first = first < 0 ? x : first;
                    last = x;
                }
            }
            if (n > image.Width / 6 && n > (last - first) / 2)
            {
                y0 = y0 < 0 ? y : y0;
                y1 = y;
                x0 = Math.Min(x0, first);
                x1 = Math.Max(x1, last);
            }
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>The coin icons near the board: each blob of coin gold, as its centre and height.</summary>
    private static List<(double x, double y, int height)> Coins(PngImage image, (int x0, int y0, int x1, int y1) near)
    {
        var seen = new bool[image.Width, image.Height];
        var coins = new List<(double, double, int)>();
        int top = Math.Max(0, near.y0), bottom = Math.Min(image.Height - 1, near.y1 + (near.y1 - near.y0));
        for (int y = top; y <= bottom; y++)
        {
            for (int x = Math.Max(0, near.x0); x <= Math.Min(image.Width - 1, near.x1); x++)
            {
                if (seen[x, y] || !IsCoin(image.Pixel(x, y)))
                {
                    continue;
                }
                var todo = new Stack<(int, int)>();
                todo.Push((x, y));
                seen[x, y] = true;
                double sx = 0, sy = 0;
                int n = 0, minY = y, maxY = y;
                while (todo.Count > 0)
                {
                    var (cx, cy) = todo.Pop();
                    sx += cx;
                    sy += cy;
                    n++;
                    minY = Math.Min(minY, cy);
                    maxY = Math.Max(maxY, cy);
                    foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                    {
                        if (nx >= 0 && ny >= 0 && nx < image.Width && ny < image.Height && !seen[nx, ny] && IsCoin(image.Pixel(nx, ny)))
                        {
                            seen[nx, ny] = true;
                            todo.Push((nx, ny));
                        }
                    }
                }
                if (n >= 12)
                {
                    coins.Add((sx / n, sy / n, maxY - minY + 1));
                }
            }
        }
        return coins;
    }

    [VirtualDisplayFact]
    public void EveryRowOfTheShopsPricePanelIsOnItsBoard()
    {
        // In front of the unlocked shop with three kinds of item to sell: its panel shows all six prices.
        string data = DataFolder(33.5f, 0.8f, ("t_300_iul", "int", "1"), ("inter_33.52.5_ul", "int", "1"), ("Inv", "string", "\"0~1|2~1|5~2\""));
        var image = ShotWhen("shop-panel", data, null, run => run.Output.Contains("stage=", StringComparison.Ordinal), TimeSpan.FromSeconds(3));
        var board = Board(image);
        Assert.True(board.y1 - board.y0 > 40, $"no price panel on screen ({_kept})");
        var coins = Coins(image, board);
        Assert.True(coins.Count == 6, $"{coins.Count} price coins found by the board {board} ({_kept})");
        // Each price is written under its coin, about one and a half coins down: all of it on the board.
        var off = coins.Where(c => c.x < board.x0 || c.x > board.x1 || c.y - c.height < board.y0 || c.y + 1.5 * c.height > board.y1).ToList();
        Assert.True(off.Count == 0, $"prices past the board {board}: coins at {string.Join(", ", off.Select(c => $"({c.x:F0}, {c.y:F0})"))} ({_kept})");
    }

    // ---- the landing ----

    /// <summary>The boards of the pier and the raft, lit or in shade: a warm tan, unlike grass, stone or sea.</summary>
    private static bool IsPlanks((byte r, byte g, byte b) p) => p.r > 180 && p.g > 120 && p.g < 185 && p.b < 125;

    [VirtualDisplayFact]
    public void ThePierAndTheMooredRaftReadAsOneBoardwalk()
    {
        // Just landed on the second island, beside its pier, the ferry moored at it.
        string data = DataFolder(87f, -5f);
        var image = ShotWhen("landing", data, null, run => run.Output.Contains("stage=", StringComparison.Ordinal), TimeSpan.FromSeconds(3));

        // Down the picture from its middle, row by row, the boards' outer edges (the walk from the shore out over
        // the raft; the mast may stand on it): its width grows smoothly with the perspective, without a step where
        // the raft begins.
        var rows = new List<(int y, int left, int right)>();
        for (int y = image.Height / 2; y < image.Height; y++)
        {
            int left = -1, right = -1;
            for (int x = 0; x < image.Width; x++)
            {
                if (IsPlanks(image.Pixel(x, y)))
                {
                    left = left < 0 ? x : left;
                    right = x;
                }
            }
            if (right - left >= 30)
            {
                rows.Add((y, left, right));
            }
            else if (rows.Count > 0)
            {
                break;
            }
        }
        Assert.True(rows.Count >= 80, $"no boardwalk below the player: {rows.Count} rows of boards ({_kept})");
        var steps = new List<string>();
        // The raft's far end (its rail, its tilted end face) closes the walk over its last few rows.
        const int FAR_END_ROWS = 8;
        for (int i = 1; i < rows.Count - FAR_END_ROWS; i++)
        {
            int before = rows[i - 1].right - rows[i - 1].left, after = rows[i].right - rows[i].left;
            if (Math.Abs(after - before) > 4)
            {
                steps.Add($"row {rows[i].y}: {before} px wide, then {after}");
            }
        }
        Assert.True(steps.Count == 0, $"the boardwalk steps in width where two boards meet: {string.Join("; ", steps)} ({_kept})");
    }

    // ---- the rim ----

    /// <summary>Rim stone out of the sun: a dark blue-grey, darker than any lit stone, grass, sea or wood.</summary>
    private static bool IsStoneInShade((byte r, byte g, byte b) p) => p.r > 45 && p.r < 90 && p.r <= p.g && p.g <= p.b && p.b - p.r >= 8 && p.b - p.r <= 30;

    [VirtualDisplayFact]
    public void TheEastRimShowsNoDarkCrackAlongItsInnerEdge()
    {
        // In the middle of the second island's far pocket, its east rim in view: the stones' side facing into the
        // tile is out of the sun, and drawn bare it makes a dark line between the grass and the stones.
        string data = DataFolder(120f, 0f);
        var image = ShotWhen("east-rim", data, null, run => run.Output.Contains("stage=", StringComparison.Ordinal), TimeSpan.FromSeconds(3));
        int shaded = 0;
        var examples = new List<string>();
        // Below the HUD's bars, whose panels are dark blue too.
        for (int y = image.Height * 15 / 100; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (IsStoneInShade(image.Pixel(x, y)))
                {
                    shaded++;
                    if (examples.Count < 5)
                    {
                        examples.Add($"({x}, {y})");
                    }
                }
            }
        }
        // A line the rim's length is some thousand pixels; a few are the rims' ends and small stones.
        Assert.True(shaded < 250, $"{shaded} pixels of stone in shade, e.g. {string.Join(", ", examples)} ({_kept})");
    }

    // ---- the sunburst ----

    private static double Brightness((byte r, byte g, byte b) p) => 0.299 * p.r + 0.587 * p.g + 0.114 * p.b;

    // The popup's texts, badge and coin are drawn bright over the rays; their edges are not the rays'.
    private static bool IsBrightUi((byte r, byte g, byte b) p) => Math.Max(p.r, Math.Max(p.g, p.b)) > 215;

    /// <summary>The centre of the popup's level badge (its purple face) and how many pixels it has.</summary>
    private static (double x, double y, int count) Badge(PngImage image)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (Math.Abs(r - 106) < 20 && Math.Abs(g - 90) < 20 && Math.Abs(b - 205) < 20)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
    }

    [VirtualDisplayTheory]
    [InlineData(0f, 0f)]
    [InlineData(-28f, -4f)]
    public void TheLevelUpSunburstFadesOutWithoutAHardEdge(float x, float z)
    {
        // A stored XP worth a level: the player levels up as the game starts and the popup stays up about 3 s, over
        // the first tile or over the western grove and its shore.
        PngImage? image = null;
        (double x, double y, int count) badge = default;
        for (int attempt = 0; attempt < 3 && badge.count < 10000; attempt++)
        {
            string data = DataFolder(x, z, ("sk_xp", "int", "30"), ("t_-300_iul", "int", "1"), ("t_-150_iul", "int", "1"));
            image = ShotWhen(string.Create(CultureInfo.InvariantCulture, $"level-up-{x}-{z}"), data, null, _ => StoredInt(data, "sk_plylvl") == 2, TimeSpan.FromSeconds(1.2));
            badge = Badge(image);
        }
        Assert.True(image != null && badge.count >= 10000 && Math.Abs(badge.y - image.Height * 0.375) < image.Height * 0.1,
            $"the level-up popup was not on screen: {badge.count} badge pixels around ({badge.x:F0}, {badge.y:F0}) ({_kept})");

        // The popup's texts, number and coin are its only bright pixels (rays over the dimmed world stay darker):
        // they and a margin for their soft edges are left out.
        var nearUi = new bool[image.Width, image.Height];
        for (int py = 0; py < image.Height; py++)
        {
            for (int px = 0; px < image.Width; px++)
            {
                if (!IsBrightUi(image.Pixel(px, py)))
                {
                    continue;
                }
                for (int my = Math.Max(0, py - UI_MARGIN); my <= Math.Min(image.Height - 1, py + UI_MARGIN); my++)
                {
                    for (int mx = Math.Max(0, px - UI_MARGIN); mx <= Math.Min(image.Width - 1, px + UI_MARGIN); mx++)
                    {
                        nearUi[mx, my] = true;
                    }
                }
            }
        }

        // Walk out from the badge along each direction below it (over the world; the HUD is above): a ray may fade,
        // but none may end in a step, a drop in brightness in the ray's own colour (red over green over blue, as
        // the pale yellow rays over the dim), which the world's edges under the dim do not make.
        int rayLit = 0, ringSamples = 0;
        var ends = new List<string>();
        for (int tenth = 5; tenth < 1800; tenth += 5)
        {
            double a = tenth * Math.PI / 1800.0, cos = Math.Cos(a), sin = Math.Sin(a);
            var line = new List<(int r, int g, int b, bool ui)>();
            for (int r = BADGE_CLEAR; ; r++)
            {
                int px = (int)Math.Round(badge.x + r * cos), py = (int)Math.Round(badge.y + r * sin);
                if (px < 0 || py < 0 || px >= image.Width || py >= image.Height)
                {
                    break;
                }
                var p = image.Pixel(px, py);
                line.Add((p.r, p.g, p.b, nearUi[px, py]));
            }
            for (int i = 20; i < 90 && i < line.Count; i++)
            {
                if (!line[i].ui)
                {
                    ringSamples++;
                    rayLit += Brightness(((byte)line[i].r, (byte)line[i].g, (byte)line[i].b)) > 110 ? 1 : 0;
                }
            }
            for (int i = STEP_WINDOW; i + STEP_WINDOW < line.Count; i++)
            {
                double dr = 0, dg = 0, db = 0;
                bool clear = true;
                for (int k = 1; k <= STEP_WINDOW && clear; k++)
                {
                    var before = line[i - k];
                    var after = line[i + k];
                    clear = !before.ui && !after.ui;
                    dr += before.r - after.r;
                    dg += before.g - after.g;
                    db += before.b - after.b;
                }
                if (!clear)
                {
                    continue;
                }
                dr /= STEP_WINDOW;
                dg /= STEP_WINDOW;
                db /= STEP_WINDOW;
                if (0.299 * dr + 0.587 * dg + 0.114 * db > RAY_END_STEP && dr >= dg && dg >= db && db >= 0)
                {
                    ends.Add($"{tenth / 10.0:F1} deg at {BADGE_CLEAR + i} px");
                    break;
                }
            }
        }
        // The rays are there: about half of a ring round the badge is lit by them.
        double lit = (double)rayLit / ringSamples;
        Assert.True(lit > 0.2 && lit < 0.8, $"no sunburst round the badge: {lit:P0} of the ring is lit ({_kept})");
        // A hard end crosses a few rays, each some 15 degrees wide: dozens of directions.
        Assert.True(ends.Count <= 10, $"{ends.Count} directions where a ray ends in a hard edge, e.g. {string.Join("; ", ends.Take(8))} ({_kept})");
    }
}
