namespace Platform;

/// <summary>No device: sources keep their state and time in the platform and nothing is heard.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    private NullAudioBackend()
    {
    }

    public bool IsAudible => false;

    public void StartVoice(AudioSource source) { }

    public void UpdateVoice(AudioSource source) { }

    public void SeekVoice(AudioSource source) { }

    public void PauseVoice(AudioSource source, bool paused) { }

    public void StopVoice(AudioSource source) { }

    public void EndFrame() { }
}
