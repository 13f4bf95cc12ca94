namespace Platform;

public enum EVibrationKind
{
    /// <summary>A single pulse.</summary>
    OneShot,

    /// <summary>A pattern of waits and pulses.</summary>
    Waveform,

    Cancel,

    /// <summary>The device's own default vibration.</summary>
    Default,
}
