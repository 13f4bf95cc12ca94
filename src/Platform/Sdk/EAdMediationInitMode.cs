namespace Platform.Sdk;

/// <summary>When the ad-mediation stand-in reports that it has initialised.</summary>
public enum EAdMediationInitMode
{
    /// <summary>At the next delivery point (the end of the frame).</summary>
    Delivered,
    /// <summary>Inside the initialise call.</summary>
    Immediate,
    /// <summary>Never: the caller waits for ever.</summary>
    Never,
}
