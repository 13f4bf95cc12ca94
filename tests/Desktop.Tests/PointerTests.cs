namespace Desktop.Tests;

/// <summary>Real pointer events on the real window, sent from outside the program on a display of the test's
/// own: the primary button as the user mapped it, and taps that come with a jump of the pointer.</summary>
public sealed class PointerTests : IDisposable
{
    private const string CLICKED = "Button \"Play\" clicked";
    // The Showcase Play button's centre in window pixels from the top left (270, 72 from the bottom left).
    private const int PLAY_X = 270;
    private const int PLAY_Y = 888;
    // A point over the 3D view, clear of the panel.
    private const int AWAY_X = 120;
    private const int AWAY_Y = 300;
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-pointer", Guid.NewGuid().ToString("N"));

    public PointerTests() => Directory.CreateDirectory(_dir);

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

    private static int Clicks(DesktopProgram.Running run) =>
        run.Output.Split('\n').Count(l => l.Contains(CLICKED, StringComparison.Ordinal));

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Starts the Showcase on the test's display and waits for its window; answers the window's origin.</summary>
    private (DesktopProgram.Running run, int x, int y) StartShowcase(OwnXServer server, params string[] extra)
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        var args = new List<string> { "--scene", "Showcase", "--data-dir", Path.Combine(_dir, "data") };
        args.AddRange(extra);
        var run = DesktopProgram.Start(args, virtualDisplay: false, server.Use);
        (int x, int y, int width, int height)? window = null;
        // The window library maps the window first and centres it just after: wait until it stays put.
        Assert.True(WaitFor(() =>
        {
            var seen = server.FindWindow();
            if (seen is not { width: >= 500 })
            {
                return false;
            }
            Thread.Sleep(500);
            window = server.FindWindow();
            return window == seen;
        }, WAIT), "no window appeared; output:\n" + run.Output);
        return (run, window!.Value.x, window.Value.y);
    }

    /// <summary>Taps the button with <paramref name="physical"/> until a click is logged: the scene is up and
    /// takes presses. Answers the clicks so far.</summary>
    private static int TapUntilClicked(OwnXServer server, DesktopProgram.Running run, ref int x, ref int y, uint physical)
    {
        int before = Clicks(run);
        int left = x, top = y;
        Assert.True(WaitFor(() =>
        {
            // Read again before each tap, in case the window moved since it was found.
            if (server.FindWindow() is { width: >= 500 } window)
            {
                (left, top) = (window.x, window.y);
            }
            server.Tap(left + PLAY_X, top + PLAY_Y, physical);
            return WaitFor(() => Clicks(run) > before, TimeSpan.FromMilliseconds(500));
        }, WAIT), "the Play button never took a click; output:\n" + run.Output);
        (x, y) = (left, top);
        // Taps sent while the scene was loading may still be landing: count on once no click has come for a while.
        int clicks = Clicks(run);
        var deadline = DateTime.UtcNow + WAIT;
        do
        {
            clicks = Clicks(run);
            Thread.Sleep(2000);
        }
        while (Clicks(run) != clicks && DateTime.UtcNow < deadline);
        return Clicks(run);
    }

    [VirtualDisplayFact]
    public void EveryTapThatJumpsOntoTheButtonClicksIt()
    {
        using var server = OwnXServer.Start();
        var (run, x, y) = StartShowcase(server);
        using (run)
        {
            int clicks = TapUntilClicked(server, run, ref x, ref y, 1);
            for (int tap = 1; tap <= 5; tap++)
            {
                // The window sees the pointer rest away from the button; then the move and the press come at once.
                server.MovePointer(x + AWAY_X, y + AWAY_Y + 40 * tap);
                Thread.Sleep(300);
                server.Tap(x + PLAY_X, y + PLAY_Y, 1);
                int expected = clicks + tap;
                Assert.True(WaitFor(() => Clicks(run) >= expected, WAIT), $"jump tap {tap} did not click; output:\n" + run.Output);
            }
            Thread.Sleep(500);
            Assert.Equal(clicks + 5, Clicks(run));
        }
    }

    [VirtualDisplayFact]
    public void ThePrimaryButtonIsTheOneTheUserMappedAndFollowsChangesOfTheMappings()
    {
        using var server = OwnXServer.Start();
        // Left-handed from the start: physical 3 is the primary button, physical 1 the secondary.
        server.SetPointerMapping(3, 2, 1);
        // The script's click is sent with the primary button too.
        string script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, "f20 click 270 72\n");
        var (run, x, y) = StartShowcase(server, "--script", script);
        using (run)
        {
            Assert.True(WaitFor(() => Clicks(run) >= 1, WAIT), "the script's click did not click; output:\n" + run.Output);
            int clicks = TapUntilClicked(server, run, ref x, ref y, 3);

            // As set at the start; the pointer's mapping changed back; one device's own mapping swapped.
            var changes = new (uint primary, uint secondary, Action? change)[]
            {
                (3, 1, null),
                (1, 3, () => server.SetPointerMapping(1, 2, 3)),
                (3, 1, () => server.SetTestDeviceMapping(3, 2, 1)),
            };
            foreach (var (primary, secondary, change) in changes)
            {
                change?.Invoke();
                server.Tap(x + PLAY_X, y + PLAY_Y, secondary);
                server.Tap(x + AWAY_X, y + AWAY_Y, secondary);
                server.Tap(x + PLAY_X, y + PLAY_Y, secondary);
                server.Tap(x + PLAY_X, y + PLAY_Y, primary);
                // Edges are taken in order: once the primary tap has clicked, the secondary ones have been passed over.
                Assert.True(WaitFor(() => Clicks(run) > clicks, WAIT), $"the primary button {primary} did not click; output:\n" + run.Output);
                Thread.Sleep(1000);
                Assert.True(Clicks(run) == clicks + 1, $"secondary button {secondary} clicked too; output:\n" + run.Output);
                clicks++;
            }
        }
    }

    /// <summary>The player's stored ground position after a run on <paramref name="data"/>.</summary>
    private static (float x, float z) StoredPosition(string data)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
        float x = float.NaN, z = float.NaN;
        foreach (var e in doc.RootElement.GetProperty("values").EnumerateArray())
        {
            switch (e.GetProperty("k").GetString())
            {
                case "sk_ppX":
                    x = e.GetProperty("v").GetSingle();
                    break;
                case "sk_ppZ":
                    z = e.GetProperty("v").GetSingle();
                    break;
            }
        }
        return (x, z);
    }

    /// <summary>A fresh game steered by a script's drag; the real pointer, not pressed, moved over the window meanwhile
    /// when <paramref name="wiggle"/>. Answers how far the player walked.</summary>
    private float ScriptedWalk(OwnXServer server, bool wiggle)
    {
        string data = Path.Combine(_dir, "walk-" + Guid.NewGuid().ToString("N"));
        string script = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, "3.0 down 270 300\n3.1 move 270 420\n3.2 move 300 420\n7.0 up\n7.5 quit\n");
        var run = DesktopProgram.Start(new[] { "--data-dir", data, "--script", script }, virtualDisplay: false, server.Use);
        using (run)
        {
            (int x, int y, int width, int height)? window = null;
            Assert.True(WaitFor(() => (window = server.FindWindow()) is { width: >= 500 }, WAIT), "no window appeared; output:\n" + run.Output);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(9);
            for (int i = 0; wiggle && !run.HasExited && DateTime.UtcNow < deadline; i++)
            {
                if (server.FindWindow() is { width: >= 500 } w)
                {
                    window = w;
                }
                server.MovePointer(window!.Value.x + 100 + (i % 2) * 300, window.Value.y + 200 + (i % 3) * 200);
                Thread.Sleep(150);
            }
            var result = run.WaitForExit(DesktopProgram.TIMEOUT);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
        }
        // A fresh game starts the player at the origin.
        var (px, pz) = StoredPosition(data);
        return MathF.Sqrt(px * px + pz * pz);
    }

    [VirtualDisplayFact]
    public void AScriptsDragHoldsWhileTheRealPointerMovesOverTheWindow()
    {
        using var server = OwnXServer.Start();
        float walked = ScriptedWalk(server, wiggle: true);
        // About four seconds of walking; a drag dropped at its start leaves the player at the camp.
        Assert.True(walked > 4f, $"the player walked only {walked:0.00} units");
    }
}
