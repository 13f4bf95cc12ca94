namespace Platform;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    private static readonly Color DEFAULT_AMBIENT = new(0.42f, 0.45f, 0.5f, 1f);

    static RenderSettings()
    {
        Engine.Resetting += () => AmbientLight = DEFAULT_AMBIENT;
    }

    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public static Color AmbientLight { get; set; } = DEFAULT_AMBIENT;
}
