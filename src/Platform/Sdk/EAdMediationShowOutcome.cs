namespace Platform.Sdk;

public enum EAdMediationShowOutcome
{
    /// <summary>Displayed, (reward,) hidden.</summary>
    Complete,
    /// <summary>Displayed, hidden without a reward.</summary>
    Skip,
    /// <summary>Displayed, clicked, (reward,) hidden.</summary>
    Click,
    /// <summary>Display failed.</summary>
    DisplayFail,
    /// <summary>Displayed and never closed.</summary>
    NeverClose,
}
