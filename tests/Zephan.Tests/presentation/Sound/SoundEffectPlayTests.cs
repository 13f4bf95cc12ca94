/*
 * Plays effects through the sound service and AudioHelper and checks the resulting audio sources,
 * the pool counts and the logged errors. Each test but the last first creates a service with the
 * groups in GROUPS, then plays, lets frames pass and looks at the source it got back. One-shots
 * and loops come from separate pools, and the used count shows when a player has been given back.
 * A frame of DT lasts 0.25 s, so delays and clip ends are reached by counting frames.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Presentation.Sound;

public class SoundEffectPlayTests : SoundEffectTestBase
{
    [Fact]
    public void A_play_loads_the_groups_settings_into_a_pooled_source()
    {
        var service = CreateEffects();
        var source = service.PlayLoopingSFX("DONKEY_WALK", new Vector3(1, 2, 3))!;

        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        Assert.Equal("beepB", source.Clip!.Name);
        Assert.Equal((1f, 2f, 3f), (source.Transform.Position.X, source.Transform.Position.Y, source.Transform.Position.Z));
        Assert.Equal((1f, -0.5f, EAudioRolloffMode.Linear, 2f, 40f), (source.SpatialBlend, source.PanStereo, source.RolloffMode, source.MinDistance, source.MaxDistance));
        // The group sets spread, Doppler and reverb but neither volume nor pitch, so the two 1s
        // are the defaults.
        Assert.Equal((30f, 0.5f, 0.7f, 1f, 1f), (source.Spread, source.DopplerLevel, source.ReverbZoneMix, source.Volume, source.Pitch));
        // DONKEY_WALK names no mixer group, so the output stays null, while NOCK below is routed
        // to Game.
        Assert.Null(source.OutputAudioMixerGroup);

        var nock = AudioHelper.PlaySfx("NOCK")!;
        Assert.Equal("Game", nock.OutputAudioMixerGroup!.Name);
        Assert.Equal(0.6f, nock.Volume, 5);
        Assert.False(nock.Loop);
        Assert.Equal(Vector3.Zero, nock.Transform.Position);
    }

    [Fact]
    public void NOCK_played_again_while_sounding_restarts_the_same_player()
    {
        var service = CreateEffects();
        var first = AudioHelper.PlaySfx("NOCK")!;
        // Two frames put the 1 s clip at 0.5 s, so it is still sounding when NOCK is asked for
        // again.
        Frames(2, DT);
        Assert.Equal(0.5f, first.Time, 3);

        var second = AudioHelper.PlaySfx("NOCK");
        Assert.True(second == first);
        Assert.Equal(0f, first.Time);
        Assert.True(first.IsPlaying);
        // The count of 1 shows that the restart reused the player and took no second one from the
        // pool.
        Assert.Equal(1, service._pOneShotPool!._pUsedCount);
        Assert.True(AudioHelper.PlaySfxRetrigger("NOCK") == first);
    }

    [Fact]
    public void Repeated_pitch_requests_raise_one_sounding_player_and_start_fresh_after_it_ended()
    {
        var service = CreateEffects();
        var source = AudioHelper.PlaySfxAtPositionIncreasePitch("PITCHY", Vector3.One)!;
        var clip = source.Clip;
        Frame(DT);
        // The first play has the group's pitch of 1.2 and each repeat adds 0.1, so two repeats
        // give 1.4.
        Assert.True(AudioHelper.PlaySfxAtPositionIncreasePitch("PITCHY", Vector3.One) == source);
        Assert.True(AudioHelper.PlaySfxAtPositionIncreasePitch("PITCHY", Vector3.One) == source);

        Assert.Equal(1.4f, source.Pitch, 4);
        Assert.True(source.IsPlaying); // a continuing sound keeps its clip, so it is not cut off
        Assert.True(source.Clip == clip);
        Assert.Equal(1, service._pOneShotPool!._pUsedCount);

        // Six frames are 1.5 s, enough for the 1 s clip to end and its player to return to the
        // pool. The next request then begins at 1.2 again instead of going on from 1.4.
        Frames(6, DT);
        Assert.Equal(0, service._pOneShotPool._pUsedCount);
        var fresh = AudioHelper.PlaySfxAtPositionIncreasePitch("PITCHY", Vector3.One)!;
        Assert.Equal(1.2f, fresh.Pitch, 4);
    }

    [Fact]
    public void The_volume_behaviour_adds_to_the_sounding_players_volume()
    {
        var service = CreateEffects();
        // The first play starts at the group volume of 0.5 and the two repeats add 0.1 each, which
        // makes 0.7 on the same source.
        var source = service.PlayOneShotSFX("LOUDER", 0f, null, null, "SoundSpawnBehaviourIncreaseExistingVolume")!;
        service.PlayOneShotSFX("LOUDER", 0f, null, null, "SoundSpawnBehaviourIncreaseExistingVolume");
        service.PlayOneShotSFX("LOUDER", 0f, null, null, "SoundSpawnBehaviourIncreaseExistingVolume");

        Assert.Equal(0.7f, source.Volume, 4);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Unknown_groups_and_unknown_behaviours_log_an_error_and_play_nothing()
    {
        var service = CreateEffects();
        Assert.Null(AudioHelper.PlaySfx("NOPE"));
        Assert.Contains("No SFX with Group ID Key: NOPE", _log.Errors);

        // NOCK is a known group, so only the behaviour name can fail here, and the failure must
        // not leave a player taken from the pool.
        Assert.Null(service.PlayOneShotSFX("NOCK", 0f, null, null, "SoundSpawnBehaviourMissing"));
        Assert.Contains("No spawn behaviour registered with name: SoundSpawnBehaviourMissing", _log.Errors);
        Assert.Equal(0, service._pOneShotPool!._pUsedCount);
    }

    [Fact]
    public void A_looping_play_of_a_group_sounding_as_a_one_shot_takes_a_looping_player()
    {
        // With a single looping player, the loop of DONKEY_WALK uses up that pool, so the P0 loop
        // at the end has to fail even though one-shot players are still free.
        var service = CreateEffects("\"_loopingPoolSize\": 1");
        var oneShot = AudioHelper.PlaySfx("DONKEY_WALK")!;
        var looping = AudioHelper.PlayLoopingSfxFollowTarget("DONKEY_WALK", null, 0f)!;

        // The group is already sounding as a one-shot, but a loop must not take over that player,
        // so a second source is expected.
        Assert.True(looping != oneShot);
        Assert.True(oneShot.IsPlaying);
        Assert.True(looping.Loop);
        Assert.StartsWith("Looping", looping.SceneObject.Name);

        Assert.Null(service.PlayLoopingSFX("P0"));
        Assert.Contains("No free elements!", _log.Errors);
    }

    [Fact]
    public void A_delayed_looping_play_stopped_before_its_start_never_sounds_and_its_caller_hears_at_the_next_update()
    {
        var service = CreateEffects();
        var target = new SceneObject("Donkey").Transform;
        SoundFacadeSoundEffectInfo? completed = null;
        // The start lies 1 s ahead, so the source is reserved but silent when the stop arrives.
        var source = service.PlayLoopingSFX("DONKEY_WALK", target, 1f, g => completed = g)!;
        Assert.False(source.IsPlaying);

        AudioHelper.StopLoopingSfx("DONKEY_WALK");
        // The stop itself does not call back. The callback comes with the player's next update, so
        // callers must not rely on it having run when the stop returns.
        Assert.Null(completed);
        Frame(DT);
        Assert.Equal("DONKEY_WALK", completed!.soundGroupName);
        Assert.Equal(0, service._pLoopingPool!._pUsedCount);
        // Six more frames pass the planned start at 1 s, which shows that the stop also cancelled
        // the pending start.
        Frames(6, DT);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_delayed_play_starts_at_its_start_time_in_unscaled_time()
    {
        var service = CreateEffects();
        // With the game clock stopped, the 0.5 s delay can only run out in unscaled time: still
        // waiting after 0.25 s, started after 0.5 s.
        Time.TimeScale = 0f;
        var source = service.PlayLoopingSFX("DONKEY_WALK", 0.5f)!;
        Frame(DT);
        Assert.False(source.IsPlaying);
        Frame(DT);
        Assert.True(source.IsPlaying);

        // Stopping the source alone: the player stays in use and ends at its next update.
        service.StopLoopingAudioByAudioSource(source);
        Frame(DT);
        Assert.Equal(0, service._pLoopingPool!._pUsedCount);
    }

    [Fact]
    public void A_delayed_restart_goes_on_sounding_its_old_clip_until_its_start_time()
    {
        var service = CreateEffects();
        var source = service.PlayOneShotSFX("LOUDER")!;
        var clip = source.Clip;
        // Each restart draws one of two clips; a drawn change must wait for the start time.
        for (int i = 0; i < 12; i++)
        {
            // The 0.4 s delay falls between the first frame at 0.25 s and the second at 0.5 s. No
            // frame runs inside the loop, so the twelve restarts share one start time and one
            // player.
            Assert.True(service.PlayOneShotSFX("LOUDER", 0.4f) == source);
            Assert.True(source.IsPlaying);
            Assert.Same(clip, source.Clip);
        }
        Frame(DT);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        Frame(DT);
        Assert.True(source.IsPlaying);
        // Without the restart the old clip would stand at 0.5 s by now, so a time below 0.3 s
        // proves that it began again.
        Assert.True(source.Time < 0.3f, "restarted at its start time");
        Assert.Equal(1, service._pOneShotPool!._pUsedCount);
    }

    [Fact]
    public void A_follow_target_moves_its_player_until_it_is_destroyed()
    {
        var service = CreateEffects();
        var target = new SceneObject("Enemy");
        var source = AudioHelper.PlaySfxFollowTarget("P0", target.Transform)!;
        target.Transform.Position = new Vector3(5, 0, 0);
        Frame(DT);
        Assert.Equal(new Vector3(5, 0, 0), source.Transform.Position);

        EngineObject.Destroy(target);
        Frame(DT);
        Frame(DT);
        // The player keeps the target's last position and goes on sounding; losing the target does
        // not stop it.
        Assert.Equal(new Vector3(5, 0, 0), source.Transform.Position);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stops_by_group_clip_tag_and_target_touch_only_the_matching_looping_players()
    {
        var service = CreateEffects();
        var target = new SceneObject("Cart").Transform;
        var byGroup = service.PlayLoopingSFX("P0")!;
        var byClip = service.PlayLoopingSFX("NOCK")!;
        var byTag = service.PlayLoopingSFX("PITCHY", 0f, null, "engine")!;
        var byTarget = service.PlayLoopingSFX("DONKEY_WALK", target)!;
        var oneShot = service.PlayOneShotSFX("P0B")!;

        service.StopAllLoopingAudioByGroupName("P0");
        // The group stop may end only the P0 loop; the other three serve as controls.
        Assert.Equal((false, true, true, true), (byGroup.IsPlaying, byClip.IsPlaying, byTag.IsPlaying, byTarget.IsPlaying));
        service.StopAllLoopingAudioByClipName("beepA");
        Assert.False(byClip.IsPlaying);
        // PITCHY draws beepA or beepB, so the stop by clip name ends this loop too if beepA was
        // drawn. The expected value therefore follows the clip.
        Assert.Equal(byTag.Clip!.Name == "beepA" ? false : true, byTag.IsPlaying);
        service.StopAllLoopingAudioByTag("engine");
        Assert.False(byTag.IsPlaying);
        service.StopAllLoopingAudioByTrackedTransform(target);
        // Its clip is beepB and it has no tag, so this loop outlives the earlier stops and only
        // the tracked transform matches it.
        Assert.False(byTarget.IsPlaying);
        Assert.True(oneShot.IsPlaying);

        var again = service.PlayLoopingSFX("P1")!;
        service.StopAllLoopingAudio();
        Assert.False(again.IsPlaying);
        Assert.True(oneShot.IsPlaying);
    }

    [Fact]
    public void Queries_search_one_shots_then_loops_and_the_collecting_ones_always_clear_the_list()
    {
        var service = CreateEffects();
        var list = new List<AudioSource>();
        var stale = new SceneObject("Stale").AddComponent<AudioSource>();

        var looped = service.PlayLoopingSFX("NOCK", 0f, null, "t")!;
        // The stale source belongs to no pool; its absence from the result shows that the list is
        // cleared before it is filled.
        list.Add(stale);
        service.GetAllPlayingAudioSourcesByTag("t", list); // no one-shot in use
        Assert.Equal(new[] { looped }, list);

        var untagged = AudioHelper.PlaySfx("P0")!;
        var tagged = service.PlayOneShotSFX("P1", 0f, null, "t")!;
        // A null tag matches the source that was played without one, instead of matching nothing.
        Assert.True(service.GetPlayingAudioSourceByTag(null) == untagged);
        Assert.True(service.GetPlayingAudioSourceByTag("t") == tagged);
        Assert.Null(service.GetPlayingAudioSourceByTag("none"));
        service.GetAllPlayingAudioSourcesByTag("t", list);
        // The loop started first but comes last, because the one-shot pool is searched before the
        // looping pool.
        Assert.Equal(new[] { tagged, looped }, list);

        Assert.True(service.GetPlayingAudioSourceByClipName("beepA") == looped);
        Assert.True(service.GetPlayingAudioSourceByClipName("long") == untagged);
        service.GetAllPlayingAudioSourcesByClipName("long", list);
        Assert.Equal(new[] { untagged, tagged }, list);
        // EMPTY has no clips. Playing it must not upset the search by clip name, which still
        // empties the list when nothing matches.
        service.PlayOneShotSFX("EMPTY");
        service.GetAllPlayingAudioSourcesByClipName("nothing", list);
        Assert.Empty(list);
    }

    [Fact]
    public void Without_a_service_the_helper_does_nothing()
    {
        // No service is created in this test, so the helper has to return null and stay silent in
        // the error log.
        Assert.Null(AudioHelper.PlaySfx("NOCK"));
        Assert.Null(AudioHelper.PlayLoopingSfxFollowTarget("DONKEY_WALK", null, 0f));
        AudioHelper.StopLoopingSfx("DONKEY_WALK");
        Assert.Empty(_log.Errors);
    }
}
