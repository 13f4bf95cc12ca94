namespace Platform.Sdk;

public enum ESocialInitOutcome
{
    Succeed,
    /// <summary>The completion comes but the SDK is not initialised.</summary>
    Fail,
    /// <summary>The completion never comes.</summary>
    Never,
}
