namespace Platform;

/// <summary>Drops last frame's debug lines and one-frame meshes as the next frame begins.</summary>
internal sealed class FrameCleaner : IEngineSystem
{
    private static readonly FrameCleaner s_instance = new();

    public static void Install() => Engine.RegisterSystem(s_instance);

    public int Order => -1000;

    public void OnBeforeUpdate()
    {
        DebugLines.Prune();
        Graphics.Prune();
        Gizmos.Prune();
        GL.Prune();
    }

    public void OnReset() => RenderRegistry.Clear();
}
