/*
 * Checks that an Animation component plays a clip onto a CanvasGroup's alpha, and how Play, Rewind
 * and Stop change IsPlaying. Both tests start from MakePlayer and advance time through Frames.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class ClipPlayerTests : EngineTestBase
{
    /// <summary>
    /// The clip raises alpha from 0 to 1 over half a second, so alpha is twice the elapsed time.
    /// </summary>
    private static Animation MakePlayer(out CanvasGroup group)
    {
        var obj = new SceneObject("Screen");
        group = obj.AddComponent<CanvasGroup>();
        var player = obj.AddComponent<Animation>();
        var clip = DataAsset.CreateInstance<AnimationClip>();
        clip.Name = "FadeIn";
        clip.SetCurve("", "CanvasGroup.Alpha", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        player.AddClip(clip, "FadeIn");
        return player;
    }

    [Fact]
    public void Play_reports_playing_at_once_and_until_the_clip_ends()
    {
        var player = MakePlayer(out var group);
        Assert.True(player.Play("FadeIn"));
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, group.Alpha);

        // 15 frames of 1/60 s make 0.25 s, half the clip; the next 15 reach its end, where alpha
        // stays at 1.
        Frames(15, 1f / 60f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5f, group.Alpha, 3);

        Frames(15, 1f / 60f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void Rewind_restarts_stop_ends_and_an_unknown_clip_is_refused()
    {
        var player = MakePlayer(out var group);
        player.Play("FadeIn");
        Frames(20);
        player.Rewind();
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, group.Alpha);
        player.Stop();
        Assert.False(player.IsPlaying);

        // Follows Stop, so IsPlaying staying false shows that the refused clip started nothing.
        Assert.False(player.Play("Missing"));
        Assert.False(player.IsPlaying);
        Assert.Contains(_log.Warnings, w => w.Contains("No clip named 'Missing'"));
    }
}
