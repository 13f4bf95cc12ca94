using System.Numerics;

namespace Platform;

/// <summary>Plays a clip. The platform owns its state: playing, paused and the playback position advance with real
/// (unscaled) time times the pitch, with or without a device; a non-looping source stops at the clip's end (its time
/// goes back to 0) and a looping one wraps. Assigning a different clip to a playing source stops it. Disabling the
/// source or its object stops it; enabling it plays the clip again when <see cref="PlayOnAwake"/> is set.</summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private AudioMixerGroup? _outputAudioMixerGroup;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private bool _loop;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _panStereo;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _reverbZoneMix = 1f;
    [SerializeField] private float _dopplerLevel = 1f;
    [SerializeField] private float _spread;
    [SerializeField] private EAudioRolloffMode _rolloffMode = EAudioRolloffMode.Logarithmic;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;

    private bool _playing;
    private bool _paused;
    private float _time;
    private int _playFrame = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }
            if (_playing)
            {
                Stop();
            }
            _clip = value;
        }
    }

    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _outputAudioMixerGroup;
        set => _outputAudioMixerGroup = value;
    }

    /// <summary>A muted source plays on, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Clamp(value, 0f, 1f, _volume);
    }

    /// <summary>Playback speed, -3..3; time advances by real time times this.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Clamp(value, -3f, 3f, _pitch);
    }

    /// <summary>-1 left .. 1 right.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = Clamp(value, -1f, 1f, _panStereo);
    }

    /// <summary>0 not positional .. 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Clamp(value, 0f, 1f, _spatialBlend);
    }

    /// <summary>Kept as a value (no reverb zones here), 0..1.1.</summary>
    public float ReverbZoneMix
    {
        get => _reverbZoneMix;
        set => _reverbZoneMix = Clamp(value, 0f, 1.1f, _reverbZoneMix);
    }

    /// <summary>Kept as a value (no Doppler shift here), 0..5.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = Clamp(value, 0f, 5f, _dopplerLevel);
    }

    /// <summary>Kept as a value, degrees 0..360.</summary>
    public float Spread
    {
        get => _spread;
        set => _spread = Clamp(value, 0f, 360f, _spread);
    }

    /// <summary>Custom acts as linear.</summary>
    public EAudioRolloffMode RolloffMode
    {
        get => _rolloffMode;
        set => _rolloffMode = Enum.IsDefined(value) ? value : EAudioRolloffMode.Logarithmic;
    }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Clamp(value, 0f, float.MaxValue, _minDistance);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Clamp(value, 0f, float.MaxValue, _maxDistance);
    }

    /// <summary>Playback position, seconds, within the clip.</summary>
    public float Time
    {
        get => _time;
        set
        {
            float length = _clip != null ? _clip.Length : 0f;
            _time = Clamp(value, 0f, length, 0f);
            if (_playing)
            {
                AudioSystem.Backend.SeekVoice(this);
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until it stops or ends; false while paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>True while the backend holds a voice for this source (playing or paused).</summary>
    public bool HasVoice => _playing;

    /// <summary>Linear gain heard at the active listener: volume (0 when muted) times the output group's gain chain,
    /// times the distance rolloff blended in by the spatial blend; 0 with no active listener.</summary>
    public float EffectiveGain => ComputeGain(AudioSystem.ActiveListener);

    /// <summary>Pan heard at the active listener, -1 left .. 1 right: the stereo pan blended by the spatial blend
    /// towards the direction of the source as seen from the listener.</summary>
    public float EffectivePan => ComputePan(AudioSystem.ActiveListener);

    /// <summary>Plays the clip from the start, or from <see cref="Time"/> when stopped. No clip, or a disabled
    /// source, plays nothing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source", this);
            return;
        }
        if (_clip == null)
        {
            if (_playing)
            {
                Stop();
            }
            return;
        }
        if (_playing)
        {
            AudioSystem.Backend.StopVoice(this);
            _time = 0f;
        }
        _playing = true;
        _paused = false;
        _playFrame = Platform.Time.FrameCount;
        AudioSystem.Backend.StartVoice(this);
    }

    /// <summary>Stops and rewinds to 0.</summary>
    public void Stop()
    {
        bool had = _playing;
        _playing = false;
        _paused = false;
        _time = 0f;
        if (had)
        {
            AudioSystem.Backend.StopVoice(this);
        }
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            AudioSystem.Backend.PauseVoice(this, true);
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            AudioSystem.Backend.PauseVoice(this, false);
        }
    }

    internal float ComputeGain(AudioListener? listener)
    {
        if (_mute || listener == null)
        {
            return 0f;
        }
        float gain = _volume;
        if (_outputAudioMixerGroup != null)
        {
            gain *= _outputAudioMixerGroup.EffectiveGain;
        }
        if (_spatialBlend > 0f && gain > 0f)
        {
            float distance = Vector3.Distance(Transform.Position, listener.Transform.Position);
            float rolloff = AudioMath.Rolloff(_rolloffMode, distance, _minDistance, _maxDistance);
            gain *= 1f + (rolloff - 1f) * _spatialBlend;
        }
        return gain;
    }

    internal float ComputePan(AudioListener? listener)
    {
        if (listener == null || _spatialBlend <= 0f)
        {
            return _panStereo;
        }
        float positional = AudioMath.PanFromListener(listener.Transform.InverseTransformPoint(Transform.Position));
        return Math.Clamp(_panStereo + (positional - _panStereo) * _spatialBlend, -1f, 1f);
    }

    /// <summary>One frame of real time: position moves by dt times the pitch; the end stops or wraps.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _paused || _playFrame == Platform.Time.FrameCount)
        {
            return;
        }
        if (_clip == null)
        {
            Stop();
            return;
        }
        float length = _clip.Length;
        _time += dt * _pitch;
        if (length <= 0f)
        {
            Stop();
        }
        else if (_loop)
        {
            _time %= length;
            if (_time < 0f)
            {
                _time += length;
            }
        }
        else if (_time >= length || _time < 0f)
        {
            Stop();
        }
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Add(this);
        if (_playOnAwake && _clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Remove(this);
    }

    private static float Clamp(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
}
