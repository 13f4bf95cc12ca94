/*
 * Runs scene loading end to end over scenes made in memory: the scene loader component in its
 * immediate, asynchronous, additive and archive modes, the default loader over the build's scenes,
 * and the boot scene's hand-over to the game. The constructor registers a scene source backed by a
 * dictionary, so a test adds or replaces a scene by writing its JSON there before loading it.
 * Tests then step frames, or pump until a condition holds, and check callbacks, the record of
 * loaded scenes, objects and the log. The job class at the end supplies slow start-up work.
 */
using System.IO.Compression;
using System.Text;
using Platform;

namespace Zephan.Tests.Persistence;

public class SceneLoadingTests : DownloadTestBase
{
    private readonly Dictionary<string, string> _scenes = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance that the constructor
    /// added; a source left behind would reach into later tests.
    /// </summary>
    private readonly SceneManager.DSceneSource _source;

    public SceneLoadingTests()
    {
        _source = n => _scenes.TryGetValue(n, out var json) ? json : null;
        SceneManager.AddSceneSource(_source);
        _scenes["Level"] = Objects("LevelObject");
        _scenes["Extra"] = Objects("ExtraObject");
    }

    public override void Dispose()
    {
        SceneManager.RemoveSceneSource(_source);
        base.Dispose();
    }

    private static string Objects(string name, string components = "") =>
        "{ \"objects\": [ { \"name\": \"" + name + "\", \"components\": [ " + components + " ] } ] }";

    /// <summary>
    /// The object stays inactive while the fields are set, so the loader first becomes active with
    /// its level and modes in place.
    /// </summary>
    private static SceneLoader MakeLoader(string level, bool async = true, bool additive = false)
    {
        var o = new SceneObject("Loader");
        o.SetActive(false);
        var loader = o.AddComponent<SceneLoader>();
        loader.levelName = level;
        loader.loadAsync = async;
        loader.loadAdditively = additive;
        o.SetActive(true);
        return loader;
    }

