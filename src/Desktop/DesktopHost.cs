using System.Diagnostics;
using System.Numerics;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>The desktop program: opens the window, boots the engine, loads the first scene and runs the frame
/// loop (input, engine step, drawing, present) until the window closes or the automation flags say stop.</summary>
internal sealed class DesktopHost
{
    public const int EXIT_NO_DISPLAY = 2;
    public const int EXIT_FAILED = 1;
    public const int EXIT_DATA_FOLDER_IN_USE = 3;
    public const int WINDOW_WIDTH = 540;
    public const int WINDOW_HEIGHT = 960;
    public const int TARGET_FPS = 60;
    public const string DEFAULT_TITLE = "Zephan";
    public const string JIT_PROFILE_FILE = "startup.jitprofile";

    public const string NO_DISPLAY_MESSAGE =
        "Zephan.Desktop: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so no window can open.\n" +
        "Run it under a virtual display, for example:\n" +
        "  xvfb-run -a -s \"-screen 0 720x1280x24\" dotnet run -c Release --project src/Desktop\n" +
        "(Debian: apt-get install xvfb xauth)";

    private readonly CommandLine _options;
    private readonly InputBridge _input = new();
    private readonly SceneRenderer _renderer = new();
    private readonly UIRenderer _ui = new();
    private readonly LoadingHold _hold = new();
    private readonly ImGuiRenderer _gui;
    // A scene load's build share of a frame: a few of these and the preparation sit behind the loading screen.
    public const double SCENE_BUILD_SLICE_MS = 25;

    private readonly FrameStats _stats;
    // The current frame's step, 3D pass and present times, for the report.
    private FramePhaseSample _phases;
    // The first second of play: its one-off work is reported apart from the steady frames.
    public const int WARM_UP_FRAMES = TARGET_FPS;
    private readonly ScenePreparer _preparer;
    private ScriptPlayer? _script;
    private QuitSignals? _signals;
    private VibrationShake? _shake;
    private bool _screenshotFailed;

    public DesktopHost(CommandLine options)
    {
        _options = options;
        _gui = new ImGuiRenderer(_ui);
        _stats = new FrameStats(WARM_UP_FRAMES);
        _preparer = new ScenePreparer(_renderer, _ui);
    }

    private bool QuitSignalled => _signals != null && _signals.Requested;

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        using var signals = new QuitSignals();
        _signals = signals;
        Log.WriteToConsole = true;
        if (_options.Scene != null && !SceneManager.CanLoad(_options.Scene))
        {
            // Refused before anything starts: a mistyped name is the caller's error, not a start that went wrong.
            Console.Error.WriteLine($"Zephan.Desktop: there is no scene named '{_options.Scene}'; the build's scenes: " +
                                    string.Join(", ", SceneManager.BuildScenes));
            return CommandLine.EXIT_USAGE;
        }
        if (_options.DataDir != null)
        {
            DataFolders.Override(Path.GetFullPath(_options.DataDir));
        }
        // Before anything is read or written there: a second game on the folder would write over the first one's save.
        string dataFolder = DataFolders.PersistentDataPath;
        if (DataFolders.IsUsable(dataFolder) && !DataFolderLock.TryHold(dataFolder, out string inUse))
        {
            Log.Error(inUse);
            return EXIT_DATA_FOLDER_IN_USE;
        }
        StartJitProfile();
        if (_options.Script != null)
        {
            _script = ScriptPlayer.Load(_options.Script);
            if (_script == null)
            {
                return EXIT_FAILED;
            }
            _script.OsClick = _input.Click;
        }

