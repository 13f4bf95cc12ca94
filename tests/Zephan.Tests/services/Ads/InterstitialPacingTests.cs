/*
 * Checks when the ad facade lets an interstitial through and which reason it gives when it does
 * not. StartFacade registers settings and builds a facade over one scripted adapter that answers
 * immediately, so Check can return the outcome of a show in the same call. The tests then move the
 * clock, begin sessions or change stored values and compare the blocked reason, the counters and
 * the result. Tutorial state and stored settings are reached through static calls and can be set
 * before a facade exists, which several tests depend on.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.Ads;
using static TolvarEngine.Ads.AdFacade;

namespace Zephan.Tests.services.Ads;

public class InterstitialPacingTests : AdsTestBase
{
    private AdFacade _facade = null!;
    private ProbeAdSystem _probe = null!;
    private AdFacade.Settings _settings = null!;

    /// <summary>
    /// The settings are adjusted after registration but before the facade is made, so the facade
    /// never starts with the unadjusted values.
    /// </summary>
    private void StartFacade(Action<InterstitialSettings>? configure = null)
    {
        _settings = RegisterSettings(PLACEMENTS);
        configure?.Invoke(_settings._interstitialSettings);
        _facade = MakeFacade(out var root, ("Probe", typeof(ProbeAdSystem), true));
        _probe = Adapter<ProbeAdSystem>(root, "Probe");
        _probe._answerAtOnce = EAdResult.OK_COMPLETED;
        Start(_facade);
    }

    private EAdResult Check()
    {
        // NULL remains if the callback has not run by the time the call returns, so a missing or
        // late answer shows up as a wrong result.
        EAdResult result = EAdResult.NULL;
        _facade.CheckShowInterstitial("inter", r => result = r);
        return result;
    }

    /// <summary>
    /// Each blocking row turns on the rule under test and leaves the later rules on too, which
    /// proves the order and not just the rule. A maximum of 0 blocks even at count 0, a count equal
    /// to its maximum blocks (1 of 1), and a maximum of -1 sets no cap, as 5 of -1 falls through to
    /// DELAY.
    /// </summary>
    [Theory]
    // activated, ftue, removed, full screen, day count/max, session count/max, delayed -> reason
    [InlineData(false, true, true, true, 9, 0, 9, 0, true, EInterstitialBlockedReason.NOT_ACTIVATED)]
    [InlineData(true, true, true, true, 9, 0, 9, 0, true, EInterstitialBlockedReason.FTUE_ACTIVE)]
    [InlineData(true, false, true, true, 9, 0, 9, 0, true, EInterstitialBlockedReason.ADS_REMOVED)]
    [InlineData(true, false, false, true, 9, 0, 9, 0, true, EInterstitialBlockedReason.FULL_SCREEN_AD)]
    [InlineData(true, false, false, false, 0, 0, 9, 0, true, EInterstitialBlockedReason.PER_DAY_COUNT)]
    [InlineData(true, false, false, false, 2, 3, 1, 1, true, EInterstitialBlockedReason.PER_SESSION_COUNT)]
    [InlineData(true, false, false, false, 2, -1, 5, -1, true, EInterstitialBlockedReason.DELAY)]
    [InlineData(true, false, false, false, 2, 3, 0, 1, false, EInterstitialBlockedReason.NULL)]
    public void BlockedReason_FirstRuleThatHoldsWins(bool activated, bool ftue, bool removed, bool fullScreen, int dayCount, int dayMax,
        int sessionCount, int sessionMax, bool delayed, EInterstitialBlockedReason expected)
    {
        // The counts are stored before the facade is made so that it picks them up. The test does
        // not call OnBeginSession, which would reset the session count.
        StoredSettings.SetInt(SAVE_KEY_INTERSTITIAL_PER_DAY_COUNT, dayCount);
        StoredSettings.SetInt(SAVE_KEY_INTERSTITIAL_PER_SESSION_COUNT, sessionCount);
        StartFacade(s =>
        {
            s._perDayMax = dayMax;
            s._perSessionMax = sessionMax;
        });
        _facade._pHaveInterstitialsBeenActivated = activated;
        _facade._pHaveAdsBeenRemoved = removed;
        if (ftue)
        {
            OnBeginFtue(this);
        }
        if (fullScreen)
        {
            // With no scripted answer the reward video stays open, and that open ad is what
            // produces FULL_SCREEN_AD.
            _probe._answerAtOnce = null;
            _facade.ShowPlacement("rv");
        }
        if (delayed)
        {
            _facade.DelayNextInterstitial(60f);
        }

        Assert.Equal(expected, _facade._pInterstitialBlockedReason);
        // Any reason other than NULL must also stop a real request; only the last row lets the
        // interstitial reach the probe.
        Assert.Equal(expected != EInterstitialBlockedReason.NULL ? EAdResult.OK_BLOCKED : EAdResult.OK_COMPLETED, Check());
    }

    [Fact]
    public void FreshInstall_ActivatedFromStart_WaitsForTheSessionStartDelay()
    {
        StartFacade(s =>
        {
            s._activatedFromStart = true;
            s._delayAfterSessionStart = 30f;
        });
        // Beginning the session starts the 30 s delay.
        _facade.OnBeginSession();

        Assert.True(StoredSettings.GetInt(SAVE_KEY_HAVE_INTERSTITIALS_BEEN_ACTIVATED) == 1);
        Assert.Equal(EInterstitialBlockedReason.DELAY, _facade._pInterstitialBlockedReason);
        // The delay ends exactly at its limit: after 30 of 30 seconds the interstitial is shown.
        _now = _now.AddSeconds(30);
        Assert.Equal(EAdResult.OK_COMPLETED, Check());

        // Activation from the start has already taken effect, so activating again only logs an
        // error.
        _facade.ActivateInterstitials();
        Assert.Equal(new[] { "[AdFacade] ActivateInterstitials: Interstitials have already been activated" }, _log.Errors);
    }

    [Fact]
    public void SessionAndDayCaps_CountShownInterstitials_AndResetAtTheirStarts()
    {
        StartFacade(s =>
        {
            s._activatedFromStart = true;
            s._perSessionMax = 2;
            s._perDayMax = 3;
        });
        _facade.OnBeginSession();

        // The array elements are evaluated left to right: two shows reach the session cap of 2 and
        // the third is blocked.
        Assert.Equal(new[] { EAdResult.OK_COMPLETED, EAdResult.OK_COMPLETED, EAdResult.OK_BLOCKED }, new[] { Check(), Check(), Check() });
        Assert.Equal(EInterstitialBlockedReason.PER_SESSION_COUNT, _facade._pInterstitialBlockedReason);

        // A new session clears the session count but keeps the day count at 2, so one more show
        // reaches the day cap of 3.
        _facade.OnBeginSession();
        Assert.Equal(new[] { EAdResult.OK_COMPLETED, EAdResult.OK_BLOCKED }, new[] { Check(), Check() });
        Assert.Equal(EInterstitialBlockedReason.PER_DAY_COUNT, _facade._pInterstitialBlockedReason);

        // Noon plus 13 hours is 01:00 on the next UTC day. The clock alone does not lift the day
        // cap; the count is reset when the next session begins, and the show after that makes it
        // 1.
        _now = _now.AddHours(13);
        Assert.Equal(EInterstitialBlockedReason.PER_DAY_COUNT, _facade._pInterstitialBlockedReason);
        _facade.OnBeginSession();
        Assert.Equal(EAdResult.OK_COMPLETED, Check());
        Assert.Equal(1, _facade._pInterstitialPerDayCount);
    }

    [Theory]
    [InlineData(EAdResult.ERROR_UNKNOWN, 0, false)]
    [InlineData(EAdResult.OK_SKIPPED, 1, true)]
    [InlineData(EAdResult.OK_CLICKED, 1, true)]
    public void OnlyShownInterstitials_CountAndDelay(EAdResult result, int counted, bool delayed)
    {
        StartFacade(s =>
        {
            s._activatedFromStart = true;
            s._delayAfterPreviousAd = 10f;
        });
        // Replaces the OK_COMPLETED answer that StartFacade scripted. An error neither counts nor
        // starts the 10 s delay, while a skipped or clicked ad does both.
        _probe._answerAtOnce = result;
        Check();

        Assert.Equal(counted, _facade._pInterstitialPerSessionCount);
        Assert.Equal(delayed, _facade._pInterstitialBlockedReason == EInterstitialBlockedReason.DELAY);
    }

    [Fact]
    public void RewardVideo_DelaysWithoutCounting_AndDelaysOnlyMoveLater()
    {
        StartFacade(s =>
        {
            s._activatedFromStart = true;
            s._delayAfterRewardVideo = 30f;
        });
        // A completed reward video starts its own 30 s interstitial delay but leaves the
        // interstitial count at 0.
        _facade.ShowPlacement("rv");
        Assert.Equal(EInterstitialBlockedReason.DELAY, _facade._pInterstitialBlockedReason);
        Assert.Equal(0, _facade._pInterstitialPerSessionCount);

        _facade.DelayNextInterstitial(60f);
        // Asking for 5 s after 60 s does not bring the time forward; the later moment is kept.
        _facade.DelayNextInterstitial(5f);
        // The next allowed moment is held in local time, so the UTC test clock is converted before
        // the comparison.
        Assert.Equal(_now.ToLocalTime().AddSeconds(60), _facade._pNextInterstitialTime);
        _now = _now.AddSeconds(59);
        Assert.Equal(EAdResult.OK_BLOCKED, Check());
        _now = _now.AddSeconds(1);
        Assert.Equal(EAdResult.OK_COMPLETED, Check());
    }

    [Fact]
    public void TutorialPhase_EndsWhenEverySourceHasEnded_ThenAppliesItsDelay()
    {
        // The tutorial phase can begin before a facade exists; the facade made below still sees
        // it.
        OnBeginFtue("before any facade");
        StartFacade(s =>
        {
            s._activatedFromStart = true;
            s._delayAfterFTUE = 20f;
        });
        OnBeginFtue("quests");
        // Sources are tracked by the object passed in, so ending one of two leaves the phase
        // active.
        OnEndFtue("before any facade");
        Assert.Equal(EInterstitialBlockedReason.FTUE_ACTIVE, _facade._pInterstitialBlockedReason);

        // The 20 s delay starts when the last source ends, so the reason changes from FTUE_ACTIVE
        // straight to DELAY.
        OnEndFtue("quests");
        Assert.Equal(EInterstitialBlockedReason.DELAY, _facade._pInterstitialBlockedReason);
        _now = _now.AddSeconds(20);
        Assert.Equal(EInterstitialBlockedReason.NULL, _facade._pInterstitialBlockedReason);
    }

    [Fact]
    public void StoredState_SurvivesARestart_AndPurchasesDelay()
    {
        StartFacade(s => s._delayAfterMakePurchase = 15f);
        _facade.ActivateInterstitials();
        _facade.RemoveAds();
        _facade.OnPurchaseComplete("gems");
        // Writing the settings out and reading them back imitates a restart, so only what reached
        // storage can be seen by the second facade.
        StoredSettings.Flush();
        StoredSettings.ReopenFromDisk();

        EngineObject.DestroyImmediate(_facade.SceneObject);
        // The new facade is not started and has no adapters; adding the component is enough for it
        // to report the stored state.
        var again = new SceneObject("Again").AddComponent<AdFacade>();

        Assert.True(again._pHaveInterstitialsBeenActivated);
        Assert.Equal(EInterstitialBlockedReason.ADS_REMOVED, again._pInterstitialBlockedReason);
        // Removed ads rank above the delay, so the flag is cleared to show that the 15 s purchase
        // delay was stored as well.
        again._pHaveAdsBeenRemoved = false;
        Assert.Equal(EInterstitialBlockedReason.DELAY, again._pInterstitialBlockedReason);
    }
}
