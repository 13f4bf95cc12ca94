namespace Platform;

/// <summary>One group of a mixer as content describes it: a name, an optional exposed volume parameter, the authored
/// volume in decibels and the child groups.</summary>
public sealed class AudioMixerGroupInfo
{
    public string name = string.Empty;

    /// <summary>Name by which the group's volume is read and written; empty for none.</summary>
    public string exposedVolume = string.Empty;

    /// <summary>Authored volume, dB.</summary>
    public float volume;

    public List<AudioMixerGroupInfo> children = new();
}
