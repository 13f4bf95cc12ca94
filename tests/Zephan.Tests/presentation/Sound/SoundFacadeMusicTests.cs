/*
 * Tests music playback on two alternating tracks and the fading of music and game effects.
 * PlayMusic puts a new group on the track not in use and, with a duration above 0, cross-fades the
 * two mixer parameters; FadeMusicOut brings the music down and then clears the current group.
 * Fades move in decibels between -80 and 0 along circular curves. A frame of DT is 0.25 s, so a 1
 * s fade is half done after two frames and complete after four.
 */
using Platform;

namespace Zephan.Tests.Presentation.Sound;

public class SoundFacadeMusicTests : SoundTestBase
{
    // EaseOutCircle and EaseInCircle at half-way.
    private static readonly float OUT_HALF = MathF.Sqrt(0.75f);
    /// <summary>
    /// The two values are about 0.866 and 0.134. A rising track is then at -80 + 80 * 0.866 and a
    /// falling one at -80 * 0.134, which is -10.72 dB for both.
    /// </summary>
    private static readonly float IN_HALF = 1f - MathF.Sqrt(0.75f);

    [Fact]
    public void Playing_the_current_group_again_does_nothing_unless_retriggered_which_switches_track()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 0f, false);

        Assert.Equal(eMusicState.TRACK1, service._pMusicState);
        var track1 = service._pMusicSource1!;
        Assert.True(track1.IsPlaying);
        Assert.Equal("long", track1.Clip!.Name);
        Assert.Equal(0.6f, track1.Volume, 5);
        Assert.Equal(0.25f, track1.PanStereo, 5);
        Assert.True(track1.Loop);
        Assert.Equal(0f, track1.SpatialBlend);
        Assert.Equal("Music1", track1.OutputAudioMixerGroup!.Name);
        Assert.Equal(0f, Db(service, "Music1Volume"));
        Assert.Equal(-80f, Db(service, "Music2Volume"));

        Frames(2, DT);
        service.PlayMusic("MUSIC", 0f, false);
        Assert.Equal(eMusicState.TRACK1, service._pMusicState);
        Assert.True(track1.Time > 0f); // not restarted

        // The retrigger starts the same group on the other track. With a duration of 0 the swap is
        // complete when the call returns, so no frame is needed before the checks.
        service.PlayMusic("MUSIC", 0f, true);
        Assert.Equal(eMusicState.TRACK2, service._pMusicState);
        Assert.False(track1.IsPlaying);
        Assert.Equal(0f, track1.Volume);
        Assert.True(service._pMusicSource2!.IsPlaying);
        Assert.Equal(-80f, Db(service, "Music1Volume"));
        Assert.Equal(0f, Db(service, "Music2Volume"));
    }

    [Fact]
    public void An_unknown_music_group_logs_an_error_and_leaves_the_music_alone()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 0f, false);
        // Retrigger is true here, so it is the unknown name and not the check for the current
        // group that keeps the music unchanged.
        service.PlayMusic("NOPE", 0f, true);

        Assert.Contains("No Music with Group ID Key: NOPE", _log.Errors);
        Assert.Equal("MUSIC", service._pCurrentMusicGroup!.musicGroupName);
        Assert.True(service._pMusicSource1!.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_from_none_brings_track1_up_on_the_ease_out_circle()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 1f, false);
        // The state names the new track as soon as the fade starts, not when it ends.
        Assert.Equal(eMusicState.TRACK1, service._pMusicState);
        Assert.True(service._pMusicSource1!.IsPlaying);

        Frames(2, DT);
        Assert.Equal(-80f + 80f * OUT_HALF, Db(service, "Music1Volume"), 3);
        Assert.Equal(-80f, Db(service, "Music2Volume"));

        Frames(2, DT);
        Assert.Equal(0f, Db(service, "Music1Volume"));
        Assert.Equal(-80f, Db(service, "Music2Volume"));
        Assert.True(service._pMusicSource1.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_from_track1_brings_track2_up_and_stops_track1_when_done()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 0f, false);
        service.PlayMusic("BOSS", 1f, false);
        Assert.Equal(eMusicState.TRACK2, service._pMusicState);
        Assert.Equal("beepB", service._pMusicSource2!.Clip!.Name);

        Frames(2, DT);
        Assert.Equal(-80f * IN_HALF, Db(service, "Music1Volume"), 3);
        Assert.Equal(-80f + 80f * OUT_HALF, Db(service, "Music2Volume"), 3);
        // The old track must go on playing while it is still audible; it is stopped only when the
        // fade has completed.
        Assert.True(service._pMusicSource1!.IsPlaying);

        Frames(2, DT);
        Assert.Equal(-80f, Db(service, "Music1Volume"));
        Assert.Equal(0f, Db(service, "Music2Volume"));
        Assert.False(service._pMusicSource1.IsPlaying);
        Assert.True(service._pMusicSource2.IsPlaying);
    }

    [Fact]
    public void A_second_cross_fade_half_way_starts_from_the_levels_of_that_moment()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 1f, false);
        Frames(2, DT);
        // Track 1 is half-way up here, at about -10.72 dB, and that value becomes the start of its
        // way down.
        float music1AtSwitch = Db(service, "Music1Volume");

        service.PlayMusic("BOSS", 1f, false);
        Assert.Equal(eMusicState.TRACK2, service._pMusicState);
        Frames(2, DT);

        // From -10.72 dB, 0.134 of the remaining 69.28 dB down to -80 gives about -20. A fade that
        // wrongly started from 0 dB would read -10.72.
        Assert.Equal(music1AtSwitch + (-80f - music1AtSwitch) * IN_HALF, Db(service, "Music1Volume"), 3);
        Assert.Equal(-80f + 80f * OUT_HALF, Db(service, "Music2Volume"), 3);
    }

    [Fact]
    public void A_fade_out_keeps_the_group_current_until_it_completes()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 0f, false);
        service.FadeMusicOut(2f);
        // The state changes to NONE at once although track 1 is still sounding, so the state alone
        // does not tell whether music can be heard.
        Assert.Equal(eMusicState.NONE, service._pMusicState);

        Frames(4, DT);
        Assert.Equal(-80f * IN_HALF, Db(service, "Music1Volume"), 3);
        // MUSIC is still the current group during the 2 s fade, so this call is ignored and does
        // not rescue the music.
        service.PlayMusic("MUSIC", 0f, false);
        Assert.Equal(eMusicState.NONE, service._pMusicState); // still current: nothing happens

        Frames(4, DT);
        Assert.Equal(-80f, Db(service, "Music1Volume"));
        Assert.False(service._pMusicSource1!.IsPlaying);
        // Clearing the group at the end of the fade is what lets the next PlayMusic call start the
        // same group again.
        Assert.Null(service._pCurrentMusicGroup);

        service.PlayMusic("MUSIC", 0f, false);
        Assert.Equal(eMusicState.TRACK1, service._pMusicState);
        Assert.True(service._pMusicSource1.IsPlaying);
    }

    [Fact]
    public void An_immediate_fade_out_stops_both_tracks_and_clears_the_group()
    {
        var service = CreateService();
        service.PlayMusic("MUSIC", 0f, false);
        // A duration of 0 does the whole clean-up inside the call, without waiting for a frame.
        service.FadeMusicOut(0f);

        Assert.False(service._pMusicSource1!.IsPlaying);
        Assert.Equal(0f, service._pMusicSource1.Volume);
        Assert.Equal(-80f, Db(service, "Music1Volume"));
        Assert.Null(service._pCurrentMusicGroup);
        Assert.Equal(eMusicState.NONE, service._pMusicState);
    }

    [Fact]
    public void Fades_advance_in_unscaled_time_while_the_game_clock_is_paused()
    {
        var service = CreateService();
        // Scaled time stands still from here on, so both fades would stay at their start values if
        // they used it.
        Time.TimeScale = 0f;
        service.PlayMusic("MUSIC", 1f, false);
        service.FadeGameSFXOut(1f, false);

        Frames(2, DT);
        Assert.Equal(-80f + 80f * OUT_HALF, Db(service, "Music1Volume"), 3);
        Assert.Equal(-80f * IN_HALF, Db(service, "SFXGameVolume"), 3);

        Frames(2, DT);
        Assert.Equal(0f, Db(service, "Music1Volume"));
        Assert.Equal(-80f, Db(service, "SFXGameVolume"));
    }

    [Fact]
    public void Resetting_the_game_effects_fade_gives_back_the_channel_level_not_full_volume()
    {
        var service = CreateService();
        SoundFacade.SetVolumeLevel(eVolumeChannels.SFX_GAME, 0.5f);
        service.FadeGameSFXOut(0f, false);
        Assert.Equal(-80f, Db(service, "SFXGameVolume"));

        service.ResetGameSFXFade();
        // The reset returns to the channel's own 0.5, which is -6.0206 dB, and not to 0 dB.
        Assert.Equal(-6.0206f, Db(service, "SFXGameVolume"), 3);

        SoundFacade.UserMuteChannel(eVolumeChannels.SFX_GAME, true);
        service.FadeGameSFXOut(1f, false);
        Frames(1, DT);
        // Reset in the middle of a fade on a muted channel. The mute must keep the parameter at
        // -80, and lifting it later must bring back the level for 0.5.
        service.ResetGameSFXFade();
        Frames(4, DT); // the fade no longer drives the parameter
        Assert.Equal(-80f, Db(service, "SFXGameVolume"));
        SoundFacade.UserMuteChannel(eVolumeChannels.SFX_GAME, false);
        Assert.Equal(-6.0206f, Db(service, "SFXGameVolume"), 3);
    }

    [Fact]
    public void The_game_effects_fade_can_be_undone_by_the_next_active_scene_change()
    {
        var service = CreateService();
        // The second argument asks for the fade to be undone at the next change of the active
        // scene.
        service.FadeGameSFXOut(1f, true);
        Frames(4, DT);
        Assert.Equal(-80f, Db(service, "SFXGameVolume"));

        Zephan.Tests.Framework.TestScenes.Load("Next", "{ \"objects\": [] }");
        Assert.True(service); // kept across loads
        Assert.Equal(0f, Db(service, "SFXGameVolume"));

        // With false the faded level outlasts the scene change, so the effects stay silent until
        // something else resets them.
        service.FadeGameSFXOut(0f, false);
        Zephan.Tests.Framework.TestScenes.Load("Again", "{ \"objects\": [] }");
        Assert.Equal(-80f, Db(service, "SFXGameVolume"));
    }
}
