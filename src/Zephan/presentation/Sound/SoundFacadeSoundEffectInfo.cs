using Platform;

/// <summary>One sound-effect group: its clips and the settings of the source that plays them.</summary>
public class SoundFacadeSoundEffectInfo
{
    public string? soundGroupName;
    public AudioClip?[]? audioClips;
    public AudioMixerGroup? mixer;
    public int poolPriority = 0;
    public float volume = 1f;
    public float pitch = 1f;
    public float pan = 0f;
    public float space = 0f;
    public float reverbZoneMix = 1f;
    public float dopplerLevel = 0f;
    public int rolloffMode = 0;
    public float minDistance = 1f;
    public float spread = 0f;
    public float maxDistance = 500f;

    /// <summary>One of the clips drawn at random; none without clips.</summary>
    public AudioClip? GetClip()
    {
        if (audioClips == null || audioClips.Length == 0)
        {
            return null;
        }
        return audioClips[EngineRandom.Range(0, audioClips.Length)];
    }
}
