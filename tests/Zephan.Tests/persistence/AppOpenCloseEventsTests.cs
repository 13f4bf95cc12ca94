/*
 * Checks how pause, focus and quit notifications become single open and close events, and how each
 * close stamps the time, saves and flushes. Tests boot the app through the base class, subscribe,
 * send notifications to Engine, and then read the event list, the stored settings or the log.
 * BootApp already handles the first open, so listeners added after it see only later transitions.
 * Restarting by crash or by quit shows what really reached the store.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.Ads;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class AppOpenCloseEventsTests : PersistenceTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// The popup flag is read inside each handler, so the list records its value at the moment of
    /// the event, not at the end of the test.
    /// </summary>
    private void Listen()
    {
        AppOpenCloseEvents._pOnAppOpen += () => _events.Add("open" + (AppOpenCloseEvents._pClosedForPopup ? "+popup" : ""));
        AppOpenCloseEvents._pOnAppClose += () => _events.Add("close" + (AppOpenCloseEvents._pClosedForPopup ? "+popup" : ""));
    }

    [Fact]
    public void Close_StampsTheTimeThenSavesEveryGroupThenFlushes()
    {
        BootApp();
        // Nothing saves this group explicitly, so finding its value after the restart proves that
        // the close saved it.
        SaveDataFacade.CreateSaveDataGroup("G").SetInt("g", 1);
        // The start value of -1 can't equal a real flush count, so the test fails if the save
        // listener never runs.
        int flushesAtSave = -1;
        bool stampedBeforeSave = false;
        SaveDataFacade._pOnSave += () =>
        {
            flushesAtSave = StoredSettings.FlushCount;
            stampedBeforeSave = StoredSettings.HasKey("AOCE_ACT");
            // This value is written while the save event is being raised. It can survive the crash
            // only if the event comes before the groups are written and flushed.
            SaveDataFacade.SetInt("written_at_save", 7);
        };
        AppOpenCloseEvents._pOnAppClose += () => Assert.True(AppOpenCloseEvents._pAppClosedTimeSpan.Duration() < TimeSpan.FromSeconds(1));
        int before = StoredSettings.FlushCount;
        Engine.NotifyPause(true);
        Assert.True(stampedBeforeSave);
        // An unchanged count inside the listener shows that no flush happened between the
        // notification and the save event.
        Assert.Equal(before, flushesAtSave);
        Assert.True(StoredSettings.FlushCount >= before + 2); // the global group and "G"

        CrashAndRestart();
        Assert.Equal(7, SaveDataFacade.GetInt("written_at_save", 0));
        Assert.Equal(1, SaveDataFacade.FindOrCreateSaveDataGroup("G").GetInt("g", 0));
        Assert.True(AppOpenCloseEvents._pHasAppClosedTime);
    }

    [Fact]
    public void Open_LoadsEveryGroupThenRaisesLoaded()
    {
        BootApp();
        int loaded = 0;
        // Subscribing after the boot leaves the boot's own load out of the count.
        SaveDataFacade._pOnLoaded += () => loaded++;
        Engine.NotifyPause(true);
        Engine.NotifyPause(false);
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// The first notification in each direction makes the transition and its partner is ignored. In
    /// the first row pause closes, focuslost adds nothing, resume opens and focus adds nothing.
    /// Getting focus while already open raises nothing, and quitting while already closed raises no
    /// second close.
    /// </summary>
    [Theory]
    [InlineData("pause,focuslost,resume,focus", "close,open")]
    [InlineData("focuslost,focus", "close,open")]
    [InlineData("focus,resume", "")]
    [InlineData("pause,pause,quit", "close")]
    public void Notifications_OfOneTransitionCountOnce(string notifications, string expected)
    {
        BootApp();
        Listen();
        int saves = 0;
        SaveDataFacade._pOnSave += () => saves++;
        foreach (var n in notifications.Split(','))
        {
            switch (n)
            {
                case "pause": Engine.NotifyPause(true); break;
                case "resume": Engine.NotifyPause(false); break;
                case "focuslost": Engine.NotifyFocus(false); break;
                case "focus": Engine.NotifyFocus(true); break;
                case "quit": Engine.Quit(); break;
            }
        }
        Assert.Equal(expected, string.Join(",", _events));
        // Each close must save exactly once, so the repeated notifications must not cause extra
        // saves either.
        Assert.Equal(_events.Count(e => e.StartsWith("close")), saves);
    }

    [Fact]
    public void CloseDuringAFullScreenAd_IsMarkedUntilTheEndOfTheNextOpen()
    {
        BootApp();
        Listen();
        var ads = new SceneObject("Ads").AddComponent<AdFacade>();
        ads.BeginFullScreenAdTracking();
        Engine.NotifyPause(true);
        // Tracking ends before the app returns, yet the open still reports the popup: the mark is
        // taken at the close and held until that open has been raised.
        ads.EndFullScreenAdTracking();
        Engine.NotifyPause(false);
        Assert.False(AppOpenCloseEvents._pClosedForPopup);
        Engine.NotifyFocus(false);
        Engine.NotifyFocus(true);
        // A quit is not marked as a popup close even while an ad is being tracked, so the last
        // event is a plain close.
        ads.BeginFullScreenAdTracking();
        Engine.Quit();
        Assert.Equal(new[] { "close+popup", "open+popup", "close", "open", "close" }, _events);
    }

    /// <summary>
    /// The quit happens 0.6 s into a second, but the stored time keeps only whole seconds. Thirty
    /// seconds later the span is therefore 30.6 s, not 30.
    /// </summary>
    [Fact]
    public void ClosedTime_IsKnownInTheNextRunToWholeSeconds()
    {
        BootApp();
        Assert.False(AppOpenCloseEvents._pHasAppClosedTime);
        _deviceUtc = _deviceUtc.AddMilliseconds(600);
        QuitAndRestart();
        Assert.True(AppOpenCloseEvents._pHasAppClosedTime);
        AdvanceDeviceClock(30);
        Assert.Equal(TimeSpan.FromSeconds(30.6), AppOpenCloseEvents._pAppClosedTimeSpan);
    }

    [Fact]
    public void SaveDataHook_LoadsAtOnceWhenTheOpenWasAlreadyHandled()
    {
        Engine.Boot(NewOptions(false));
        AppOpenCloseEvents._pOnAppOpen += () => { };
        // The open is handled in this frame, before InitOnLoad is called. InitOnLoad must then
        // load by itself, giving a count of 1, and the next open adds just one more.
        Frame();
        Assert.True(AppOpenCloseEvents._pHasHandledAppOpen);
        int loaded = 0;
        SaveDataFacade._pOnLoaded += () => loaded++;
        SaveDataFacade.InitOnLoad();
        Assert.Equal(1, loaded);
        Engine.NotifyFocus(false);
        Engine.NotifyFocus(true);
        Assert.Equal(2, loaded);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void OpenLength_AStoredLengthThatIsNoNumberCountsAgainFromZeroWithOneWarning(float stored)
    {
        // The bad value is stored and flushed before the boot so that the app meets it as data
        // from an earlier run.
        StoredSettings.SetFloat("AOCE_SAOL", stored);
        StoredSettings.Flush();
        BootApp();
        Frames(4, 0.5f);
        Engine.NotifyPause(true);
        Engine.NotifyPause(false);
        // Four half-second frames gave 2 s before the pause. The first of these three follows an
        // open and isn't counted, so they add 2 s and the total is 4.
        Frames(3, 1f);
        Engine.NotifyPause(true);

        Assert.Equal(4f, StoredSettings.GetFloat("AOCE_SAOL", -1f), 3);
        Assert.Equal(TimeSpan.FromSeconds(4), AppOpenCloseEvents._pAppOpenTimeSpan);
        // The length is used across two closes, but the bad value may be reported only once.
        Assert.Single(_log.Warnings, w => w.Contains("\"AOCE_SAOL\""));
    }

    /// <summary>
    /// Ten frames of 0.5 s give 5, the 100 s frame is skipped, and two more seconds make 7. The
    /// restart's boot uses up its own uncounted frame, so the last three frames all count and the
    /// total becomes 10.
    /// </summary>
    [Fact]
    public void OpenLength_SkipsTheFirstFrameAfterEachOpenAndGrowsAcrossRuns()
    {
        BootApp(); // the first frame ran the open and counted nothing
        Frames(10, 0.5f);
        Engine.NotifyPause(true);
        Assert.Equal(5f, StoredSettings.GetFloat("AOCE_SAOL", 0), 3);
        Engine.NotifyPause(false);
        Frame(100f); // the frame after the open is not counted
        Frames(2, 1f);
        Assert.Equal(TimeSpan.FromSeconds(7), AppOpenCloseEvents._pAppOpenTimeSpan);
        QuitAndRestart();
        Frames(3, 1f);
        Assert.Equal(TimeSpan.FromSeconds(10), AppOpenCloseEvents._pAppOpenTimeSpan);
    }

    [Fact]
    public void SecondComponent_LogsAndRemovesOnlyItself()
    {
        BootApp();
        var extra = new SceneObject("Extra");
        var second = extra.AddComponent<AppOpenCloseEvents>();
        // The duplicate is gone after this frame. A destroyed component converts to false, while
        // its host object and the first instance must remain.
        Frame();
        Assert.Contains("[AppOpenCloseEvents] Singleton instance already exists", _log.Errors);
        Assert.False(second);
        Assert.True(extra);
        Assert.NotNull(SceneObject.Find("AppOpenCloseEvents"));
    }

    /// <summary>
    /// Throws from both application hooks, to show that a failing component can't stop the close
    /// from being handled.
    /// </summary>
    private sealed class FailingHooks : Component
    {
        protected override void OnApplicationPause(bool paused) => throw new InvalidOperationException("pause hook broke");

        protected override void OnApplicationQuit() => throw new InvalidOperationException("quit hook broke");
    }

    /// <summary>
    /// The broken listeners are named methods, not lambdas, because the log is expected to give the
    /// listener's type and method name.
    /// </summary>
    private static void BrokenCloseListener() => throw new InvalidOperationException("close listener broke");

    private static void BrokenSaveListener() => throw new InvalidOperationException("save listener broke");

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void ThrowingHooksAndListeners_AreLoggedByNameAndTheSaveStillReachesTheDisk(string how)
    {
        BootApp();
        new SceneObject("Broken").AddComponent<FailingHooks>();
        AppOpenCloseEvents._pOnAppClose += BrokenCloseListener;
        SaveDataFacade._pOnSave += BrokenSaveListener;
        // This listener is added after the broken one, so the value is stored only if the
        // remaining listeners still run after a failure.
        SaveDataFacade._pOnSave += () => SaveDataFacade.SetInt("progress", 5);
        Frame();

        if (how == "pause")
        {
            Engine.NotifyPause(true);
        }
        else
        {
            Engine.Quit();
        }

        var errors = _log.Errors.ToArray();
        Assert.Contains(errors, e => e.Contains(how + " hook broke"));
        Assert.Contains(errors, e => e.Contains("listener AppOpenCloseEventsTests.BrokenCloseListener failed") && e.Contains("close listener broke"));
        Assert.Contains(errors, e => e.StartsWith("[SaveDataFacade] Save: listener AppOpenCloseEventsTests.BrokenSaveListener failed", StringComparison.Ordinal));
        // Exactly three errors are expected: the hook that matches the notification, the close
        // listener and the save listener.
        Assert.Equal(3, errors.Length);
        // A crash gives the app no further chance to save, so whatever is read next was flushed by
        // the failing close itself.
        CrashAndRestart(false);
        Assert.Equal(5, SaveDataFacade.GetInt("progress", 0));
        Assert.True(StoredSettings.HasKey("AOCE_ACT"));
    }
}
