using Platform;

/// <summary>One music group: its clips (or resource paths of clips loaded on demand), volume and pan.</summary>
public class SoundFacadeMusicInfo
{
    public string? musicGroupName;
    public AudioClip?[]? audioClips;
    public string?[]? resourceLoadedAudioClips;
    public float volume = 1f;
    public float pan = 0f;

    /// <summary>A clip of the group drawn at random: from the clips when there are any, else loaded from a path.</summary>
    public AudioClip? GetClip()
    {
        if (audioClips != null && audioClips.Length > 0)
        {
            return audioClips[EngineRandom.Range(0, audioClips.Length)];
        }
        if (resourceLoadedAudioClips != null && resourceLoadedAudioClips.Length > 0)
        {
            string? path = resourceLoadedAudioClips[EngineRandom.Range(0, resourceLoadedAudioClips.Length)];
            return string.IsNullOrEmpty(path) ? null : Resources.Load(path, typeof(AudioClip)) as AudioClip;
        }
        return null;
    }
}
