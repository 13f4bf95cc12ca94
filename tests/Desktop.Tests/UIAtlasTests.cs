using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The UI's shared texture: how pictures are placed on a page, and that the game's screen of UI is drawn
/// from it in one run of quads.</summary>
public sealed class UIAtlasTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-atlas", Guid.NewGuid().ToString("N"));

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

    [Fact]
    public void RectanglesFillRowsLeftToRightAndStartANewRowUnderTheTallest()
    {
        var sheet = new ShelfPacker(10, 10);
        Assert.True(sheet.TryPlace(4, 3, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
        Assert.True(sheet.TryPlace(5, 2, out x, out y));
        Assert.Equal((4, 0), (x, y));
        // Too wide for what is left of the row: under the row's tallest.
        Assert.True(sheet.TryPlace(3, 4, out x, out y));
        Assert.Equal((0, 3), (x, y));
        Assert.True(sheet.TryPlace(7, 3, out x, out y));
        Assert.Equal((3, 3), (x, y));
        // No row has room for it: refused, and the sheet is as it was.
        Assert.False(sheet.TryPlace(10, 4, out _, out _));
        Assert.True(sheet.TryPlace(10, 3, out x, out y));
        Assert.Equal((0, 7), (x, y));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(11, 1)]
    [InlineData(1, 11)]
    public void EmptyOrOversizedRectanglesAreRefused(int width, int height)
    {
        var sheet = new ShelfPacker(10, 10);
        Assert.False(sheet.TryPlace(width, height, out _, out _));
        Assert.True(sheet.TryPlace(10, 10, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }

    [VirtualDisplayFact]
    public void TheGameScreensUIIsDrawnFromOneTextureInOneRun()
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Directory.CreateDirectory(_dir);
        string dump = Path.Combine(_dir, "scene.geo");
        var result = DesktopProgram.Run(new[] { "--frames", "200", "--data-dir", Path.Combine(_dir, "data") }, virtualDisplay: true,
            psi => psi.Environment["ZEPHAN_GEOMETRY_DUMP"] = dump);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; output:\n{result.Output}");
        var m = Regex.Match(result.Output, @"Geometry dump: (\d+) UI quads from (\d+) textures in (\d+) runs");
        Assert.True(m.Success, result.Output);
        // The coin and level panels, their icons, texts in several sizes and the joystick's ring.
        Assert.True(int.Parse(m.Groups[1].Value) >= 20, m.Value);
        Assert.Equal("1", m.Groups[2].Value);
        Assert.Equal("1", m.Groups[3].Value);
    }
}
