namespace Platform.Sdk;

/// <summary>Start options of the attribution stand-in. The app token is a client identifier: kept, never logged.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, EAttributionEnvironment environment, bool allowSuppressLogLevel = false)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public EAttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public EAttributionLogLevel LogLevel { get; set; } = EAttributionLogLevel.Info;

    public bool SendInBackground { get; set; }
}
