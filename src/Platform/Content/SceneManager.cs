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
        public SceneBuild? Build;
    }

    private static readonly List<PendingLoad> s_pending = new();
    private static readonly List<DSceneSource> s_sources = new();
    private static string[]? s_buildList;

    public static event Action<Scene, ELoadSceneMode>? SceneLoaded;

    /// <summary>Called once a frame for a scene that an asynchronous load has built but not yet activated, until
    /// it answers true (or every frame while activation is held back): the host prepares what the scene will draw
    /// (mesh uploads, font sizes) behind the loading screen. The objects are not loaded yet; no hook of theirs has run.</summary>
    public static Func<Scene, bool>? PrepareBuiltScene { get; set; }

    /// <summary>True while an asynchronous load is queued or in progress.</summary>
    public static bool IsLoading => s_pending.Count > 0;

    /// <summary>How many scenes have been loaded (activated) since start-up.</summary>
    public static int LoadCount { get; private set; }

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

    /// <summary>True for a scene of the build list or of the content's scene folder.</summary>
    internal static bool IsBuildScene(string name)
    {
        if (GetBuildIndex(name) >= 0)
        {
            return true;
        }
        if (string.IsNullOrEmpty(name) || name.Contains("..") || name.Contains('/') || name.Contains('\\') || Path.IsPathRooted(name))
        {
            return false;
        }
        return File.Exists(Path.Combine(ContentPaths.Scenes, name + ".json"));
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
        var build = SceneBuild.Begin(name, json, mode);
        if (build == null)
        {
            return null;
        }
        build.Advance(null);
        return Activate(build);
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

    /// <summary>Loads over the next frames: the scene's JSON is read, its objects are built (over several frames
    /// when <see cref="EngineOptions.SceneBuildSliceMs"/> is set), the host prepares it, and then the whole scene
    /// is activated in one frame. Progress rises with the build and holds at 0.9 until activation is allowed.</summary>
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
        // Stages for the first load in the queue: read, build (one or more frames), prepare, activate.
        var p = s_pending[0];
        switch (p.Stage)
        {
            case 0:
                var json = FindJson(p.Name);
                if (json == null)
                {
                    Log.Error($"Scene '{p.Name}' disappeared before it could be loaded.");
                    s_pending.RemoveAt(0);
                    p.Operation.Finish();
                    break;
                }
                p.Build = SceneBuild.Begin(p.Name, json, p.Mode);
                if (p.Build == null)
                {
                    s_pending.RemoveAt(0);
                    p.Operation.Finish();
                    break;
                }
                p.Operation.Progress = 0.1f;
                p.Stage = 1;
                break;
            case 1:
                bool built = p.Build!.Advance(Engine.Options.SceneBuildSliceMs);
                // 0.9 exactly once built: the loading screen follows the figure up to there.
                p.Operation.Progress = built ? 0.9f : MathF.Min(0.1f + 0.8f * p.Build.Fraction, 0.9f);
                if (built)
                {
                    p.Stage = 2;
                }
                break;
            default:
                var prepare = PrepareBuiltScene;
                bool prepared = p.Stage == 3 || prepare == null || prepare(p.Build!.Scene);
                p.Operation.Progress = 0.9f;
                if (prepared)
                {
                    p.Stage = 3;
                }
                break;
        }
    }

    /// <summary>Activates the first queued load once it is built, prepared and allowed to. The frame loop calls
    /// this after the per-frame hooks, so the scene's creation hooks end one frame and its start hooks begin the next.</summary>
    internal static void ActivatePending()
    {
        if (s_pending.Count == 0)
        {
            return;
        }
        var p = s_pending[0];
        if (p.Stage != 3 || !p.Operation.AllowSceneActivation)
        {
            return;
        }
        s_pending.RemoveAt(0);
        Activate(p.Build!);
        p.Operation.Finish();
    }

    internal static void ResetState()
    {
        foreach (var p in s_pending)
        {
            p.Build?.Abandon();
        }
        s_pending.Clear();
        LoadCount = 0;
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

    /// <summary>Adds a built scene (replacing the open ones for a single load) and runs its creation hooks.</summary>
    private static Scene Activate(SceneBuild build)
    {
        var scene = build.Scene;
        if (build.Mode == ELoadSceneMode.Single)
        {
            foreach (var old in Engine.LoadedScenes.ToArray())
            {
                Unload(old);
            }
        }
        Engine.AddLoadedScene(scene);
        var previousActive = Engine.ActiveScene;
        if (build.Mode == ELoadSceneMode.Single || previousActive == null || !previousActive.IsLoaded)
        {
            Engine.ActiveScene = scene;
        }
        scene.IsLoaded = true;
        LoadCount++;
        foreach (var r in scene._roots.ToArray())
        {
            if (!r._isDestroyed)
            {
                Engine.ActivateTree(r);
            }
        }
        SceneLoaded?.Invoke(scene, build.Mode);
        if (Engine.ActiveScene != previousActive)
        {
            ActiveSceneChanged?.Invoke(previousActive, scene);
        }
        Engine.OnSceneLoadedForHooks();
        return scene;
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
