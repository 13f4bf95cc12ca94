using System.Diagnostics;

namespace Platform.Tests.Storage;

/// <summary>The writer on a disk that stops answering, and on a settings file that is a symbolic link.</summary>
public class StalledAndLinkedStoreTests : EngineTestBase
{
    [Fact]
    public void AStalledDiskHoldsFlushesPauseAndQuitForOneBoundedWaitThenTheSaveGoesThroughWhenItAnswers()
    {
        using var stall = new ManualResetEventSlim(false);
        using var inWrite = new ManualResetEventSlim(false);
        StoredSettingsWriter.BeforeRename = _ =>
        {
            inWrite.Set();
            stall.Wait();
        };
        var clock = Stopwatch.StartNew();
        try
        {
            StoredSettings.SetInt("n", 1);
            StoredSettings.Flush();
            Assert.True(inWrite.IsSet);
            // Every later wait knows the disk is stalled: none waits again, and the pending save is told once.
            for (int i = 2; i <= 6; i++)
            {
                StoredSettings.SetInt("n", i);
                StoredSettings.Flush();
            }
            Engine.NotifyPause(true);
            Engine.Quit();
            clock.Stop();
            string error = Assert.Single(_log.Errors);
            Assert.Contains("still pending", error);
            Assert.False(File.Exists(StoredSettings.FilePath));
        }
        finally
        {
            stall.Set();
        }
        // Eight waits that each ran to the end would take 8 x the bound; a bounded one takes one.
        Assert.True(clock.Elapsed < StoredSettings.WRITE_WAIT * 4, clock.Elapsed.ToString());

        // The disk answers: the stalled write ends, and then the latest snapshot reaches it too.
        Assert.True(SpinWait.SpinUntil(() => StoredSettings.WriteCount >= 1, TimeSpan.FromSeconds(60)));
        StoredSettings.WaitForWriter();
        StoredSettingsWriter.BeforeRename = null;
        StoredSettings.ReopenFromDisk();
        Assert.Equal(6, StoredSettings.GetInt("n"));
        Assert.Single(_log.Errors);
    }

    /// <summary>Saves a value the moment it is set, in its first update, as the first-launch flag does.</summary>
    public sealed class SaveOnSet : Component
    {
        private bool _saved;

        protected internal override void Update()
        {
            if (!_saved)
            {
                _saved = true;
                StoredSettings.SetInt("first_launch", 1);
                StoredSettings.Flush();
            }
        }
    }

    [Fact]
    public void AFlushMadeDuringAFrameOnAStalledDiskHoldsNoFrameAndQuitStillWaitsItsBound()
    {
        using var stall = new ManualResetEventSlim(false);
        using var inWrite = new ManualResetEventSlim(false);
        StoredSettingsWriter.BeforeRename = _ =>
        {
            inWrite.Set();
            stall.Wait();
        };
        try
        {
            new SceneObject("saver").AddComponent<SaveOnSet>();
            Frames(3);
            Assert.True(inWrite.Wait(TimeSpan.FromSeconds(60)));
            Frames(3);
            // A frame that had waited for the disk would have run out its bounded wait and said so.
            Assert.Empty(_log.Errors);

            Engine.Quit();
            Assert.Contains("still pending", Assert.Single(_log.Errors));
        }
        finally
        {
            stall.Set();
        }
        Assert.True(SpinWait.SpinUntil(() => StoredSettings.WriteCount >= 1, TimeSpan.FromSeconds(60)));
        StoredSettingsWriter.BeforeRename = null;
        StoredSettings.ReopenFromDisk();
        Assert.Equal(1, StoredSettings.GetInt("first_launch"));
    }

