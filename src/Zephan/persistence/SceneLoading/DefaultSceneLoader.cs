/*
 * Turns a LoadLevel call into settings on a shared SceneLoader, then starts it with
 * AttemptLoadLevel. The name is checked first against the list of build scenes, so a refused call
 * returns false before the loader is touched. When the load ends, the callback may wait for
 * InitialisationFacade before it re-enables the screen flow and runs onComplete. ClearScene and
 * ReloadLevel are fixed forms of the same call.
 */
using Platform;

/// <summary>Loads scenes of the build by name through one persistent loader of its own; can wait for the new
/// scene's start-up jobs and hold back the first-screen jobs meanwhile.</summary>
public static class DefaultSceneLoader
{
    public const string LOG_TAG = "[DefaultSceneLoader]";

    private static SceneLoader? _instance;
    private static readonly string[] _scenesInBuildSettings =
        SceneManager.BuildScenes.Select(p => Path.GetFileNameWithoutExtension(p)).ToArray();

    static DefaultSceneLoader()
    {
        // Drops the reference on an engine reset, so the next LoadLevel builds a new loader.
        Engine.Resetting += () => _instance = null;
    }

    public static bool LoadLevel(string? sceneName, bool isAsync = true, bool isAdditive = false, bool isReload = false, Action? onComplete = null,
        bool isWaitForSceneInit = false, bool isIgnoreScreenFlowInit = false)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error(LOG_TAG + " LoadLevel() - sceneName is null or empty");
            return false;
        }
        if (!IsInBuildSettings(sceneName))
        {
            Log.Error(LOG_TAG + " LoadLevel() - Scene \"" + sceneName + "\" is not in build settings");
            return false;
        }
        CheckCreateInstance();
        var loader = _instance!;
        loader.levelName = sceneName;
        loader.assetbundle = false;
        loader.forceLoadIfAlreadyLoaded = isReload;
        loader.loadAdditively = isAdditive;
        loader.loadAsync = isAsync;
        if (isIgnoreScreenFlowInit)
        {
            // Has to come before AttemptLoadLevel: a blocking load, or a scene that is already
            // loaded, can run the callback with its ReenableAll inside that call.
            ScreenFlowInit.DisableAll(loader);
        }
        // False here need not mean failure: a scene already loaded, without isReload, gives false
        // although its callback runs with success true.
        return loader.AttemptLoadLevel(success =>
        {
            void Finish()
            {
                if (isIgnoreScreenFlowInit)
                {
                    ScreenFlowInit.ReenableAll(loader);
                }
                onComplete?.Invoke();
            }

            if (isWaitForSceneInit && success && InitialisationFacade._pExists)
            {
                var facade = InitialisationFacade._pInstance;
                if (facade != null && !facade._pHasFinished)
                {
                    facade._pOnFinished += Finish;
                    return;
                }
            }
            Finish();
        });
    }

    public static void ClearScene(bool isAsync = true, Action? onComplete = null) => LoadLevel("Empty", isAsync, false, false, onComplete, false, false);

    /// <summary>
    /// With no scene recorded yet the name is null, so LoadLevel logs an error and returns false.
    /// </summary>
    public static bool ReloadLevel(Action? onComplete = null, bool isWaitForSceneInit = false, bool isIgnoreScreenFlowInit = false) =>
        LoadLevel(SceneLoader._pLastLoadedSceneName, true, false, true, onComplete, isWaitForSceneInit, isIgnoreScreenFlowInit);

    private static bool IsInBuildSettings(string sceneName) =>
        _scenesInBuildSettings.Any(s => string.Compare(s, sceneName, StringComparison.CurrentCulture) == 0);

    private static void CheckCreateInstance()
    {
        if (_instance == null)
        {
            var o = new SceneObject("DefaultSceneLoader");
            EngineObject.DontDestroyOnLoad(o);
            _instance = o.AddComponent<SceneLoader>();
        }
    }
}
