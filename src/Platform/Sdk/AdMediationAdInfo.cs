namespace Platform.Sdk;

/// <summary>What the ad-mediation stand-in tells about an ad: the placement it was shown for (none when none was given).</summary>
public sealed class AdMediationAdInfo
{
    public AdMediationAdInfo(string adUnitIdentifier, string? placement)
    {
        AdUnitIdentifier = adUnitIdentifier;
        Placement = placement;
    }

    public string AdUnitIdentifier { get; }

    public string? Placement { get; }
}
