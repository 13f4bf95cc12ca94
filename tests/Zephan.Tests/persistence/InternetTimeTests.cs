/*
 * Checks how the network clock takes its time from an HTTP "Date" header, and what it answers when
 * no usable date comes. A test names the server through an environment variable, switches on a
 * clock object, lets the transfer end and then reads the static properties of InternetTime. The
 * variable has to be set before the clock is made, because activation may already send the first
 * request. Device time comes from the base class and moves by hand, so the expected times are
 * exact. Game time moves through Frames, which drives the time-out and the periodic requests.
 */
using Platform;
using Platform.Testing;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

public class InternetTimeTests : PersistenceTestBase
{
    private readonly LoopbackHttpServer _server;
    private Func<LoopbackHttpServer.Response?> _answer = () => null;
    /// <summary>
    /// Read by the field initialiser, before a test can change the variable, so that Dispose can
    /// put the old value back for the rest of the process.
    /// </summary>
    private readonly string? _envBefore = Environment.GetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR);

    /// <summary>
    /// The lambda looks up _answer at each request, so Serve can replace the answer after the
    /// server has started.
    /// </summary>
    public InternetTimeTests() => _server = new LoopbackHttpServer(_ => _answer());

    public override void Dispose()
    {
        _server.Dispose();
        Environment.SetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR, _envBefore);
        base.Dispose();
    }

    /// <summary>Answers every request with the given status and "Date" header (none: no header; answer null: never).</summary>
    private void Serve(string? answer, string? date, int status = 200)
    {
        // Overrides the server address for the whole process until Dispose restores it.
        Environment.SetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR, _server.BaseUrl + "/");
        _answer = () => answer == null ? null
            : date != null ? LoopbackHttpServer.Response.Text(status, answer, ("Date", date)) : LoopbackHttpServer.Response.Text(status, answer);
    }

    /// <summary>
    /// The object stays inactive while the fields are set. Activation then starts the component
    /// with the wanted start mode and period instead of its defaults.
    /// </summary>
    private static InternetTime MakeClock(EInitializeType initType = EInitializeType.AWAKE, float period = 0f)
    {
        var o = new SceneObject("Clock");
        o.SetActive(false);
        var clock = o.AddComponent<InternetTime>();
        clock._initType = initType;
        clock._serverTimeSyncPeriodSecs = period;
        o.SetActive(true);
        return clock;
    }

    /// <summary>
    /// Waits in real time, at most 20 seconds, for the transfer to end. The frame of zero length
    /// then lets the clock pick up the result without moving any game timer.
    /// </summary>
    private static void CompleteTransfers()
    {
        Assert.True(HttpGetRequest.WhenTransfersEnded().Wait(TimeSpan.FromSeconds(20)));
        Frame(0f);
    }

    [Fact]
    public void GoodDate_SetsTheClockAtTheMidpointOfTheRoundTrip()
    {
        Serve("ok", "Fri, 06 Dec 2024 08:49:37 GMT");
        MakeClock();
        // The answer has not been handled yet, so the fallback is still the device time.
        Assert.Equal(DeviceClock.Now, InternetTime._pFallbackNow);
        AdvanceDeviceClock(2);
        CompleteTransfers();
        Assert.True(InternetTime._pHasInternetTime);
        var server = new DateTime(2024, 12, 6, 8, 49, 37, DateTimeKind.Utc).ToLocalTime();
        // The request left at 12:00:00 and was handled at 12:00:02 device time. The server date is
        // taken to belong to 12:00:01, so one more second has passed since: 08:49:38 GMT, compared
        // in local time.
        Assert.Equal(server + TimeSpan.FromSeconds(1), InternetTime._pFallbackNow);
        AdvanceDeviceClock(-100); // a device clock change moves the synchronised clock by as much
        Assert.Equal(server - TimeSpan.FromSeconds(99), InternetTime._pInternetNow);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Each case has to end in the same state: no internet time, the device clock as fallback, and
    /// one warning. The status 500 case carries a good date, which shows that the status counts
    /// too.
    /// </summary>
    [Theory]
    [InlineData("ok", "Someday, soon", 200)]
    [InlineData("ok", "Someday\u001b[31m\u0007, soon", 200)]
    [InlineData("ok", null, 200)]
    [InlineData("no", "Fri, 06 Dec 2024 08:49:37 GMT", 500)]
    // Outside the sane window (the device clock is 1 June 2025): refused like an unreadable answer.
    [InlineData("ok", "Fri, 31 Dec 9999 23:59:59 GMT", 200)]
    [InlineData("ok", "Wed, 01 Jul 2026 00:00:00 GMT", 200)]
    [InlineData("ok", "Fri, 31 Dec 1999 23:59:59 GMT", 200)]
    public void BadAnswers_KeepTheDeviceClockAndWarn(string body, string? date, int status)
    {
        Serve(body, date, status);
        MakeClock();
        CompleteTransfers();
        Assert.False(InternetTime._pHasInternetTime);
        Assert.Equal(DeviceClock.Now, InternetTime._pFallbackNow);
        Assert.StartsWith("[InternetTime] GetInternetTime: Error: ", _log.Warnings.Single());
        // The second case puts an escape and a bell character in the header; the warning quotes
        // server text and must not pass them on to the log.
        Assert.DoesNotContain(_log.Warnings.Single(), c => char.IsControl(c));
    }

    /// <summary>
    /// The server holds the request open. After 9 seconds of frames the job still waits, and after
    /// 11 it has finished, so the time-out lies between the two. A failed request ends the job just
    /// as a good one does, or start-up would hang.
    /// </summary>
    [Fact]
    public void NoAnswer_TimesOutAndStartUpGoesOn()
    {
        Serve(null, null);
        var clock = MakeClock(EInitializeType.INIT_FACADE);
        InitialisationProxy.ITarget job = clock;
        job.OnStartInitialising();
        Frames(9, 1f);
        Assert.Equal(InitialisationState.INITIALISING, job.OnUpdateInitialising());
        Frames(2, 1f);
        Assert.Equal(InitialisationState.FINISHED, job.OnUpdateInitialising());
        Assert.StartsWith("[InternetTime] GetInternetTime: Error: Request timed out", _log.Warnings.Single());
        Assert.False(InternetTime._pHasInternetTime);
    }

    /// <summary>
    /// Same silent server, but the job is run by the proxy component in a loaded scene, whose "ref"
    /// points at the clock on the same object. Start-up is still open after 5 seconds and has
    /// finished after 12.
    /// </summary>
    [Fact]
    public void ProxiedJob_WithNoAnswer_LetsStartUpFinishAfterTheTimeOut()
    {
        Serve(null, null);
        Zephan.Tests.Framework.TestScenes.Load("Clock", """
            { "objects": [ { "name": "Clock", "components": [
                { "type": "InternetTime", "fields": { "_initType": "INIT_FACADE" } },
                { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Clock", "component": "InternetTime" } } } ] } ] }
            """);
        Frames(5, 1f);
        Assert.False(InitialisationFacade._pInstance!._pHasFinished);
        Frames(7, 1f);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
        Assert.False(InternetTime._pHasInternetTime);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("http://time.example.com/", true)]
    public void MissingOrPlainAddress_FailsAtOnce_OnlyAPlainOneWarns(string? address, bool warns)
    {
        // Null: neither the variable nor the shipped settings name a server, as the game ships.
        Environment.SetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR, address);
        var clock = MakeClock(EInitializeType.INIT_FACADE, 1f);
        InitialisationProxy.ITarget job = clock;
        job.OnStartInitialising();
        // No frame has run since the start, so the job ended without waiting for a time-out.
        Assert.Equal(InitialisationState.FINISHED, job.OnUpdateInitialising());
        // Periodic requests after it: a missing address is told once, a refused one every time.
        Frames(3, 1f);
        int told = _log.Infos.Count(i => i.StartsWith("[InternetTime] No time server address is set", StringComparison.Ordinal));
        // Three one-second frames with a period of 1 give repeated requests. The plain address
        // must warn more than once and log no "not set" line; a missing one must log that line
        // exactly once.
        Assert.Equal(warns ? (0, true) : (1, false), (told, _log.Warnings.Count() > 1));
    }

    /// <summary>
    /// A plain http address is refused with one warning per request, so the number of warnings
    /// counts the requests without any network. With a period of 5 there is one after 4 seconds and
    /// a second after 6.
    /// </summary>
    [Fact]
    public void Periodic_AndResumeRequests()
    {
        Environment.SetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR, "http://time.example.com/");
        MakeClock(EInitializeType.AWAKE, 5f);
        Assert.Single(_log.Warnings);
        Frames(4, 1f);
        Assert.Single(_log.Warnings);
        Frames(2, 1f);
        Assert.Equal(2, _log.Warnings.Count());
        Engine.NotifyPause(true);
        Engine.NotifyPause(false);
        // No time passes in this frame, so the third request can come from the resume but not from
        // the period.
        Frame(0f);
        Assert.Equal(3, _log.Warnings.Count());
    }

    [Fact]
    public void DeviceTimeSetting_AlwaysAnswersTheDeviceClock()
    {
        Serve("ok", "Fri, 06 Dec 2024 08:49:37 GMT");
        var clock = MakeClock();
        // Set after the request went out: the answer is still taken in, yet the time given is the
        // device's.
        clock._useDeviceTime = true;
        CompleteTransfers();
        Assert.True(InternetTime._pHasInternetTime);
        Assert.Equal(DeviceClock.Now, InternetTime._pInternetNow);
    }

    /// <summary>
    /// No clock object is made here, so the static property has to cope without one.
    /// </summary>
    [Fact]
    public void NoInstance_WarnsAndAnswersTheDeviceClock()
    {
        Assert.Equal(DeviceClock.Now, InternetTime._pFallbackNow);
        Assert.Equal("[InternetTime] No InternetTime instance", _log.Warnings.Single());
    }
}
