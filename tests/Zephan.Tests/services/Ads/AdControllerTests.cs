/*
 * Drives the ad controllers directly through an adapter, with no facade choosing that adapter.
 * ScriptedAdSystem supplies real controllers whose hooks read a readiness set and write SDK calls
 * to a list, so a test decides when an ad is ready and sees what was requested. AdControllerTests
 * calls ShowAd or HideBanner, plays the network's part by raising the On... notifications in a
 * chosen order, then compares results, logged errors and SDK calls. Controllers are made on first
 * use, so the binding and the hook switch must be set before the first call that needs one.
 */
using Platform;
using TolvarEngine.Ads;

namespace Zephan.Tests.services.Ads;

/// <summary>An adapter base with hooks the test scripts: readiness per type, and a record of loads, shows and hides.</summary>
public class ScriptedAdSystem : AdSystemBase
{
    public EAdControllerBinding _binding = EAdControllerBinding.PER_TYPE;
    public readonly HashSet<EAdType> _ready = new();
    public readonly List<string> _sdk = new();
    public bool _withHooks = true;

    public override EAdControllerBinding _pAdControllerBinding => _binding;

    /// <summary>
    /// Attaches the recording hooks and returns the same instance. _withHooks is read once, when
    /// the controller is made, but the readiness lambda looks in _ready at each query, so a test
    /// can change readiness later.
    /// </summary>
    private T Hook<T>(T c, EAdType type) where T : AdControllerBase
    {
        if (_withHooks)
        {
            c._pAdReady = _ => _ready.Contains(type);
            c._pPrepareAd = pid => _sdk.Add("load " + type + " " + pid);
            c._pShowAd = pid => _sdk.Add("show " + type + " " + pid);
        }
        return c;
    }

    protected override AdControllerBase? CreateInterstitalAdController(string? placementID) => Hook(new InterstitialAdController(placementID), EAdType.INTERSTITIAL);

    protected override AdControllerBase? CreateBannerAdController(string? placementID)
    {
        var c = Hook(new BannerAdController(placementID), EAdType.BANNER);
        // This hook is set whatever _withHooks says, and its entry carries the ID without a type:
        // hiding "ban" records "hide ban".
        c._pHideBanner = pid => _sdk.Add("hide " + pid);
        return c;
    }

    protected override AdControllerBase? CreateRewardVideoAdController(string? placementID) => Hook(new RewardVideoAdController(placementID), EAdType.REWARD_VIDEO);
}

public class AdControllerTests : AdsTestBase
{
    private readonly ScriptedAdSystem _system;
    private readonly List<string> _results = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the adapter, its controllers and _results
    /// are not carried from one case to the next.
    /// </summary>
    public AdControllerTests()
    {
        _system = new SceneObject("Net").AddComponent<ScriptedAdSystem>();
    }

    private static readonly AdPlacementDefinition A = new("a", EAdType.INTERSTITIAL);
    private static readonly AdPlacementDefinition B = new("b", EAdType.INTERSTITIAL);
    private static readonly AdPlacementDefinition RV = new("rv", EAdType.REWARD_VIDEO);
    private static readonly AdPlacementDefinition BANNER = new("ban", EAdType.BANNER);

    /// <summary>
    /// Tags each result with its caller, so one list shows both who was answered and in what order,
    /// as in "first OK_COMPLETED".
    /// </summary>
    private DAdResultCallback Into(string who) => r => _results.Add(who + " " + r);

    [Fact]
    public void PerTypeController_ServesOnePlacementAtATime_AndQueuedCallersShareTheResult()
    {
        _system._ready.Add(EAdType.INTERSTITIAL);
        _system.ShowAd(A, Into("first"));
        _system.ShowAd(A, Into("second"));
        _system.ShowAd(B, Into("other"));
        // No shown notification has arrived, so the state is still SHOW_REQUESTED, and the refused
        // request for B has not disturbed it.
        Assert.Equal(EAdState.SHOW_REQUESTED, _system.GetAdState(A));

        _system.OnInterstitialAdClosed("a");
        // The close freed the controller, so B is accepted now. This show is never closed, which
        // is why "later" has no entry in the results.
        _system.ShowAd(B, Into("later"));

        // "other" comes first because its refusal is answered inside ShowAd, while both callers
        // for A wait for the close.
        Assert.Equal(new[] { "other ERROR_STATE", "first OK_COMPLETED", "second OK_COMPLETED" }, _results);
        Assert.Contains("[AdController] ShowAd: Already processing other placement ID: a", _log.Errors);
        Assert.Equal(new[] { "show INTERSTITIAL a", "show INTERSTITIAL b" }, _system._sdk);
    }

