using System.Text.Json;
using Platform.Sdk;

namespace Platform.Tests.Sdk;

public class SdkStandInTests : EngineTestBase
{
    private static readonly DateTime T0 = new(2026, 12, 17, 15, 4, 5, DateTimeKind.Utc);

    public SdkStandInTests()
    {
        SdkEventLog.SetClock(() => T0);
    }

    public override void Dispose()
    {
        SdkEventLog.SetClock(null);
        base.Dispose();
    }

    private static string[] FileLines() =>
        File.Exists(SdkEventLog.FilePath) ? File.ReadAllLines(SdkEventLog.FilePath) : Array.Empty<string>();

    [Fact]
    public void AttributionEventIsOneJsonLineWithParametersInOrder()
    {
        var e = new AttributionEvent("plain_signal");
        e.AddCallbackParameter("level_num", "2");
        e.AddCallbackParameter("debug", "false");
        e.AddCallbackParameter("evName", "level_start");
        AttributionSdk.TrackEvent(e);

        var line = Assert.Single(FileLines());
        Assert.Equal("{\"time\":\"2026-12-17T15:04:05.000Z\",\"sdk\":\"Adjust\",\"event\":\"plain_signal\","
            + "\"params\":{\"level_num\":\"2\",\"debug\":\"false\",\"evName\":\"level_start\"},\"flags\":[\"not started\"]}", line);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(new[] { "level_num", "debug", "evName" }, doc.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name));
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

        Assert.DoesNotContain(FileLines(), l => l.Contains("secret-app-token"));
        var recs = SdkEventLog.RecentOf("Adjust").ToList();
        Assert.Equal("start", recs[0].EventName);
        Assert.Equal("Production", recs[0]["environment"]);
        Assert.Empty(recs[1].Flags);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void StandInsHonourTheConsentTheyAreGiven(bool? consent, int recordsEach)
    {
        AttributionSdk.TrackingConsent = consent;
        AnalyticsSdk.TrackingConsent = consent;
        AttributionSdk.TrackEvent(new AttributionEvent("tok"));
        AnalyticsSdk.NewDesignEvent("Heartbeat");

        Assert.Equal(recordsEach, SdkEventLog.RecentOf("Adjust").Count());
        Assert.Equal(recordsEach, SdkEventLog.RecentOf("GameAnalytics").Count());
        Assert.Equal(recordsEach * 2, FileLines().Length);
    }

    [Theory]
    [InlineData("1", "", "", "Start:1::", false)]
    [InlineData("", "", "", "Start:::", true)]
    [InlineData("1", "", "x", "Start:1::x", true)]
    public void ProgressionRecordsItsPartsAndFlagsWhatWouldBeRefused(string p1, string p2, string p3, string id, bool rejected)
    {
        AnalyticsSdk.Initialize();
        AnalyticsSdk.NewProgressionEvent(EAnalyticsProgressionStatus.Start, p1, p2, p3, 0);

        var rec = SdkEventLog.RecentOf("GameAnalytics").Last();
        Assert.Equal(id, rec.EventName);
        Assert.Equal(new object?[] { "Start", p1, p2, p3, 0 }, rec.Parameters.Select(p => p.Value));
        Assert.Equal(rejected, rec.HasFlag(AnalyticsSdk.FLAG_WOULD_BE_REJECTED));
        Assert.False(rec.HasFlag(AnalyticsSdk.FLAG_NOT_INITIALISED));
    }

    [Fact]
    public void AnalyticsEventsBeforeInitialiseAreFlaggedAndBadStatusesThrow()
    {
        AnalyticsSdk.NewDesignEvent("Heartbeat");
        Assert.True(SdkEventLog.Recent.Last().HasFlag(AnalyticsSdk.FLAG_NOT_INITIALISED));
        Assert.Equal("Heartbeat", SdkEventLog.Recent.Last().EventName);

        Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsSdk.NewProgressionEvent((EAnalyticsProgressionStatus)5, "1", "", "", 0));
        Assert.Single(SdkEventLog.Recent);
    }

    [Fact]
    public void AnUnwritableLogGivesOneErrorAndKeepsRecording()
    {
        Directory.CreateDirectory(SdkEventLog.FilePath);
        AttributionSdk.TrackEvent(new AttributionEvent("a"));
        AttributionSdk.TrackEvent(new AttributionEvent("b"));

        Assert.Equal(2, SdkEventLog.Recent.Count);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void AFullLogIsMovedAsideKeepingOnePreviousFile()
    {
        SdkEventLog.MaxFileBytes = 300;
        for (int i = 0; i < 12; i++)
        {
            AttributionSdk.TrackEvent(new AttributionEvent("e" + i));
        }
        long size = new FileInfo(SdkEventLog.FilePath).Length;
        Assert.True(size < 300 + 120, $"current file {size} bytes");
        var previous = File.ReadAllLines(SdkEventLog.PreviousFilePath);
        Assert.True(new FileInfo(SdkEventLog.PreviousFilePath).Length >= 300);
        // Nothing is lost between the two files: the newest event is last in the current one, and the previous
        // file ends where the current one begins.
        var current = FileLines();
        Assert.Contains("\"e11\"", current[^1]);
        int last = int.Parse(JsonDocument.Parse(previous[^1]).RootElement.GetProperty("event").GetString()!.Substring(1));
        Assert.Equal("e" + (last + 1), JsonDocument.Parse(current[0]).RootElement.GetProperty("event").GetString());
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(SdkEventLog.FilePath)!, "sdk-events*").Length);
    }

    [Fact]
    public void StoreInstallDefaultsToFalseAndIsASetting()
    {
        Assert.False(AppInstallSource.IsInstalledFromStore);
        AppInstallSource.Override(true);
        Assert.True(AppInstallSource.IsInstalledFromStore);
        AppInstallSource.Override(null);
        Assert.False(AppInstallSource.IsInstalledFromStore);
    }
}
