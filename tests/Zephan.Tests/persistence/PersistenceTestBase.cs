using Platform;

namespace Zephan.Tests.Persistence;

/// <summary>Runs of the app inside one test: a restart is a fresh engine over the same data folder, after a clean
/// quit or a crash (the store reopened without a flush).</summary>
public abstract class PersistenceTestBase : ZephanTestBase
{
    /// <summary>The device clock of the test (UTC), moved by hand.</summary>
    protected DateTime _deviceUtc = new(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    protected PersistenceTestBase()
    {
        DeviceClock.Override(() => _deviceUtc);
    }

    public override void Dispose()
    {
        DeviceClock.Override(null);
        base.Dispose();
    }

    protected void AdvanceDeviceClock(double seconds) => _deviceUtc = _deviceUtc.AddSeconds(seconds);

    protected static EngineOptions NewOptions(bool runLoadTimeHooks)
    {
        var options = new EngineOptions { RunLoadTimeHooks = runLoadTimeHooks };
        options.ContentAssemblies.Add(typeof(ZephanTestBase).Assembly);
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        return options;
    }

    /// <summary>Starts the app as the desktop host does: load-time hooks, then the first frame.</summary>
    protected static void BootApp()
    {
        Engine.Boot(NewOptions(true));
        Frame();
    }

    /// <summary>Quits cleanly (quit hooks, then tear-down) and starts a new run.</summary>
    protected static void QuitAndRestart(bool runLoadTimeHooks = true)
    {
        Engine.Quit();
        Restart(runLoadTimeHooks);
    }

    /// <summary>The process dies: nothing more runs, and what was not flushed is lost.</summary>
    protected static void CrashAndRestart(bool runLoadTimeHooks = true) => Restart(runLoadTimeHooks);

    private static void Restart(bool runLoadTimeHooks)
    {
        Engine.Reset();
        StoredSettings.ReopenFromDisk();
        Engine.Boot(NewOptions(runLoadTimeHooks));
        if (runLoadTimeHooks)
        {
            Frame();
        }
    }
}
