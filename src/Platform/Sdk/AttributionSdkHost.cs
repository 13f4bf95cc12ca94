namespace Platform.Sdk;

/// <summary>The attribution SDK's scene component: the object a caller creates before starting the SDK.
/// It carries no state of its own; the stand-in works without it too.</summary>
public sealed class AttributionSdkHost : Component
{
}
