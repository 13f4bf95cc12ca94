/*
 * Runs a load that starts in AttemptLoadLevel and takes one of three routes: blocking,
 * asynchronous, or a download of an archive file followed by the asynchronous route. A successful
 * route ends in OnPostSceneLoad, which records the scene name and then reports true; a load that
 * fails on the way reports false. The list of loaded names is static, so loaders share it, while
 * the pending callback belongs to one loader and is cleared before it is called. As a start-up
 * job, the loader drives its state from that same callback.
 */
using System.Collections;
using Platform;

/// <summary>Loads one scene by name, from the build or from a scene archive file on the device, at once or over
/// several frames, replacing the open scenes or adding to them; can run as a proxied start-up job that finishes
/// when the load has ended. While an asynchronous load runs, <see cref="_pLoadingProgress"/> follows it.</summary>
public class SceneLoader : Component, InitialisationProxy.ITarget, ISceneLoadProgress
{
    public static bool DO_DEBUG = true;
    public const int DELAY_FRAMES = 2;
    private const string PLATFORM_FOLDER = "Android";

    public string levelName = string.Empty;
    public bool assetbundle = false;
    public bool forceLoadIfAlreadyLoaded = false;
    public bool loadAdditively = false;
    public bool loadAsync = true;

    [SerializeField] private bool _isClearResourcesOnLoadComplete = false;
    [SerializeField] private bool _persistAcrossScenes = true;

    private AsyncOperation? levelLoader;
    private int _delayFrames = DELAY_FRAMES;
    private InitialisationState _initialisationState = InitialisationState.WAITING_TO_START;
    private Action<bool>? _onLoadCompleteAction;

    /// <summary>
    /// Kept in load order, newest last; _pLastLoadedSceneName and IsSceneLoadedLast rely on that.
    /// AddLoadedScene keeps a name from appearing twice.
    /// </summary>
    private static List<string>? _sLoadedSceneNames = new();

    static SceneLoader()
    {
        // A fresh engine is a fresh run of the application.
        Engine.Resetting += () => _sLoadedSceneNames = new List<string>();
    }

    /// <summary>The loader's information log; it has no messages of its own and writes nothing.</summary>
    public static void Log(string message, EngineObject? o = null)
    {
    }

    /// <summary>
    /// False during the delay frames too, because levelLoader is set only once the engine has
    /// accepted an asynchronous load. A blocking load does not set it.
    /// </summary>
    public bool isLoading => levelLoader != null && !levelLoader.IsDone;

    public float _pLoadingProgress => levelLoader != null ? levelLoader.Progress : 0f;

    public static string? _pLastLoadedSceneName => _sLoadedSceneNames != null && _sLoadedSceneNames.Count > 0 ? _sLoadedSceneNames[^1] : null;

    public static bool IsSceneLoaded(string sceneName) => _sLoadedSceneNames != null && _sLoadedSceneNames.Contains(sceneName, StringComparer.Ordinal);

    public static bool IsSceneLoadedLast(string sceneName) =>
        _sLoadedSceneNames != null && _sLoadedSceneNames.Count > 0 && string.Equals(_sLoadedSceneNames[^1], sceneName, StringComparison.Ordinal);

    public static void SetLoadedScene(string sceneName)
    {
        CheckInitLoadedScenes();
        _sLoadedSceneNames!.Clear();
        _sLoadedSceneNames.Add(sceneName);
    }

    public static void AddLoadedScene(string sceneName)
    {
        CheckInitLoadedScenes();
        var list = _sLoadedSceneNames!;
        int i = list.FindIndex(n => string.Equals(n, sceneName, StringComparison.Ordinal));
        // Already newest, so nothing moves. The test i >= 0 matters for an empty list, where "not
        // found" (-1) equals Count - 1 and the name would otherwise not be added.
        if (i == list.Count - 1 && i >= 0)
        {
            return;
        }
        if (i >= 0)
        {
            // Moves a known name to the end: with A, B, C in the list, adding B gives A, C, B.
            list.RemoveAt(i);
        }
        list.Add(sceneName);
    }

    public static void CheckInitLoadedScenes() => _sLoadedSceneNames ??= new List<string>();

    public static string GetPlatformFolder() => PLATFORM_FOLDER;

    public string streamingFilePath() => DataFolders.StreamingAssetsPath + "/" + GetPlatformFolder() + "/" + levelName + ".assetbundle";

    public string persistantFilePath() => DataFolders.PersistentDataPath + "/" + GetPlatformFolder() + "/" + levelName + ".assetbundle";

    public void UpdateLoadingFeedback()
    {
    }

    public InitialisationState _pInitialisationState
    {
        get => _initialisationState;
        set => _initialisationState = value;
    }

    public void OnStartInitialising()
    {
        // Set before the attempt, since a blocking load can call back inside AttemptLoadLevel; set
        // afterwards, it would overwrite FINISHED and the job would not end.
        _initialisationState = InitialisationState.INITIALISING;
        if (!AttemptLoadLevel(_ => _initialisationState = InitialisationState.FINISHED))
        {
            // False means that no load was started. A missing archive returns false without
            // running the callback, so the state has to be closed here; for a scene already loaded
            // this only repeats what the callback did.
            _initialisationState = InitialisationState.FINISHED;
        }
    }

    public InitialisationState OnUpdateInitialising() => _initialisationState;

    protected override void Awake()
    {
        if (_persistAcrossScenes)
        {
            // Lets the loader outlive the scenes that a Single load replaces, so its routine can
            // go on to record the name and report the result.
            DontDestroyOnLoad(SceneObject);
        }
    }

