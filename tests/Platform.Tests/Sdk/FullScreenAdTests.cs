/*
 * Steps an engine through simulated frames to see how a full-screen ad interleaves its own
 * callbacks with the app's pause and resume. Hook feeds both sources into one list, _events, so a
 * single comparison settles the order across them. Hook has to run before an ad is shown, because
 * events raised earlier would go unrecorded.
 */
using Platform.Sdk;

namespace Platform.Tests.Sdk;

/// <summary>A full-screen ad of the ad-mediation stand-in covers the app for its set time.</summary>
public class FullScreenAdTests : EngineTestBase
{
    private sealed class PauseProbe : Component
    {
        /// <summary>
        /// Has to be set before the first pause arrives: OnApplicationPause uses it without a null
        /// check.
        /// </summary>
        public List<string>? Events;

        protected internal override void OnApplicationPause(bool paused) => Events!.Add(paused ? "pause" : "resume");
    }

    private readonly List<string> _events = new();

    private void Hook()
    {
        new SceneObject("Probe").AddComponent<PauseProbe>().Events = _events;
        AdMediationSdk.OnRewardedAdDisplayedEvent += (_, _) => _events.Add("displayed");
        AdMediationSdk.OnRewardedAdReceivedRewardEvent += (_, _, _) => _events.Add("reward");
        AdMediationSdk.OnRewardedAdHiddenEvent += (_, _) => _events.Add("hidden");
        AdMediationSdk.OnInterstitialHiddenEvent += (_, _) => _events.Add("hidden");
    }

    [Fact]
    public void A_rewarded_ad_pauses_the_app_and_its_sound_for_its_time_then_resumes_before_reward_and_close()
    {
        Hook();
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        // Ten seconds of sound outlast the 2.4 s of frames this test runs, so the clip can't stop
        // by itself and be mistaken for a suspension.
        source.Clip = AudioClip.Create("tone", 44100 * 10, 1, 44100);
        source.Play();
        AdMediationSdk.InitializeSdk();
        AdMediationSdk.LoadRewardedAd("rv");
        Frame(0.1f);
        AdMediationSdk.ShowRewardedAd("rv");
        Frame(0.1f);
        Assert.Equal(new[] { "displayed", "pause" }, _events);
        Assert.Equal("Rewarded", AdMediationSdk.ShowingFullScreenAdKind);
        Assert.True(AudioSystem.IsSuspended);
        float heard = source.Time;

        // Nine frames of 0.2 s use up 1.8 s and 0.2 s remains, so the single frame after these
        // assertions is the one that ends the ad.
        Frames(9, 0.2f);
        Assert.True(AdMediationSdk.IsFullScreenAdCovering);
        Assert.Equal(0.2f, AdMediationSdk.FullScreenAdRemaining, 2);
        Assert.Equal(heard, source.Time);
        Assert.Equal(2, _events.Count);

        Frame(0.2f);
        Assert.Equal(new[] { "displayed", "pause", "resume", "reward", "hidden" }, _events);
        Assert.False(AdMediationSdk.IsShowingFullScreenAd);
        Assert.False(AudioSystem.IsSuspended);
        // A further frame gives the resumed source time to move past the position noted before the
        // ad.
        Frame(0.2f);
        Assert.True(source.Time > heard);
    }

    [Fact]
    public void With_no_time_an_interstitial_closes_within_its_delivery_and_a_second_show_meanwhile_fails()
    {
        Hook();
        // No frame runs before the first comparison, so loading, showing and closing must all
        // happen inside the calls themselves.
        AdMediationSdk.Synchronous = true;
        AdMediationSdk.FullScreenAdSeconds = 0f;
        AdMediationSdk.InitializeSdk();
        AdMediationSdk.LoadInterstitial("i");
        AdMediationSdk.ShowInterstitial("i");
        Assert.Equal(new[] { "pause", "resume", "hidden" }, _events);

        // With a second to cover, the first ad is still up when the next show is asked for, and
        // that one is refused.
        AdMediationSdk.FullScreenAdSeconds = 1f;
        int failed = 0;
        AdMediationSdk.OnInterstitialAdFailedToDisplayEvent += (_, _, _) => failed++;
        AdMediationSdk.LoadInterstitial("i");
        AdMediationSdk.ShowInterstitial("i");
        AdMediationSdk.LoadInterstitial("i");
        AdMediationSdk.ShowInterstitial("i");
        Assert.Equal(1, failed);
        // Six frames make 1.2 s, enough to close the one-second ad; the refused show adds no pause
        // or hidden entry.
        Frames(6, 0.2f);
        Assert.Equal(new[] { "pause", "resume", "hidden", "pause", "resume", "hidden" }, _events);
    }
}
