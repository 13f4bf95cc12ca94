namespace Platform;

/// <summary>Where sources become sound. The platform keeps every source's state and time itself and computes the
/// listener-relative gain and pan (<see cref="AudioSource.EffectiveGain"/>, <see cref="AudioSource.EffectivePan"/>);
/// a backend only mirrors that onto voices. All calls come on the main thread.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>The source began playing its clip from <see cref="AudioSource.Time"/>.</summary>
    void StartVoice(AudioSource source);

    /// <summary>Once per frame for each playing source: gain, pan, pitch or loop may have changed.</summary>
    void UpdateVoice(AudioSource source);

    /// <summary>The playback position of a playing source was set.</summary>
    void SeekVoice(AudioSource source);

    void PauseVoice(AudioSource source, bool paused);

    /// <summary>The source stopped, ended, was disabled or destroyed.</summary>
    void StopVoice(AudioSource source);

    /// <summary>After every voice was updated this frame (streams refill here).</summary>
    void EndFrame();
}
