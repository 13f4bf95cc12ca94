namespace Platform;

/// <summary>The enabled cameras, renderers, lights and particle systems, kept as they enable and disable so that
/// the drawer never searches the scene.</summary>
internal static class RenderRegistry
{
    public static readonly List<Renderer> Renderers = new();
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Light> Lights = new();
    public static readonly List<ParticleSystem> ParticleSystems = new();

    static RenderRegistry()
    {
        Engine.Resetting += Clear;
    }

    /// <summary>Touching the class installs the reset hook before anything is added.</summary>
    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    public static void Clear()
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        ParticleSystems.Clear();
        DebugLines.Clear();
        Graphics.Clear();
    }
}
