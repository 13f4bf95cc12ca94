namespace Platform;

/// <summary>Requests the game makes of the device: the target frame rate (the desktop host clamps it to the
/// display's refresh) and the screen sleep time-out (recorded only). Defaults come back when the engine resets.</summary>
public static class DeviceSettings
{
    /// <summary>The screen never dims.</summary>
    public const int SLEEP_NEVER = -1;

    /// <summary>The device's own setting decides.</summary>
    public const int SLEEP_SYSTEM_SETTING = -2;

    static DeviceSettings()
    {
        Engine.Resetting += () =>
        {
            TargetFrameRate = -1;
            SleepTimeout = SLEEP_SYSTEM_SETTING;
        };
    }

    /// <summary>-1: the platform's default rate.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static int SleepTimeout { get; set; } = SLEEP_SYSTEM_SETTING;
}
