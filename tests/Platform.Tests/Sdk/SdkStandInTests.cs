/*
 * Checks what the attribution, analytics and social SDK classes record through SdkEventLog, which
 * keeps recent records in memory and appends them to a file as JSON lines. A typical test starts
 * an SDK, sends events, then compares RecentOf with FileLines. Events sent before the start wait
 * in a bounded queue and are written after the start record, unless consent has been denied by
 * then. The log and the SDKs are static, so the clock set in the constructor is cleared again in
 * Dispose.
 */
using System.Text.Json;
using Platform.Sdk;

namespace Platform.Tests.Sdk;

public class SdkStandInTests : EngineTestBase
{
    /// <summary>
    /// The kind is UTC so that the written time ends in Z with no shift from the machine's time
    /// zone.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 17, 15, 4, 5, DateTimeKind.Utc);

    public SdkStandInTests()
    {
        SdkEventLog.SetClock(() => T0);
    }

    public override void Dispose()
    {
        // The clock was set through a static call and would outlive this instance, so a later test
        // would get the fixed time.
        SdkEventLog.SetClock(null);
        base.Dispose();
    }

    /// <summary>
    /// A missing file reads as no lines, which lets a test assert that nothing was written even
    /// when the log never created the file.
    /// </summary>
    private static string[] FileLines() =>
        File.Exists(SdkEventLog.FilePath) ? File.ReadAllLines(SdkEventLog.FilePath) : Array.Empty<string>();

    private static void StartAttribution() => AttributionSdk.Start(new AttributionConfig("token", EAttributionEnvironment.Sandbox, false));

