namespace Platform.Sdk;

/// <summary>Offline stand-in for the engine's built-in analytics service: two switches and a resume call,
/// recorded in <see cref="SdkEventLog"/>. Nothing is sent.</summary>
public static class EngineAnalyticsService
{
    public const string SDK_NAME = "EngineAnalytics";

    private static bool s_enabled;

    static EngineAnalyticsService()
    {
        Engine.Resetting += ClearSwitchesOnEngineReset;
    }

    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            s_enabled = value;
            SdkEventLog.Append(SDK_NAME, "enabled", new[] { new KeyValuePair<string, object?>("value", value) });
            if (value && InitializeOnStartup)
            {
                IsInitialized = true;
            }
        }
    }

    /// <summary>The service's setting to initialise itself at start-up.</summary>
    public static bool InitializeOnStartup { get; set; }

    public static bool IsInitialized { get; private set; }

    public static void ResumeInitialization()
    {
        SdkEventLog.Append(SDK_NAME, "resumeInitialization", Array.Empty<KeyValuePair<string, object?>>());
        IsInitialized = s_enabled;
    }

    private static void ClearSwitchesOnEngineReset()
    {
        s_enabled = false;
        InitializeOnStartup = false;
        IsInitialized = false;
    }
}
