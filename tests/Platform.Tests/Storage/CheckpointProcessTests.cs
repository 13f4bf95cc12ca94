using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Platform.Tests.Storage;

/// <summary>The store written by real processes: killed with SIGKILL in the middle of its checkpoints, two at
/// once on one data folder, and the data folder's lock held by one.</summary>
public sealed class CheckpointProcessTests : IDisposable
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromMinutes(2);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zephan-checkpoint-kill", Guid.NewGuid().ToString("N"));

    public CheckpointProcessTests() => Directory.CreateDirectory(_dir);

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

    private static string ProgramPath =>
        Path.GetFullPath(typeof(CheckpointProcessTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "CheckpointWriter").Value!);

    /// <summary>A started child: its output lines as they come, the newest checkpoint it reported on disk.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private int _written;

        public Child(params string[] args)
        {
            Assert.True(File.Exists(ProgramPath), "the checkpoint writer is not built: " + ProgramPath);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(ProgramPath);
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Take(e.Data);
            _process.ErrorDataReceived += (_, e) => Take(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Written => Volatile.Read(ref _written);

        public int Id => _process.Id;

        public void WaitForLine(string line)
        {
            var deadline = DateTime.UtcNow + TIMEOUT;
            while (!Output.Contains(line + Environment.NewLine) && !_process.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }
            Assert.True(Output.Contains(line + Environment.NewLine), $"\"{line}\" never came; output:\n{Output}");
        }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        private void Take(string? line)
        {
            if (line == null)
            {
                return;
            }
            lock (_output)
            {
                _output.AppendLine(line);
            }
            if (line.StartsWith("written ", StringComparison.Ordinal))
            {
                Volatile.Write(ref _written, int.Parse(line["written ".Length..]));
            }
        }

        public void WaitForWritten(int n)
        {
            var deadline = DateTime.UtcNow + TIMEOUT;
            while (Written < n && !_process.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }
            Assert.True(Written >= n, $"checkpoint {n} never came; output:\n{Output}");
        }

        /// <summary>SIGKILL: no handler, no flush, no clean-up runs.</summary>
        public void KillHard()
        {
            _process.Kill();
            Assert.True(_process.WaitForExit(TIMEOUT));
            // Every line it printed before dying is in.
            _process.WaitForExit();
        }

        public int WaitForExit()
        {
            Assert.True(_process.WaitForExit(TIMEOUT), "the child did not end; output:\n" + Output);
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }

    /// <summary>The checkpoint the file holds, after checking it is whole: valid JSON, every key from that same
    /// checkpoint.</summary>
    private int CheckpointOnDisk()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, StoredSettings.FILE_NAME)));
        var values = doc.RootElement.GetProperty("values").EnumerateArray()
            .ToDictionary(e => e.GetProperty("k").GetString()!, e => e.GetProperty("v").Clone());
        int n = values["checkpoint"].GetInt32();
        Assert.Equal(201, values.Count);
        for (int k = 0; k < 200; k++)
        {
            Assert.Equal("checkpoint " + n + " of key " + k, values["key" + k].GetString());
        }
        return n;
    }

    [Fact]
    public void AProcessKilledMidCheckpointLeavesAWholeFileWithItsLastCheckpointEveryTime()
    {
        var random = new Random(5);
        int last = 0;
        for (int kill = 0; kill < 4; kill++)
        {
            using var child = new Child(_dir);
            child.WaitForWritten(last + 20);
            // Somewhere inside a later write: between its temporary file, its flush and its rename.
            Thread.Sleep(random.Next(0, 15));
            child.KillHard();

            int reported = child.Written;
            int onDisk = CheckpointOnDisk();
            // The newest reported is on disk; one more may have reached it just before the kill.
            Assert.InRange(onDisk, reported, reported + 1);
            Assert.Empty(Directory.GetFiles(_dir, StoredSettings.FILE_NAME + ".corrupt-*"));
            Assert.DoesNotContain("could not be", child.Output);
            last = onDisk;
        }
    }

    [Fact]
    public void TwoProcessesOnOneDataFolderNeverFailEachOthersWrites()
    {
        using var a = new Child(_dir, "150");
        using var b = new Child(_dir, "150");

        Assert.True(a.WaitForExit() == 0, a.Output);
        Assert.True(b.WaitForExit() == 0, b.Output);

        Assert.DoesNotContain("could not be", a.Output);
        Assert.DoesNotContain("could not be", b.Output);
        // Whichever wrote last, the file is one whole checkpoint.
        Assert.InRange(CheckpointOnDisk(), 1, 300);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void AHeldDataFolderRefusesASecondProcessUntilTheHolderIsKilledWhichLeavesNoStaleLock()
    {
        using var a = new Child("--hold", _dir);
        a.WaitForLine("holding");
        for (int i = 0; i < 2; i++)
        {
            using var b = new Child("--hold", _dir);
            Assert.True(b.WaitForExit() == 3, b.Output);
            Assert.Contains("in use by another Zephan game (process " + a.Id + ")", b.Output);
        }

        a.KillHard();
        using var c = new Child("--hold", _dir);
        c.WaitForLine("holding");
    }

#if DEBUG
    [Fact]
    public void InADebugBuildTheStoreCalledFromAnotherThreadThanTheEnginesFailsLoudly()
    {
        using var child = new Child("--off-thread", _dir);

        Assert.NotEqual(0, child.WaitForExit());
        Assert.Contains("StoredSettings called on thread", child.Output);
        Assert.DoesNotContain("the store answered another thread", child.Output);
    }
#endif
}
