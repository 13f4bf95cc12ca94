using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The real window ended from outside (a signal, the display server going away) keeps the progress of
/// the run, as closing the window does.</summary>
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

    /// <summary>Starts the game on a fresh data folder with a finger held down: the player walks east into the
    /// next open tile, then the finger swings up and the player walks north into the first locked tile, buys it
    /// with its ten coins and walks on toward the tile's far wall. Returns once the purchase is on disk, with the
    /// position stored at that checkpoint.</summary>
    private DesktopProgram.Running StartWalkAndWaitForThePurchase(bool virtualDisplay, Action<System.Diagnostics.ProcessStartInfo>? configure,
        out float boughtAtZ)
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        string script = Path.Combine(_dir, "walk.txt");
        File.WriteAllText(script, "4.0 down 270 300\n4.1 move 300 300\n4.2 move 330 300\n4.3 move 360 300\n4.4 move 390 300\n" +
            "5.8 move 270 420\n100 up\n");
        var run = DesktopProgram.Start(new[] { "--data-dir", Path.Combine(_dir, "data"), "--script", script }, virtualDisplay, configure);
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
        // Walk on past the checkpoint.
        Thread.Sleep(500);
        return run;
    }

    /// <summary>The run ended by the close road: it alone stamps the close time, and it kept the walk beyond the checkpoint.</summary>
    private Dictionary<string, JsonElement> AssertClosedWithTheWalkKept(float boughtAtZ)
    {
        var stored = Stored()!;
        Assert.True(stored.ContainsKey("AOCE_ACT"));
        float walkedToZ = stored["sk_ppZ"].GetSingle();
        Assert.True(walkedToZ > boughtAtZ, $"position at the end {walkedToZ}, at the purchase {boughtAtZ}");
        Assert.Equal(0, stored["skm"].GetInt32());
        return stored;
    }

    [VirtualDisplayFact]
    public void TheDisplayServerGoingAwaySavesTheWalkBeforeTheProgramExits()
    {
        using var server = OwnXServer.Start();
        using (var run = StartWalkAndWaitForThePurchase(virtualDisplay: false, server.Use, out float boughtAtZ))
        {
            server.Kill();
            var result = run.WaitForExit(DesktopProgram.TIMEOUT);
            Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}; output:\n{result.Output}");
            Assert.Contains("connection to the display was lost", result.Output);
            AssertClosedWithTheWalkKept(boughtAtZ);
        }
    }

    [VirtualDisplayFact]
    public void SigtermSavesLikeClosingTheWindowAndARestartFindsTheWalkAgain()
    {
        string data = Path.Combine(_dir, "data");
        float boughtAtZ;
        using (var run = StartWalkAndWaitForThePurchase(virtualDisplay: true, null, out boughtAtZ))
        {
            run.Signal(SIGTERM);
            var result = run.WaitForExit(DesktopProgram.TIMEOUT);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
            Assert.Contains("SIGTERM received", result.Output);
        }

        var afterSignal = AssertClosedWithTheWalkKept(boughtAtZ);
        float walkedToX = afterSignal["sk_ppX"].GetSingle();
        float walkedToZ = afterSignal["sk_ppZ"].GetSingle();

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
