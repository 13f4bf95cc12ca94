namespace Platform;

/// <summary>A mixer: a tree of groups whose volumes may be exposed as named parameters in decibels (-80 is silent).
/// Content: { "asset": "AudioMixer", "fields": { "_root": { "name": "Master", "exposedVolume": "MasterVolume",
/// "volume": 0, "children": [ ... ] } } }. A group is referenced from content as { "asset": "MixerName/GroupPath" }
/// (path from the root, or a group's own name).</summary>
public sealed class AudioMixer : DataAsset, ISubAssetContainer
{
    [SerializeField] private AudioMixerGroupInfo? _root = null;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, float> _authored = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    /// <summary>The root group; null only for a mixer with no groups.</summary>
    public AudioMixerGroup? Master => _groups.Count > 0 ? _groups[0] : null;

    /// <summary>Every group, parents before children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _authored.Keys;

    /// <summary>A mixer built in code (tests, generated content); add its groups with <see cref="AddGroup"/>.</summary>
    public static AudioMixer Create(string name)
    {
        var mixer = CreateInstance<AudioMixer>();
        mixer.Name = name;
        return mixer;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the root when the mixer has none yet and parent is null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, string exposedVolume = "", float volumeDb = 0f)
    {
        if (parent == null && _groups.Count > 0)
        {
            parent = _groups[0];
        }
        if (parent != null && parent.AudioMixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer", nameof(parent));
        }
        volumeDb = Math.Clamp(volumeDb, AudioMath.SILENT_DB, AudioMath.MAX_DB);
        if (!string.IsNullOrEmpty(exposedVolume))
        {
            if (_authored.ContainsKey(exposedVolume))
            {
                Log.Error($"Mixer {Name}: parameter \"{exposedVolume}\" is exposed twice; group {name} keeps its authored volume");
                exposedVolume = string.Empty;
            }
            else
            {
                _authored[exposedVolume] = volumeDb;
            }
        }
        var group = new AudioMixerGroup(this, name, parent, exposedVolume, volumeDb);
        _groups.Add(group);
        return group;
    }

    /// <summary>Sets an exposed parameter (dB, kept within -80..20). False for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name == null || !_authored.ContainsKey(name) || float.IsNaN(value))
        {
            return false;
        }
        _values[name] = Math.Clamp(value, AudioMath.SILENT_DB, AudioMath.MAX_DB);
        return true;
    }

    /// <summary>The parameter's current value, or its authored value while never set. False for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name != null && _values.TryGetValue(name, out value))
        {
            return true;
        }
        if (name != null && _authored.TryGetValue(name, out value))
        {
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>A group by its path from the root ("Master/SFX/GUI"), a path below the root ("SFX/GUI") or its own
    /// name ("GUI"); the first match in tree order.</summary>
    public AudioMixerGroup? FindGroup(string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName))
        {
            return null;
        }
        foreach (var g in _groups)
        {
            if (g.Path == pathOrName)
            {
                return g;
            }
        }
        foreach (var g in _groups)
        {
            if (g.Path.EndsWith("/" + pathOrName, StringComparison.Ordinal))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Groups whose path contains <paramref name="subPath"/> (every group for "").</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => string.IsNullOrEmpty(subPath) || g.Path.Contains(subPath, StringComparison.Ordinal)).ToArray();

    EngineObject? ISubAssetContainer.FindSubAsset(string path, Type type)
    {
        var group = FindGroup(path);
        return group != null && type.IsInstanceOfType(group) ? group : null;
    }

    protected internal override void OnCreated()
    {
        _groups.Clear();
        _authored.Clear();
        _values.Clear();
        if (_root != null)
        {
            AddFromInfo(_root, null, 0);
        }
    }

    private void AddFromInfo(AudioMixerGroupInfo info, AudioMixerGroup? parent, int depth)
    {
        const int MAX_DEPTH = 32;
        if (depth > MAX_DEPTH)
        {
            Log.Error($"Mixer {Name}: groups nested deeper than {MAX_DEPTH} are left out");
            return;
        }
        string name = string.IsNullOrEmpty(info.name) ? (parent == null ? "Master" : "Group") : info.name;
        var group = AddGroup(name, parent, info.exposedVolume ?? string.Empty, info.volume);
        if (info.children == null)
        {
            return;
        }
        foreach (var child in info.children)
        {
            if (child != null)
            {
                AddFromInfo(child, group, depth + 1);
            }
        }
    }
}
