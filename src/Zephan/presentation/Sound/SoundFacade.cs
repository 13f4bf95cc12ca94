/*
 * Runs the game's sound: volume channels, music, effects and the listener's position. Awake
 * creates the channel records; startInitialising calls Initialise, which publishes the static
 * instance, builds sources and lookups and loads stored levels, and from then on Update drives
 * fades and pools. The static channel methods go through TryGetChannel; those that change a level
 * write the record first and then let ApplyChannelVolume turn it into a mixer parameter. Without
 * an instance or a mixer they change nothing. The record is the truth and the mixer only its
 * result, so muting and unmuting lose no volume.
 */
using System.Collections;
using Platform;
using TolvarEngine.SaveData;

/// <summary>The sound service: a start-up job that owns the mixer's five volume channels (stored when asked), two
/// music tracks with switching and cross-fades, a fade of the game effects, the pooled sound-effect players and the
/// scene's listener. Every clock it uses is unscaled, so a paused game still fades.</summary>
public partial class SoundFacade : InitialisationObject
{
    public const float VOLUME_DB_MIN = -80.0f;
    public const float VOLUME_DB_MAX = 0.0f;
    /// <summary>
    /// Matches VOLUME_DB_MIN: 20 * log10(0.0001) = -80, as 1 matches 0 dB. Change the two pairs
    /// together.
    /// </summary>
    public const float VOLUME_SCALAR_MIN = 0.0001f;
    public const float VOLUME_SCALAR_MAX = 1.0f;
    public const string MIXER_PARAM_VOL_MUSIC1 = "Music1Volume";
    public const string MIXER_PARAM_VOL_MUSIC2 = "Music2Volume";
    public const string MIXER_PARAM_VOL_MUSIC_MASTER = "MusicMasterVolume";
    public const string MIXER_PARAM_VOL_SFX_MASTER = "SFXMaster";
    public const string MIXER_PARAM_VOL_SFX_GAME = "SFXGameVolume";
    public const string MIXER_PARAM_VOL_SFX_GUI = "SFXGUIVolume";
    public const string MIXER_PARAM_VOL_MASTER = "MasterVolume";
    public const string PREFS_KEY_PREFIX_MUTE = "sfm_";
    /// <summary>
    /// The channel number follows the prefix, as in sfv_0, so changing a prefix or renumbering the
    /// enum detaches levels already stored.
    /// </summary>
    public const string PREFS_KEY_PREFIX_VOLUME = "sfv_";

    /// <summary>
    /// Set in Initialise, not in Awake, so callers see no service until start-up reaches it.
    /// </summary>
    private static SoundFacade? _instance;
    /// <summary>
    /// Static, so a target can be set before the service exists and is picked up later.
    /// </summary>
    private static Transform? _audioListenerFollowTransform;
    private static readonly WaitForEndOfFrame s_waitForEndOfFrame = new();

    [SerializeField] private bool _saveLevels = false;
    [SerializeField] private AudioMixer? _mixerProject = null;
    [SerializeField] private AudioMixerGroup? _mixerGroupMusicTrack1 = null;
    [SerializeField] private AudioMixerGroup? _mixerGroupMusicTrack2 = null;
    [SerializeField] private int _oneShotPoolSize = 32;
    [SerializeField] private int _loopingPoolSize = 16;
    [SerializeField] private SoundFacadeMusicInfo[] _music = Array.Empty<SoundFacadeMusicInfo>();
    [SerializeField] private SoundFacadeSoundEffectInfo[] _soundEffectGroups = Array.Empty<SoundFacadeSoundEffectInfo>();
    [SerializeField] private bool _debugReportPoolStatus = false;

    /// <summary>
    /// Ordinal keys: group names must match exactly, including case.
    /// </summary>
    private readonly Dictionary<string, SoundFacadeMusicInfo> _musicLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundFacadeSoundEffectInfo> _sfxLookup = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in Awake with a record per channel; LoadData and SaveData index it directly and would
    /// throw on a gap.
    /// </summary>
    private readonly Dictionary<eVolumeChannels, MixerGroupVolume> _volumes = new();
    private AudioListener? _listener;
    private bool _initialised;
    private bool _subscribedToSave;

