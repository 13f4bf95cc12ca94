namespace Platform;

/// <summary>A group of a mixer tree: a source sent to it is heard at the group's gain times every ancestor's.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    private readonly List<AudioMixerGroup> _children = new();
    private float _authoredDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string exposedVolume, float volumeDb)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
        ExposedVolume = exposedVolume ?? string.Empty;
        _authoredDb = volumeDb;
        Path = parent == null ? name : parent.Path + "/" + name;
        if (parent != null)
        {
            parent._children.Add(this);
        }
    }

    public AudioMixer AudioMixer { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>Names from the root down, joined by "/" ("Master/Music/Music1").</summary>
    public string Path { get; }

    /// <summary>The exposed parameter driving this group's volume, or "".</summary>
    public string ExposedVolume { get; }

    /// <summary>The group's own volume in dB: its exposed parameter's current value, else the authored value.</summary>
    public float VolumeDb
    {
        get => ExposedVolume.Length > 0 && AudioMixer.GetFloat(ExposedVolume, out float db) ? db : _authoredDb;
        set
        {
            if (ExposedVolume.Length > 0)
            {
                AudioMixer.SetFloat(ExposedVolume, value);
            }
            else
            {
                _authoredDb = Math.Clamp(value, AudioMath.SILENT_DB, AudioMath.MAX_DB);
            }
        }
    }

    /// <summary>Linear gain of this group alone.</summary>
    public float Gain => AudioMath.DbToGain(VolumeDb);

    /// <summary>Linear gain heard through this group: its own times every ancestor's.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                gain *= g.Gain;
                if (gain == 0f)
                {
                    break;
                }
            }
            return gain;
        }
    }

    public override string ToString() => Name;
}