    [Fact]
    public void AttributionEventIsOneJsonLineWithParametersInOrder()
    {
        StartAttribution();
        var e = new AttributionEvent("plain_signal");
        e.AddCallbackParameter("level_num", "2");
        e.AddCallbackParameter("debug", "false");
        e.AddCallbackParameter("evName", "level_start");
        AttributionSdk.TrackEvent(e);

        // The start record comes first in the file, so the event is the last line.
        var line = FileLines()[^1];
        // Comparing the whole line fixes the property order, keeps "2" and "false" as quoted
        // strings, and shows that an event without flags gets no flags property.
        Assert.Equal("{\"time\":\"2026-12-17T15:04:05.000Z\",\"sdk\":\"Adjust\",\"event\":\"plain_signal\","
            + "\"params\":{\"level_num\":\"2\",\"debug\":\"false\",\"evName\":\"level_start\"}}", line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(new[] { "level_num", "debug", "evName" }, doc.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>Each stand-in is given events before it starts, then started; "name@minute" per record written.</summary>
    public static TheoryData<string, Action<string>, Action, string> HoldingCases => new()
    {
        { "Adjust", n => AttributionSdk.TrackEvent(new AttributionEvent(n)), StartAttribution, "start@9 game_started@1 second@2" },
        { "GameAnalytics", n => AnalyticsSdk.NewDesignEvent(n), AnalyticsSdk.Initialize, "initialize@9 game_started@1 second@2" },
        { "Facebook", n => SocialSdk.LogAppEvent(n), () => SocialSdk.Init(null), "init@9 game_started@1 second@2" },
    };

    [Theory]
    [MemberData(nameof(HoldingCases))]
    public void EventsSentBeforeTheStartAreHeldAndWrittenInOrderOnceStarted(string sdk, Action<string> send, Action start, string expected)
    {
        int minute = 0;
        // The lambda captures the variable and not its value, so each later assignment to minute
        // moves the log's clock.
        SdkEventLog.SetClock(() => T0.AddMinutes(minute));
        minute = 1;
        send("game_started");
        minute = 2;
        send("second");
        Assert.Empty(SdkEventLog.Recent);
        Assert.Empty(FileLines());

        // The start happens at minute 9, yet the held events must keep minutes 1 and 2 from when
        // they were sent. The start record still comes first, so the records are not in time
        // order.
        minute = 9;
        start();

        var records = SdkEventLog.RecentOf(sdk).ToList();
        Assert.Equal(expected, string.Join(" ", records.Select(r => r.EventName + "@" + (r.Time - T0).TotalMinutes)));
        Assert.All(records, r => Assert.Empty(r.Flags));
        Assert.Equal(3, FileLines().Length);
        Assert.Contains("\"event\":\"game_started\"", FileLines()[1]);
    }

    [Fact]
    public void TheHeldQueueIsBoundedAndKeepsTheEarliestEvents()
    {
        // Goes five events past the limit; the single warning expected below covers all five
        // drops.
        for (int i = 0; i < SdkHeldEvents.MAX_HELD_EVENTS + 5; i++)
        {
            AttributionSdk.TrackEvent(new AttributionEvent("e" + i));
        }
        Assert.Equal(SdkHeldEvents.MAX_HELD_EVENTS, AttributionSdk.HeldEventCount);
        Assert.Equal(new[] { "[SdkHeldEvents] Hold: Adjust has not started and holds " + SdkHeldEvents.MAX_HELD_EVENTS + " events; later ones are dropped until it starts" }, _log.Warnings);

        StartAttribution();
        var records = SdkEventLog.RecentOf("Adjust").ToList();
        // The extra record is the start itself at index 0, which puts "e0" at index 1 and the last
        // event that fitted at the end.
        Assert.Equal(SdkHeldEvents.MAX_HELD_EVENTS + 1, records.Count);
        Assert.Equal("e0", records[1].EventName);
        Assert.Equal("e" + (SdkHeldEvents.MAX_HELD_EVENTS - 1), records[^1].EventName);
        Assert.Equal(0, AttributionSdk.HeldEventCount);
    }

    [Fact]
    public void HeldEventsAreDroppedWhenConsentIsDeniedBeforeTheStart()
    {
        AttributionSdk.TrackEvent(new AttributionEvent("before"));
        AnalyticsSdk.NewDesignEvent("before");
        // Consent is withdrawn after the events were queued, so it has to be checked when the
        // queue is released and not only when an event is sent.
        AttributionSdk.TrackingConsent = false;
        AnalyticsSdk.TrackingConsent = false;
        StartAttribution();
        AnalyticsSdk.Initialize();
        // Only the held event counts here: unlike the analytics initialise record, the attribution
        // start adds nothing to the count.
        Assert.Equal(1, AttributionSdk.DroppedForConsent);
        // The held design event and the initialise record itself.
        Assert.Equal(2, AnalyticsSdk.DroppedForConsent);
        Assert.DoesNotContain(SdkEventLog.Recent, r => r.EventName == "before");
        Assert.Equal(0, AttributionSdk.HeldEventCount);
    }

    [Fact]
    public void AttributionStartIsRecordedWithoutTheTokenAndClearsTheFlag()
    {
        var config = new AttributionConfig("secret-app-token", EAttributionEnvironment.Production, true)
        {
            LogLevel = EAttributionLogLevel.Info,
            SendInBackground = true,
        };
        AttributionSdk.Start(config);
        AttributionSdk.TrackEvent(new AttributionEvent("tok"));

        // Searches the whole file, since the start record is built from the same config that
        // carries the token.
        Assert.DoesNotContain(FileLines(), l => l.Contains("secret-app-token"));
        var recs = SdkEventLog.RecentOf("Adjust").ToList();
        Assert.Equal("start", recs[0].EventName);
        Assert.Equal("Production", recs[0]["environment"]);
        Assert.Empty(recs[1].Flags);
    }

    /// <summary>
    /// Null, meaning no answer was given, lets events through just as true does; only an explicit
    /// false stops them.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void StandInsHonourTheConsentTheyAreGiven(bool? consent, int recordsEach)
    {
        StartAttribution();
        AnalyticsSdk.Initialize();
        // Removes the start and initialise records from memory and from disk, so the counts below
        // cover the two events alone. The log has to create its file again on the next write.
        SdkEventLog.ClearRecent();
        File.Delete(SdkEventLog.FilePath);
        AttributionSdk.TrackingConsent = consent;
        AnalyticsSdk.TrackingConsent = consent;
        AttributionSdk.TrackEvent(new AttributionEvent("tok"));
        AnalyticsSdk.NewDesignEvent("Heartbeat");

        Assert.Equal(recordsEach, SdkEventLog.RecentOf("Adjust").Count());
        Assert.Equal(recordsEach, SdkEventLog.RecentOf("GameAnalytics").Count());
        Assert.Equal(recordsEach * 2, FileLines().Length);
    }

    /// <summary>
    /// Empty parts keep their colons in the id. An empty first part is flagged, and so is a gap:
    /// "1", "", "x" has a third part without a second, while trailing empty parts are accepted.
    /// </summary>
    [Theory]
    [InlineData("1", "", "", "Start:1::", false)]
    [InlineData("", "", "", "Start:::", true)]
    [InlineData("1", "", "x", "Start:1::x", true)]
    public void ProgressionRecordsItsPartsAndFlagsWhatWouldBeRefused(string p1, string p2, string p3, string id, bool rejected)
    {
        AnalyticsSdk.Initialize();
        AnalyticsSdk.NewProgressionEvent(EAnalyticsProgressionStatus.Start, p1, p2, p3, 0);

        // A flagged event is still recorded with its parts unchanged; the flag only marks it.
        var rec = SdkEventLog.RecentOf("GameAnalytics").Last();
        Assert.Equal(id, rec.EventName);
        Assert.Equal(new object?[] { "Start", p1, p2, p3, 0 }, rec.Parameters.Select(p => p.Value));
        Assert.Equal(rejected, rec.HasFlag(AnalyticsSdk.FLAG_WOULD_BE_REJECTED));
        Assert.Equal(rejected ? 1 : 0, rec.Flags.Count);
    }

    [Fact]
    public void AnalyticsBadStatusesThrowAndRecordNothing()
    {
        AnalyticsSdk.Initialize();
        // The cast produces a value outside the valid statuses. The exception must come before
        // anything is appended, leaving the initialise record alone in the log.
        Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsSdk.NewProgressionEvent((EAnalyticsProgressionStatus)5, "1", "", "", 0));
        Assert.Equal(AnalyticsSdk.INITIALIZE_EVENT, Assert.Single(SdkEventLog.Recent).EventName);
    }

    [Fact]
    public void AnUnwritableLogGivesOneErrorAndKeepsRecording()
    {
        // A directory at the log's path makes each attempt to write the file fail. The start and
        // both events still reach memory, and the three failures share one error.
        Directory.CreateDirectory(SdkEventLog.FilePath);
        StartAttribution();
        AttributionSdk.TrackEvent(new AttributionEvent("a"));
        AttributionSdk.TrackEvent(new AttributionEvent("b"));

        Assert.Equal(3, SdkEventLog.Recent.Count);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void AFullLogIsMovedAsideKeepingOnePreviousFile()
    {
        // Thirteen records of over 60 bytes pass this limit more than once, so an older moved file
        // has to be replaced for only two to remain.
        SdkEventLog.MaxFileBytes = 300;
        StartAttribution();
        for (int i = 0; i < 12; i++)
        {
            AttributionSdk.TrackEvent(new AttributionEvent("e" + i));
        }
        long size = new FileInfo(SdkEventLog.FilePath).Length;
        // A file is moved only after it has reached 300 bytes, so it may overshoot by its last
        // line; 120 bytes allows for that.
        Assert.True(size < 300 + 120, $"current file {size} bytes");
        var previous = File.ReadAllLines(SdkEventLog.PreviousFilePath);
        Assert.True(new FileInfo(SdkEventLog.PreviousFilePath).Length >= 300);
        // Nothing is lost between the two files: the newest event is last in the current one, and the previous
        // file ends where the current one begins.
        var current = FileLines();
        Assert.Contains("\"e11\"", current[^1]);
        // Cuts the "e" off the name to get the number: if the previous file ends with "e7", the
        // current one must begin with "e8".
        int last = int.Parse(JsonDocument.Parse(previous[^1]).RootElement.GetProperty("event").GetString()!.Substring(1));
        Assert.Equal("e" + (last + 1), JsonDocument.Parse(current[0]).RootElement.GetProperty("event").GetString());
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(SdkEventLog.FilePath)!, "sdk-events*").Length);
    }

    [Fact]
    public void BidirectionalControlsInAnEventAreWrittenAsEscapesThatReadBackTheSame()
    {
        // Every bidirectional control, in a name, a value and a flag, beside text that stays as it is.
        string controls = "\u061C\u200E\u200F\u202A\u202B\u202C\u202D\u202E\u2066\u2067\u2068\u2069";
        string value = "paid \u202Eevil\u202C é \u4E2D " + controls;
        var record = SdkEventLog.Append("test", "ev\u202Ent", new[] { new KeyValuePair<string, object?>("k\u2067", value) }, new[] { "f\u200F" });

        string line = FileLines()[^1];
        Assert.Equal(SdkEventLog.ToJsonLine(record), line);
        Assert.DoesNotContain(line, c => controls.Contains(c));
        Assert.Contains("\\u202E", line);
        // Ordinary non-ASCII letters stay readable in the file; only the control characters are
        // escaped.
        Assert.Contains("é \u4E2D", line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("ev\u202Ent", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal(value, doc.RootElement.GetProperty("params").GetProperty("k\u2067").GetString());
        Assert.Equal("f\u200F", doc.RootElement.GetProperty("flags")[0].GetString());
    }

    [Fact]
    public void StoreInstallDefaultsToFalseAndIsASetting()
    {
        Assert.False(AppInstallSource.IsInstalledFromStore);
        AppInstallSource.Override(true);
        Assert.True(AppInstallSource.IsInstalledFromStore);
        // Null removes the override and brings back the default, which also leaves no static
        // setting behind for other tests.
        AppInstallSource.Override(null);
        Assert.False(AppInstallSource.IsInstalledFromStore);
    }
}
