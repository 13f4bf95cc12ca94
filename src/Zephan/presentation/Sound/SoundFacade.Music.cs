/*
 * Plays music on two sources that take turns, so a new group can start on one while the other
 * fades out. PlayMusic, FadeMusicOut and FadeGameSFXOut note the start time, length and start
 * levels of a timed fade; the service's Update then calls UpdateMusicFade and UpdateGameSfxFade,
 * which work out the levels from the elapsed time and write them to the mixer. _currentMusicState
 * names the track that should end up audible, with NONE meaning that both go silent. A group's own
 * volume sits on its source, while fades move the mixer parameters.
 */
using Platform;

public partial class SoundFacade
{
    private eMusicState _currentMusicState = eMusicState.NONE;
    private AudioSource? _asMusic1;
    private AudioSource? _asMusic2;
    /// <summary>
    /// Kept during a timed fade-out and cleared once UpdateMusicFade reaches the end.
    /// </summary>
    private SoundFacadeMusicInfo? _currentMusicGroup;
    private bool _isMusicFading;
    private float _musicFadeStartTime;
    private float _musicFadeDuration;
    /// <summary>
    /// Decibel levels read from the mixer when a fade begins, so a fade that interrupts another
    /// goes on from the level reached instead of jumping.
    /// </summary>
    private float _music1FadeStartDB;
    private float _music2FadeStartDB;
    private bool _isGameSfxFading;
    private float _gameSfxFadeStartTime;
    private float _gameSfxFadeDuration;
    private float _gameSfxFadeStartDB;

    public eMusicState _pMusicState => _currentMusicState;

    public SoundFacadeMusicInfo? _pCurrentMusicGroup => _currentMusicGroup;

    public AudioSource? _pMusicSource1 => _asMusic1;

    public AudioSource? _pMusicSource2 => _asMusic2;

    /// <summary>Starts a music group, cross-fading over <paramref name="crossFadeTime"/> seconds, or at once for 0.</summary>
    public void PlayMusic(string soundGroupID, float crossFadeTime, bool allowRetrigger)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (soundGroupID == null || !_musicLookup.TryGetValue(soundGroupID, out var group))
        {
            Log.Error("No Music with Group ID Key: " + soundGroupID);
            return;
        }
        // The group that is already current goes on undisturbed unless a restart is allowed.
        if (group == _currentMusicGroup && !allowRetrigger)
        {
            return;
        }
        _currentMusicGroup = group;
        if (_asMusic1 == null || _asMusic2 == null)
        {
            return;
        }

        // A negative or NaN length would never reach its end: it counts as no fade.
        if (crossFadeTime > 0f)
        {
            _music1FadeStartDB = GetMixerFloat(MIXER_PARAM_VOL_MUSIC1);
            _music2FadeStartDB = GetMixerFloat(MIXER_PARAM_VOL_MUSIC2);
            _musicFadeStartTime = _pRealTime;
            _musicFadeDuration = crossFadeTime;
            AudioSource incoming;
            // The tracks alternate: from TRACK1 the new group goes to source 2, from TRACK2 or
            // NONE to source 1. The outgoing source is left playing and is stopped by
            // UpdateMusicFade at the end.
            if (_currentMusicState == eMusicState.TRACK1)
            {
                _currentMusicState = eMusicState.TRACK2;
                incoming = _asMusic2;
            }
            else
            {
                _currentMusicState = eMusicState.TRACK1;
                incoming = _asMusic1;
            }
            incoming.Clip = group.GetClip();
            incoming.PanStereo = group.pan;
            // Needed here because an immediate switch or stop leaves a source's volume at 0.
            incoming.Volume = group.volume;
            incoming.Play();
            _isMusicFading = true;
            return;
        }