    [Theory]
    [InlineData(false, "ERROR_NO_AD", "")]
    [InlineData(true, "OK_COMPLETED", "load INTERSTITIAL a,show INTERSTITIAL a")]
    public void ShowWhenNotReady_AnswersNoAd_OrPreparesAndShowsOnReady(bool prepareOnShow, string result, string sdk)
    {
        // The switch is static on AdControllerBase, so both rows set it explicitly instead of
        // relying on whatever value it holds.
        AdControllerBase.SetPrepareOnShowIfNotReady(prepareOnShow);
        _system.ShowAd(A, Into("x"));
        // The ad becomes ready only after ShowAd has seen it missing. With false the caller has
        // already had ERROR_NO_AD, and the two notifications below must add nothing. With true
        // ShowAd has asked for a load, the ready notification starts the show and the close
        // completes it.
        _system._ready.Add(EAdType.INTERSTITIAL);
        _system.OnInterstitialAdReady("a");
        _system.OnInterstitialAdClosed();

        Assert.Equal(new[] { "x " + result }, _results);
        Assert.Equal(sdk, string.Join(",", _system._sdk));
        Assert.Null(_system.GetAdController(A)!._pCurrentPlacementID);
    }

    [Fact]
    public void ClickedInterstitial_EndsClicked_AndTheNextOneCompletes()
    {
        _system._ready.Add(EAdType.INTERSTITIAL);
        _system.ShowAd(A, Into("1"));
        _system.OnInterstitialAdShown("a");
        Assert.Equal(EAdState.SHOWING, _system.GetAdState(A));
        _system.OnInterstitialAdClicked("a");
        // A click for a placement that is not on screen is logged as an error and leaves the
        // running show alone.
        _system.OnInterstitialAdClicked("b");
        _system.OnInterstitialAdClosed("a");
        _system.ShowAd(A, Into("2"));
        // The second show gets no click, so OK_COMPLETED proves that the click remembered from the
        // first show was cleared.
        _system.OnInterstitialAdClosed("a");

        Assert.Equal(new[] { "1 OK_CLICKED", "2 OK_COMPLETED" }, _results);
        Assert.Contains("[AdController] OnClicked: Not supposed to be showing placement: b", _log.Errors);
    }

    /// <summary>
    /// A close without a reward is not settled at once, because the reward may still follow. "C"
    /// alone therefore gives no result, "CR" completes when the reward arrives in the same frame,
    /// and "CF" becomes OK_SKIPPED once a frame passes.
    /// </summary>
    [Theory]
    // notifications in order (R reward, C close, F next frame, P pause out and back, E error), frames after -> result
    [InlineData("RC", "OK_COMPLETED")]
    [InlineData("CR", "OK_COMPLETED")]
    [InlineData("CF", "OK_SKIPPED")]
    [InlineData("C", "")]
    [InlineData("E", "ERROR_UNKNOWN")]
    public void RewardVideoOrders_SettleOneResult(string order, string expected)
    {
        _system._ready.Add(EAdType.REWARD_VIDEO);
        _system.ShowAd(RV, Into("rv"));
        foreach (char step in order)
        {
            switch (step)
            {
                case 'R': _system.OnRewardVideoAdCompleted("rv"); break;
                case 'C': _system.OnRewardVideoAdClosed("rv"); break;
                case 'F': Frame(); break;
                case 'E': _system.OnRewardVideoAdError("rv", "boom"); break;
            }
        }
        // r[3..] cuts the "rv " tag, so "rv OK_SKIPPED" compares as "OK_SKIPPED". Joining also
        // exposes a second result, which would appear after a comma.
        Assert.Equal(expected, string.Join(",", _results.Select(r => r[3..])));
    }