    public bool AttemptLoadLevel(Action<bool>? onLoadComplete = null)
    {
        _delayFrames = DELAY_FRAMES;
        if (_onLoadCompleteAction != null)
        {
            var previous = _onLoadCompleteAction;
            // Cleared before the call, so that a handler which starts another load from here does
            // not find itself still pending and run twice. The earlier caller gets false because
            // its request has been superseded.
            _onLoadCompleteAction = null;
            previous(false);
        }
        _onLoadCompleteAction = onLoadComplete;
        if (IsSceneLoaded(levelName) && !forceLoadIfAlreadyLoaded)
        {
            // The scene is there, so the caller hears success, but the return value is false
            // because no load was started.
            SafeCallOnLoadCompleteAction(true);
            return false;
        }
        if (!assetbundle)
        {
            LoadLevel(null);
            return true;
        }
        // Checked before any routine starts, so that a missing archive is known from the return
        // value; one of the two places is enough.
        if (!File.Exists(streamingFilePath()) && !File.Exists(persistantFilePath()))
        {
            return false;
        }
        StartCoroutine(LoadSceneBundleAsync());
        return true;
    }

    private void SafeCallOnLoadCompleteAction(bool success)
    {
        if (_onLoadCompleteAction != null)
        {
            var action = _onLoadCompleteAction;
            // Cleared first, so the action runs once for its load and may itself call
            // AttemptLoadLevel, which stores a new action in this field.
            _onLoadCompleteAction = null;
            action(success);
        }
    }

    private void LoadLevel(SceneArchive? archive)
    {
        if (loadAsync)
        {
            StartCoroutine(LoadLevelAsync(archive));
        }
        else
        {
            LoadLevelBlocking(archive);
        }
    }

    private ELoadSceneMode Mode => loadAdditively ? ELoadSceneMode.Additive : ELoadSceneMode.Single;

    private void LoadLevelBlocking(SceneArchive? archive)
    {
        var scene = SceneManager.LoadScene(levelName, Mode);
        archive?.Unload();
        if (scene == null)
        {
            // The engine logged why; a load that did not happen is not reported as done.
            SafeCallOnLoadCompleteAction(false);
            return;
        }
        if (_isClearResourcesOnLoadComplete)
        {
            // Waits in a routine: the release progresses in the frame loop, which must go on.
            StartCoroutine(WaitForReleaseThenPostLoad());
            return;
        }
        OnPostSceneLoad();
    }

    private IEnumerator WaitForReleaseThenPostLoad()
    {
        yield return Resources.UnloadUnusedAssets();
        OnPostSceneLoad();
    }

    private IEnumerator LoadLevelAsync(SceneArchive? archive)
    {
        // Counts 2, 1, 0 and so lets two frames end before the engine is asked to load.
        // AttemptLoadLevel refills the counter.
        while (_delayFrames >= 1)
        {
            _delayFrames--;
            yield return new WaitForEndOfFrame();
        }
        var operation = SceneManager.LoadSceneAsync(levelName, Mode);
        if (operation == null)
        {
            // No operation was created, so the archive is released here; the normal release
            // further down is not reached.
            archive?.Unload();
            SafeCallOnLoadCompleteAction(false);
            yield break;
        }
        levelLoader = operation;
        yield return operation;
        if (archive != null)
        {
            yield return new WaitForEndOfFrame();
            // Released only after the operation has finished and one more frame has ended, as the
            // scene is read from the archive during the load.
            archive.Unload();
        }
        if (_isClearResourcesOnLoadComplete)
        {
            yield return Resources.UnloadUnusedAssets();
            yield return new WaitForSeconds(0.1f);
        }
        OnPostSceneLoad();
        // Comes after OnPostSceneLoad, so a completion handler can still read the operation's
        // progress; from here on _pLoadingProgress is 0 again.
        levelLoader = null;
    }

    private void OnPostSceneLoad()
    {
        if (loadAdditively)
        {
            AddLoadedScene(levelName);
        }
        else
        {
            SetLoadedScene(levelName);
        }
        SafeCallOnLoadCompleteAction(true);
    }

    private IEnumerator LoadSceneBundleAsync()
    {
        // The streaming folder wins when both places hold the archive.
        string path = File.Exists(streamingFilePath()) ? streamingFilePath() : persistantFilePath();
        // A local file read: no cache lookups or copies, and a decode failure is not worth retrying.
        var request = new DownloadRequest_RemoteOnly { maxAttempts = 0, requestName = levelName, doAllowLocalFileUrl = true };
        request.requestUrl = FileHelper.AddLocalFileUrlScheme(path);
        request.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        var queue = GlobalDownloadQueue._pInstance;
        // A negative number from Download is taken as a refusal, so there is no request to wait
        // for.
        if (queue == null || queue.Download(request) < 0)
        {
            SafeCallOnLoadCompleteAction(false);
            yield break;
        }
        while (request._pCurrentStatus != DownloadStatus.SUCCEEDED && request._pCurrentStatus != DownloadStatus.FAILED &&
            request._pCurrentStatus != DownloadStatus.ERROR)
        {
            yield return null;
        }
        var archive = request._pAssetBundle;
        if (request._pCurrentStatus == DownloadStatus.SUCCEEDED && archive != null)
        {
            // The archive goes along to LoadLevelAsync, which unloads it. This route is
            // asynchronous whatever loadAsync says.
            StartCoroutine(LoadLevelAsync(archive));
            yield break;
        }
        // An unreadable archive still ends the load, so a start-up job waiting on it finishes.
        Platform.Log.Error("[SceneLoader] Scene archive for '" + LogText.Escape(levelName) + "' could not be loaded: " + LogText.Escape(request._pErrorString, 400), this);
        SafeCallOnLoadCompleteAction(false);
    }
}
