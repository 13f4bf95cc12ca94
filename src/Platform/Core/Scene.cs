/*
 * Identifies a scene and holds its root objects; the root list and the loaded flag are changed
 * from inside the assembly.
 */
namespace Platform;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;

    internal readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex, string path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
        // Incremented before use, so the first handle is 1.
        Handle = ++s_nextHandle;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public string Path { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public bool IsValid => IsLoaded;

    public int RootCount => _roots.Count;

    /// <summary>
    /// Builds a new array on each call, leaving out roots that are destroyed but still listed.
    /// </summary>
    public SceneObject[] GetRootObjects() => _roots.Where(r => !r._isDestroyed).ToArray();

    public override string ToString() => Name;
}