        // No fade: the parameters go straight to their end values, and the old source stops before
        // the new one plays.
        AudioSource chosen;
        if (_currentMusicState == eMusicState.TRACK1)
        {
            _asMusic2.Clip = group.GetClip();
            _asMusic2.Volume = group.volume;
            _asMusic1.Volume = 0f;
            _asMusic1.Stop();
            SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
            SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MAX);
            _currentMusicState = eMusicState.TRACK2;
            chosen = _asMusic2;
        }
        else
        {
            _asMusic1.Clip = group.GetClip();
            _asMusic1.Volume = group.volume;
            SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MAX);
            SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
            _asMusic2.Volume = 0f;
            _asMusic2.Stop();
            _currentMusicState = eMusicState.TRACK1;
            chosen = _asMusic1;
        }
        chosen.PanStereo = group.pan;
        chosen.Play();
    }

    /// <summary>Fades both tracks out over <paramref name="fadeTime"/> seconds, or stops them at once for 0.</summary>
    public void FadeMusicOut(float fadeTime)
    {
        if (fadeTime > 0f)
        {
            _currentMusicState = eMusicState.NONE;
            _musicFadeStartTime = _pRealTime;
            _musicFadeDuration = fadeTime;
            _music1FadeStartDB = GetMixerFloat(MIXER_PARAM_VOL_MUSIC1);
            _music2FadeStartDB = GetMixerFloat(MIXER_PARAM_VOL_MUSIC2);
            _isMusicFading = true;
            return;
        }
        if (_asMusic1 != null)
        {
            _asMusic1.Volume = 0f;
            _asMusic1.Stop();
        }
        if (_asMusic2 != null)
        {
            _asMusic2.Volume = 0f;
            _asMusic2.Stop();
        }
        SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
        SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
        _currentMusicGroup = null;
        _currentMusicState = eMusicState.NONE;
    }

    /// <summary>Fades the game-effects channel's parameter to silence, at once for 0; optionally undone at the next
    /// change of the active scene.</summary>
    public void FadeGameSFXOut(float fadeTime, bool resetFadeOnActiveSceneChange)
    {
        // Removed first so that repeated calls leave at most one subscription, and a call without
        // the reset option cancels an earlier one.
        SceneManager.ActiveSceneChanged -= OnActiveSceneChangedResetGameSfx;
        if (fadeTime > 0f)
        {
            _gameSfxFadeStartTime = _pRealTime;
            _gameSfxFadeDuration = fadeTime;
            // Starts from the parameter's present level, which already reflects the channel's
            // volume or mute.
            _gameSfxFadeStartDB = GetMixerFloat(MIXER_PARAM_VOL_SFX_GAME);
            _isGameSfxFading = true;
        }
        else
        {
            SetMixerFloat(MIXER_PARAM_VOL_SFX_GAME, VOLUME_DB_MIN);
        }
        if (resetFadeOnActiveSceneChange)
        {
            SceneManager.ActiveSceneChanged += OnActiveSceneChangedResetGameSfx;
        }
    }

    /// <summary>Ends the game-effects fade and gives the parameter back the SFX_GAME channel's own level (its
    /// volume, or silence while the channel is muted).</summary>
    public void ResetGameSFXFade()
    {
        SceneManager.ActiveSceneChanged -= OnActiveSceneChangedResetGameSfx;
        _isGameSfxFading = false;
        // Recomputed from the channel record, which the fade never touched, so volume or mute
        // changes made during it count.
        ApplyChannelVolume(eVolumeChannels.SFX_GAME);
    }

    private void OnActiveSceneChangedResetGameSfx(Scene? previous, Scene next)
    {
        SceneManager.ActiveSceneChanged -= OnActiveSceneChangedResetGameSfx;
        ResetGameSFXFade();
    }

    /// <summary>
    /// Example: from -80 to 0 with k 0.25 gives -60; k 1.2 counts as 1 and gives 0.
    /// </summary>
    private static float LerpClamped(float from, float to, float k) => from + (to - from) * Math.Clamp(k, 0f, 1f);

    private void UpdateMusicFade()
    {
        if (!_isMusicFading)
        {
            return;
        }
        float t = _pRealTime - _musicFadeStartTime;
        float d = _musicFadeDuration;
        // The length is above 0 whenever the flag is set, so this never divides by zero. The end
        // values are written outright, so the result doesn't depend on where the last frame fell.
        if (t / d >= 1f)
        {
            switch (_currentMusicState)
            {
                case eMusicState.TRACK1:
                    SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
                    SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MAX);
                    StopSource(_asMusic2);
                    break;
                case eMusicState.TRACK2:
                    SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
                    SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MAX);
                    StopSource(_asMusic1);
                    break;
                // NONE: a fade-out has ended, so both tracks stop and the group is forgotten,
                // which lets PlayMusic start the same group again without allowRetrigger.
                default:
                    SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
                    SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);
                    StopSource(_asMusic1);
                    StopSource(_asMusic2);
                    _currentMusicGroup = null;
                    break;
            }
            _isMusicFading = false;
            return;
        }
        // The falling track uses a and the rising one b. With the usual circle curves, halfway
        // gives a of about 0.13 and b of about 0.87, so a track falling from 0 dB and one rising
        // from -80 dB both stand near -11 dB.
        float a = Easing.Ease(Easing.EaseType.EaseInCircle, t, d, 0f, 1f);
        float b = Easing.Ease(Easing.EaseType.EaseOutCircle, t, d, 0f, 1f);
        switch (_currentMusicState)
        {
            case eMusicState.TRACK1:
                SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, LerpClamped(_music1FadeStartDB, VOLUME_DB_MAX, b));
                SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, LerpClamped(_music2FadeStartDB, VOLUME_DB_MIN, a));
                break;
            case eMusicState.TRACK2:
                SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, LerpClamped(_music1FadeStartDB, VOLUME_DB_MIN, a));
                SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, LerpClamped(_music2FadeStartDB, VOLUME_DB_MAX, b));
                break;
            default:
                SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, LerpClamped(_music1FadeStartDB, VOLUME_DB_MIN, a));
                SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, LerpClamped(_music2FadeStartDB, VOLUME_DB_MIN, a));
                break;
        }
    }

    private void UpdateGameSfxFade()
    {
        if (!_isGameSfxFading)
        {
            return;
        }
        float t = _pRealTime - _gameSfxFadeStartTime;
        float d = _gameSfxFadeDuration;
        if (t / d >= 1f)
        {
            // The parameter stays at the minimum after the fade, until ApplyChannelVolume writes
            // the SFX_GAME level again.
            SetMixerFloat(MIXER_PARAM_VOL_SFX_GAME, VOLUME_DB_MIN);
            _isGameSfxFading = false;
            return;
        }
        float a = Easing.Ease(Easing.EaseType.EaseInCircle, t, d, 0f, 1f);
        SetMixerFloat(MIXER_PARAM_VOL_SFX_GAME, LerpClamped(_gameSfxFadeStartDB, VOLUME_DB_MIN, a));
    }

    private static void StopSource(AudioSource? source)
    {
        if (source != null)
        {
            source.Stop();
        }
    }
}