    static SoundFacade()
    {
        Engine.Resetting += () =>
        {
            _instance = null;
            _audioListenerFollowTransform = null;
        };
    }

    public static SoundFacade? _pInstance => _instance;

    internal SoundFacadeSoundEffectInfo[] _pSoundEffectGroups => _soundEffectGroups;

    /// <summary>A destroyed service counts as absent.</summary>
    public static bool _pExists => _instance != null;

    public static Transform? _pAudioListenerFollowTransform => _audioListenerFollowTransform;

    /// <summary>Unscaled seconds since start-up: the clock of every fade and delayed start.</summary>
    public static float _pRealTime => Platform.Time.UnscaledTime;

    public AudioMixer? _pMixer => _mixerProject;

    public AudioListener? _pListener => _listener;

    public bool _pIsInitialised => _initialised;

    // ---- channel operations ----

    public static void SetVolumeLevel(eVolumeChannels channel, float volume)
    {
        if (TryGetChannel(channel, out var service, out _))
        {
            service!.SetChannelVolume(channel, volume);
        }
    }

    /// <summary>
    /// Gives the stored volume even while the channel is muted, and 0 without a service, a mixer or
    /// a known channel. 0 can't be a real level, since set volumes are at least 0.0001.
    /// </summary>
    public static float GetVolumeLevel(eVolumeChannels channel) =>
        TryGetChannel(channel, out _, out var record) ? record!._volume : 0f;

    public static void RequestMuteChannel(eVolumeChannels channel, bool mute, object requester, int priority)
    {
        if (TryGetChannel(channel, out var service, out var record))
        {
            record!._muteRequests.RequestState(mute, requester, priority, true);
            // The request only changes the record's flag; this call carries the result to the
            // mixer.
            service!.ApplyChannelVolume(channel);
        }
    }

    public static void UserMuteChannel(eVolumeChannels channel, bool mute)
    {
        if (TryGetChannel(channel, out var service, out var record))
        {
            // Kept apart from the mute requests, so a user's mute and a system's mute don't undo
            // each other: the channel sounds only with both off.
            record!._userMute = mute;
            service!.ApplyChannelVolume(channel);
        }
    }

    public static bool IsChannelMutedByUser(eVolumeChannels channel) =>
        TryGetChannel(channel, out _, out var record) && record!._userMute;

    public static void MakeAudioListenerTrackTransform(Transform? followTarget)
    {
        // Null ends the following and leaves the listener where it last stood.
        _audioListenerFollowTransform = followTarget;
    }

    public static string GetMizerGroupNameFromChannelType(eVolumeChannels channel) => channel switch
    {
        eVolumeChannels.MASTER => MIXER_PARAM_VOL_MASTER,
        eVolumeChannels.MUSIC_MASTER => MIXER_PARAM_VOL_MUSIC_MASTER,
        eVolumeChannels.SFX_MASTER => MIXER_PARAM_VOL_SFX_MASTER,
        eVolumeChannels.SFX_GUI => MIXER_PARAM_VOL_SFX_GUI,
        eVolumeChannels.SFX_GAME => MIXER_PARAM_VOL_SFX_GAME,
        _ => string.Empty,
    };

    /// <summary>Decibels of a linear volume: 20 log10(v).</summary>
    public static float ConvertLinearScalarToLogarithmicValue(float scalar) => 20f * MathF.Log10(scalar);

    // A bad channel value is bad input: logged, and the caller's operation changes nothing.
    private static bool TryGetChannel(eVolumeChannels channel, out SoundFacade? service, out MixerGroupVolume? record)
    {
        service = null;
        record = null;
        // A missing service or mixer fails without a message, unlike a bad channel.
        if (!_pExists || _instance!._mixerProject == null)
        {
            return false;
        }
        if (!_instance._volumes.TryGetValue(channel, out record))
        {
            Log.Error("SoundFacade: no volume channel " + (int)channel, _instance);
            return false;
        }
        service = _instance;
        return true;
    }

