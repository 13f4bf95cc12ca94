namespace Desktop.Tests;

/// <summary>The real window under a virtual display: it starts, draws, takes a screenshot and quits cleanly.</summary>
public sealed class SmokeTests : IDisposable
{
    private const int FRAMES = 200;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-smoke", Guid.NewGuid().ToString("N"));

    public SmokeTests()
    {
        Directory.CreateDirectory(_dir);
    }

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

    private (DesktopProgram.Result result, PngImage image) RunWithScreenshot(params string[] extra) => RunWithScreenshot(null, extra);

    private (DesktopProgram.Result result, PngImage image) RunWithScreenshot(Action<System.Diagnostics.ProcessStartInfo>? setup, params string[] extra)
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        string shot = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string> { "--frames", FRAMES.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") };
        args.AddRange(extra);
        var result = DesktopProgram.Run(args, virtualDisplay: true, setup);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
        var errors = result.Output.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, "errors logged:\n" + string.Join("\n", errors));
        Assert.True(File.Exists(shot), "no screenshot written; output:\n" + result.Output);
        return (result, PngImage.Read(File.ReadAllBytes(shot)));
    }

    [VirtualDisplayFact]
    public void FirstSceneDrawsAPictureAndQuitsWithAReport()
    {
        string script = Path.Combine(_dir, "play.txt");
        File.WriteAllText(script, "f20 down 270 300\nf30 move 300 400\nf40 up\nf50 key Escape\n1.0 key Space\n");
        var (result, image) = RunWithScreenshot("--script", script);

        Assert.Matches($@"frames {FRAMES}, load \d+ ms, steady: average [0-9.]+ ms, worst [0-9.]+ ms, \d+ B/frame", result.Output);
        // A quiet start: without a sound card (as under the virtual display) one line says so, none of the sound
        // library's own; a setting left empty on purpose warns of nothing.
        Assert.DoesNotContain("ALSA lib", result.Output);
        Assert.DoesNotContain("WARNING", result.Output);
        Assert.True(result.Output.Split('\n').Count(l => l.Contains("Audio:", StringComparison.Ordinal)) == 1, result.Output);
        Assert.True(image.Height > image.Width, $"portrait expected, got {image.Width}x{image.Height}");
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        }
        Assert.True(colours.Count >= 16, $"only {colours.Count} distinct colours: a flat picture");
    }

    [VirtualDisplayFact]
    public void ShowcaseIsNotMirrored()
    {
        var (_, image) = RunWithScreenshot("--scene", "Showcase");

        // The red crate stands left of the path and the blue ball right of it.
        var (redX, _) = Centroid(image, (r, g, b) => r > 150 && g < 110 && b < 100);
        var (blueX, _) = Centroid(image, (r, g, b) => b > 180 && r < 110 && g < 170 && g > 80);
        Assert.True(redX < image.Width / 2f, $"red crate at x {redX} of {image.Width}");
        Assert.True(blueX > image.Width / 2f, $"blue ball at x {blueX} of {image.Width}");
    }

    [VirtualDisplayFact]
    public void ShowcaseCanvasIsDrawnOverTheWorldAndItsButtonTakesAClick()
    {
        // The Play button's centre in window pixels, origin bottom left: panel 20 up, button 20 above its bottom, 64 high.
        string script = Path.Combine(_dir, "click.txt");
        File.WriteAllText(script, "f20 down 270 300\nf24 up 270 300\nf30 down 270 72\nf34 up 270 72\n");
        var (result, image) = RunWithScreenshot("--scene", "Showcase", "--script", script);

        Assert.Single(result.Output.Split('\n'), l => l.Contains("Button \"Play\" clicked", StringComparison.Ordinal));

        // The panel sits at the bottom of the window (not flipped to the top), the orange title above the green button,
        // and the button carries its white label.
        var (titleX, titleY) = Centroid(image, (r, g, b) => r > 235 && g > 140 && g < 178 && b > 40 && b < 100);
        var (buttonX, buttonY) = Centroid(image, (r, g, b) => Near(r, 63) && Near(g, 174) && Near(b, 90));
        Assert.True(titleY > image.Height * 0.7f, $"title at y {titleY} of {image.Height}");
        Assert.True(buttonY > titleY, $"button at y {buttonY}, title at y {titleY}");
        Assert.True(Math.Abs(titleX - image.Width / 2f) < 20 && Math.Abs(buttonX - image.Width / 2f) < 20, $"title x {titleX}, button x {buttonX}");
        int white = 0;
        for (int y = (int)buttonY - 25; y < (int)buttonY + 25; y++)
        {
            for (int x = (int)buttonX - 100; x < (int)buttonX + 100; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                white += r > 235 && g > 235 && b > 235 ? 1 : 0;
            }
        }
        Assert.True(white > 100, $"only {white} white label pixels on the button");
    }

    [VirtualDisplayFact]
    public void Merged_static_scenery_draws_the_same_picture()
    {
        // Everything still is merged ("all"), not only what by default saves a draw, so the merged path draws most.
        var (merged, withMerge) = RunWithScreenshot(psi => psi.Environment["ZEPHAN_STATIC_MERGE"] = "all", "--scene", "Showcase");
        var (_, without) = RunWithScreenshot(psi => psi.Environment["ZEPHAN_STATIC_MERGE"] = "0", "--scene", "Showcase");

        Assert.Contains("renderers merged into", merged.Output);
        // Whatever moves on its own (and so is not merged) may stand a little differently in the two runs.
        int differing = Differing(withMerge, without);
        Assert.True(differing < without.Width * without.Height / 100, $"{differing} pixels differ");
    }

    [VirtualDisplayFact]
    public void Light_per_vertex_draws_the_picture_light_per_pixel_draws()
    {
        // The game scene, whose scenery is flat-shaded: lit per vertex or per pixel, the faces come out the same.
        var (_, perVertex) = RunWithScreenshot();
        var (_, perPixel) = RunWithScreenshot(psi => psi.Environment["ZEPHAN_LIGHTING"] = "pixel");

        // Two runs of one build differ by about half a per cent (the characters move on the real clock).
        int differing = Differing(perVertex, perPixel);
        Assert.True(differing < perPixel.Width * perPixel.Height / 50, $"{differing} of {perPixel.Width * perPixel.Height} pixels differ");
    }

    /// <summary>Pixels where a channel differs by more than a rounding's worth.</summary>
    private static int Differing(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.Pixel(x, y);
                var (r2, g2, b2) = b.Pixel(x, y);
                differing += Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2))) > 24 ? 1 : 0;
            }
        }
        return differing;
    }

    [VirtualDisplayFact]
    public void AClickWhosePressAndReleaseFallBetweenTwoFramesStillPressesTheButton()
    {
        // A real click through the display server, press and release back to back: both reach the window within
        // one poll of its input, as a quick tap does.
        string script = Path.Combine(_dir, "tap.txt");
        File.WriteAllText(script, "f20 click 270 72\nf40 click 270 72\n");
        var (result, _) = RunWithScreenshot("--scene", "Showcase", "--script", script);

        Assert.Equal(2, result.Output.Split('\n').Count(l => l.Contains("Button \"Play\" clicked", StringComparison.Ordinal)));
        Assert.DoesNotContain("cannot send a real click", result.Output);
    }

    private static bool Near(byte value, int target) => Math.Abs(value - target) <= 8;

    [Fact]
    public void WithoutADisplayItExplainsAndExitsWithTwo()
    {
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        var result = DesktopProgram.Run(new[] { "--frames", "1" }, virtualDisplay: false, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("xvfb-run -a -s \"-screen 0 720x1280x24\" dotnet run -c Release --project src/Desktop", result.Output);
    }

    private static (float x, float y) Centroid(PngImage image, Func<byte, byte, byte, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (match(r, g, b))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        Assert.True(n > 50, "colour not found in the screenshot");
        return ((float)(sx / n), (float)(sy / n));
    }
}
