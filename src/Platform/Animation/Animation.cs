namespace Platform;

/// <summary>The simple clip player: plays one named clip at a time on game time. <see cref="IsPlaying"/> is true
/// from the moment <see cref="Play(string)"/> returns until the clip has reached its end (a looping clip plays
/// until stopped).</summary>
public sealed class Animation : Component
{
    private const string LOG_TAG = "[Animation]";

    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private List<AnimationClip> _clips = new();
    [SerializeField] private bool _playAutomatically;

    private readonly Dictionary<string, AnimationClip> _byName = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private bool _isPlaying;

    public AnimationClip? Clip { get => _clip; set => _clip = value; }

    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }

    public bool IsPlaying => _isPlaying;

    public string? CurrentClipName => _current == null ? null : _current.Name;

    public float Time => _time;

    public void AddClip(AnimationClip clip, string name)
    {
        if (clip == null)
        {
            return;
        }
        _byName[name] = clip;
    }

    public AnimationClip? GetClip(string name)
    {
        if (_byName.TryGetValue(name, out var c) && c != null)
        {
            return c;
        }
        foreach (var clip in _clips)
        {
            if (clip != null && clip.Name == name)
            {
                return clip;
            }
        }
        return _clip != null && _clip.Name == name ? _clip : null;
    }

    public bool IsPlayingClip(string name) => _isPlaying && _current != null && (_current.Name == name || GetClip(name) == _current);

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip != null && Begin(_clip);

    /// <summary>Plays the named clip from its start; an unknown name logs a warning and plays nothing.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning(LOG_TAG + " No clip named '" + name + "' on " + Name, this);
            return false;
        }
        return Begin(clip);
    }

    private bool Begin(AnimationClip clip)
    {
        ClipPlayerSystem.Register(this);
        _current = clip;
        _time = 0f;
        _isPlaying = true;
        Sample();
        return true;
    }

    public void Stop()
    {
        _isPlaying = false;
        _current = null;
        _time = 0f;
    }

    /// <summary>Applies the end of the current clip and stops.</summary>
    public void JumpToEnd()
    {
        if (_current != null)
        {
            _time = _current.Length;
            Sample();
        }
        Stop();
    }

    /// <summary>Back to the start of the current clip, still playing if it was.</summary>
    public void Rewind()
    {
        _time = 0f;
        Sample();
    }

    public void Rewind(string name)
    {
        if (_current != null && GetClip(name) == _current)
        {
            Rewind();
        }
    }

    /// <summary>Applies the current clip at the current time.</summary>
    public void Sample()
    {
        if (_current == null)
        {
            return;
        }
        foreach (var b in _current.Bindings)
        {
            var target = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
            if (target == null)
            {
                continue;
            }
            AnimationProperties.Apply(target.SceneObject, b.Property, b.Curve.Evaluate(_time));
        }
    }

    internal void Advance(float dt)
    {
        if (!_isPlaying || _current == null || !IsActiveAndEnabled)
        {
            return;
        }
        _time += dt;
        float length = _current.Length;
        if (_time >= length)
        {
            if (_current.WrapMode == EWrapMode.Loop && length > 0f)
            {
                _time %= length;
            }
            else
            {
                _time = length;
                Sample();
                _isPlaying = false;
                return;
            }
        }
        Sample();
    }

    protected internal override void Awake()
    {
        foreach (var c in _clips)
        {
            if (c != null)
            {
                _byName.TryAdd(c.Name, c);
            }
        }
        if (_clip != null)
        {
            _byName.TryAdd(_clip.Name, _clip);
        }
    }

    protected internal override void Start()
    {
        if (_playAutomatically && !_isPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => _isPlaying = false;
}