        var engineOptions = new EngineOptions { ManualRealTime = false, RunLoadTimeHooks = true, SceneBuildSliceMs = SCENE_BUILD_SLICE_MS };
        engineOptions.ContentAssemblies.Add(ZephanAssembly.Assembly);
        engineOptions.ContentAssemblies.Add(typeof(DesktopHost).Assembly);
        Engine.Boot(engineOptions);
        // Text links open in the desktop's browser (only web and mail addresses pass the opener's check).
        Platform.UI.UrlOpener.Launcher = Platform.UI.UrlOpener.LaunchSystemOpener;
        PngTextureLoader.Register();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(WINDOW_WIDTH, WINDOW_HEIGHT, ReadTitle());
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            Engine.Quit();
            return EXIT_FAILED;
        }
        // From here a lost display saves the game as a crashed frame does, instead of Xlib's silent exit.
        X11ErrorHandlers.Install(SaveAndQuit);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Input.ScreenWidth = Raylib.GetScreenWidth();
        Input.ScreenHeight = Raylib.GetScreenHeight();
        _renderer.Load();
        _ui.Load();
        SceneManager.PrepareBuiltScene = _preparer.Prepare;

        RaylibAudioBackend.Install();
        using var shake = new VibrationShake();
        _shake = shake;

        bool loaded;
        try
        {
            loaded = LoadFirstScene();
            if (loaded)
            {
                RunLoop();
            }
        }
        catch (Exception e)
        {
            return StopOnUnhandled(e);
        }

        Engine.Quit();
        SceneManager.PrepareBuiltScene = null;
        RaylibAudioBackend.Shutdown();
        _hold.Dispose();
        _ui.Unload();
        _renderer.Unload();
        Raylib.CloseWindow();
        _input.Dispose();
        if (!loaded)
        {
            Console.Error.WriteLine("Zephan.Desktop: the first scene could not be loaded (see the error above).");
            return EXIT_FAILED;
        }
        if (_options.Frames > 0)
        {
            Console.WriteLine(_stats.Report());
            if (_stats.WarmUpReport() is { } warmUp)
            {
                Console.WriteLine(warmUp);
            }
            if (_stats.CollectionsReport() is { } collections)
            {
                Console.WriteLine(collections);
            }
            if (_stats.PhasesReport() is { } phases)
            {
                Console.WriteLine(phases);
            }
            if (_stats.UIReport() is { } ui)
            {
                Console.WriteLine(ui);
            }
        }
        if (_screenshotFailed)
        {
            Console.Error.WriteLine("Zephan.Desktop: the screenshot was not written (see the error above).");
            return EXIT_FAILED;
        }
        return 0;
    }

    /// <summary>Where there are cores to spare, the runtime compiles what the last start-up compiled (the framework's
    /// generic code over the game's types, which the compiled-ahead assemblies cannot carry) on its own thread, ahead
    /// of its use, from a profile it keeps in the data folder; on one core it does nothing.</summary>
    private static void StartJitProfile()
    {
        string folder = DataFolders.PersistentDataPath;
        if (!DataFolders.IsUsable(folder))
        {
            return;
        }
        // The runtime reads and writes the profile with plain blocking opens: a FIFO or a device there would hold the
        // start (or the exit) for good.
        string profile = Path.Combine(folder, JIT_PROFILE_FILE);
        if (DataFile.Inspect(profile, out string what) == EDataFileKind.NotRegular)
        {
            Log.Warning("The start-up profile " + profile + " is " + what + ", not a regular file; it is left alone and the game starts without it.");
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JIT_PROFILE_FILE);
    }

    /// <summary>A frame threw past the engine's own guards: keep what the player did, then leave with a failure.</summary>
    private int StopOnUnhandled(Exception e)
    {
        Log.Error("The game stopped on an unhandled exception: " + e);
        SaveAndQuit();
        RaylibAudioBackend.Shutdown();
        Raylib.CloseWindow();
        return EXIT_FAILED;
    }

    /// <summary>The save pass of a failure: progress to disk (waited for), then the quit hooks. Touches no window.
    /// Nothing once the engine has quit: its quit road has saved, and the scenes are gone.</summary>
    private static void SaveAndQuit()
    {
        if (!Engine.IsPlaying)
        {
            return;
        }
        try
        {
            TolvarEngine.SaveData.SaveCheckpoints.SaveNow();
            Engine.Quit();
        }
        catch (Exception again)
        {
            Log.Error("Closing after the failure failed too: " + again);
        }
    }

    /// <summary>Adds the frame to the statistics; answers its work time in seconds.</summary>
    private double RecordFrame(Stopwatch clock, double start, long allocatedBefore, bool loading, double sinceProcessStartMs)
    {
        double work = clock.Elapsed.TotalSeconds - start;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        _stats.Add(work * 1000.0, allocated, loading, sinceProcessStartMs + start * 1000.0, GcCounts.Now, _ui.Timer.Take(), _phases);
        _phases = default;
        return work;
    }

    private static string ReadTitle()
    {
        var info = Resources.Load<TextResource>("BuildInfo");
        if (info == null)
        {
            return DEFAULT_TITLE;
        }
        foreach (var line in info.Text.Split('\n'))
        {
            string l = line.Trim();
            if (l.StartsWith("TITLE=", StringComparison.Ordinal) && l.Length > "TITLE=".Length)
            {
                return l["TITLE=".Length..];
            }
        }
        return DEFAULT_TITLE;
    }

    /// <summary>False when the scene could not be built (its error is logged); an empty build list is no failure.</summary>
    private bool LoadFirstScene()
    {
        string? name = _options.Scene;
        if (name == null)
        {
            var build = SceneManager.BuildScenes;
            if (build.Count == 0)
            {
                Log.Error("The build list (content/scenes/build.txt) names no scene; the window stays empty.");
                return true;
            }
            name = build[0];
        }
        return SceneManager.LoadScene(name) != null;
    }

    private void RunLoop()
    {
        var clock = Stopwatch.StartNew();
        double sinceProcessStartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double frameBudget = 1.0 / TARGET_FPS;
        double previousStart = -frameBudget;
        double firstFrame = 0;
        int frame = 0;
        bool paused = false;
        bool startingScene = false;
        _input.Begin();

        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 0)
            {
                firstFrame = start;
            }
            float dt = (float)Math.Clamp(start - previousStart, 1e-4, 0.25);
            previousStart = start;
            frame++;
            bool loading = SceneManager.IsLoading;
            int loads = SceneManager.LoadCount;

            if (frame > 1)
            {
                paused = _input.UpdateWindowState();
            }
            _input.Poll();
            _script?.Apply(frame, start - firstFrame);
            if (AdPlaceholder.IsCovering)
            {
                // The game is held behind a full-screen ad, as on a phone; only the ad's time runs.
                if (!paused)
                {
                    Platform.Sdk.AdMediationSdk.AdvanceFullScreenAd(dt);
                }
            }
            else if (!paused)
            {
                long stepStart = Stopwatch.GetTimestamp();
                Engine.Step(dt);
                _phases = _phases with { StepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds };
            }
            RaylibAudioBackend.Update();
            if (_shake != null)
            {
                _renderer.ShakeOffset = _shake.CurrentOffset();
            }

            bool last = (_options.Frames > 0 && frame >= _options.Frames) || (_script != null && _script.QuitRequested) ||
                        !Engine.IsPlaying;
            // A scene loaded during this step has run no start hook yet: the picture on screen (the loading
            // screen) stays instead of showing it half set up. It stays through the next step too, which runs the
            // start hooks (the scene's one-off set-up, the longest step of all), so that the first picture
            // follows a set-up scene with what its hooks made already uploaded, and play starts on an even pace.
            bool closing = last || Raylib.WindowShouldClose() || QuitSignalled;
            bool activated = SceneManager.LoadCount != loads;
            if ((activated || startingScene) && !closing)
            {
                _preparer.PrepareAll(SceneManager.GetActiveScene());
                _hold.Hold();
                startingScene = activated;
                RecordFrame(clock, start, allocatedBefore, loading: true, sinceProcessStartMs);
                continue;
            }
            startingScene = false;
            long sceneStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            _renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _phases = _phases with { SceneMs = Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds };
            _ui.Draw();
            _gui.Draw();
            AdPlaceholder.Draw();
            if (closing && _options.Screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                _screenshotFailed = !ScreenshotWriter.Write(_options.Screenshot);
            }
            // A load may activate its scene in the next step, whose frames are not drawn: keep this picture for them.
            if (SceneManager.IsLoading && !closing)
            {
                _hold.Keep();
            }
            else if (!loading)
            {
                _hold.Release();
            }
            long presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            _phases = _phases with { PresentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds };

            loading |= SceneManager.IsLoading || SceneManager.LoadCount != loads;
            double work = RecordFrame(clock, start, allocatedBefore, loading, sinceProcessStartMs);
            if (closing || Raylib.WindowShouldClose())
            {
                return;
            }
            // The game may ask for its own rate (the fidelity job sets it); otherwise 60.
            int rate = DeviceSettings.TargetFrameRate;
            frameBudget = 1.0 / (rate > 0 ? Math.Clamp(rate, 10, 240) : TARGET_FPS);
            double wait = frameBudget - work;
            if (loading)
            {
                // Behind the loading screen the next share of the load matters more than an even pace.
                wait = 0;
            }
            if (wait > 0)
            {
                Raylib.WaitTime(wait);
            }
        }
    }
}
