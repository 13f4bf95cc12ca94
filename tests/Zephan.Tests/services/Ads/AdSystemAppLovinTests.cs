/*
 * Checks the AppLovin adapter against a simulated mediation SDK, mostly through a real AdFacade,
 * along with the fixed answers of the adapters that show no real ads. StartFacade builds the
 * facade, writes ad units and key into the adapter, then starts it. The SDK's static switches
 * decide whether events arrive inside the call or on the next frame, and how a show ends. They
 * must therefore be set before the step they affect.
 */
using Platform;
using Platform.Sdk;
using TolvarEngine;
using TolvarEngine.Ads;

namespace Zephan.Tests.services.Ads;

public class AdSystemAppLovinTests : AdsTestBase
{
    /// <summary>
    /// The start-up test searches the SDK event log for this text, so it has to be distinctive
    /// enough not to turn up there by chance.
    /// </summary>
    private const string SECRET_KEY = "max-sdk-key-123";

    private static AdSystem_AppLovin.AdUnit Unit(ETargetPlatform platform, EAdType type, string id) =>
        new() { _platform = platform, _adType = type, _adUnitId = id };

    /// <summary>
    /// The iOS interstitial stands first on purpose of the lookup: one that ignored the platform
    /// would pick "ios_inter" instead of "inter_unit".
    /// </summary>
    private static readonly AdSystem_AppLovin.AdUnit[] UNITS =
    {
        Unit(ETargetPlatform.IOS, EAdType.INTERSTITIAL, "ios_inter"),
        Unit(ETargetPlatform.ANDROID, EAdType.INTERSTITIAL, "inter_unit"),
        Unit(ETargetPlatform.ANDROID, EAdType.REWARD_VIDEO, "rv_unit"),
        Unit(ETargetPlatform.ANDROID, EAdType.BANNER, "banner_unit"),
        Unit(ETargetPlatform.ANDROID, EAdType.OFFERWALL, "wall_unit"),
    };

    private AdFacade StartFacade(out AdSystem_AppLovin max, AdSystem_AppLovin.AdUnit[]? units = null)
    {
        RegisterSettings(PLACEMENTS);
        var facade = MakeFacade(out var root, ("Max", typeof(AdSystem_AppLovin), true), ("Iron", typeof(AdSystem_IronSource), true),
            ("Audience", typeof(AdSystem_FacebookAudienceNetwork), true));
        max = Adapter<AdSystem_AppLovin>(root, "Max");
        // Units and key are written between building and starting the facade, because start-up
        // initialises the adapter with them.
        SetField(max, "_adUnits", units ?? UNITS);
        SetField(max, "_sdkKey", SECRET_KEY);
        Start(facade);
        return facade;
    }

    /// <summary>
    /// A unit counts only if it is for Android and has a non-empty ID. The offerwall row has both
    /// and is still refused, because this adapter does not offer that type.
    /// </summary>
    [Theory]
    [InlineData("IOS:INTERSTITIAL:x", EAdType.INTERSTITIAL, false)]
    [InlineData("ANDROID:INTERSTITIAL:", EAdType.INTERSTITIAL, false)]
    [InlineData("ANDROID:INTERSTITIAL:u", EAdType.INTERSTITIAL, true)]
    [InlineData("ANDROID:BANNER:u", EAdType.BANNER, true)]
    [InlineData("ANDROID:REWARD_VIDEO:u", EAdType.REWARD_VIDEO, true)]
    [InlineData("ANDROID:OFFERWALL:u", EAdType.OFFERWALL, false)]
    public void SupportsAdType_NeedsANonEmptyAndroidUnit(string entry, EAdType type, bool supported)
    {
        var max = new SceneObject("Max").AddComponent<AdSystem_AppLovin>();
        // "ANDROID:INTERSTITIAL:" still splits into three parts, the last one empty, so p[2] is
        // there to be tested as a blank ID.
        var p = entry.Split(':');
        SetField(max, "_adUnits", new[] { Unit(Enum.Parse<ETargetPlatform>(p[0]), Enum.Parse<EAdType>(p[1]), p[2]) });
        Assert.Equal(supported, max.SupportsAdType(type));
    }