    [Fact]
    public void RewardVideoWithoutClose_AfterTheAppReturnsFromTheAd_FailsAfterOneSecond_AndTheNextShowStartsClean()
    {
        var facade = MakeFacade(out _, ("NoAds", typeof(AdSystem_NoAds), true));
        // The facade does not own _system here. It is made only so that full-screen tracking is
        // running when the app pauses and resumes.
        facade.BeginFullScreenAdTracking();
        _system._ready.Add(EAdType.REWARD_VIDEO);
        _system.ShowAd(RV, Into("rv"));
        Engine.NotifyPause(true);
        // These 120 paused frames do not use up the wait. There is still no result 59 frames after
        // the return and there is one after 61, so the time is counted from the return.
        Frames(120);
        Engine.NotifyPause(false);
        Frames(59);
        Assert.Empty(_results);
        Frames(2);
        Assert.Equal(new[] { "rv ERROR_UNKNOWN" }, _results);

        // Two more shows follow the failed one. State left over from an earlier show would be
        // reported under the [RvResultHandler] prefix, so the log must have no such entry.
        _system.ShowAd(RV, Into("next"));
        _system.OnRewardVideoAdError("rv", "no fill");
        _system.ShowAd(RV, Into("third"));
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("[RvResultHandler]"));
    }

    [Fact]
    public void Banner_EndsOnlyWhenHidden_AndAHideBeforeItShowedDoesNothing()
    {
        _system._ready.Add(EAdType.BANNER);
        // The first hide comes before any show and the second after the request but before the
        // shown notification. Neither may reach the SDK or produce a result.
        _system.HideBanner(BANNER);
        _system.ShowAd(BANNER, Into("ban"));
        _system.HideBanner(BANNER);
        Assert.Equal(new[] { "show BANNER ban" }, _system._sdk);
        Assert.Empty(_results);

        _system.OnBannerAdShown();
        _system.HideBanner(BANNER);
        Assert.Equal(new[] { "ban OK_COMPLETED" }, _results);
        Assert.Equal("hide ban", _system._sdk[^1]);
    }

    [Fact]
    public void WithoutHooks_AControllerIsAlwaysReady_AndAShowGoesStraightToShowing()
    {
        _system._withHooks = false;
        // _ready is empty, yet the controller reports READY: with no readiness hook nothing can
        // say otherwise. For the same reason the show below skips SHOW_REQUESTED, as no SDK call
        // is there to wait for.
        Assert.Equal(EAdState.READY, _system.GetAdState(EAdType.REWARD_VIDEO));
        _system.ShowAd(A, Into("a"));
        Assert.Equal(EAdState.SHOWING, _system.GetAdState(A));
        _system.OnInterstitialAdClosed();
        Assert.Equal(new[] { "a OK_COMPLETED" }, _results);
    }

    [Fact]
    public void PerPlacementControllers_AreKeptApart_AndNeedAnId()
    {
        _system._binding = AdSystemBase.EAdControllerBinding.PER_PLACEMENT;
        _system._ready.Add(EAdType.INTERSTITIAL);
        _system.ShowAd(A, Into("a"));
        _system.ShowAd(B, Into("b"));
        _system.OnInterstitialAdClosed("b");
        // With one controller per placement, a notification without an ID cannot be matched to a
        // controller. It logs two errors, one from creation and one from the lookup, and the show
        // of A stays pending.
        _system.OnInterstitialAdReady();

        Assert.Equal(new[] { "b OK_COMPLETED" }, _results);
        Assert.NotSame(_system.GetAdController(A), _system.GetAdController(B));
        Assert.Contains("[AdSystemBase] CreateAdController: No placement ID", _log.Errors);
        Assert.Contains("[AdSystemBase] OnInterstitialAdReady: Failed to get ad controller: ", _log.Errors);
        Assert.Null(_system.GetAdController("x", EAdType.NULL));
    }

    /// <summary>
    /// With no table an ID passes through unchanged, null included. Once the table has entries it
    /// is also a filter: "a" becomes "net_a", while the unlisted "b" gives null and an error.
    /// </summary>
    [Theory]
    [InlineData("", null, null, null)]
    [InlineData("", "a", "a", null)]
    [InlineData("a=net_a", "a", "net_a", null)]
    [InlineData("a=net_a", "b", null, "[AdSystemBase] ValidatePlacementId: Invalid placement ID: b")]
    public void ValidatePlacementId_MapsThroughTheTable(string map, string? id, string? expected, string? error)
    {
        // Entries are written app=network and separated by commas. The zero-length map needs its
        // own branch, because Split would still return one element, and that element has no part
        // at index 1.
        var entries = map.Length == 0 ? Array.Empty<AdSystemBase.PlacementIdMapEntry>() : map.Split(',').Select(p => new AdSystemBase.PlacementIdMapEntry
        {
            _appPlacementId = p.Split('=')[0],
            _sysPlacementId = p.Split('=')[1],
        }).ToArray();
        SetField(_system, "_placementIdMap", entries);

        Assert.Equal(expected, _system.ValidatePlacementId(id));
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }
}
