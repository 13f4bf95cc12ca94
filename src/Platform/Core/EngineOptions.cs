namespace Platform;

/// <summary>How an engine is booted. Tests use the defaults; the desktop host turns on the real clock and load hooks.</summary>
public sealed class EngineOptions
{
    /// <summary>Real time advances with the frame times given to Step instead of the OS clock.</summary>
    public bool ManualRealTime { get; set; } = true;

    /// <summary>Real time reported before the first frame when <see cref="ManualRealTime"/> is on (must be above 0).</summary>
    public double ManualRealTimeStart { get; set; } = 1.0;

    /// <summary>Runs the static methods marked with <see cref="RuntimeInitializeAttribute"/>.</summary>
    public bool RunLoadTimeHooks { get; set; }

    /// <summary>Extra assemblies whose component and data-asset types content may create.</summary>
    public List<System.Reflection.Assembly> ContentAssemblies { get; } = new();

    /// <summary>Seed for the shared engine random.</summary>
    public int RandomSeed { get; set; } = 12345;

    /// <summary>Physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>When set, an asynchronous scene load builds its objects over several frames, each frame's share
    /// stopping once it has taken this many milliseconds (0: one object a frame). Unset: in one frame.</summary>
    public double? SceneBuildSliceMs { get; set; }
}
