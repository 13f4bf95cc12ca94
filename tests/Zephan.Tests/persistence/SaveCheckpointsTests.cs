/*
 * Checks when the running app saves by itself and what is on disk afterwards. Each test boots the
 * app, adds a save listener, moves engine time or sends pause and focus notices, and then looks at
 * the file or starts a new run. CrashAndRestart drops what was not written, so a value found after
 * it must have come from an earlier checkpoint.
 */
using System.Text.Json;
using Platform;
using Platform.Testing;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class SaveCheckpointsTests : PersistenceTestBase
{
    private int _passes;

    /// <summary>A save listener that writes how many passes ran.</summary>
    private void CountPasses() => SaveDataFacade._pOnSave += () => SaveDataFacade.SetInt("passes", ++_passes);

    /// <summary>The value under <paramref name="key"/> in the file on disk now (-1: none).</summary>
    private static int OnDisk(string key)
    {
        // Lets pending writes finish first; otherwise the file could still show the state before
        // the last checkpoint.
        StoredSettings.WaitForWriter();
        if (!File.Exists(StoredSettings.FilePath))
        {
            return -1;
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoredSettings.FilePath));
        foreach (var e in doc.RootElement.GetProperty("values").EnumerateArray())
        {
            if (e.GetProperty("k").GetString() == key)
            {
                return e.GetProperty("v").GetInt32();
            }
        }
        return -1;
    }

    [Fact]
    public void TheSavePassRunsEveryFiveSecondsOfUnscaledTimeAndReachesTheDisk()
    {
        BootApp();
        CountPasses();
        // Stops scaled time, so a timer that used it would never fire.
        Time.TimeScale = 0f;

        // 4.9 seconds give no pass, 5.1 give the first and 10.1 the second.
        Engine.StepSeconds(4.9f);
        Assert.Equal(0, _passes);
        Assert.Equal(-1, OnDisk("passes"));
        Engine.StepSeconds(0.2f);
        Assert.Equal(1, _passes);
        Assert.Equal(1, OnDisk("passes"));
        Engine.StepSeconds(5f);
        Assert.Equal(2, OnDisk("passes"));
        Assert.Equal(2, SaveCheckpoints._pCount);

        // The process dies: what the last checkpoint wrote is there in the next run.
        CrashAndRestart();
        Assert.Equal(2, SaveDataFacade.GetInt("passes", 0));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ARequestedCheckpointComesAtTheEndOfThatFrameAndOneThatChangedNothingWritesNothing()
    {
        BootApp();
        Frame();
        SaveCheckpoints.RequestCheckpoint();
        // A frame of zero length cannot bring the five-second timer round, so the request alone
        // causes this checkpoint.
        Frame(0f);
        Assert.Equal(1, SaveCheckpoints._pCount);
        StoredSettings.WaitForWriter();
        int writes = StoredSettings.WriteCount;
        Assert.True(writes > 0);

        SaveCheckpoints.RequestCheckpoint();
        Frame(0f);
        Assert.Equal(2, SaveCheckpoints._pCount);
        StoredSettings.WaitForWriter();
        // The second checkpoint is counted, but the data had not changed, so the file is left
        // alone.
        Assert.Equal(writes, StoredSettings.WriteCount);
    }

    /// <summary>
    /// The pause itself runs one pass. The 12 seconds that follow would hold two more periods but
    /// give none, and they are not made up for afterwards: 5.1 seconds after the resume there is
    /// just one further pass.
    /// </summary>
    [Fact]
    public void NoCheckpointWhileTheAppIsClosed()
    {
        BootApp();
        CountPasses();
        Engine.NotifyPause(true);
        Assert.Equal(1, _passes);
        Engine.StepSeconds(12f);
        Assert.Equal(1, _passes);
        Engine.NotifyPause(false);
        Engine.StepSeconds(5.1f);
        Assert.Equal(2, _passes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWindowThatOnlyLostFocusKeepsRunningAndItsProgressIsKeptByAKillOrAQuit(bool quit)
    {
        BootApp();
        int progress = 0;
        SaveDataFacade._pOnSave += () => SaveDataFacade.SetInt("progress", progress);
        Engine.StepSeconds(1f);
        Engine.NotifyFocus(false);
        // Changed after the focus was lost, so a save made at that moment cannot hold 42; a later
        // pass has to store it.
        progress = 42;
        if (quit)
        {
            // About 2 seconds have passed, too few for the timer, so the quit has to save. The
            // other branch waits out the timer and then crashes without a quit.
            Engine.StepSeconds(1f);
            QuitAndRestart();
        }
        else
        {
            Engine.StepSeconds(5.1f);
            CrashAndRestart();
        }
        Assert.Equal(42, SaveDataFacade.GetInt("progress", 0));
    }

    /// <summary>
    /// Pass 1 reaches the disk. Pass 2 runs in full, but its write is cut off with the temporary
    /// file left behind. The next run must read pass 1 and not trip over the leftover.
    /// </summary>
    [Fact]
    public void AKillBetweenTheTemporaryFileAndTheRenameKeepsThePreviousCheckpoint()
    {
        BootApp();
        CountPasses();
        Engine.StepSeconds(5.05f);
        Assert.Equal(1, OnDisk("passes"));

        string? temp;
        using (var kill = new KilledStoreWrite())
        {
            Engine.StepSeconds(5f);
            Assert.Equal(2, _passes);
            kill.RestoreDisk();
            temp = kill.TemporaryFile;
        }
        Assert.True(File.Exists(temp));
        // Drops whatever the broken write logged, so the last check covers the restart alone.
        _log.Clear();

        CrashAndRestart();
        Assert.Equal(1, SaveDataFacade.GetInt("passes", 0));
        Assert.Empty(_log.Errors);
    }
}
