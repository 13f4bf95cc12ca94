/*
 * Checks that SafeTimer adds up frame time while the app is open, stores it across restarts and
 * credits time spent closed for an ad. BootApp comes first in each test, before any timer is made.
 * Frames supply the counted time, whereas AdvanceDeviceClock moves only the clock that measures
 * how long the app was closed. QuitAndRestart keeps all counted time, while CrashAndRestart loses
 * what was counted since the last save.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.Ads;

namespace Zephan.Tests.Persistence;

public class SafeTimerTests : PersistenceTestBase
{
    [Fact]
    public void CountsFrameTime_SkipsTheFrameAfterEachOpen_AndSurvivesARestart()
    {
        BootApp();
        var timer = new SafeTimer("quest.cooldown", false, false);
        Frames(4, 0.5f);
        Assert.Equal(2f, timer._pTimeSecs, 3);
        Engine.NotifyPause(true);
        AdvanceDeviceClock(1000); // closed time is not app time
        Engine.NotifyPause(false);
        // The first frame after reopening is left out, however long it is: the total stays at 2
        // and only the next 1 s frame takes it to 3.
        Frame(30f);
        Assert.Equal(2f, timer._pTimeSecs, 3);
        Frame(1f);
        QuitAndRestart();
        // The stored key is a prefix plus the timer's name with the dot turned into an underscore.
        Assert.Equal(3f, StoredSettings.GetFloat("SAFETIMER_quest_cooldown", 0), 3);
        var again = new SafeTimer("quest.cooldown", false, false);
        Assert.Equal(3f, again._pTimeSecs, 3);
        Frames(2, 1f);
        Assert.Equal(5f, again._pTimeSecs, 3);
    }

    [Fact]
    public void CountedTimeSinceTheLastSave_IsLostInACrash()
    {
        BootApp();
        var timer = new SafeTimer("t", false, false);
        Frames(2, 1f);
        // Losing focus stores the 2 s counted so far. The 3 s after it exist only in memory when
        // the crash comes, so the new timer starts from 2.
        Engine.NotifyFocus(false);
        Engine.NotifyFocus(true);
        Frame(0f);
        Frames(3, 1f);
        CrashAndRestart();
        Assert.Equal(2f, new SafeTimer("t", false, false)._pTimeSecs, 3);
    }

    [Fact]
    public void PausedTimer_CountsNothingAndItsFlagIsStored()
    {
        BootApp();
        var timer = new SafeTimer("p", true, false);
        Frames(3, 1f);
        Assert.Equal(0f, timer._pTimeSecs);
        timer.Resume();
        Frames(2, 1f);
        timer.Pause();
        Frames(2, 1f);
        Assert.Equal(2f, timer._pTimeSecs, 3);
        QuitAndRestart();
        var back = new SafeTimer("p", false, false); // the stored flag wins over the argument
        Assert.True(back._pIsPaused);
        Assert.Equal(2f, back._pTimeSecs, 3);
        back.Reset(true);
        Assert.Equal(0f, back._pTimeSecs);
        Assert.True(back._pIsPaused);
    }

    /// <summary>
    /// The 120 s spent closed are credited only if an ad was showing, the timer does not pause for
    /// popups and it is not paused itself. Each later row breaks one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 120f)]
    [InlineData(true, true, false, 0f)]
    [InlineData(true, false, true, 0f)]
    [InlineData(false, false, false, 0f)]
    public void ClosedForAnAd_CreditsOnlyRunningTimersThatCountPopups(bool adShowing, bool pauseForPopups, bool paused, float credited)
    {
        BootApp();
        var timer = new SafeTimer("ad", paused, pauseForPopups);
        var ads = new SceneObject("Ads").AddComponent<AdFacade>();
        if (adShowing)
        {
            ads.BeginFullScreenAdTracking();
        }
        Engine.NotifyPause(true);
        AdvanceDeviceClock(120);
        Engine.NotifyPause(false);
        // No frame has run since reopening, so the credit comes from the reopening itself.
        Assert.Equal(credited, timer._pTimeSecs, 3);
    }

    /// <summary>
    /// The clock says the app was closed for -3600 s. Adding that would push the total far below
    /// zero, so it must stay at the 3 s already counted.
    /// </summary>
    [Fact]
    public void ClockSetBackDuringAnAd_TakesNoTimeAway()
    {
        BootApp();
        var timer = new SafeTimer("ad", false, false);
        Frames(3, 1f);
        new SceneObject("Ads").AddComponent<AdFacade>().BeginFullScreenAdTracking();
        Engine.NotifyPause(true);
        AdvanceDeviceClock(-3600);
        Engine.NotifyPause(false);
        Assert.Equal(3f, timer._pTimeSecs, 3);
    }

    [Fact]
    public void DisposedTimer_StopsCounting_AndSecondUpdaterIsRemoved()
    {
        BootApp();
        var timer = new SafeTimer("d", false, false);
        Frames(2, 1f);
        timer.Dispose();
        Frames(2, 1f);
        Assert.Equal(2f, timer._pTimeSecs, 3);

        var o = new SceneObject("Another");
        // A second updater that stayed alive would advance each timer twice per frame, and the
        // last check would read 4 instead of 2.
        var extra = o.AddComponent<SafeTimer.Updater>();
        Assert.Contains("[SafeTimer] Updater: Singleton instance already exists", _log.Errors);
        Frame();
        // An engine object converts to false once it has been destroyed.
        Assert.False(extra);
        var counted = new SafeTimer("once", false, false);
        Frames(2, 1f);
        Assert.Equal(2f, counted._pTimeSecs, 3);
    }
}
