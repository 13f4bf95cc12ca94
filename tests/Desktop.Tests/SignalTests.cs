using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The real window ended by a signal keeps the progress of the run, as closing the window does.</summary>
public sealed class SignalTests : IDisposable
{
    private const int SIGTERM = 15;
    // The first tile the walk buys: stored by its x then z.
    private const string TILE_KEY = "t_1515_iul";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-signal", Guid.NewGuid().ToString("N"));

    public SignalTests() => Directory.CreateDirectory(Path.Combine(_dir, "data"));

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

    private string SettingsFile => Path.Combine(_dir, "data", "settings.json");

    /// <summary>The stored values now, or none while there is no readable file yet.</summary>
    private Dictionary<string, JsonElement>? Stored()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
            return doc.RootElement.GetProperty("values").EnumerateArray()
                .ToDictionary(e => e.GetProperty("k").GetString()!, e => e.GetProperty("v").Clone());
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    [VirtualDisplayFact]
    public void SigtermSavesLikeClosingTheWindowAndARestartFindsTheWalkAgain()
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        // Hold a finger down right of the centre: the player walks east into the next open tile, then the finger
        // swings up and the player walks north into the first locked tile, buys it with its ten coins and walks on
        // toward the tile's far wall.
        string script = Path.Combine(_dir, "walk.txt");
        File.WriteAllText(script, "4.0 down 270 300\n4.1 move 300 300\n4.2 move 330 300\n4.3 move 360 300\n4.4 move 390 300\n" +
            "5.8 move 270 420\n100 up\n");
        string data = Path.Combine(_dir, "data");

        float boughtAtZ;
        using (var run = DesktopProgram.Start(new[] { "--data-dir", data, "--script", script }, virtualDisplay: true))
        {
            // The purchase is checkpointed at once: wait for it on disk.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            Dictionary<string, JsonElement>? stored = null;
            while (DateTime.UtcNow < deadline && !((stored = Stored()) is { } s && s.TryGetValue(TILE_KEY, out var open) && open.GetInt32() == 1))
            {
                Thread.Sleep(100);
            }
            Assert.True(stored != null && stored[TILE_KEY].GetInt32() == 1, "the tile was never bought; output:\n" + run.Output);
            Assert.False(stored.ContainsKey("AOCE_ACT"), "no close should have happened yet");
            boughtAtZ = stored["sk_ppZ"].GetSingle();
            Thread.Sleep(500);

            run.Signal(SIGTERM);
            var result = run.WaitForExit(DesktopProgram.TIMEOUT);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
            Assert.Contains("SIGTERM received", result.Output);
        }

        var afterSignal = Stored()!;
        // The close road ran (it alone stamps the close time) and kept the walk beyond the checkpoint.
        Assert.True(afterSignal.ContainsKey("AOCE_ACT"));
        float walkedToX = afterSignal["sk_ppX"].GetSingle();
        float walkedToZ = afterSignal["sk_ppZ"].GetSingle();
        Assert.True(walkedToZ > boughtAtZ, $"position at the signal {walkedToZ}, at the purchase {boughtAtZ}");
        Assert.Equal(0, afterSignal["skm"].GetInt32());

        // A new run that starts the game, stands still and closes writes back what it loaded.
        var again = DesktopProgram.Run(new[] { "--frames", "600", "--data-dir", data }, virtualDisplay: true);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}; output:\n{again.Output}");
        Assert.Contains("stage=", again.Output);
        var restarted = Stored()!;
        Assert.NotEqual(afterSignal["AOCE_ACT"].GetString(), restarted["AOCE_ACT"].GetString());
        Assert.InRange(restarted["sk_ppX"].GetSingle(), walkedToX - 0.05f, walkedToX + 0.05f);
        Assert.InRange(restarted["sk_ppZ"].GetSingle(), walkedToZ - 0.05f, walkedToZ + 0.05f);
        Assert.Equal(0, restarted["skm"].GetInt32());
        Assert.Equal(1, restarted[TILE_KEY].GetInt32());
    }
}
