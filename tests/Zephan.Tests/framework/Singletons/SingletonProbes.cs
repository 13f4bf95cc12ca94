/*
 * Provides the small singleton, component and asset types that the singleton tests create, find,
 * clone or destroy. Each differs in one setting or hook, so a test picks the probe for the rule it
 * checks. The static counters record initialisations and outlive a single test, so SingletonTests
 * resets them in its constructor.
 */
using Platform;

namespace Zephan.Tests.Framework;

public class CreatedProbe : TolvarMonoSingleton<CreatedProbe>
{
    public static int s_initCount;

    public bool _acceptDuplicates;

    protected override void OnInitialise() => s_initCount++;

    /// <summary>
    /// The registered instance is asked, not the newcomer, so the flag must be set on the
    /// registered one.
    /// </summary>
    protected override bool OnResolveSingletonConflict(CreatedProbe newInstance) => _acceptDuplicates;
}

public class FoundProbe : TolvarMonoSingleton<FoundProbe>
{
    public static int s_initCount;

    protected override void OnInitialise() => s_initCount++;
}

/// <summary>Asks for the singleton from its creation hook, before the singleton's own hook has run.</summary>
public class AsksForFoundProbe : Component
{
    public static FoundProbe? s_seen;

    protected override void Awake() => s_seen = FoundProbe._pInstance;
}

public class ClonedProbe : TolvarMonoSingleton<ClonedProbe>
{
    public static int s_initCount;

    /// <summary>
    /// Filled from the resource file, so a non-zero value shows that the instance was cloned and
    /// not newly made.
    /// </summary>
    public int _marker;

    protected override void OnInitialise() => s_initCount++;
}

public class RenewableProbe : TolvarMonoSingleton<RenewableProbe>
{
    public static int s_initCount;

    public RenewableProbe() => _allowBeingDestroyed = true;

    protected override void OnInitialise() => s_initCount++;
}

public class ManualProbe : TolvarMonoSingleton<ManualProbe>
{
    /// <summary>
    /// The getter then answers the instance without initialising it and logs an error.
    /// </summary>
    public ManualProbe() => _isAutoInitialise = false;
}

public class ProbeAssetA : DataAsset
{
}

public class ProbeAssetB : DataAsset
{
}

/// <summary>
/// Derived from ProbeAssetA to show that a lookup by the base type accepts it.
/// </summary>
public class ProbeAssetA2 : ProbeAssetA
{
}

public class ProbeScriptable : TolvarScriptableSingleton<ProbeScriptable>
{
    public static int s_initCount;

    protected override void Initialise() => s_initCount++;
}