    private void SetChannelVolume(eVolumeChannels channel, float volume)
    {
        // NaN is refused because Math.Clamp would let it through to the mixer.
        if (!_volumes.TryGetValue(channel, out var record) || float.IsNaN(volume))
        {
            return;
        }
        // Examples: 0.5 gives about -6 dB, 2 is cut to 1 and gives 0 dB, and 0 is raised to 0.0001
        // and gives -80 dB, where the logarithm of 0 would be minus infinity.
        record._volume = Math.Clamp(volume, VOLUME_SCALAR_MIN, VOLUME_SCALAR_MAX);
        ApplyChannelVolume(channel);
    }

    private void ApplyChannelVolume(eVolumeChannels channel)
    {
        if (!_volumes.TryGetValue(channel, out var record))
        {
            return;
        }
        // Mute leaves _volume alone, so unmuting returns to the former level.
        float db = record._pMute ? VOLUME_DB_MIN : ConvertLinearScalarToLogarithmicValue(record._volume);
        SetMixerFloat(GetMizerGroupNameFromChannelType(channel), db);
    }

    private void SetMixerFloat(string name, float db)
    {
        if (_mixerProject != null)
        {
            _mixerProject.SetFloat(name, db);
        }
    }

    private float GetMixerFloat(string name)
    {
        // Falls back to 0 dB, full level, when the mixer is missing or doesn't know the parameter;
        // a fade would then start from there.
        return _mixerProject != null && _mixerProject.GetFloat(name, out float db) ? db : 0f;
    }

    // ---- stored settings ----

    // Built once: the save pass runs every few seconds.
    private static readonly string[] s_muteKeys = BuildKeys(PREFS_KEY_PREFIX_MUTE);
    private static readonly string[] s_volumeKeys = BuildKeys(PREFS_KEY_PREFIX_VOLUME);

