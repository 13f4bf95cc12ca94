namespace Platform;

/// <summary>A minimal timeline player: activation tracks that switch objects on and off at set times, played once
/// on game time. When it reaches its end, every track is evaluated at the end time and the player stops; objects
/// keep that state.</summary>
public sealed class TimelineDirector : Component
{
    [SerializeField] private List<TimelineActivationTrack> _tracks = new();
    [SerializeField] private float _duration = 0f;
    [SerializeField] private bool _playOnAwake = false;

    private float _time;
    private bool _isPlaying;

    public bool IsPlaying => _isPlaying;

    /// <summary>Seconds since the timeline started.</summary>
    public float Time => _time;

    /// <summary>The authored length, or the latest track end when none is authored.</summary>
    public float Duration
    {
        get
        {
            if (_duration > 0f)
            {
                return _duration;
            }
            float end = 0f;
            foreach (var track in _tracks)
            {
                if (track != null)
                {
                    end = MathF.Max(end, track._end);
                }
            }
            return end;
        }
    }

    public List<TimelineActivationTrack> Tracks => _tracks;

    protected internal override void Awake()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Starts from the beginning.</summary>
    public void Play()
    {
        _time = 0f;
        _isPlaying = true;
        Evaluate();
    }

    public void Stop() => _isPlaying = false;

    protected internal override void Update()
    {
        if (!_isPlaying)
        {
            return;
        }
        float duration = Duration;
        _time += Platform.Time.DeltaTime;
        if (_time >= duration)
        {
            _time = duration;
            Evaluate();
            _isPlaying = false;
            return;
        }
        Evaluate();
    }

    private void Evaluate()
    {
        foreach (var track in _tracks)
        {
            var target = track != null ? track._target : null;
            if (target == null)
            {
                continue;
            }
            bool isActive = _time >= track!._start && _time < track._end;
            if (target.ActiveSelf != isActive)
            {
                target.SetActive(isActive);
            }
        }
    }
}
