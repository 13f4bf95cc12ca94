/*
 * Checks the individual analytics adapters against the SDKs they drive, mostly by reading back the
 * records those SDKs write to a shared event log. The cases cover how event names are built and
 * cut, how a custom handler can turn one event into several, how adapters behave when their SDK
 * starts late or never, and how receipt validation fails. Some adapters keep private options,
 * which are set by reflection before the call under test.
 */
using Platform;
using Platform.Sdk;
using TolvarEngine;
using TolvarEngine.Analytics;
using static TolvarEngine.Analytics.AnalyticsSystem_GameAnalytics;

namespace Zephan.Tests.services.Analytics;

public class AnalyticsSystemsTests : ZephanTestBase
{
    private static List<SdkEventRecord> Sent(string sdk) => SdkEventLog.RecentOf(sdk).ToList();

    /// <summary>The adapter over a started SDK, so what it sends is written at once; the start record is left out of <see cref="Sent"/>.</summary>
    private static AnalyticsSystem_GameAnalytics StartedGameAnalytics()
    {
        AnalyticsSdk.Initialize();
        // Starting the SDK writes a record of its own; clearing after the start leaves only what
        // the adapter sends.
        SdkEventLog.ClearRecent();
        return new SceneObject("GA").AddComponent<AnalyticsSystem_GameAnalytics>();
    }

    /// <summary>
    /// Null and empty segments are skipped without an error, so "B" and "D" join as "B:D". A
    /// segment of exactly 16 characters is kept whole; a longer one is cut to 16 and logs one
    /// error.
    /// </summary>
    [Theory]
    [InlineData("A", "B", "CCCCCCCCCCCCCCCCCCCC", null, null, "A:B:CCCCCCCCCCCCCCCC", 1)]
    [InlineData("A", "", "C", null, null, "A:C", 0)]
    [InlineData(null, "B", null, "D", "", "B:D", 0)]
    [InlineData("SIXTEEN_CHARS_OK", null, null, null, null, "SIXTEEN_CHARS_OK", 0)]
    public void DesignEventName_SkipsEmptiesCutsLongSegmentsAndJoins(string? s1, string? s2, string? s3, string? s4, string? s5, string expected, int errors)
    {
        Assert.Equal(expected, GetDesignEventName(s1, s2, s3, s4, s5));
        Assert.Equal(errors, _log.Errors.Count());
    }

    /// <summary>
    /// Here an empty part ends the name instead of being skipped: "A,,C" sends "A". A progression
    /// event uses at most three parts, so "Y4" is dropped without an error.
    /// </summary>
    [Theory]
    // type, status, parts -> sent record (empty: nothing), answer, error
    [InlineData(EGameAnalyticsEventType.DESIGN, null, "A,,C", "A", true, null)]
    [InlineData(EGameAnalyticsEventType.DESIGN, null, ",B", "", false, "[AnalyticsSystem_GameAnalytics] SendEvent: Missing design event name")]
    [InlineData(EGameAnalyticsEventType.PROGRESSION, EProgressionEvent.START, "L1,,C", "Start:L1", true, null)]
    [InlineData(EGameAnalyticsEventType.PROGRESSION, EProgressionEvent.COMPLETE, "L1,W2,X3,Y4", "Complete:L1:W2:X3", true, null)]
    [InlineData(EGameAnalyticsEventType.PROGRESSION, null, "L1", "", false, "[AnalyticsSystem_GameAnalytics] SendEvent: Missing progression event type")]
    [InlineData(EGameAnalyticsEventType.PROGRESSION, EProgressionEvent.FAILED, "", "", false, "[AnalyticsSystem_GameAnalytics] SendEvent: Missing progression event name")]
    [InlineData(EGameAnalyticsEventType.NULL, null, "A", "", false, "[AnalyticsSystem_GameAnalytics] SendEvent: Unexpected event type: NULL")]
    public void SendEvent_UsesPartsUpToTheFirstEmptyOne(EGameAnalyticsEventType type, EProgressionEvent? status, string parts, string sent, bool answer, string? error)
    {
        var ga = StartedGameAnalytics();
        var p = parts.Split(',');
        // Splitting an empty text gives one empty part, and positions past the end give null, so
        // the rows cover both kinds of missing part.
        string? Part(int i) => i < p.Length ? p[i] : null;
        var data = new EventData { _eventType = type, _progressionEvent = status, _part1 = Part(0), _part2 = Part(1), _part3 = Part(2), _part4 = Part(3) };

        Assert.Equal(answer, ga.SendEvent(data));
        // Joined so that one comparison covers both the names and the number of records; an empty
        // text means nothing was sent.
        Assert.Equal(sent, string.Join(";", Sent(AnalyticsSdk.SDK_NAME).Select(r => r.EventName)));
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }

