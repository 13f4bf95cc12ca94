using Platform;

// Stand-in until the sound service lands on main: delete this file at that merge.
/// <summary>The sound service: music and the listener's follow target.</summary>
public class SoundFacade : Component
{
    private static SoundFacade? _instance;
    private static Transform? _audioListenerFollowTransform;

    public static SoundFacade? _pInstance => _instance ? _instance : null;

    public static bool _pExists => _instance != null;

    public static Transform? _pAudioListenerFollowTransform => _audioListenerFollowTransform;

    internal string? _pCurrentMusic { get; private set; }

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = this;
        }
    }

    public static void MakeAudioListenerTrackTransform(Transform? followTarget) => _audioListenerFollowTransform = followTarget;

    public void PlayMusic(string soundGroupID, float crossFadeTime, bool allowRetrigger) => _pCurrentMusic = soundGroupID;

    public void FadeMusicOut(float fadeTime) => _pCurrentMusic = null;
}
