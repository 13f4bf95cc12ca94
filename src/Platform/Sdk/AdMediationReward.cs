/*
 * Immutable label and amount handed to handlers when a rewarded ad pays out.
 */
namespace Platform.Sdk;

public sealed class AdMediationReward
{
    public AdMediationReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    public string Label { get; }

    public int Amount { get; }
}