    [Fact]
    public void ConversionHandler_RepeatsWhileAsked_AndStopsOnAFailedSend()
    {
        var ga = StartedGameAnalytics();
        SetCustomEventHandler((string id, Dictionary<string, object> data, int repeat, out EventData converted) =>
        {
            converted = new EventData { _eventType = EGameAnalyticsEventType.DESIGN, _part1 = id, _part2 = "r" + repeat };
            // The repeat number starts at 0, so this sends for 0 and 1 and then stops. Ending with
            // DONT_SEND still counts as success, because the earlier sends went through.
            return repeat < 2 ? ECustomEventHandlerResult.SEND_CONVERTED_AND_REPEAT : ECustomEventHandlerResult.DONT_SEND;
        });
        Assert.True(ga.CustomEvent("ev", new Dictionary<string, object>()));
        Assert.Equal(new[] { "ev:r0", "ev:r1" }, Sent(AnalyticsSdk.SDK_NAME).Select(r => r.EventName));

        SetCustomEventHandler((string id, Dictionary<string, object> data, int repeat, out EventData converted) =>
        {
            // Without a first part the send fails. The handler goes on asking for a repeat, so the
            // loop must end on the failure or this call would never return.
            converted = new EventData { _eventType = EGameAnalyticsEventType.DESIGN };
            return ECustomEventHandlerResult.SEND_CONVERTED_AND_REPEAT;
        });
        Assert.False(ga.CustomEvent("bad", new Dictionary<string, object>()));
    }

    [Fact]
    public void Adjust_StartsTheSdkOnItsOwnObject_AndSendsValuesAsText()
    {
        var adjust = new SceneObject("Provider").AddComponent<AnalyticsSystem_Adjust>();
        bool done = false;
        Assert.True(adjust.Initialise(null, () => done = true));
        // The three values cover a number, a null and a fraction; they arrive as "1", an empty
        // text and "1.5".
        adjust.CustomEvent("tok", new Dictionary<string, object> { ["n"] = 1, ["none"] = null!, ["f"] = 1.5f });

        Assert.True(done);
        Assert.True(AttributionSdk.IsStarted);
        Assert.Equal(EAttributionEnvironment.Production, AttributionSdk.Environment);
        // The SDK's host component sits on an object named "Adjust", not on the provider's own
        // object.
        Assert.NotNull(SceneObject.Find("Adjust")!.GetComponent<AttributionSdkHost>());
        var ev = Sent(AttributionSdk.SDK_NAME).Last();
        Assert.Equal("tok", ev.EventName);
        Assert.Equal(new object?[] { "1", "", "1.5" }, ev.Parameters.Select(kv => kv.Value));
    }

