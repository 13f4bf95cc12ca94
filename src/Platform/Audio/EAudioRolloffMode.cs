namespace Platform;

/// <summary>How a positional source fades with distance. Custom has no curve of its own here and acts as linear.</summary>
public enum EAudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}
