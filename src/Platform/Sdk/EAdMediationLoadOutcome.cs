namespace Platform.Sdk;

public enum EAdMediationLoadOutcome
{
    /// <summary>Loaded at the next delivery point.</summary>
    Succeed,
    /// <summary>Load failed at the next delivery point.</summary>
    Fail,
    /// <summary>Nothing is reported until a test calls <see cref="AdMediationSdk.CompleteLoad"/>.</summary>
    Manual,
}
