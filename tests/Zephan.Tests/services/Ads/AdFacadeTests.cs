/*
 * Exercises AdFacade from start-up to the end of a show, mostly against probe adapters that record
 * each call and hold the result callback until the test answers. A test registers settings, builds
 * a facade with named adapters, changes those adapters if needed, and only then starts it. A show
 * passes from the facade to the chosen adapter, and the answer returns through the facade, which
 * ends full-screen tracking before it calls the caller back. Begin, shown, end and result entries
 * go into one shared list, so the assertions check their order as well as their presence.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.Ads;

namespace Zephan.Tests.services.Ads;

public class AdFacadeTests : AdsTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// These events are static on AdFacade, so they can be subscribed to before a facade exists,
    /// and they report for whichever facade a test starts later.
    /// </summary>
    public AdFacadeTests()
    {
        AdFacade._OnBeginFullScreenAd += () => _events.Add("begin");
        AdFacade._OnEndFullScreenAd += () => _events.Add("end");
        AdFacade._OnAdTypeShown += t => _events.Add("shown " + t);
    }

    /// <summary>
    /// Returns a facade that has finished initialising. With no stored age, the probe's call list
    /// already holds two entries, the consent push and Initialise, which tests have to skip or
    /// allow for.
    /// </summary>
    private AdFacade StartedWithProbe(out ProbeAdSystem probe)
    {
        RegisterSettings(PLACEMENTS);
        var facade = MakeFacade(out var root, ("Probe", typeof(ProbeAdSystem), true));
        probe = Adapter<ProbeAdSystem>(root, "Probe");
        Start(facade);
        return facade;
    }

    /// <summary>
    /// A null result means the show was accepted and is still waiting for the probe. The busy rows
    /// show that a pending interstitial blocks another full-screen ad, while a banner is let
    /// through to the adapter.
    /// </summary>
    [Theory]
    // case, placement -> result, error
    [InlineData("not started", "inter", EAdResult.ERROR_NOT_INITIALIZED, "[AdFacade] ShowPlacement: Not initialized")]
    [InlineData("started", "nope", EAdResult.ERROR_PLACEMENT_ID, "[AdFacade] ShowPlacement: Placement data not found: nope")]
    [InlineData("busy", "rv", EAdResult.ERROR_STATE, "[AdFacade] ShowPlacement: Cannot show interstitial ad while showing another full-screen ad")]
    [InlineData("busy", "banner", null, null)]
    [InlineData("unsupported", "wall", EAdResult.ERROR_NOT_SUPPORTED, "[AdFacade] ShowAd: Placement 'wall [OFFERWALL]' is not supported")]
    public void ShowRefusals_AnswerAtOnceWithTheirResult(string setUp, string placement, EAdResult? expected, string? error)
    {
        RegisterSettings(PLACEMENTS);
        var facade = MakeFacade(out var root, ("Probe", typeof(ProbeAdSystem), true));
        var probe = Adapter<ProbeAdSystem>(root, "Probe");
        // Offerwall support is removed in every row, before start-up. The "unsupported" row
        // differs from "started" only in asking for the wall placement.
        probe._types.Remove(EAdType.OFFERWALL);
        if (setUp != "not started")
        {
            Start(facade);
        }
        if (setUp == "busy")
        {
            // The probe does not answer by itself, so this show stays open and keeps the facade
            // busy for the call under test.
            facade.ShowPlacement("inter");
        }
        // Drops anything logged during set-up, so the exact comparison below covers only the show
        // being tested.
        _log.Clear();
        var results = new List<EAdResult>();
        facade.ShowPlacement(placement, results.Add);

        Assert.Equal(expected.HasValue ? new[] { expected.Value } : Array.Empty<EAdResult>(), results);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
        if (expected == null)
        {
            Assert.Equal("Show banner", probe._calls[^1]);
        }
    }

    [Fact]
    public void NoAdsInterstitial_RunsBeginHookEndAndCallbackInsideTheCall()
    {
        RegisterSettings(PLACEMENTS);
        var facade = MakeFacade(out _, ("NoAds", typeof(AdSystem_NoAds), true));
        Start(facade);
        Assert.True(facade.IsPlacementSupported("wall"));
        Assert.True(facade.IsPlacementReady("rv"));

        // The flag is read inside the callback. "flag False" therefore proves that tracking had
        // ended before the caller was told, so a caller may start another full-screen ad from its
        // callback.
        facade.ShowPlacement("inter", r => _events.Add("result " + r + " flag " + facade._pIsShowingFullScreenAd));

        Assert.Equal(new[] { "begin", "shown INTERSTITIAL", "end", "result OK_COMPLETED flag False" }, _events);
        Assert.False(facade._pIsShowingFullScreenAd);
        Assert.Equal(FINISHED, facade._pInitialisationState);
    }

    private const InitialisationState FINISHED = InitialisationState.FINISHED;

    [Fact]
    public void StartUp_PushesAgeAndConsent_InitialisesAdapters_AndFinishesWhenTheLastCallsBack()
    {
        RegisterSettings(new AdPlacementDefinition("inter", EAdType.INTERSTITIAL, true), new AdPlacementDefinition("rv", EAdType.REWARD_VIDEO));
        // The age is stored before the start so that start-up has one to push. Without it the
        // probe would get no Age call, as other tests here show.
        StoredSettings.SetInt(AdFacade.SAVE_KEY_USER_AGE, 12);
        var facade = MakeFacade(out var root, ("Main", typeof(ProbeAdSystem), true), ("Later", typeof(OtherProbeAdSystem), false),
            ("Inert", typeof(AdSystem_IronSource), false));
        var main = Adapter<ProbeAdSystem>(root, "Main");
        var later = Adapter<OtherProbeAdSystem>(root, "Later");
        // Holds back this adapter's completion callback. Initialisation cannot finish until the
        // test invokes _pendingInit, even though Main has completed already.
        later._completeAtOnce = false;

        Start(facade);

        Assert.Equal(InitialisationState.INITIALISING, facade._pInitialisationState);
        // Age and consent have to reach an adapter before Initialise, so that its SDK starts with
        // the right privacy settings.
        Assert.Equal(new[] { "Age 12", "Consent NOT_DETERMINED", "Initialise" }, main._calls);
        Assert.False(root.Transform.Find("Inert")!.SceneObject.ActiveSelf);
        Assert.False(AdFacade._pIsPlayerAdultAge);
        // One finished adapter is not enough: shows are refused until the whole start-up is done.
        facade.ShowPlacement("inter", r => _events.Add(r.ToString()));
        Assert.Equal(new[] { "ERROR_NOT_INITIALIZED" }, _events);

        later._pendingInit!();

        Assert.Equal(FINISHED, facade._pInitialisationState);
        // Preparing waits for the last adapter too. Only then is the interstitial requested, and
        // from Main, while Later gets no prepare call.
        Assert.Equal("Prepare inter", main._calls[^1]);
        Assert.DoesNotContain(later._calls, c => c.StartsWith("Prepare"));
    }

    [Fact]
    public void AdapterChoice_PreferredWins_MainOrderWithSupport_OneEntryCache()
    {
        RegisterSettings(PLACEMENTS);
        var facade = MakeFacade(out var root, ("A", typeof(ProbeAdSystem), true), ("B", typeof(OtherProbeAdSystem), true),
            ("C", typeof(AdSystem_NoAds), false));
        var a = Adapter<ProbeAdSystem>(root, "A");
        var b = Adapter<OtherProbeAdSystem>(root, "B");
        // A now handles interstitials only, so the reward video falls through to B, the next main
        // adapter that supports it.
        a._types = new HashSet<EAdType> { EAdType.INTERSTITIAL };
        Start(facade);
        var defs = AdFacade._pSettings!._adPlacements;

        Assert.Same(a, facade.ChooseSystemForAdPlacement(defs[0], false));
        Assert.Same(b, facade.ChooseSystemForAdPlacement(defs[1], false));
        a._types.Add(EAdType.REWARD_VIDEO);
        // the cache holds the last id only: asking again for rv answers the cached B, another id re-runs the rules
        Assert.Same(b, facade.ChooseSystemForAdPlacement(defs[1], false));
        Assert.Same(a, facade.ChooseSystemForAdPlacement(defs[0], false));
        Assert.Same(a, facade.ChooseSystemForAdPlacement(defs[1], false));

        // The cache holds rv with A at this point, yet the preferred adapter is returned, so a
        // preference set at run time must win over a cached choice.
        AdFacade.SetPreferredAdSystem<AdSystem_NoAds>("rv");
        Assert.IsType<AdSystem_NoAds>(facade.ChooseSystemForAdPlacement(defs[1], false));
    }

    /// <summary>
    /// The shown event fires only for an interstitial or reward video that really appeared: a click
    /// or a skip counts, an error or a block does not. The offerwall is tracked with begin and end
    /// but has no shown event, and the banner is not tracked as full-screen at all.
    /// </summary>
    [Theory]
    [InlineData("inter", EAdResult.ERROR_UNKNOWN, "begin,end,ERROR_UNKNOWN")]
    [InlineData("inter", EAdResult.OK_BLOCKED, "begin,end,OK_BLOCKED")]
    [InlineData("inter", EAdResult.OK_CLICKED, "begin,shown INTERSTITIAL,end,OK_CLICKED")]
    [InlineData("rv", EAdResult.OK_SKIPPED, "begin,shown REWARD_VIDEO,end,OK_SKIPPED")]
    [InlineData("wall", EAdResult.OK_COMPLETED, "begin,end,OK_COMPLETED")]
    [InlineData("banner", EAdResult.OK_COMPLETED, "OK_COMPLETED")]
    public void ShowResults_RunPacingHooksOnlyForShownAds_AndAlwaysEndTracking(string placement, EAdResult result, string expected)
    {
        var facade = StartedWithProbe(out var probe);
        facade.ShowPlacement(placement, r => _events.Add(r.ToString()));
        probe.Answer(result);

        Assert.Equal(expected, string.Join(",", _events));
        Assert.False(facade._pIsShowingFullScreenAd);
    }

    [Fact]
    public void TimeOut_NotifiesTheAdapter_ThenEndsTheShowOnce_AndIgnoresALateResult()
    {
        var facade = StartedWithProbe(out var probe);
        facade.ShowPlacement("rv", r => _events.Add(r.ToString()));
        // 299 frames of 1/60 s make about 4.98 s, and the two further frames bring it to about
        // 5.02 s, so the assertions bracket a five-second limit.
        Frames(299, 1f / 60f);
        Assert.True(facade._pIsShowingFullScreenAd);
        Assert.Empty(_log.Errors);

        Frames(2, 1f / 60f);

        Assert.Contains("[AdFacade] UpdateFullScreenAd: Failed to show ad: rv", _log.Errors);
        Assert.Contains("Error rv", probe._calls);
        // The adapter is told of the error and the facade ends the show, yet there is one end and
        // one result. An adapter that answers that notification must not cause a second.
        Assert.Equal("begin,end,ERROR_UNKNOWN", string.Join(",", _events));
        Assert.False(facade._pIsShowingFullScreenAd);

        _log.Clear();
        Frames(10);
        // The late answer belongs to a show that is already over. It leaves one warning and must
        // not call the caller again.
        probe.Answer(EAdResult.OK_COMPLETED);
        Assert.Empty(_log.Errors);
        Assert.Equal("begin,end,ERROR_UNKNOWN", string.Join(",", _events));
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void PrepareHideAndNotify_ReportUnknownAndUnassignedPlacements()
    {
        var facade = StartedWithProbe(out var probe);
        facade.PreparePlacement("nope");
        facade.NotifyPlacementError("nope");
        // "inter" is a known placement but has not been shown, so no adapter is assigned to it
        // yet. That gives a different error from the unknown ID above.
        facade.NotifyPlacementError("inter");
        // Hiding a banner that was never shown is silent: it neither logs an error nor reaches the
        // probe.
        facade.HideBanner("banner");
        facade.ShowPlacement("banner");
        Assert.True(facade.IsPlacementShowing("banner") == false);
        // The facade has no showing flag of its own for a banner. The answer follows the state
        // reported by the assigned adapter, so changing the probe is enough.
        probe._state = EAdState.SHOWING;
        Assert.True(facade.IsPlacementShowing("banner"));
        facade.HideBanner("banner");

        Assert.Equal(new[]
        {
            "[AdFacade] PreparePlacement: Placement data not found: nope",
            "[AdFacade] NotifyPlacementError: Placement data not found: nope",
            "[AdFacade] Placement 'inter [INTERSTITIAL]' has no ad system assigned",
        }, _log.Errors);
        // Skip(2) passes over the consent and Initialise calls made during start-up.
        Assert.Equal(new[] { "Show banner", "Hide banner" }, probe._calls.Skip(2));
        Assert.False(facade.IsPlacementShowing("banner"));
    }

    /// <summary>
    /// The limit lies between 15 and 16. With nothing stored the age reads as -1 and _pHasUserAge
    /// is false.
    /// </summary>
    [Fact]
    public void UserAge_IsStoredFlushedAndPushed_AdultMeansAboveFifteen()
    {
        var facade = StartedWithProbe(out var probe);
        int flushes = StoredSettings.FlushCount;
        Assert.False(AdFacade._pHasUserAge);
        Assert.Equal(-1, AdFacade._pUserAge);

        AdFacade._pUserAge = 15;
        Assert.False(AdFacade._pIsPlayerAdultAge);
        AdFacade.SetAge(16);

        Assert.True(AdFacade._pIsPlayerAdultAge);
        Assert.Equal(16, StoredSettings.GetInt(AdFacade.SAVE_KEY_USER_AGE));
        // One flush for each change: the property and SetAge both write through to storage and
        // push the age to the adapters.
        Assert.Equal(flushes + 2, StoredSettings.FlushCount);
        Assert.Equal(new[] { "Age 15", "Age 16" }, probe._calls.Where(c => c.StartsWith("Age")));
    }

    [Fact]
    public void ConsentChanges_ReachEveryAdapter_AndAFacadeStartedAgainListsItsAdaptersOnce()
    {
        var first = StartedWithProbe(out var oldProbe);
        // Destroying the facade has to end its consent subscription at once, otherwise the next
        // change would still reach the old probe.
        EngineObject.DestroyImmediate(first.SceneObject);
        UserTrackingFacade.SetUserConsentDenied();
        Assert.DoesNotContain("Consent CONSENT_DENIED", oldProbe._calls);

        var facade = MakeFacade(out var root, ("Probe", typeof(ProbeAdSystem), true));
        var probe = Adapter<ProbeAdSystem>(root, "Probe");
        Start(facade);
        UserTrackingFacade.SetUserConsentGiven();

        // The denial made while no facade existed is picked up at start-up. Each entry appears
        // once, so the new facade holds its adapter once and subscribes once.
        Assert.Equal(new[] { "Consent CONSENT_DENIED", "Initialise", "Consent CONSENT_GIVEN" }, probe._calls);
        facade.ShowPlacement("inter");
        Assert.Equal("Show inter", probe._calls[^1]);
    }

    [Fact]
    public void ExternalAdapter_RegisteredAfterStartUp_IsSetUpAtOnce_AndRevenueIsForwarded()
    {
        var facade = StartedWithProbe(out var probe);
        var external = new SceneObject("External").AddComponent<OtherProbeAdSystem>();
        // Start-up is over, so registration itself has to push consent and initialise the adapter.
        // The repeated call must change nothing, hence a single pair of calls below.
        AdFacade.RegisterExternalAdSystem(external, false);
        AdFacade.RegisterExternalAdSystem(external, false);
        var revenue = new List<string>();
        AdFacade._OnAdRevenue += (platform, currency, value, extra) => revenue.Add(platform + " " + currency + " " + value);

        probe._revenue!("Max", "USD", 0.5, new AdFacade.AdRevenueExtraData());

        Assert.Equal(new[] { "Consent NOT_DETERMINED", "Initialise" }, external._calls);
        Assert.Equal(new[] { "Max USD 0.5" }, revenue);
    }

    [Fact]
    public void MissingSettings_LeaveNoPlacements_AndAreReportedOnce()
    {
        var facade = MakeFacade(out _, ("NoAds", typeof(AdSystem_NoAds), true));
        // The content root is static and shared, so finally restores it even if Start throws.
        // Otherwise later tests would look for their resources in the data directory.
        string root = ContentPaths.Root;
        ContentPaths.Root = _dataDir;
        try
        {
            Start(facade);
        }
        finally
        {
            ContentPaths.Root = root;
        }

        Assert.False(facade.IsPlacementSupported("inter"));
        // Missing settings do not block start-up: it still finishes, but no placement is known.
        Assert.Equal(FINISHED, facade._pInitialisationState);
        Assert.Equal(AdFacade.EInterstitialBlockedReason.NOT_ACTIVATED, facade._pInterstitialBlockedReason);
        // Single with a value counts only entries equal to that message, so other errors in the
        // log would not fail this check.
        Assert.Single(_log.Errors, "[AdFacade] LoadSettings: Settings resource not found: AdFacadeSettings");
    }

    [Fact]
    public void ContentSettings_LoadFromTheResource_AsAPrivateCopy()
    {
        var facade = MakeFacade(out _, ("NoAds", typeof(AdSystem_NoAds), true));
        Start(facade);
        var asset = Resources.Load<AdFacadeSettings>(AdFacadeSettings.RESOURCE_NAME)!;

        // The facade works on a copy, so changes made to the settings at run time do not alter the
        // loaded asset.
        Assert.NotSame(asset._pData, AdFacade._pSettings);
        Assert.Equal(5f, AdFacade._pSettings!._fullScreenAdTimeOutSecs);
        Assert.Equal(new[] { "(none)", "interstitial_main", "rv_main", "banner_main" }, AdFacadeSettings.GetPlacementIDsInEditor());
        Assert.True(facade.IsPlacementReady("rv_main"));
    }
}