    [Fact]
    public void Facebook_LogsInstallOnceAndLaunchEveryStart_AfterTheSdkInitialised()
    {
        // Two adapters in turn stand for two launches of the same installation, because stored
        // settings and the SDK's state carry over between passes.
        for (int run = 0; run < 2; run++)
        {
            var fb = new SceneObject("FB" + run).AddComponent<AnalyticsSystem_FacebookAnalytics>();
            // Install and launch events are logged only with this private option on, so it is set
            // before the adapter is initialised.
            typeof(AnalyticsSystem_FacebookAnalytics).GetField("_manualLogAppEventsEnabled", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(fb, true);
            bool done = false;
            fb.Initialise(null, () => done = true);
            Frames(3);
            // In the first pass the SDK has not started, so the adapter is still waiting after
            // three frames. In the second it is already running, and the adapter finishes without
            // the Init call below.
            Assert.Equal(run == 1, done);
            SocialSdk.Init(null);
            Frame();
            Assert.True(done);
        }
        Assert.Equal(new[] { "AppInstall", "AppLaunch", "AppLaunch" }, Sent(SocialSdk.SDK_NAME).Where(r => r.EventName.StartsWith("App")).Select(r => r.EventName));
        // This stored mark keeps the second pass from logging the install again.
        Assert.Equal(1, StoredSettings.GetInt(AnalyticsSystem_FacebookAnalytics.SAVE_KEY_HAS_SENT_INSTALL_EVENT));
    }

    [Fact]
    public void Facebook_WithoutAnSdkEverStarting_GivesUpAfterItsTimeOut()
    {
        var fb = new SceneObject("FB").AddComponent<AnalyticsSystem_FacebookAnalytics>();
        bool done = false;
        fb.Initialise(null, () => done = true);
        // At 60 frames per second, 590 frames are about 9.8 s and 610 about 10.2 s, so the
        // time-out must fall between them. Giving up still calls the completion callback, so
        // start-up is not held forever, and logs one warning.
        Frames(590);
        Assert.False(done);
        Frames(20);
        Assert.True(done);
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void EngineAnalytics_SwitchesTheServiceOn_AndForwardsNothing()
    {
        var engine = new SceneObject("E").AddComponent<AnalyticsSystem_EngineAnalytics>();
        Assert.True(engine.Initialise(true, () => { }));
        Assert.True(EngineAnalyticsService.Enabled);
        Assert.True(EngineAnalyticsService.IsInitialized);
        // False tells the facade that the event was not processed, although the service itself is
        // on.
        Assert.False(engine.CustomEvent("x", new Dictionary<string, object>()));
    }

    [Fact]
    public void KestrelKit_RegistersOnce_AndCopiesGlobalDataOverwritingWithAWarning()
    {
        var root = new SceneObject("Analytics");
        var facade = root.AddComponent<AnalyticsFacade>();
        var kit = root.AddComponent<AnalyticsSystem_KestrelKit>();
        // A second component finds the first already registered, so it logs a message and is
        // destroyed instead of replacing it.
        var second = new SceneObject("Other").AddComponent<AnalyticsSystem_KestrelKit>();
        // Lets a frame pass so that the surplus component is gone when it is checked below; a
        // destroyed engine object converts to false.
        Frame();
        facade.SetGlobalData("a", 1);
        facade.SetGlobalData("b", 2);
        // Holds "a" beforehand, so the copy has one clash: a goes from 0 to 1 with a warning,
        // while b is simply added.
        var dict = new Dictionary<string, object> { ["a"] = 0 };

        kit.AddGlobalDataToDict(dict);

        Assert.Same(kit, AnalyticsSystem_KestrelKit._pInstance);
        Assert.False(second);
        Assert.Contains("[AnalyticsSystem_KestrelKit] Instance already exists", _log.Infos);
        Assert.Equal(new[] { "[AnalyticsSystem_KestrelKit] AddGlobalDataToDict: Dict already contains key: a" }, _log.Warnings);
        Assert.Equal("a=1,b=2", string.Join(",", dict.Select(kv => kv.Key + "=" + kv.Value)));
    }

    /// <summary>
    /// The payload is JSON held as text inside the receipt's JSON, hence the double escaping. Each
    /// row gets one step further: the receipt does not parse, then the signature is missing, then
    /// only the licence key is.
    /// </summary>
    [Theory]
    [InlineData("not json", "Unexpected receipt JSON")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"secret-purchase\\\"}\"}", "Failed to find signature")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"secret-purchase\\\",\\\"signature\\\":\\\"sig\\\"}\"}", "No Google Play License Key")]
    public void AppsFlyerValidation_AlwaysAnswers_AndNeverLogsTheReceipt(string receipt, string problem)
    {
        var af = new SceneObject("AF").AddComponent<AnalyticsSystem_AppsFlyer>();
        var results = new List<AnalyticsSystem_AppsFlyer.EReceiptValidationResult>();
        af.ValidateAndSendPurchaseEvent("p", "1", "USD", receipt, results.Add);

        Assert.Equal(new[] { AnalyticsSystem_AppsFlyer.EReceiptValidationResult.ERROR }, results);
        // Compares the complete error text, so a message that also quoted the receipt would fail
        // the test.
        Assert.Equal(new[] { "[AnalyticsSystem_AppsFlyer] ValidateAndSendPurchaseEvent: " + problem }, _log.Errors);
        Assert.False(af.Initialise(null, () => { }));
        Assert.False(af.CustomEvent("x", new Dictionary<string, object>()));
    }

