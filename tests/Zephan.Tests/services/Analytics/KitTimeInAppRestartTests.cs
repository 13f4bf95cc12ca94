using Kestrel.Analytics;
using Platform;
using Zephan.Tests.Persistence;

namespace Zephan.Tests.services.Analytics;

/// <summary>The kit's time in app over real app closes and restarts: what reaches storage is what the next run reads.</summary>
public sealed class KitTimeInAppRestartTests : PersistenceTestBase
{
    /// <summary>A run as the host starts it; the kit's after-scene hook is called by hand, as no scene is loaded.</summary>
    private static void Run() => KestrelAnalyticsApplication.OnAppStart();

    private static int Stored => StoredSettings.GetInt(KestrelAnalyticsApplication.timeInAppKey, -1);

    [Fact]
    public void Each_close_carries_the_time_in_app_to_storage()
    {
        BootApp();
        Run();
        Frames(40, 0.25f);
        Engine.NotifyPause(true);
        Engine.NotifyPause(false);
        Frames(20, 0.25f);
        Engine.NotifyPause(true);
        // Killed in the background: only what the second close flushed survives.
        CrashAndRestart();
        Run();
        Assert.Equal(15, Stored);
        Assert.Equal(15, KestrelAnalyticsApplication.GetTotalTimeInApp());

        Frames(20, 0.25f);
        QuitAndRestart();
        Run();
        Assert.Equal(20, Stored);
    }
}
