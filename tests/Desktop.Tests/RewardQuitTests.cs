using System.Globalization;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The real window closed while a sale's coins are still flying to the HUD: what was sold is gone from the
/// inventory and its coins are stored as paid, and the next start pays nothing again.</summary>
public sealed class RewardQuitTests : IDisposable
{
    // Beside the shop, its tile and the shop open, the tutorial done: an egg (3), a fang (4) and two furs (6 each).
    private const string STORE = "{\"version\": 1, \"values\": [{\"k\": \"fc_s\", \"t\": \"int\", \"v\": 14}, " +
        "{\"k\": \"sk_ppX\", \"t\": \"float\", \"v\": 33.5}, {\"k\": \"sk_ppY\", \"t\": \"float\", \"v\": 0}, " +
        "{\"k\": \"sk_ppZ\", \"t\": \"float\", \"v\": 0.8}, {\"k\": \"t_300_iul\", \"t\": \"int\", \"v\": 1}, " +
        "{\"k\": \"inter_33.52.5_ul\", \"t\": \"int\", \"v\": 1}, {\"k\": \"skm\", \"t\": \"int\", \"v\": 10}, " +
        "{\"k\": \"Inv\", \"t\": \"string\", \"v\": \"0~1|2~1|5~2\"}]}";
    // The coins at the start and what the sale pays: nothing sold or in flight may go missing.
    private const int PAID = 10 + 3 + 4 + 6 + 6;
    // The SELL button, in script pixels (origin bottom left).
    private const string SELL_BUTTON = "270 185";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-reward-quit", Guid.NewGuid().ToString("N"));

    public RewardQuitTests() => Directory.CreateDirectory(Path.Combine(_dir, "data"));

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

    private (int coins, string inventory) Stored()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "data", "settings.json")));
        var values = doc.RootElement.GetProperty("values").EnumerateArray().ToDictionary(e => e.GetProperty("k").GetString()!, e => e.GetProperty("v").Clone());
        return (values["skm"].GetInt32(), values.TryGetValue("Inv", out var inv) ? inv.GetString() ?? "" : "");
    }

    /// <summary>What the shop pays for an inventory text ("item~count|..."; egg 3, fang 4, fur 6).</summary>
    private static int Worth(string inventory)
    {
        var prices = new Dictionary<int, int> { [0] = 3, [2] = 4, [5] = 6 };
        int worth = 0;
        foreach (var entry in inventory.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('~');
            worth += prices.GetValueOrDefault(int.Parse(parts[0], CultureInfo.InvariantCulture)) * int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return worth;
    }

    private void Run(string script)
    {
        string file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        var result = DesktopProgram.Run(new[] { "--data-dir", Path.Combine(_dir, "data"), "--script", file }, virtualDisplay: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
    }

    [VirtualDisplayFact]
    public void CoinsOnTheirWayWhenTheWindowClosesAreStoredAsPaidOnce()
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        File.WriteAllText(Path.Combine(_dir, "data", "settings.json"), STORE);
        // SELL pressed as soon as it shows (a press during the sale changes nothing); closed a moment after the
        // items have gone, with their coins in the air.
        var presses = string.Concat(Enumerable.Range(0, 4).Select(i =>
            (2.0 + 0.25 * i).ToString("F2", CultureInfo.InvariantCulture) + " click " + SELL_BUTTON + "\n"));
        Run(presses + "3.6 quit\n");
        var (coins, inventory) = Stored();
        // Kinds the sale had not reached yet are still carried; every item gone is paid for.
        int carried = Worth(inventory);
        Assert.True(carried < PAID - 10, "the sale never started: the inventory is still " + inventory);
        Assert.True(coins + carried == PAID, $"stored {coins} coins and {inventory} (worth {carried}): {PAID - coins - carried} coins lost");

        // The next start credits nothing twice.
        Run("3.0 quit\n");
        Assert.Equal(coins, Stored().coins);
    }
}
