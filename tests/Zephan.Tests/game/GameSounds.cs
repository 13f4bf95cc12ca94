/*
 * Builds the sound service the tests run against and reports which clip is sounding. Create fills
 * a SoundFacade from the id list before activating it, and IsPlaying asks the live instance for a
 * source by clip name, so clip names and ids must stay equal.
 */
using Platform;

namespace Zephan.Tests.Game;

/// <summary>A sound service holding one group per game sound id, each with a one-second clip named after the id,
/// so a test sees what played by the clip that is sounding.</summary>
internal static class GameSounds
{
    /// <summary>
    /// A sound effect absent from this list has no clip, so IsPlaying can only answer false for it.
    /// </summary>
    private static readonly string[] IDS =
    {
        GlobalDefines.AUDIO_SFX_FOOT_STEP, GlobalDefines.AUDIO_SFX_PUNCH, GlobalDefines.AUDIO_SFX_PICKUP,
        GlobalDefines.AUDIO_SFX_ADD_COIN, GlobalDefines.AUDIO_SFX_TILE_UNLOCK, GlobalDefines.AUDIO_SFX_NOCK,
        GlobalDefines.AUDIO_SFX_LEVEL_UP, GlobalDefines.AUDIO_SFX_GRUNT, GlobalDefines.AUDIO_SFX_HEALTH_REGEN,
        GlobalDefines.AUDIO_SFX_XP, GlobalDefines.AUDIO_SFX_DIE, GlobalDefines.AUDIO_SFX_POP, GlobalDefines.AUDIO_SFX_SNAKE,
        GlobalDefines.AUDIO_SFX_BUTTON_PRESS, GlobalDefines.AUDIO_SFX_REVEAL, GlobalDefines.AUDIO_SFX_WHOOSH,
        GlobalDefines.AUDIO_SFX_WELL_REWARD, GlobalDefines.AUDIO_SFX_ACHIEVEMENT,
    };

    public static SoundFacade Create()
    {
        var groups = IDS.Select(id => new SoundFacadeSoundEffectInfo
        {
            soundGroupName = id,
            audioClips = new AudioClip?[] { AudioClip.Create(id, 100, 1, 100) },
        }).ToArray();
        var music = new[]
        {
            new SoundFacadeMusicInfo { musicGroupName = GlobalDefines.AUDIO_MUSIC, audioClips = new AudioClip?[] { AudioClip.Create("MUSIC", 1000, 1, 100) } },
        };
        var go = new SceneObject("Sound");
        // Inactive while its fields are filled, so that the service finds its groups when it
        // wakes.
        go.SetActive(false);
        var service = go.AddComponent<SoundFacade>();
        GameWorld.Set(service, "_soundEffectGroups", groups);
        GameWorld.Set(service, "_music", music);
        go.SetActive(true);
        return service;
    }

    public static bool IsPlaying(string id)
    {
        // Without a service the answer is false. With one, a sound effect shows only during its
        // one second of play.
        var service = SoundFacade._pInstance;
        return service != null && service.GetPlayingAudioSourceByClipName(id) != null;
    }
}