    [Fact]
    public void ASettingsFileThatIsALinkStaysOneAndItsTargetGetsEverySave()
    {
        string elsewhere = Path.Combine(_dataDir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string real = Path.Combine(elsewhere, "real.json");
        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();
        File.Move(StoredSettings.FilePath, real);
        // A relative link, as a user makes one by hand.
        File.CreateSymbolicLink(StoredSettings.FilePath, Path.Combine("elsewhere", "real.json"));
        StoredSettings.ReopenFromDisk();
        Assert.Equal(1, StoredSettings.GetInt("n"));

        for (int i = 2; i <= 3; i++)
        {
            StoredSettings.SetInt("n", i);
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
            StoredSettings.Flush();
        }

        Assert.NotNull(new FileInfo(StoredSettings.FilePath).LinkTarget);
        Assert.Contains("\"v\": 3", File.ReadAllText(real));
        Assert.Empty(Directory.GetFiles(_dataDir, "*.tmp"));
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
        StoredSettings.ReopenFromDisk();
        Assert.Equal(3, StoredSettings.GetInt("n"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnUnreadableLinkedFileIsCopiedAsideAndTheLinkKept()
    {
        string real = Path.Combine(_dataDir, "real.json");
        File.WriteAllText(real, "{ not json");
        File.CreateSymbolicLink(StoredSettings.FilePath, real);

        StoredSettings.ReopenFromDisk();
        Assert.Contains("unreadable", Assert.Single(_log.Errors));
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".corrupt-*"))));

        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();
        Assert.NotNull(new FileInfo(StoredSettings.FilePath).LinkTarget);
        StoredSettings.ReopenFromDisk();
        Assert.Equal(1, StoredSettings.GetInt("n"));
    }

    [Fact]
    public void AFolderThatCannotBeFlushedIsAFailedWriteNotASilentOne()
    {
        Assert.Null(StoredSettingsWriter.FlushFolder(_dataDir));
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            Assert.Contains("could not be opened", StoredSettingsWriter.FlushFolder(Path.Combine(_dataDir, "gone")));
        }
    }

    [Fact]
    public void ATemporaryFileIsClearedExactlyWhenItsProcessIsGoneAtAnyAge()
    {
        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();
        string Temp(int pid) => StoredSettings.FilePath + "." + pid + ".tmp";

        // Left by a process that has just ended (as a kill -9 leaves it): removed at once, however fresh.
        using var ended = Process.Start("true")!;
        ended.WaitForExit();
        File.WriteAllText(Temp(ended.Id), "left by a kill");
        // A running process's write, a stalled one long under way included: kept.
        using var running = Process.Start("sleep", "60")!;
        File.WriteAllText(Temp(running.Id), "another game writing now");
        var longRunning = Process.GetProcesses().FirstOrDefault(p => StartedBefore(p, DateTime.Now.AddMinutes(-11)));
        if (longRunning != null)
        {
            File.WriteAllText(Temp(longRunning.Id), "a write stalled for ten minutes");
            File.SetLastWriteTimeUtc(Temp(longRunning.Id), DateTime.UtcNow.AddMinutes(-10.5));
        }
        // Its process id taken again by a process that started after the file was last written: left over.
        string reused = Temp(Environment.ProcessId);
        File.WriteAllText(reused, "left by an earlier process with this id");
        File.SetLastWriteTimeUtc(reused, Process.GetCurrentProcess().StartTime.ToUniversalTime().AddMinutes(-5));
        string shared = StoredSettings.FilePath + ".tmp";
        File.WriteAllText(shared, "left by an older version");
        File.SetLastWriteTimeUtc(shared, DateTime.UtcNow.AddHours(-1));

        try
        {
            StoredSettings.ReopenFromDisk();

            Assert.False(File.Exists(Temp(ended.Id)));
            Assert.True(File.Exists(Temp(running.Id)));
            if (longRunning != null)
            {
                Assert.True(File.Exists(Temp(longRunning.Id)));
            }
            Assert.False(File.Exists(reused));
            Assert.False(File.Exists(shared));
            Assert.Equal(1, StoredSettings.GetInt("n"));
        }
        finally
        {
            running.Kill();
            running.WaitForExit();
        }
    }

    private static bool StartedBefore(Process process, DateTime time)
    {
        try
        {
            return process.StartTime < time;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