    [Fact]
    public void AppsFlyerValidation_LogsTheStoresProductIdAsOneLine()
    {
        var af = new SceneObject("AF").AddComponent<AnalyticsSystem_AppsFlyer>();
        // With a key present, validation passes the point where the third case above stops and
        // reaches the warning that names the product.
        typeof(AnalyticsSystem_AppsFlyer).GetField("_googlePlayLicenseKey", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(af, "key");
        string receipt = "{\"Payload\":\"{\\\"json\\\":\\\"p\\\",\\\"signature\\\":\\\"sig\\\"}\"}";
        af.ValidateAndSendPurchaseEvent("gems\n[AnalyticsSystem_AppsFlyer] forged", "1", "USD", receipt, _ => { });

        // In this verbatim string \n is a backslash and a letter, not a line break: the product id
        // is logged with its line break escaped, so the message stays on one line.
        Assert.Equal(@"[AnalyticsSystem_AppsFlyer] ValidateAndSendPurchaseEvent: Receipt validation is not available: gems\n[AnalyticsSystem_AppsFlyer] forged",
            _log.Warnings.Single());
    }

    /// <summary>
    /// In the second row the escape is doubled, so the receipt itself decodes and the failure comes
    /// only when the inner payload is parsed.
    /// </summary>
    [Theory]
    // A lone surrogate escape in the receipt, or in the payload inside it: well-formed JSON no string can hold.
    [InlineData("{\"Payload\":\"\\ud800\"}", "Unexpected receipt JSON")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"\\\\ud800\\\"}\"}", "Unexpected payload JSON")]
    public void AppsFlyerValidation_OfAnUndecodableReceipt_Fails_AndLaterValidationsAreAnswered(string receipt, string problem)
    {
        var af = new SceneObject("AF").AddComponent<AnalyticsSystem_AppsFlyer>();
        var results = new List<string>();
        af.ValidateAndSendPurchaseEvent("bad", "1", "USD", receipt, r => results.Add("bad " + r));
        // A second call on the same adapter shows that the failed one left nothing behind that
        // blocks later answers; each call is answered once and in order.
        af.ValidateAndSendPurchaseEvent("next", "1", "USD", "not json", r => results.Add("next " + r));

        Assert.Equal(new[] { "bad ERROR", "next ERROR" }, results);
        Assert.Equal(new[]
        {
            "[AnalyticsSystem_AppsFlyer] ValidateAndSendPurchaseEvent: " + problem,
            "[AnalyticsSystem_AppsFlyer] ValidateAndSendPurchaseEvent: Unexpected receipt JSON",
        }, _log.Errors);
    }
}