    private static string[] BuildKeys(string prefix)
    {
        // Relies on the channels being numbered from 0 without gaps up to NUM_CHANNELS, as do the
        // loops below.
        var keys = new string[(int)eVolumeChannels.NUM_CHANNELS];
        for (int i = 0; i < keys.Length; i++)
        {
            // Invariant digits keep the keys the same under whatever culture the game runs.
            keys[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return keys;
    }

    private static string MuteKey(int channel) => s_muteKeys[channel];

    private static string VolumeKey(int channel) => s_volumeKeys[channel];

    /// <summary>
    /// A channel without stored keys keeps the defaults of its record, unmuted at volume 1. Stored
    /// volumes pass through SetChannelVolume, so one out of range is clamped and a NaN is skipped.
    /// </summary>
    private void LoadData()
    {
        for (int i = 0; i < (int)eVolumeChannels.NUM_CHANNELS; i++)
        {
            var channel = (eVolumeChannels)i;
            if (StoredSettings.HasKey(MuteKey(i)))
            {
                _volumes[channel]._userMute = StoredSettings.GetInt(MuteKey(i), 0) > 0;
                ApplyChannelVolume(channel);
            }
            if (StoredSettings.HasKey(VolumeKey(i)))
            {
                SetChannelVolume(channel, StoredSettings.GetFloat(VolumeKey(i), VOLUME_SCALAR_MAX));
            }
        }
    }

    /// <summary>
    /// Stores only the user's mute: mute requests come from running systems and are not carried
    /// into the next start.
    /// </summary>
    private void SaveData()
    {
        for (int i = 0; i < (int)eVolumeChannels.NUM_CHANNELS; i++)
        {
            var record = _volumes[(eVolumeChannels)i];
            StoredSettings.SetFloat(VolumeKey(i), record._volume);
            StoredSettings.SetInt(MuteKey(i), record._userMute ? 1 : 0);
        }
    }

    // The full save runs on every app close, also when the process is later killed without destruction hooks.
    private void OnSaveDataSave()
    {
        // Testing this skips the save once the component is destroyed.
        if (this && _saveLevels)
        {
            SaveData();
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < (int)eVolumeChannels.NUM_CHANNELS; i++)
        {
            // Done before LoadData and the channel calls, which need the records.
            _volumes[(eVolumeChannels)i] = new MixerGroupVolume();
        }
        DontDestroyOnLoad(SceneObject);
        StartCoroutine(FollowListenerAtEndOfFrame());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The event is static and would otherwise hold this destroyed service and call into it.
        SceneManager.ActiveSceneChanged -= OnActiveSceneChangedResetGameSfx;
        if (_subscribedToSave)
        {
            SaveDataFacade._pOnSave -= OnSaveDataSave;
            _subscribedToSave = false;
        }
        if (_saveLevels)
        {
            SaveData();
        }
    }

    protected override void startInitialising()
    {
        // Stops a second entry while Initialise is running; the whole start-up finishes within
        // this one call.
        if (_currentState == InitialisationState.INITIALISING)
        {
            return;
        }
        _currentState = InitialisationState.INITIALISING;
        Initialise();
        _currentState = InitialisationState.FINISHED;
    }

    private void Initialise()
    {
        Log.Info("Initialising Sound Facade");
        _instance = this;
        InitialiseSoundEffects();

        _asMusic1 = CreateMusicSource("Music1", _mixerGroupMusicTrack1);
        _asMusic2 = CreateMusicSource("Music2", _mixerGroupMusicTrack2);

        // A child named Listener that is already in place is reused; otherwise one is made.
        Transform? listenerTransform = Transform.Find("Listener");
        SceneObject listenerObject = listenerTransform != null ? listenerTransform.SceneObject : CreateChild("Listener");
        _listener = listenerObject.EnsureComponent<AudioListener>();

        if (_mixerGroupMusicTrack1 == null)
        {
            Log.Error("mixerMusicTrack1 has not been set on SoundFacade", this);
        }
        if (_mixerGroupMusicTrack2 == null)
        {
            Log.Error("mixerMusicTrack2 has not been set on SoundFacade", this);
        }

        foreach (var music in _music ?? Array.Empty<SoundFacadeMusicInfo>())
        {
            if (music != null && music.musicGroupName != null)
            {
                // Assignment instead of Add: with a duplicate name the later entry wins and
                // nothing throws.
                _musicLookup[music.musicGroupName] = music;
            }
        }
        foreach (var sfx in _soundEffectGroups ?? Array.Empty<SoundFacadeSoundEffectInfo>())
        {
            if (sfx != null && sfx.soundGroupName != null)
            {
                _sfxLookup[sfx.soundGroupName] = sfx;
            }
        }

        // Both tracks start silent; PlayMusic raises the one it uses.
        SetMixerFloat(MIXER_PARAM_VOL_MUSIC1, VOLUME_DB_MIN);
        SetMixerFloat(MIXER_PARAM_VOL_MUSIC2, VOLUME_DB_MIN);

        if (_saveLevels)
        {
            // Loaded before subscribing, so a save can't write the defaults over the stored
            // levels.
            LoadData();
            if (!_subscribedToSave)
            {
                SaveDataFacade._pOnSave += OnSaveDataSave;
                _subscribedToSave = true;
            }
        }
        _initialised = true;
    }

    private SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    private AudioSource CreateMusicSource(string name, AudioMixerGroup? group)
    {
        var source = CreateChild(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // 0 makes music flat 2D sound, independent of the listener's place.
        source.SpatialBlend = 0f;
        source.Loop = true;
        source.OutputAudioMixerGroup = group;
        return source;
    }

    protected override void Update()
    {
        if (!_initialised)
        {
            return;
        }
        UpdateMusicFade();
        UpdateGameSfxFade();
        UpdateSoundEffects();
    }

    protected override void LateUpdate()
    {
        LateUpdateSoundEffects();
        // Runs after Update has moved objects; FollowListenerAtEndOfFrame repeats it to catch
        // movement made later in the frame.
        FollowListener();
    }

    private IEnumerator FollowListenerAtEndOfFrame()
    {
        while (true)
        {
            yield return s_waitForEndOfFrame;
            FollowListener();
        }
    }

    private void FollowListener()
    {
        var target = _audioListenerFollowTransform;
        if (target == null || _listener == null)
        {
            return;
        }
        _listener.Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }
}
