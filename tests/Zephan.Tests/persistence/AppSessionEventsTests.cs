/*
 * Checks how AppSessionEvents divides app use into sessions and adds up their lengths. A tracker,
 * made by subscribing or placed in the scene, decides at each open whether the absence was short
 * enough to resume the old session or long enough to end it and begin another. The tests move the
 * device clock for absences and step frames for time in use, so the two can be told apart.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.Ads;

namespace Zephan.Tests.Persistence;

public class AppSessionEventsTests : PersistenceTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// The length is read inside the end handler, since it is back to 0 once the new session has
    /// begun.
    /// </summary>
    private void Listen()
    {
        AppSessionEvents._pOnBeginSession += () => _events.Add("begin");
        AppSessionEvents._pOnEndSession += () => _events.Add("end:" + AppSessionEvents._pEndSessionLength);
        AppSessionEvents._pOnResumeSession += () => _events.Add("resume");
    }

    /// <summary>
    /// No frame runs between the pause and the resume, so the absence shows only in the device
    /// clock.
    /// </summary>
    private void Away(double seconds)
    {
        Engine.NotifyPause(true);
        AdvanceDeviceClock(seconds);
        Engine.NotifyPause(false);
    }

    /// <summary>
    /// Exactly 600 s still resumes, and half a second more starts a new session. The ended length
    /// is 0 because only a zero-length frame has run. A clock set back by an hour counts as a short
    /// absence.
    /// </summary>
    [Theory]
    [InlineData(600.0, "begin,resume")]
    [InlineData(600.5, "begin,end:0,begin")]
    [InlineData(-3600.0, "begin,resume")]
    public void Absence_DecidesResumeOrNewSession(double away, string expected)
    {
        BootApp();
        Listen(); // the tracker made by this subscription decides the first open in its start hook
        Frame(0f);
        Away(away);
        Assert.Equal(expected, string.Join(",", _events));
    }

    [Fact]
    public void AdPopupClose_ChangesNothing()
    {
        BootApp();
        Listen();
        Frame(0f);
        var ads = new SceneObject("Ads").AddComponent<AdFacade>();
        ads.BeginFullScreenAdTracking();
        // An absence of 5000 s is far over the limit, but a close during a tracked ad neither ends
        // nor resumes the session.
        Away(5000);
        Assert.Equal(new[] { "begin" }, _events);
    }

    [Fact]
    public void HasAlreadyBegunNewSession_IsFalseBeforeAnyTracker()
    {
        BootApp();
        Assert.False(AppSessionEvents._pHasAlreadyBegunNewSession);
        Listen();
        Frame(0f);
        Assert.True(AppSessionEvents._pHasAlreadyBegunNewSession);
        Away(10);
        Assert.True(AppSessionEvents._pHasAlreadyResumedOldSession);
    }

    [Fact]
    public void SceneTracker_DecidesEachOpenOnce()
    {
        Engine.Boot(NewOptions(true));
        new SceneObject("Sessions").AddComponent<AppSessionEvents>();
        Listen();
        Frame(0f);
        // The second frame shows that an open already decided isn't decided again.
        Frame(0f);
        Assert.Equal(new[] { "begin" }, _events);
    }

    [Fact]
    public void Lengths_AddOnlyEachOpenStretch_AcrossShortAndLongAbsences()
    {
        BootApp();
        Listen();
        Frame(0f); // the tracker's start: the session begins
        Frames(10, 1f);
        Away(60); // short: the session goes on
        // This zero-length frame takes the place of the uncounted first frame after an open, so
        // the five that follow all count: 10 + 5 = 15, without the 60 s away.
        Frame(0f);
        Frames(5, 1f);
        Assert.Equal(15f, AppSessionEvents._pSessionLength, 3);
        QuitAndRestart(); // 15 s folded into the session
        Listen();
        Frame(0f);
        Assert.Equal("resume", _events[^1]);
        Frames(4, 1f);
        Assert.Equal(19f, AppSessionEvents._pSessionLength, 3);
        Engine.NotifyPause(true);
        Assert.Equal(19f, StoredSettings.GetFloat("SSFC_CSLN", 0), 3);
        AdvanceDeviceClock(3600);
        Engine.NotifyPause(false); // long: the session ends with its length, a new one begins
        // The list runs on across the restart, so only its last two entries belong to this
        // absence.
        Assert.Equal(new[] { "end:19", "begin" }, _events.TakeLast(2));
        Assert.Equal(0f, AppSessionEvents._pSessionLength);
        Assert.Equal(19f, AppSessionEvents._pAllSessionsLength, 3);
        Frame(0f);
        Frames(2, 1f);
        // The total keeps the 19 s of the ended session and adds the 2 s of the new one.
        Assert.Equal(21f, AppSessionEvents._pAllSessionsLength, 3);
    }
}
