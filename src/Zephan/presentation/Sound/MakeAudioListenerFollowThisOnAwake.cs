using Platform;

/// <summary>Makes the sound service's listener follow this object from its creation on.</summary>
public class MakeAudioListenerFollowThisOnAwake : Component
{
    protected override void Awake()
    {
        SoundFacade.MakeAudioListenerTrackTransform(Transform);
    }
}
