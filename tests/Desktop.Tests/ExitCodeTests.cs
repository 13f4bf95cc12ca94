/*
 * Starts the desktop program and the bench as child processes with arguments they must refuse,
 * then checks the exit code and the reason in the output. The constructor plants a file and a
 * folder that stand in a screenshot's way, and Dispose removes the whole temporary folder. Runs of
 * the desktop program also get a copy of the content made of links plus one broken scene, handed
 * over in an environment variable.
 */
using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>A run that failed never ends as a success: each exits non-zero and says why.</summary>
public sealed class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a folder of its own and parallel runs
    /// can't collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-exit", Guid.NewGuid().ToString("N"));

    public ExitCodeTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "a-folder.png"));
    }

    public void Dispose()
    {
        try
        {
            // The recursive delete removes symbolic links without following them, so the real
            // content they point to stays.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [VirtualDisplayTheory]
    // No such scene: refused before the window opens, with the scenes there are.
    [InlineData(64, "there is no scene named 'Nope'; the build's scenes: Boot, Game", "--scene", "Nope")]
    // A scene file that cannot be read as a scene.
    [InlineData(1, "the first scene could not be loaded", "--scene", "Broken")]
    // The screenshot's folder cannot be made (a file stands in its way), or the file cannot be written (a folder).
    [InlineData(1, "Cannot write the screenshot", "--scene", "Empty", "--screenshot", "{dir}/a-file/shot.png")]
    [InlineData(1, "Cannot write the screenshot", "--scene", "Empty", "--screenshot", "{dir}/a-folder.png")]
    public void A_failed_run_exits_with_a_failure_and_its_reason(int exitCode, string reason, params string[] args)
    {
        Assert.True(File.Exists(DesktopProgram.ProgramPath), "the desktop program is not built: " + DesktopProgram.ProgramPath);
        // Attribute arguments must be constants, so {dir} stands for the folder known only at run
        // time.
        var all = args.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal))
            .Concat(new[] { "--frames", "5", "--data-dir", Path.Combine(_dir, "data") });

        var result = DesktopProgram.Run(all, virtualDisplay: true, psi => psi.Environment["ZEPHAN_CONTENT_DIR"] = ContentWithABrokenScene());

        Assert.True(result.ExitCode == exitCode, $"exit code {result.ExitCode}; output:\n{result.Output}");
        Assert.Contains(reason, result.Output);
    }

    /// <summary>The game's content, linked, with one more scene whose file is cut short.</summary>
    private string ContentWithABrokenScene()
    {
        // Five levels up from the program's folder, then content: /r/a/b/c/d/e/program gives
        // /r/content. A change in the build's folder depth breaks this.
        string real = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(DesktopProgram.ProgramPath)!, "..", "..", "..", "..", "..", "content"));
        Assert.True(Directory.Exists(Path.Combine(real, "scenes")), "no content folder at " + real);
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        foreach (string entry in Directory.GetFileSystemEntries(real))
        {
            // The scenes folder is made for real and its files linked singly; through a linked
            // folder, Broken.json would land in the real content.
            if (Path.GetFileName(entry) != "scenes")
            {
                Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
            }
        }
        foreach (string scene in Directory.GetFiles(Path.Combine(real, "scenes")))
        {
            File.CreateSymbolicLink(Path.Combine(content, "scenes", Path.GetFileName(scene)), scene);
        }
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.json"), "{ \"objects\": [ { \"name\": ");
        return content;
    }

    [Theory]
    [InlineData("no-such-bench")]
    [InlineData("scale", "big")]
    public async Task The_bench_refuses_a_name_or_factor_it_does_not_know_and_lists_its_benchmarks(params string[] args)
    {
        // The bench's path is read from the test assembly's BenchProgram metadata; First throws if
        // the build didn't set it.
        string bench = Path.GetFullPath(typeof(ExitCodeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "BenchProgram").Value!);
        Assert.True(File.Exists(bench), "the bench is not built: " + bench);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(bench);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Reading starts here, before stderr is awaited, so both pipes drain together; a full one
        // would block the bench.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the bench did not stop");

        Assert.Equal(64, p.ExitCode);
        Assert.Equal("", await stdout);
        // The last argument is the refused one: no-such-bench in the first case, big in the
        // second.
        Assert.Contains(args[^1], stderr);
        if (args.Length == 1)
        {
            Assert.Contains("frame-loop, physics-tiles, game-idle, game-walk, save-pass, checkpoint-main-thread", stderr);
        }
    }
}
