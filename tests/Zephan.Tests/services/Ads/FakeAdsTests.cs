/*
 * Exercises the fake ad provider on its own and through its adapter, with simulated frames and
 * pointer clicks in place of a player. The constructor shortens the preparation time to half a
 * second, Ready brings the three ad types to a showable state, and each test then shows ads and
 * compares the recorded callbacks, states and log errors. Callbacks append to one shared list, so
 * a comparison checks their order as well as their presence.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TolvarEngine.Ads;

namespace Zephan.Tests.services.Ads;

public class FakeAdsTests : ZephanTestBase
{
    private readonly FakeAds _fake;
    private readonly List<string> _calls = new();

    public FakeAdsTests()
    {
        new SceneObject("Events").AddComponent<EventSystem>();
        var obj = new SceneObject("Fake");
        // Kept inactive while the private preparation time is set to 0.5 s, so activation happens
        // with the short value in place.
        obj.SetActive(false);
        _fake = obj.AddComponent<FakeAds>();
        typeof(FakeAds).GetField("_adPrepareTime", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(_fake, 0.5f);
        obj.SetActive(true);
    }

    /// <summary>
    /// Press and release fall in separate frames, so one click also moves time on by two default
    /// frames; the countdown test subtracts them.
    /// </summary>
    private static void Click()
    {
        var at = new Vector2(20, 20);
        Input.PointerDown(at);
        Frame();
        Input.PointerUp(at);
        Frame();
    }

    /// <summary>
    /// With frames of 1/60 s, 31 frames last about 0.517 s, just over the 0.5 s preparation time.
    /// The state is checked before the frames run, to show that preparing is not instant.
    /// </summary>
    private void Ready()
    {
        _fake.PrepareInterstitial(() => _calls.Add("ready"));
        _fake.PrepareRewardVideo(null);
        _fake.PrepareBanner(null);
        Assert.Equal(EAdState.PREPARING, _fake._pInterstitialState);
        Frames(31);
    }

    [Fact]
    public void FullScreenFake_CountsDown_BlocksInput_AndClosesOnlyAfterTheCountdown()
    {
        Ready();
        Assert.Equal(new[] { "ready" }, _calls);
        _fake.ShowInterstitial(() => _calls.Add("shown"), () => _calls.Add("click"), () => _calls.Add("continue"));
        Assert.Equal(EAdState.SHOW_REQUESTED, _fake._pInterstitialState);

        var labels = new List<string>();
        // The show is only requested until a frame runs; this frame turns it into SHOWING and
        // starts blocking input.
        Frame(0.1f);
        Assert.True(UIInputBlocker._pIsInputBlocked);
        Assert.Equal(EAdState.SHOWING, _fake._pInterstitialState);
        for (int i = 0; i < 4; i++)
        {
            labels.Add(_fake._pFullScreenAdGUILabel);
            Click();
            // The click used two frames of 1/60 s, so a whole pass lasts 0.5 s and the labels are
            // read half a second apart.
            Frame(0.5f - 2f / 60f);
        }
        Assert.Equal(new[] { "interstitial: 3", "interstitial: 2", "interstitial: 2", "interstitial: 1" }, labels);
        // Four clicks landed during the countdown, yet neither "click" nor "continue" was
        // recorded.
        Assert.Equal(new[] { "ready", "shown" }, _calls);
        // Four passes and this frame make 2.2 s since the first label was read; the label has now
        // lost its number and the next click closes the ad.
        Frame(0.2f);
        Assert.Equal("interstitial", _fake._pFullScreenAdGUILabel);

        Click();

        Assert.Equal(new[] { "ready", "shown", "continue" }, _calls);
        Assert.Equal(EAdState.READY, _fake._pInterstitialState);
        Assert.False(UIInputBlocker._pIsInputBlocked);
    }

    [Fact]
    public void ShowsThatAreNotReady_AndASecondFullScreenFake_AreRefused()
    {
        // Nothing is prepared yet, so each of these three shows logs its own "not ready" error;
        // the null callbacks are accepted.
        _fake.ShowInterstitial(null, null, null);
        _fake.ShowRewardVideo(null, null, null, null);
        _fake.ShowBanner(null, null);
        Ready();
        _fake.ShowInterstitial(null, null, null);
        // The reward video is ready, but the interstitial above already holds the full screen. The
        // refusal leaves it READY, so it can still be shown later.
        _fake.ShowRewardVideo(null, null, null, null);

        Assert.Equal(new[]
        {
            "[FakeAds] ShowInterstitial failed; not ready",
            "[FakeAds] ShowRewardVideo failed; not ready",
            "[FakeAds] ShowBanner failed; not ready",
            "[FakeAds] BeginFullScreenAdGUI: Already showing full screen ad",
        }, _log.Errors);
        Assert.Equal(EAdState.READY, _fake._pRewardVideoState);
    }

    [Fact]
    public void BannerShownTwice_KeepsOneBanner_AndTheLatestClickAction()
    {
        Ready();
        _fake.ShowBanner(() => _calls.Add("shown"), () => _calls.Add("first"));
        // The second call does not report "shown again", but its click action replaces the first,
        // so the click below records "second".
        _fake.ShowBanner(() => _calls.Add("shown again"), () => _calls.Add("second"));
        var at = new Vector2(20, 20);
        Input.PointerDown(at);
        Frame();
        Input.PointerUp(at);
        Frame();
        _fake.HideBanner();

        Assert.Equal(new[] { "ready", "shown", "second" }, _calls);
        Assert.Equal(EAdState.READY, _fake._pBannerState);
    }

    [Theory]
    [InlineData(EAdType.REWARD_VIDEO)]
    [InlineData(EAdType.INTERSTITIAL)]
    public void DrivenThroughItsAdapter_AFakeShowCompletes(EAdType type)
    {
        var adapter = new SceneObject("Adapter").AddComponent<AdSystem_FakeAds>();
        var def = new AdPlacementDefinition("p", type);
        // The adapter neither asks to be active nor claims to support the type, yet preparing and
        // showing still work when called on it directly.
        Assert.False(adapter._pWantActive);
        Assert.False(adapter.SupportsAdType(type));
        adapter.PreparePlacement(def);
        Frames(31);
        var results = new List<EAdResult>();
        adapter.ShowPlacement(def, results.Add);
        Frame();
        // One long frame carries the ad past its countdown, so the following click closes it and
        // the adapter reports OK_COMPLETED.
        Frame(2.1f);
        Click();

        Assert.Equal(new[] { EAdResult.OK_COMPLETED }, results);
    }
}
