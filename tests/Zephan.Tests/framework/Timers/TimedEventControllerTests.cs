/*
 * Checks TimedEventController and its event system: starting, extending, completing, formatting
 * and storing events that end at a clock time. Events run on the device clock, so a test moves
 * that clock and then runs a frame, which is where a due event completes. Ev supplies the id under
 * which the controller keeps an event and its callback. StartRun sets up the clock object for each
 * test, and must be called again after a simulated restart.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.SaveData;
using Zephan.Tests.Persistence;

namespace Zephan.Tests.Framework.Timers;

public class TimedEventControllerTests : PersistenceTestBase
{
    /// <summary>
    /// Contributes nothing but its id; the methods forward to the static controller, which holds
    /// all event state.
    /// </summary>
    private sealed class Ev : ITimedEvent
    {
        public Ev(string id) => _pTimedEventId = id;

        public string _pTimedEventId { get; }

        public void StartTimedEvent(ITimedEvent timedEvent, double duration) => TimedEventController.StartEvent(timedEvent, duration);

        public void RegisterTimedEvent(ITimedEvent timedEvent, Action onComplete) => TimedEventController.RegisterTimedEvent(timedEvent, onComplete);

        public void UnRegisterTimedEvent(ITimedEvent timedEvent) => TimedEventController.UnRegisterTimedEvent(timedEvent);
    }

    private readonly Ev _well = new("well");

    public TimedEventControllerTests()
    {
        StartRun();
    }

    /// <summary>A run with the synchronised clock on the device time, as without network.</summary>
    private static void StartRun()
    {
        var o = new SceneObject("Clock");
        // Kept inactive until the type is MANUAL, so that the clock does not start initialising by
        // itself and time stays on the device clock.
        o.SetActive(false);
        o.AddComponent<InternetTime>()._initType = EInitializeType.MANUAL;
        o.SetActive(true);
    }

    [Fact]
    public void Expiry_DropsTheFractionAndCompletesAtTheMoment()
    {
        int done = 0;
        _deviceUtc = new DateTime(2025, 6, 1, 12, 0, 0, 700, DateTimeKind.Utc);
        TimedEventController.RegisterTimedEvent(_well, () => done++);
        TimedEventController.StartEvent(_well, 90);
        // 12:00:00.700 plus 90 s is 12:01:30.700, and the expiry drops the fraction to give
        // 12:01:30 exactly. It is held in local time, hence the conversion. The event is still
        // running at 12:01:29.999.
        Assert.Equal(new DateTime(2025, 6, 1, 12, 1, 30, DateTimeKind.Utc).ToLocalTime(), TimedEventController.EditorGetEventExpiryByIndex(0));
        _deviceUtc = new DateTime(2025, 6, 1, 12, 1, 29, 999, DateTimeKind.Utc);
        Frame();
        Assert.Equal(0, done);
        _deviceUtc = new DateTime(2025, 6, 1, 12, 1, 30, DateTimeKind.Utc);
        Frame();
        // A further frame after completion must not call the callback again.
        Frame();
        Assert.Equal(1, done);
        Assert.False(TimedEventController.IsEventActive(_well));
        Assert.Equal("0s", TimedEventController.GetRemainingTimeFormatted(_well));
    }

    [Fact]
    public void Completion_CallbackThenFlagsThenEnd_AndARestartInTheCallbackStays()
    {
        var order = new List<string>();
        var system = GetSystem();
        system._OnAnyEventEnd += id => order.Add("end " + TimedEventController.IsEventActive(_well));
        TimedEventController.RegisterTimedEvent(_well, () =>
        {
            order.Add("callback " + TimedEventController.IsEventActive(_well));
            // A start is ignored while the event is active, and it still is during its own
            // callback. Finishing it first, with false so that the callback is not called again,
            // lets the new 60 s start take hold.
            TimedEventController.ForceEventFinished(_well, false);
            TimedEventController.StartEvent(_well, 60);
        });
        TimedEventController.StartEvent(_well, 10);
        AdvanceDeviceClock(10);
        Frame();
        // The end notice comes after the callback and sees the restarted event as active, so
        // completion must not clear the flags of an event that its callback has started anew.
        Assert.Equal(new[] { "callback True", "end True" }, order);
        Assert.True(TimedEventController.IsEventActive(_well));
        AdvanceDeviceClock(61);
        Frame();
        // The second run adds one callback and one end notice, making four. It restarts the event
        // again, but that run is not yet due.
        Assert.Equal(4, order.Count);
    }

    [Fact]
    public void AddAndDeduct_MoveTheExpiryWithoutCompleting()
    {
        int done = 0, starts = 0, ends = 0;
        GetSystem()._OnAnyEventStart += _ => starts++;
        GetSystem()._OnAnyEventEnd += _ => ends++;
        TimedEventController.RegisterTimedEvent(_well, () => done++);
        TimedEventController.StartEvent(_well, 100.3);
        TimedEventController.AddToEventTime(_well, 50);
        Assert.Equal(150, Math.Round(TimedEventController.GetRemaingEventTime(_well).TotalSeconds));
        // Adding time to a running event raises the start notice again, which makes two starts,
        // but neither completes nor ends it.
        Assert.Equal((0, 2, 0), (done, starts, ends));
        TimedEventController.DeductFromEventTime(_well, 140);
        Assert.Equal(10, Math.Round(TimedEventController.GetRemaingEventTime(_well).TotalSeconds));

        var idle = new Ev("idle");
        // Deducting from an event that is not running does not start it, whereas adding 30 s below
        // does.
        TimedEventController.DeductFromEventTime(idle, 5);
        Assert.False(TimedEventController.IsEventActive(idle));
        TimedEventController.AddToEventTime(idle, 30);
        Assert.True(TimedEventController.IsEventActive(idle));
    }

    [Fact]
    public void ForceFinished_CallsOnceOrCreatesAnIdleItem()
    {
        int done = 0;
        TimedEventController.RegisterTimedEvent(_well, () => done++);
        TimedEventController.StartEvent(_well, 100);
        TimedEventController.StartEvent(_well, 5); // active: ignored
        Assert.Equal(100, Math.Round(TimedEventController.GetRemaingEventTime(_well).TotalSeconds));
        TimedEventController.ForceEventFinished(_well, true);
        TimedEventController.ForceEventFinished(_well, true);
        Assert.Equal(1, done);
        var unknown = new Ev("unknown");
        // Forcing an id the controller does not know adds an item for it, at index 1 after the
        // well. An index past the end answers null instead of throwing.
        TimedEventController.ForceEventFinished(unknown, true);
        Assert.Equal(2, TimedEventController.EditorGetStats()._registered);
        Assert.Equal("unknown", TimedEventController.EditorGetEventIdByIndex(1));
        Assert.Null(TimedEventController.EditorGetEventIdByIndex(2));
    }

    /// <summary>
    /// Units that are zero are left out, as in "3h 10s", and at most three are shown, so the first
    /// row loses its 10 seconds. Below zero each unit carries its own sign: -65 s gives "-1m -5s".
    /// </summary>
    [Theory]
    [InlineData(2 * 86400 + 3 * 3600 + 5 * 60 + 10, "2d 3h 5m")]
    [InlineData(3 * 3600 + 10, "3h 10s")]
    [InlineData(-65, "-1m -5s")]
    public void RemainingTime_IsFormattedCompactly(int seconds, string expected)
    {
        TimedEventController.StartEvent(_well, seconds > 0 ? seconds : 0);
        // For the negative row the event starts with 0 s and the clock then moves 65 s ahead. No
        // frame runs in between, because a completed event would read "0s".
        AdvanceDeviceClock(seconds > 0 ? 0 : -seconds);
        Assert.Equal(expected, TimedEventController.GetRemainingTimeFormatted(_well));
        Assert.Equal("0s", TimedEventController.GetRemainingTimeFormatted(new Ev("none")));
    }

    [Fact]
    public void Events_AreStoredAsJsonAndCompleteAfterARestartOnceRegistered()
    {
        TimedEventController.StartEvent(_well, 60);
        SaveDataFacade.Save();
        string json = StoredSettings.GetString("TEC_D", "");
        // The expiry is stored in local time, so the local hour is swapped for 12 to make the text
        // comparable outside UTC.
        Assert.Equal("{\"_eventItems\":[{\"_id\":\"well\",\"_expiryDateTimeStr\":\"06/01/2025 12:01:00\",\"_hasExpired\":false,\"_isActive\":true}]}",
            json.Replace(DeviceClock.Now.ToString("HH", System.Globalization.CultureInfo.InvariantCulture) + ":01:00", "12:01:00"));

        CrashAndRestart(false);
        StartRun();
        AdvanceDeviceClock(3600); // the event ran out while the app was closed
        Assert.False(TimedEventController.IsEventActive(_well)); // nothing loaded before a controller exists
        int done = 0;
        // Registering brings the controller into being, which loads the stored events. The event
        // is long overdue yet still active, so its completion waits for the next frame and reaches
        // the callback just registered.
        TimedEventController.RegisterTimedEvent(_well, () => done++);
        Assert.True(TimedEventController.IsEventActive(_well));
        Frame();
        Assert.Equal(1, done);
    }

    [Fact]
    public void SecondController_KeepsUnsavedChangesAndCallbacks()
    {
        TimedEventController.StartEvent(_well, 60);
        SaveDataFacade.Save();
        int done = 0;
        var other = new Ev("other");
        TimedEventController.RegisterTimedEvent(other, () => done++);
        TimedEventController.StartEvent(other, 5);
        // The other event was started after the save. If the new component reloaded the stored
        // text, that event and its callback would be lost; if it ran beside the first controller,
        // the callback could come twice.
        new SceneObject("SceneCopy").AddComponent<TimedEventController>();
        Assert.True(TimedEventController.IsEventActive(other));
        AdvanceDeviceClock(5);
        Frame();
        Assert.Equal(1, done);
    }

    [Fact]
    public void UnreadableStoredText_IsLoggedAndReplacedAtTheNextSave()
    {
        // Has to be in place before the controller is first used, since that is when the stored
        // text is read. The bad text costs one logged error, after which events work from an empty
        // list.
        StoredSettings.SetString("TEC_D", "{not json");
        TimedEventController.StartEvent(_well, 60);
        Assert.Single(_log.Errors);
        Assert.True(TimedEventController.IsEventActive(_well));
        SaveDataFacade.Save();
        Assert.StartsWith("{\"_eventItems\":[{\"_id\":\"well\"", StoredSettings.GetString("TEC_D", ""));
    }

    private static TimedEventSystem GetSystem() => TimedEventController._pEventSystem;
}
