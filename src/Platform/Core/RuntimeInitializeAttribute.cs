namespace Platform;

/// <summary>Marks a static parameterless method to run at engine load, before or after the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeInitializeAttribute : Attribute
{
    public RuntimeInitializeAttribute(ERuntimeInitializeTiming timing = ERuntimeInitializeTiming.AfterSceneLoad)
    {
        Timing = timing;
    }

    public ERuntimeInitializeTiming Timing { get; }
}
