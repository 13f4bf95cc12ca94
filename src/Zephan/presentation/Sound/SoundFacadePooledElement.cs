using System.Numerics;
using Platform;

/// <summary>One pooled sound-effect player: an audio source that waits for its start time, plays a group's clip,
/// optionally follows an object, and hands itself back to its pool once its source has stopped.</summary>
public class SoundFacadePooledElement : Component
{
    [NonSerialized] private AudioSource? _audioSource;
    [NonSerialized] private SoundFacadeSoundEffectInfo? _soundEffectInfo;
    [NonSerialized] private Action<SoundFacadePooledElement>? _onCompleted;
    [NonSerialized] private Action<SoundFacadeSoundEffectInfo>? _onCompletedBespoke;
    [NonSerialized] private string? _tag;
    [NonSerialized] private float _startTime;
    [NonSerialized] private bool _startedPlaying;
    [NonSerialized] private Transform? _trackableTransform;
    [NonSerialized] private SoundSpawnBehaviourBase? _spawnBehaviour;
    [NonSerialized] private AudioClip? _pendingClip;
    [NonSerialized] private bool _hasPendingClip;

    public AudioSource? _pAudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    public string? _pTag
    {
        get => _tag;
        set => _tag = value;
    }

    public int _pPriority => _soundEffectInfo != null ? _soundEffectInfo.poolPriority : 0;

    public SoundFacadeSoundEffectInfo? _pSoundEffectInfo => _soundEffectInfo;

    public Transform? _pTrackableTransform => _trackableTransform;

    public bool _pStartedPlaying => _startedPlaying;

    public float _pStartTime => _startTime;

    /// <summary>Loads a group into the player and plays it now, or at its delayed start. A modified player whose
    /// behaviour does not retrigger goes on sounding: it keeps its clip, output group and loop flag.</summary>
    public AudioSource? LoadAudio(SoundFacadeSoundEffectInfo src, float delay, Action<SoundFacadePooledElement>? onCompleted,
        Action<SoundFacadeSoundEffectInfo>? onCompletedBespoke, string? tagName, SoundSpawnBehaviourBase soundSpawnBehaviour,
        Vector3 position, Transform? tf, bool isModified, bool isLoop)
    {
        var source = _audioSource;
        if (source == null)
        {
            return null;
        }
        bool isContinuing = isModified && !soundSpawnBehaviour._pRetrigger;
        // Assigning a clip stops a playing source, so a continuing sound keeps its own, and a restart with a
        // delay keeps sounding the old one until its start time.
        _pendingClip = null;
        _hasPendingClip = false;
        if (!isContinuing)
        {
            var clip = src.GetClip();
            if (delay > 0f && source.IsPlaying)
            {
                _pendingClip = clip;
                _hasPendingClip = true;
            }
            else
            {
                source.Clip = clip;
            }
            source.OutputAudioMixerGroup = src.mixer;
            source.Loop = isLoop;
        }

        _spawnBehaviour = soundSpawnBehaviour;
        _onCompletedBespoke = onCompletedBespoke;
        _tag = tagName;
        _soundEffectInfo = src;
        _onCompleted = onCompleted;

        Transform.Position = position;
        _trackableTransform = tf;
        if (tf != null)
        {
            Transform.Position = tf.Position;
        }

        if (!isContinuing)
        {
            _startTime = SoundFacade._pRealTime + delay;
            _startedPlaying = false;
        }

        if (isContinuing)
        {
            soundSpawnBehaviour.OnSoundContinue(source);
        }
        else if (delay == 0f)
        {
            StartPlaying(source);
        }
        return source;
    }

    /// <summary>One frame: starts a player whose start time has come, and completes one whose source has stopped.</summary>
    public void UpdateElement()
    {
        var source = _audioSource;
        if (SoundFacade._pRealTime < _startTime)
        {
            return;
        }
        if (_startTime < 0f || _startedPlaying)
        {
            if (source != null && source.IsPlaying)
            {
                return;
            }
            var bespoke = _onCompletedBespoke;
            if (bespoke != null && _soundEffectInfo != null)
            {
                bespoke(_soundEffectInfo);
            }
            var completed = _onCompleted;
            if (completed != null)
            {
                completed(this);
            }
            return;
        }
        if (source != null)
        {
            StartPlaying(source);
        }
    }

    public void LateUpdateElement()
    {
        if (_trackableTransform != null)
        {
            Transform.Position = _trackableTransform.Position;
        }
    }

    /// <summary>Stops the source; a player not started yet will end at its next update without sounding.</summary>
    public void Stop()
    {
        if (_audioSource != null)
        {
            _audioSource.Stop();
        }
        if (!_startedPlaying)
        {
            _startTime = -1f;
        }
    }

    /// <summary>Taken over by a more important request: silent, not started, and its caller is never told.</summary>
    public void OnHijack()
    {
        if (_audioSource != null)
        {
            _audioSource.Stop();
        }
        _startedPlaying = false;
        _onCompletedBespoke = null;
    }

    private void StartPlaying(AudioSource source)
    {
        _startedPlaying = true;
        if (_hasPendingClip)
        {
            source.Clip = _pendingClip;
            _pendingClip = null;
            _hasPendingClip = false;
        }
        var info = _soundEffectInfo!;
        source.Volume = info.volume;
        source.PanStereo = info.pan;
        source.SpatialBlend = info.space;
        source.DopplerLevel = info.dopplerLevel;
        source.Spread = info.spread;
        source.ReverbZoneMix = info.reverbZoneMix;
        source.RolloffMode = (EAudioRolloffMode)info.rolloffMode;
        source.MinDistance = info.minDistance;
        source.MaxDistance = info.maxDistance;
        source.Pitch = info.pitch;
        source.Time = 0f;
        source.Play();
        _spawnBehaviour?.OnSoundPlay(source);
    }
}