    [Fact]
    public void An_asynchronous_load_waits_two_frames_then_reports_the_operations_progress()
    {
        var loader = MakeLoader("Level");
        var results = new List<bool>();
        Assert.True(loader.AttemptLoadLevel(results.Add));
        var progress = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // Sampled before the frame is stepped: entries 0 and 1 are the two waiting frames, 0.9
            // shows up while the load runs, and the value is back at 0 once it has ended.
            progress.Add(loader._pLoadingProgress);
            Frame();
        }
        Assert.Equal(new[] { true }, results);
        Assert.NotNull(SceneObject.Find("LevelObject"));
        Assert.Equal(0f, progress[0]);
        Assert.Equal(0f, progress[1]);
        Assert.Contains(0.9f, progress);
        Assert.Equal(0f, loader._pLoadingProgress);
        Assert.False(loader.isLoading);
        Assert.True(SceneLoader.IsSceneLoadedLast("Level"));
        Assert.True(SceneObject.Find("Loader"));
    }

    [Fact]
    public void The_record_follows_single_and_additive_loads_and_a_loaded_scene_completes_at_once()
    {
        var loader = MakeLoader("Level", async: false);
        Assert.True(loader.AttemptLoadLevel());
        loader.levelName = "Extra";
        loader.loadAdditively = true;
        loader.AttemptLoadLevel();
        // Level was loaded alone and Extra added; forcing Level in again additively moves the last
        // name back to Level while Extra stays recorded.
        loader.levelName = "Level";
        loader.forceLoadIfAlreadyLoaded = true;
        loader.AttemptLoadLevel();
        Assert.Equal("Level", SceneLoader._pLastLoadedSceneName);
        Assert.True(SceneLoader.IsSceneLoaded("Extra"));
        Assert.NotNull(SceneObject.Find("ExtraObject"));

        // With forcing off, a scene already in the record is not loaded again: the call returns
        // false because no load starts, but the callback receives true because the scene is there.
        loader.forceLoadIfAlreadyLoaded = false;
        var results = new List<bool>();
        Assert.False(loader.AttemptLoadLevel(results.Add));
        Assert.Equal(new[] { true }, results);

        loader.loadAdditively = false;
        loader.levelName = "Extra";
        loader.forceLoadIfAlreadyLoaded = true;
        loader.AttemptLoadLevel();
        Assert.True(SceneLoader.IsSceneLoadedLast("Extra"));
        Assert.False(SceneLoader.IsSceneLoaded("Level"));
    }

    [Fact]
    public void A_second_attempt_cancels_the_first_callback_with_false()
    {
        var loader = MakeLoader("Level");
        var results = new List<string>();
        loader.AttemptLoadLevel(ok => results.Add("first " + ok));
        loader.levelName = "Extra";
        loader.AttemptLoadLevel(ok => results.Add("second " + ok));
        // The first callback has already run with False inside the second call, before a frame
        // passes; it is answered once, and the ten frames add just the second result.
        Assert.Equal(new[] { "first False" }, results);
        Frames(10);
        Assert.Equal(new[] { "first False", "second True" }, results);
    }

    [Fact]
    public void An_unknown_scene_completes_with_false()
    {
        var loader = MakeLoader("Nowhere", async: false);
        var results = new List<bool>();
        loader.AttemptLoadLevel(results.Add);
        loader.loadAsync = true;
        loader.AttemptLoadLevel(results.Add);
        Frames(4);
        Assert.Equal(new[] { false, false }, results);
        Assert.Null(SceneLoader._pLastLoadedSceneName);
    }

    [Fact]
    public void A_loader_job_finishes_when_its_scene_has_loaded()
    {
        // The proxy points at the loader on its own object and makes the load a start-up job, so
        // the facade finishes once the scene is in. Loading additively keeps Start and the job's
        // object in place.
        _scenes["Start"] = """
            { "objects": [ { "name": "Job", "components": [
                { "type": "SceneLoader", "fields": { "levelName": "Level", "loadAdditively": true } },
                { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Job", "component": "SceneLoader" } } } ] } ] }
            """;
        SceneManager.LoadScene("Start");
        var facade = InitialisationFacade._pInstance!;
        int finished = 0;
        facade._pOnFinished += () => finished++;
        Frames(10);
        Assert.Equal(1, finished);
        Assert.NotNull(SceneObject.Find("LevelObject"));
    }

    // ---- scene archives ----

    private static byte[] Archive(string scene, string json)
    {
        var ms = new MemoryStream();
        // The third argument leaves the memory stream open. The zip has to be disposed before
        // ToArray, because its central directory is written on disposal.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Add(string name, string text)
            {
                // The entry's stream is closed when Add returns, as an archive in Create mode
                // allows one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            Add("manifest.json", "{ \"format\": 1, \"scenes\": [ { \"name\": \"" + scene + "\", \"entry\": \"s.json\" } ] }");
            Add("s.json", json);
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_archive_in_streaming_or_persistent_assets_loads_and_is_unloaded_after(bool streaming)
    {
        string folder = Path.Combine(streaming ? DataFolders.StreamingAssetsPath : DataFolders.PersistentDataPath, "Android");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "Bundled.assetbundle"), Archive("Bundled", Objects("BundledObject")));
        var loader = MakeLoader("Bundled");
        loader.assetbundle = true;
        var results = new List<bool>();
        Assert.True(loader.AttemptLoadLevel(results.Add));
        Pump(() => results.Count > 0);
        Assert.Equal(new[] { true }, results);
        Assert.NotNull(SceneObject.Find("BundledObject"));
        Assert.Contains("[DownloadRequest] Asset type expected: ASSET_BUNDLE", _log.Infos);
        // After two more frames the archive is released: the scene can no longer be loaded by
        // name, but the objects made from it live on.
        Frames(2);
        Assert.Empty(SceneArchive.AllLoaded);
        Assert.False(SceneManager.CanLoad("Bundled"));
        Assert.NotNull(SceneObject.Find("BundledObject"));
    }

    [Fact]
    public void A_missing_archive_answers_false_and_a_corrupt_one_completes_with_false_so_its_job_finishes()
    {
        // A file that is not found is refused at once, with false returned and the callback left
        // uncalled, unlike the corrupt file below, whose load starts and then fails.
        var missing = MakeLoader("Absent");
        missing.assetbundle = true;
        var results = new List<bool>();
        Assert.False(missing.AttemptLoadLevel(results.Add));
        Assert.Empty(results);

        string folder = Path.Combine(DataFolders.StreamingAssetsPath, "Android");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Corrupt.assetbundle"), "not a zip");
        _scenes["Start"] = """
            { "objects": [ { "name": "Job", "components": [
                { "type": "SceneLoader", "fields": { "levelName": "Corrupt", "assetbundle": true } },
                { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Job", "component": "SceneLoader" } } } ] } ] }
            """;
        SceneManager.LoadScene("Start");
        var facade = InitialisationFacade._pInstance!;
        // The job must finish although its load failed, or the start-up would hang. The frame
        // count keeps the wait from ending on a finished state read in the first frames.
        Pump(() => facade._pHasFinished && Time.FrameCount > 2);
        Assert.Contains(_log.Errors, e => e.StartsWith("[SceneLoader] Scene archive for 'Corrupt' could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_archive_load_is_logged_on_one_line_whatever_its_name_and_contents()
    {
        string folder = Path.Combine(DataFolders.StreamingAssetsPath, "Android");
        Directory.CreateDirectory(folder);
        const string NAME = "Pack\r\n[Error] forged";
        // The doubled backslash leaves an escape in the JSON, which becomes a real line break in
        // the component type when parsed. Both the file name and the failure text can then carry
        // line breaks into the message.
        File.WriteAllBytes(Path.Combine(folder, NAME + ".assetbundle"), Archive("Pack", Objects("X", "{ \"type\": \"No\\nSuchType\" }")));
        var loader = MakeLoader(NAME);
        loader.assetbundle = true;
        var results = new List<bool>();
        Assert.True(loader.AttemptLoadLevel(results.Add));
        Pump(() => results.Count > 0);

        Assert.Equal(new[] { false }, results);
        var line = Assert.Single(_log.Errors, e => e.StartsWith("[SceneLoader] Scene archive for", StringComparison.Ordinal));
        Assert.StartsWith("[SceneLoader] Scene archive for 'Pack\\r\\n[Error] forged' could not be loaded: ", line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
    }

    // ---- the default loader over the build's scenes ----

    [Theory]
    [InlineData("", "[DefaultSceneLoader] LoadLevel() - sceneName is null or empty")]
    [InlineData("Level", "[DefaultSceneLoader] LoadLevel() - Scene \"Level\" is not in build settings")]
    public void The_default_loader_refuses_empty_names_and_scenes_outside_the_build(string name, string error)
    {
        // Level can be loaded through the test's source but is not in the build list, so the
        // default loader refuses it. A refusal returns false and does not call the callback.
        bool completed = false;
        Assert.False(DefaultSceneLoader.LoadLevel(name, onComplete: () => completed = true));
        Assert.Contains(error, _log.Errors);
        Assert.False(completed);
        // No scene has been loaded yet, so a reload has no name to use and ends in the empty name
        // error.
        Assert.False(DefaultSceneLoader.ReloadLevel());
        Assert.Contains("[DefaultSceneLoader] LoadLevel() - sceneName is null or empty", _log.Errors);
    }

    [Fact]
    public void ClearScene_replaces_the_open_scenes_by_Empty()
    {
        SceneManager.LoadScene("Level");
        bool done = false;
        DefaultSceneLoader.ClearScene(false, () => done = true);
        Assert.True(done);
        Assert.Null(SceneObject.Find("LevelObject"));
        Assert.Equal("Empty", SceneLoader._pLastLoadedSceneName);
        Assert.NotNull(SceneObject.Find("DefaultSceneLoader"));
    }

    [Fact]
    public void Waiting_for_scene_init_holds_the_completion_and_the_first_screens_until_the_jobs_finish()
    {
        // "Empty" is in the build; here it holds a job that takes three updates.
        _scenes["Empty"] = Objects("Slow", "{ \"type\": \"ScriptedJobForLoading\", \"fields\": { \"_updates\": 3 } }");
        bool done = false;
        Assert.True(DefaultSceneLoader.LoadLevel("Empty", false, false, false, () => done = true, true, true));
        Assert.True(ScreenFlowInit._pIsDisableAll);
        Assert.False(done);
        // The job needs three updates, so six frames leave room to spare; until it finishes both
        // the callback and the screens are held back.
        Frames(6);
        Assert.True(done);
        Assert.False(ScreenFlowInit._pIsDisableAll);

        // Without a job there is nothing to wait for, and the callback runs inside the call.
        _scenes["Empty"] = Objects("Nothing");
        done = false;
        DefaultSceneLoader.LoadLevel("Empty", false, false, true, () => done = true, true, false);
        Assert.True(done);
    }

    [Fact]
    public void The_boot_scene_rates_the_device_then_loads_the_game_with_its_loader()
    {
        // Fixed hardware figures make the rating independent of the machine running the test;
        // these give a score of 1000, which does not count as low fidelity.
        DeviceInfo.ProcessorCountOverride = 8;
        DeviceInfo.SystemMemorySizeOverride = 3000;
        DeviceInfo.GraphicsMemorySizeOverride = 1024;
        Assert.Equal("Boot", SceneManager.BuildScenes[0]);
        SceneManager.LoadScene(SceneManager.BuildScenes[0]);
        var loader = SceneObject.Find("Next Scene Loader")!.GetComponent<SceneLoader>()!;
        var progress = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            progress.Add(loader._pLoadingProgress);
            Frame();
        }
        Assert.Contains(progress, p => p > 0f && p <= 0.9f);
        // The game's own start-up jobs (the world manager waits half a second before its screen) finish next.
        Frames(120);
        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        Assert.Equal(1000, FidelityFacade._pInstance!._pDeviceScore);
        Assert.False(FidelityFacade._pInstance._pIsLowFidelity);
        Assert.Equal(60, DeviceSettings.TargetFrameRate);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
        Assert.Empty(_log.Errors);
    }
}

/// <summary>A start-up job that finishes after a set number of updates.</summary>
public class ScriptedJobForLoading : InitialisationObject
{
    [SerializeField] private int _updates = 1;

    protected override void startInitialising() => _currentState = InitialisationState.INITIALISING;

    /// <summary>
    /// The count drops before it is compared: starting at 3 it gives 2, 1, 0 and finishes on the
    /// third update. A start of 1 or less finishes on the first.
    /// </summary>
    protected override InitialisationState updateInitialisation() => --_updates <= 0 ? InitialisationState.FINISHED : InitialisationState.INITIALISING;
}
