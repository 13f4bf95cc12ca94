using System.Text.Json;

namespace Platform;

/// <summary>Loads scenes by name or build index from content/scenes (NAME.json, with the build list in
/// content/scenes/build.txt) or from registered sources such as scene archives.</summary>
public static class SceneManager
{
    public const string BUILD_LIST_FILE = "build.txt";

    /// <summary>Gives the JSON text of a scene by name, or null when the source does not have it.</summary>
    public delegate string? DSceneSource(string sceneName);

    private sealed class PendingLoad
    {
        public string Name = string.Empty;
        public ELoadSceneMode Mode;
        public AsyncOperation Operation = null!;
        public int Stage;
        public string? Json;
    }

    private static readonly List<PendingLoad> s_pending = new();
    private static readonly List<DSceneSource> s_sources = new();
    private static string[]? s_buildList;

    public static event Action<Scene, ELoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    public static int SceneCount => Engine.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => Engine.LoadedScenes[index];

    public static Scene? GetSceneByName(string name) => Engine.LoadedScenes.FirstOrDefault(s => s.Name == name);

    public static Scene GetActiveScene() => Engine.ActiveSceneForNewObjects;

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !Engine.LoadedScenes.Contains(scene))
        {
            return false;
        }
        var old = Engine.ActiveScene;
        Engine.ActiveScene = scene;
        if (old != scene)
        {
            ActiveSceneChanged?.Invoke(old, scene);
        }
        return true;
    }

    /// <summary>Scene names of the build, in order.</summary>
    public static IReadOnlyList<string> BuildScenes => s_buildList ??= ReadBuildList();

    public static int SceneCountInBuildSettings => BuildScenes.Count;

    public static int GetBuildIndex(string name)
    {
        var list = BuildScenes;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public static void AddSceneSource(DSceneSource source)
    {
        if (!s_sources.Contains(source))
        {
            s_sources.Add(source);
        }
    }

    public static void RemoveSceneSource(DSceneSource source) => s_sources.Remove(source);

    /// <summary>True when a scene of that name can be loaded.</summary>
    public static bool CanLoad(string name) => FindJson(name) != null;

    /// <summary>An empty scene made in code (tests and tools), loaded additively.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name, -1, string.Empty) { IsLoaded = true };
        Engine.AddLoadedScene(scene);
        return scene;
    }

    /// <summary>Loads at once. Returns the scene, or null (with a logged error) when it cannot be loaded.</summary>
    public static Scene? LoadScene(string name, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        var json = FindJson(name);
        if (json == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the content.");
            return null;
        }
        return Build(name, json, mode);
    }

    public static Scene? LoadScene(int buildIndex, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuildScenes.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build has {BuildScenes.Count} scenes.");
            return null;
        }
        return LoadScene(BuildScenes[buildIndex], mode);
    }

    /// <summary>Loads over the next frames; progress holds at 0.9 until activation is allowed.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        if (FindJson(name) == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the content.");
            return null;
        }
        var op = new AsyncOperation();
        s_pending.Add(new PendingLoad { Name = name, Mode = mode, Operation = op });
        return op;
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuildScenes.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded.");
            return null;
        }
        return LoadSceneAsync(BuildScenes[buildIndex], mode);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || !Engine.LoadedScenes.Contains(scene))
        {
            return null;
        }
        var op = new AsyncOperation();
        Unload(scene);
        op.Finish();
        return op;
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        return scene == null ? null : UnloadSceneAsync(scene);
    }

    internal static void ProcessPending()
    {
        Resources.ProcessReleases();
        if (s_pending.Count == 0)
        {
            return;
        }
        // One stage per frame for the first load in the queue.
        var p = s_pending[0];
        switch (p.Stage)
        {
            case 0:
                p.Json = FindJson(p.Name);
                p.Operation.Progress = 0.3f;
                p.Stage = 1;
                break;
            case 1:
                p.Operation.Progress = 0.9f;
                p.Stage = 2;
                break;
            default:
                if (!p.Operation.AllowSceneActivation)
                {
                    break;
                }
                s_pending.RemoveAt(0);
                if (p.Json != null)
                {
                    Build(p.Name, p.Json, p.Mode);
                }
                else
                {
                    Log.Error($"Scene '{p.Name}' disappeared before it could be loaded.");
                }
                p.Operation.Finish();
                break;
        }
    }

    internal static void ResetState()
    {
        s_pending.Clear();
        s_buildList = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene._roots.ToArray())
        {
            Engine.DestroyImmediate(root);
        }
        scene._roots.Clear();
        scene.IsLoaded = false;
        Engine.RemoveLoadedScene(scene);
        SceneUnloaded?.Invoke(scene);
    }

    private static Scene? Build(string name, string json, ELoadSceneMode mode)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ContentReader.JSON_OPTIONS);
        }
        catch (JsonException e)
        {
            Log.Error($"Content error in scene {name}: {e.Message}");
            return null;
        }
        using (doc)
        {
            if (mode == ELoadSceneMode.Single)
            {
                foreach (var old in Engine.LoadedScenes.ToArray())
                {
                    Unload(old);
                }
            }
            var scene = new Scene(name, GetBuildIndex(name), "scenes/" + name + ".json");
            Engine.AddLoadedScene(scene);
            var previousActive = Engine.ActiveScene;
            if (mode == ELoadSceneMode.Single || previousActive == null || !previousActive.IsLoaded)
            {
                Engine.ActiveScene = scene;
            }
            var ctx = new BuildContext("scene " + name, false);
            var previousTarget = Engine.BuildTarget;
            Engine.SuspendAwake();
            Engine.BuildTarget = scene;
            try
            {
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objects))
                {
                    ContentReader.BuildAll(objects, ctx, null);
                }
                else
                {
                    ctx.Error("root", "expected { \"objects\": [ ... ] }");
                }
            }
            finally
            {
                Engine.BuildTarget = previousTarget;
                Engine.ResumeAwake();
            }
            scene.IsLoaded = true;
            foreach (var r in scene._roots.ToArray())
            {
                if (!r._isDestroyed)
                {
                    Engine.ActivateTree(r);
                }
            }
            SceneLoaded?.Invoke(scene, mode);
            if (Engine.ActiveScene != previousActive)
            {
                ActiveSceneChanged?.Invoke(previousActive, scene);
            }
            Engine.OnSceneLoadedForHooks();
            return scene;
        }
    }

    private static string? FindJson(string name)
    {
        foreach (var source in s_sources)
        {
            var text = source(name);
            if (text != null)
            {
                return text;
            }
        }
        if (string.IsNullOrEmpty(name) || name.Contains("..") || Path.IsPathRooted(name))
        {
            return null;
        }
        string path = Path.Combine(ContentPaths.Scenes, name + ".json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException e)
        {
            Log.Error($"Scene file {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static string[] ReadBuildList()
    {
        string path = Path.Combine(ContentPaths.Scenes, BUILD_LIST_FILE);
        if (!File.Exists(path))
        {
            return Array.Empty<string>();
        }
        return File.ReadAllLines(path)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToArray();
    }
}