    /// <summary>
    /// Age 15 is restricted and 16 is not. Only CONSENT_GIVEN sets the consent flag, so an
    /// undetermined state is passed on as no consent.
    /// </summary>
    [Theory]
    [InlineData(15, UserTrackingFacade.EUserConsentState.NOT_DETERMINED, true, false)]
    [InlineData(16, UserTrackingFacade.EUserConsentState.CONSENT_DENIED, false, false)]
    [InlineData(40, UserTrackingFacade.EUserConsentState.CONSENT_GIVEN, false, true)]
    public void AgeAndConsent_ReachTheSdkFlags(int age, UserTrackingFacade.EUserConsentState consent, bool restricted, bool hasConsent)
    {
        StoredSettings.SetInt(AdFacade.SAVE_KEY_USER_AGE, age);
        UserTrackingFacade._pUserConsent = consent;
        StartFacade(out _);
        Assert.Equal(restricted, AdMediationSdk.IsAgeRestrictedUser);
        Assert.Equal(hasConsent, AdMediationSdk.HasUserConsent);
    }

    [Fact]
    public void StartUp_FinishesOnTheSdkEvent_CreatesTheBanner_AndNeverLogsTheKey()
    {
        // Delays SDK events to the next frame, so the test can see INITIALISING before Frame
        // delivers the initialised event. It has to be set before StartFacade, which triggers that
        // event.
        AdMediationSdk.Synchronous = false;
        var facade = StartFacade(out _);
        Assert.Equal(InitialisationState.INITIALISING, facade._pInitialisationState);
        Assert.Empty(_log.Warnings);
        Frame();

        Assert.Equal(InitialisationState.FINISHED, facade._pInitialisationState);
        Assert.Equal(EAdMediationBannerPosition.BottomCenter, AdMediationSdk.Banners["banner_unit"]);
        Assert.True(AdMediationSdk.HasSdkKey);
        // Reads the whole log file, not just recent entries, so the key is caught wherever it was
        // written.
        Assert.DoesNotContain(SECRET_KEY, File.ReadAllText(SdkEventLog.FilePath));
        Assert.Single(_log.Warnings, "[AdSystem_AppLovin] _pOnAdImpression not implemented");
        // inert adapters are switched off and never called
        var root = facade.Transform;
        Assert.False(root.Find("Audience")!.SceneObject.ActiveSelf);
        Assert.False(root.Find("Iron")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AFacadeStartedAfterTheSdkInitialised_CompletesAtOnce()
    {
        var first = StartFacade(out _);
        EngineObject.DestroyImmediate(first.SceneObject);
        // From here the SDK will not raise its initialised event, so the second facade can finish
        // only if the adapter notices that the SDK is already initialised.
        AdMediationSdk.InitMode = EAdMediationInitMode.Never;
        var again = StartFacade(out _);
        Assert.Equal(InitialisationState.FINISHED, again._pInitialisationState);
    }

    [Fact]
    public void Banner_ShowThenHide_CompletesAtTheHide_AndAFailedRefreshWhileShowingDoesNotStrandIt()
    {
        var facade = StartFacade(out _);
        var results = new List<EAdResult>();
        facade.ShowPlacement("banner", results.Add);
        Assert.True(AdMediationSdk.IsBannerShowing("banner_unit"));
        Assert.True(facade.IsPlacementShowing("banner"));

        // The failed load arrives while a banner is on screen. If it reset the controller, the
        // hide below would find nothing showing and the caller would get no result.
        AdMediationSdk.FailBannerLoad("banner_unit");
        facade.HideBanner("banner");

        Assert.False(AdMediationSdk.IsBannerShowing("banner_unit"));
        Assert.Equal(new[] { EAdResult.OK_COMPLETED }, results);
        var calls = SdkEventLog.RecentOf(AdMediationSdk.SDK_NAME).Select(r => r.EventName).ToList();
        // SkipWhile drops the start-up calls. The rest must match exactly, so the failed refresh
        // may not cause another show or hide.
        Assert.Equal(new[] { "setBannerPlacement", "showBanner", "hideBanner" }, calls.SkipWhile(c => c != "setBannerPlacement"));
    }

    /// <summary>
    /// The skipped reward video needs one extra frame, because a close without a reward waits that
    /// long for a late one. The row with the reward after the hide shows why: it still completes. A
    /// clicked interstitial ends as OK_COMPLETED through this adapter, not OK_CLICKED.
    /// </summary>
    [Theory]
    [InlineData("rv", EAdMediationShowOutcome.Complete, false, 0, EAdResult.OK_COMPLETED)]
    [InlineData("rv", EAdMediationShowOutcome.Complete, true, 0, EAdResult.OK_COMPLETED)]
    [InlineData("rv", EAdMediationShowOutcome.Skip, false, 1, EAdResult.OK_SKIPPED)]
    [InlineData("rv", EAdMediationShowOutcome.DisplayFail, false, 0, EAdResult.ERROR_UNKNOWN)]
    [InlineData("inter", EAdMediationShowOutcome.Click, false, 0, EAdResult.OK_COMPLETED)]
    [InlineData("inter", EAdMediationShowOutcome.DisplayFail, false, 0, EAdResult.ERROR_UNKNOWN)]
    public void FullScreenShows_ThroughTheFacade_GiveOneResult(string placement, EAdMediationShowOutcome outcome, bool rewardAfterHidden,
        int framesAfterDelivery, EAdResult expected)
    {
        AdMediationSdk.Synchronous = false;
        AdMediationSdk.RewardedShowOutcome = outcome;
        AdMediationSdk.InterstitialShowOutcome = outcome;
        AdMediationSdk.RewardAfterHidden = rewardAfterHidden;
        var facade = StartFacade(out _);
        // Each Frame delivers one stage of delayed events: here the initialisation, next the load,
        // and after ShowPlacement the outcome of the show.
        Frame();
        facade.PreparePlacement(placement);
        Frame();
        Assert.True(facade.IsPlacementReady(placement));

        var results = new List<EAdResult>();
        facade.ShowPlacement(placement, results.Add);
        Frame();
        Frames(framesAfterDelivery);

        Assert.Equal(new[] { expected }, results);
        Assert.False(facade._pIsShowingFullScreenAd);
    }

    [Fact]
    public void Callbacks_AreSubscribedWhileEnabled()
    {
        StartFacade(out var max);
        Assert.Equal(13, AdMediationSdk.CallbackSubscriberCount);
        max.Enabled = false;
        // Enabling and disabling must be symmetric. A handler left behind would keep this count
        // above zero, and one added twice would push the next count past 13.
        Assert.Equal(0, AdMediationSdk.CallbackSubscriberCount);
        max.Enabled = true;
        Assert.Equal(13, AdMediationSdk.CallbackSubscriberCount);
    }

    [Fact]
    public void NoAdsAndTapjoy_AnswerInTheirFixedWays()
    {
        var noAds = new SceneObject("NoAds").AddComponent<AdSystem_NoAds>();
        var results = new List<EAdResult>();
        // NULL only marks that the initialise callback ran. No frame passes in this test, so all
        // four answers must come inside their calls and in call order.
        Assert.True(noAds.Initialise(() => results.Add(EAdResult.NULL)));
        noAds.ShowPlacement(PLACEMENTS[0], results.Add);
        TapjoyFacade.ShowPlacement("wall", results.Add);
        new SceneObject("Engine").AddComponent<AdSystem_EngineAds>().ShowPlacement(PLACEMENTS[3], results.Add);

        Assert.Equal(new[] { EAdResult.NULL, EAdResult.OK_COMPLETED, EAdResult.ERROR_UNKNOWN, EAdResult.ERROR_UNKNOWN }, results);
        Assert.Null(TapjoyFacadeSettings._pSettings);
    }
}
