/*
 * Plays the game's sound template to catch content faults such as a missing clip, a wrong mixer
 * route or a silent source. PlaceService loads a scene with that template and gives it frames to
 * start. The tests then drive it through the service or AudioHelper and read the state of the
 * sources they get back.
 */
using Platform;

namespace Zephan.Tests.Presentation.Sound;

/// <summary>The game's own sound service template from content/, played headless.</summary>
public class SoundServiceContentTests : ZephanTestBase
{
    private static readonly string[] EFFECT_IDS =
    {
        "FOOT_STEP", "PUNCH", "PICKUP", "BUTTON_PRESS", "ACHIEVEMENT", "ADD_COIN", "WHOOSH", "POP", "TILE_UNLOCK", "NOCK",
        "REVEAL", "LEVEL_UP", "GRUNT", "SNAKE", "DONKEY_WALK", "HEALTH_REGEN", "XP", "DIE", "WELL_REWARD",
    };

    private static SoundFacade PlaceService()
    {
        Zephan.Tests.Framework.TestScenes.Load("Game", """{ "objects": [ { "template": "SoundService", "name": "SoundService" } ] }""");
        Frames(3);
        Assert.True(SoundFacade._pExists);
        return SoundFacade._pInstance!;
    }

    [Fact]
    public void A_button_press_reaches_a_pooled_source_with_its_clip_and_the_music_plays()
    {
        var service = PlaceService();
        Assert.Empty(_log.Errors);

        var press = AudioHelper.PlaySfx("BUTTON_PRESS")!;
        Assert.True(press.IsPlaying);
        Assert.Equal("button_press", press.Clip!.Name);
        Assert.Equal("Master/SFX/GUI", press.OutputAudioMixerGroup!.Path);
        Assert.StartsWith("OneShotSFXPool", press.SceneObject.Name);
        Assert.Contains(press, AudioSystem.Sources);
        Assert.True(press.EffectiveGain > 0f);

        service.PlayMusic("MUSIC", 0f, false);
        var music = service._pMusicSource1!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal("music", music.Clip!.Name);
        Assert.Equal("Master/Music/Music1", music.OutputAudioMixerGroup!.Path);
        Assert.True(music.EffectiveGain > 0f);

        // Sixty default frames make up about one second, which music.Time confirms to two
        // decimals; the click has ended by then and its player is back in the pool.
        Frames(60);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Time, 2);
        Assert.False(press.IsPlaying); // a short click, long over
        Assert.Equal(0, service._pOneShotPool!._pUsedCount);
    }

    [Fact]
    public void Every_group_the_game_plays_has_clips_that_load()
    {
        var service = PlaceService();
        foreach (var id in EFFECT_IDS)
        {
            // DONKEY_WALK is the one id started through the looping call. The id doubles as the
            // assertion message, so a failure names its group.
            var source = id == "DONKEY_WALK" ? service.PlayLoopingSFX(id) : service.PlayOneShotSFX(id);
            Assert.True(source != null, id);
            Assert.True(source!.Clip != null && source.IsPlaying, id);
        }
        Assert.Empty(_log.Errors);
        // No frame has run since the loop, so the players still hold their groups and can be
        // looked up by name.
        var steps = service._pOneShotPool!.GetExistingElementByGroupName("FOOT_STEP")!._pSoundEffectInfo!.audioClips!;
        Assert.Equal(new[] { "foot_step_1", "foot_step_2", "foot_step_3" }, steps.Select(c => c!.Name));
        Assert.Equal(2, service._pOneShotPool.GetExistingElementByGroupName("PUNCH")!._pSoundEffectInfo!.audioClips!.Length);
    }
}
