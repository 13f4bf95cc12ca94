/*
 * Starts the built desktop program as a child process against a temporary data folder and judges
 * it by exit code, output and the files left behind. Each test instance gets its own folder, made
 * in the constructor and deleted in Dispose. The tests need a virtual display and Unix tools.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The real window and its data folder: one game per folder, and odd files there never hang the start.</summary>
public sealed class DataFolderTests : IDisposable
{
    private const int SIGKILL = 9;
    /// <summary>
    /// The GUID keeps runs apart, so files or locks left by an earlier run cannot affect this one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-data-folder", Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(Path.Combine(_dir, "data"));

    public void Dispose()
    {
        // Cleanup is best effort: an IOException while deleting must not turn a passed test into a
        // failed one.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Fails with a readable reason when xvfb-run or the program is missing, instead of a confusing
    /// start error later.
    /// </summary>
    private static void AssertBuilt()
    {
        Assert.True(DesktopProgram.XvfbRun != null, VirtualDisplayFactAttribute.MISSING);
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
    }

    [VirtualDisplayFact]
    public void ASecondGameOnOneDataFolderIsRefusedAndAKilledFirstOneLeavesNoStaleLock()
    {
        AssertBuilt();
        // The huge frame count keeps the first game running, and so holding the folder, while the
        // second one tries to start.
        using var first = DesktopProgram.Start(new[] { "--data-dir", Data, "--frames", "1000000" }, virtualDisplay: true);
        string settings = Path.Combine(Data, "settings.json");
        var deadline = DateTime.UtcNow + DesktopProgram.TIMEOUT;
        // The settings file serves as the sign that the first game is up and using the folder;
        // starting the second earlier would race for the lock.
        while (!File.Exists(settings) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
        Assert.True(File.Exists(settings), "the first game saved nothing; output:\n" + first.Output);

        var second = DesktopProgram.Run(new[] { "--data-dir", Data, "--frames", "60" }, virtualDisplay: true);
        Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}; output:\n{second.Output}");
        Assert.Contains("The data folder " + Data + " is in use by another Zephan game (process", second.Output);
        // It stopped before its window, its scene or any file of the folder.
        Assert.DoesNotContain("settings", second.Output);

        // SIGKILL cannot be caught, so the first game gets no chance to release anything itself.
        // The third start succeeds only if the lock ends with its process.
        first.Signal(SIGKILL);
        Assert.NotEqual(0, first.WaitForExit(DesktopProgram.TIMEOUT).ExitCode);
        var third = DesktopProgram.Run(new[] { "--data-dir", Data, "--frames", "60" }, virtualDisplay: true);
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}; output:\n{third.Output}");
        Assert.DoesNotContain("in use", third.Output);
    }

    [VirtualDisplayFact]
    public void FifosInPlaceOfTheGamesFilesNeitherHangTheStartNorTheExit()
    {
        AssertBuilt();
        string[] names = { "settings.json", "sdk-events.jsonl", "startup.jitprofile", "device_id.txt" };
        foreach (string name in names)
        {
            // Opening a FIFO normally blocks until the other end is opened too, and nobody opens
            // it here, so a plain open of one of these files would hang.
            using var mkfifo = Process.Start("mkfifo", Path.Combine(Data, name))!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // A start or an exit waiting on a FIFO runs into the time-out.
        var run = DesktopProgram.Run(new[] { "--data-dir", Data, "--frames", "120" }, virtualDisplay: true);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
        Assert.Contains("startup.jitprofile is a FIFO (named pipe), not a regular file", run.Output);
        Assert.Contains("settings.json is a FIFO (named pipe), not a regular file", run.Output);
        foreach (string name in names)
        {
            // Said once at most, and left as it was.
            Assert.InRange(run.Output.Split('\n').Count(l => l.Contains(Path.Combine(Data, name), StringComparison.Ordinal)), 0, 1);
            // Still being a FIFO proves that the game did not replace the entry with a regular
            // file when saving.
            Assert.Equal(Platform.EDataFileKind.NotRegular, Platform.DataFile.Inspect(Path.Combine(Data, name), out string what));
            Assert.Equal("a FIFO (named pipe)", what);
        }
    }
}
