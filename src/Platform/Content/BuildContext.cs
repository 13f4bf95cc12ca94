using System.Text.Json;

namespace Platform;

/// <summary>State of one scene or template being built from JSON: the objects made so far and the fields to set
/// once every object exists (so references can point anywhere in the file).</summary>
internal sealed class BuildContext
{
    public BuildContext(string file, bool isTemplate)
    {
        File = file;
        IsTemplate = isTemplate;
    }

    public string File { get; }

    public bool IsTemplate { get; }

    public List<SceneObject> Roots { get; } = new();

    public List<(EngineObject target, JsonElement fields, string place)> PendingFields { get; } = new();

    public List<(SceneObject instanceRoot, JsonElement overrides, string place)> PendingOverrides { get; } = new();

    /// <summary>Places and messages carry names read from the content, so they are escaped for the log line.</summary>
    public void Error(string place, string message) =>
        Log.Error($"Content error in {LogText.Escape(File, 400)} at {LogText.Escape(place, 400)}: {LogText.Escape(message, 400)}");

    /// <summary>An object by "/"-path: in a template relative to its root ("" is the root), in a scene from a root name.</summary>
    public SceneObject? ResolvePath(string path)
    {
        if (IsTemplate)
        {
            if (Roots.Count == 0)
            {
                return null;
            }
            if (path.Length == 0 || path == ".")
            {
                return Roots[0];
            }
            return Roots[0].Transform.Find(path)?.SceneObject;
        }
        string first = path;
        string rest = string.Empty;
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            first = path[..slash];
            rest = path[(slash + 1)..];
        }
        foreach (var root in Roots)
        {
            if (root.Name == first && !root._isDestroyed)
            {
                return rest.Length == 0 ? root : root.Transform.Find(rest)?.SceneObject;
            }
        }
        return null;
    }
}
