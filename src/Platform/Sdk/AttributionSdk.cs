namespace Platform.Sdk;

/// <summary>Offline stand-in for the attribution service ("Adjust"): every tracked event becomes one record in
/// <see cref="SdkEventLog"/>. Events tracked before the start are held, and written in order right after it.</summary>
public static class AttributionSdk
{
    public const string SDK_NAME = "Adjust";
    private static readonly SdkHeldEvents s_held = new(SDK_NAME);

    static AttributionSdk()
    {
        Engine.Resetting += ClearStartAndConsentOnEngineReset;
    }

    public static bool IsStarted { get; private set; }

    public static EAttributionEnvironment Environment { get; private set; }

    /// <summary>The tracking consent given to the SDK: none until told. While denied, nothing is recorded.</summary>
    public static bool? TrackingConsent { get; set; }

    /// <summary>Events dropped because consent was denied.</summary>
    public static int DroppedForConsent { get; private set; }

    /// <summary>Events tracked before the start, waiting for it.</summary>
    public static int HeldEventCount => s_held.Count;

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsStarted)
        {
            return;
        }
        IsStarted = true;
        Environment = config.Environment;
        SdkEventLog.Append(SDK_NAME, "start", new[]
        {
            Pair("environment", config.Environment.ToString()),
            Pair("appTokenSet", config.AppToken.Length > 0),
            Pair("allowSuppressLogLevel", config.AllowSuppressLogLevel),
            Pair("logLevel", config.LogLevel.ToString()),
            Pair("sendInBackground", config.SendInBackground),
        });
        DroppedForConsent += s_held.Release(TrackingConsent != false);
    }

    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        if (TrackingConsent == false)
        {
            DroppedForConsent++;
            return;
        }
        if (!IsStarted)
        {
            s_held.Hold(attributionEvent.EventToken, attributionEvent.CallbackParameters);
            return;
        }
        SdkEventLog.Append(SDK_NAME, attributionEvent.EventToken, attributionEvent.CallbackParameters);
    }

    private static void ClearStartAndConsentOnEngineReset()
    {
        IsStarted = false;
        Environment = EAttributionEnvironment.Sandbox;
        TrackingConsent = null;
        DroppedForConsent = 0;
        s_held.Clear();
    }

    private static KeyValuePair<string, object?> Pair(string key, object? value) => new(key, value);
}
