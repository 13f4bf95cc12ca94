using System.Reflection;

namespace Platform;

/// <summary>The engine's world and frame loop. Static: one engine per process; tests boot a fresh one each time.</summary>
public static partial class Engine
{
    private static readonly List<Scene> s_scenes = new();
    private static Scene s_dontDestroyScene = new("DontDestroyOnLoad", -1, string.Empty);
    private static Scene? s_activeScene;
    private static Scene? s_buildTarget;

    private static readonly List<Component> s_update = new();
    private static readonly List<Component> s_lateUpdate = new();
    private static readonly List<Component> s_fixedUpdate = new();
    private static readonly List<Component> s_endOfFrame = new();
    private static readonly List<Component> s_onGui = new();
    private static readonly List<Component> s_pendingStart = new();
    private static readonly List<(EngineObject obj, float time)> s_pendingDestroy = new();
    private static readonly List<IEngineSystem> s_systems = new();
    // Per phase, only the systems that implement it: most leave most phases at the interface's empty default,
    // and calling those through the interface costs a lookup each.
    private static readonly List<IEngineSystem> s_beforeUpdateSystems = new();
    private static readonly List<IEngineSystem> s_fixedStepSystems = new();
    private static readonly List<IEngineSystem> s_updateSystems = new();
    private static readonly List<IEngineSystem> s_lateUpdateSystems = new();
    private static int s_suspendAwake;
    private static bool s_afterSceneHooksRun;
    private static bool s_quitting;
    private static long s_destroyCount;
    private static SweepGate s_compactGate;

    /// <summary>Goes up whenever an object is marked destroyed: per-frame sweeps of destroyed objects skip their
    /// scan while it stays the same.</summary>
    internal static long DestroyCount => s_destroyCount;

    public static EngineOptions Options { get; private set; } = new();

    /// <summary>True between boot and quit.</summary>
    public static bool IsPlaying { get; private set; }

    public static bool IsQuitting => s_quitting;

    /// <summary>Raised at the start of a reset, before any state is dropped; statics that cache engine objects clear here.</summary>
    public static event Action? Resetting;

    /// <summary>Raised after every frame (the host draws then).</summary>
    public static event Action? FrameEnded;

    internal static Scene ActiveSceneForNewObjects => s_buildTarget ?? s_activeScene ?? CreateInitialScene();

    internal static IReadOnlyList<Scene> LoadedScenes => s_scenes;

    internal static Scene DontDestroyScene => s_dontDestroyScene;

    internal static Scene? ActiveScene
    {
        get => s_activeScene;
        set => s_activeScene = value;
    }

    /// <summary>Drops every object and all state, then starts an engine with the given options.</summary>
    public static void Boot(EngineOptions? options = null)
    {
        Reset();
        Options = options ?? new EngineOptions();
        Time.Reset(Options);
        EngineRandom.InitState(Options.RandomSeed);
        MainThreadContext.Install();
        TypeRegistry.RegisterAssembly(typeof(Engine).Assembly);
        foreach (var a in Options.ContentAssemblies)
        {
            TypeRegistry.RegisterAssembly(a);
        }
        IsPlaying = true;
        CreateInitialScene();
        if (Options.RunLoadTimeHooks)
        {
            RunLoadTimeHooks(ERuntimeInitializeTiming.BeforeSceneLoad);
        }
    }

    /// <summary>Drops every object silently (no hooks) and clears all engine state.</summary>
    public static void Reset()
    {
        try
        {
            Resetting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        foreach (var scene in s_scenes.Append(s_dontDestroyScene).ToArray())
        {
            foreach (var root in scene._roots.ToArray())
            {
                MarkDestroyedSilently(root);
            }
            scene._roots.Clear();
            scene.IsLoaded = false;
        }
        s_scenes.Clear();
        s_dontDestroyScene = new Scene("DontDestroyOnLoad", -1, string.Empty) { IsLoaded = true };
        s_activeScene = null;
        s_buildTarget = null;
        s_update.Clear();
        s_lateUpdate.Clear();
        s_fixedUpdate.Clear();
        s_endOfFrame.Clear();
        s_onGui.Clear();
        s_pendingStart.Clear();
        s_pendingDestroy.Clear();
        s_compactGate.Reset();
        s_hookStateChanges++;
        s_suspendAwake = 0;
        s_afterSceneHooksRun = false;
        s_quitting = false;
        IsPlaying = false;
        Routines.Clear();
        Invokes.Clear();
        EngineTask.Clear();
        MainThreadContext.Clear();
        MainThreadContext.Release();
        Resources.ClearCache();
        SceneManager.ResetState();
        Input.Reset();
        foreach (var system in s_systems)
        {
            system.OnReset();
        }
        FrameEnded = null;
    }

    private static void MarkDestroyedSilently(SceneObject o)
    {
        s_destroyCount++;
        foreach (var c in o._components)
        {
            c._isDestroyed = true;
        }
        foreach (var child in o.Transform._children)
        {
            MarkDestroyedSilently(child._sceneObject);
        }
        o._isDestroyed = true;
    }

    private static Scene CreateInitialScene()
    {
        if (s_activeScene != null)
        {
            return s_activeScene;
        }
        var scene = new Scene(string.Empty, -1, string.Empty) { IsLoaded = true };
        s_scenes.Add(scene);
        Transform.OnHierarchyChanged();
        s_activeScene = scene;
        return scene;
    }

    internal static void AddLoadedScene(Scene scene)
    {
        s_scenes.Add(scene);
        Transform.OnHierarchyChanged();
    }

    internal static void RemoveLoadedScene(Scene scene)
    {
        s_scenes.Remove(scene);
        Transform.OnHierarchyChanged();
        if (s_activeScene == scene)
        {
            s_activeScene = s_scenes.FirstOrDefault(x => x.IsLoaded);
        }
    }

    public static void RegisterSystem(IEngineSystem system)
    {
        if (s_systems.Contains(system))
        {
            return;
        }
        s_systems.Add(system);
        s_systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        s_beforeUpdateSystems.Clear();
        s_fixedStepSystems.Clear();
        s_updateSystems.Clear();
        s_lateUpdateSystems.Clear();
        foreach (var s in s_systems)
        {
            var map = s.GetType().GetInterfaceMap(typeof(IEngineSystem));
            for (int i = 0; i < map.InterfaceMethods.Length; i++)
            {
                if (map.TargetMethods[i].DeclaringType == typeof(IEngineSystem))
                {
                    continue;
                }
                switch (map.InterfaceMethods[i].Name)
                {
                    case nameof(IEngineSystem.OnBeforeUpdate): s_beforeUpdateSystems.Add(s); break;
                    case nameof(IEngineSystem.OnFixedStep): s_fixedStepSystems.Add(s); break;
                    case nameof(IEngineSystem.OnUpdate): s_updateSystems.Add(s); break;
                    case nameof(IEngineSystem.OnLateUpdate): s_lateUpdateSystems.Add(s); break;
                }
            }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public static void Step(float deltaTime)
    {
        MainThreadContext.AssertMainThread("Engine.Step");
        if (!IsPlaying)
        {
            return;
        }
        MainThreadContext.MakeCurrent();
        // A store flush made during play (a value saved the moment it is set) is handed to the writer like a
        // checkpoint: no frame waits for the disk. Pause and quit still wait.
        using var flushesInBackground = StoredSettings.BeginBackgroundFlushes();
        Time.BeginFrame(deltaTime);
        Input.BeginFrame();
        SceneManager.ProcessPending();
        RunSystems(ESystemPhase.BeforeUpdate);

        int steps = Time.ConsumeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            RunPendingStarts();
            Dispatch(s_fixedUpdate, EHook.FixedUpdate);
            RunSystems(ESystemPhase.FixedStep);
            Routines.Resume(Routines.EPhase.FixedStep);
            Time.ExitFixedStep();
        }

        RunPendingStarts();
        Dispatch(s_update, EHook.Update);
        Routines.Resume(Routines.EPhase.Frame);
        Invokes.Run();
        EngineTask.Run();
        MainThreadContext.Pump();
        RunSystems(ESystemPhase.Update);

        RunPendingStarts();
        Dispatch(s_lateUpdate, EHook.LateUpdate);
        RunSystems(ESystemPhase.LateUpdate);
        SceneManager.ActivatePending();

        Dispatch(s_endOfFrame, EHook.EndOfFrame);
        Routines.Resume(Routines.EPhase.EndOfFrame);
        ProcessPendingDestroys();
        Compact();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> each.</summary>
    public static void StepFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void StepSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / deltaTime - 1e-4f);
        StepFrames(frames, deltaTime);
    }

    private enum EHook
    {
        Update,
        LateUpdate,
        FixedUpdate,
        EndOfFrame,
    }

    // Where in each hook list the components whose hook runs sit, kept while no component's hook state changes: a
    // pass then touches no disabled, inactive or pooled component.
    private static readonly List<int>[] s_liveHooks = { new(), new(), new(), new() };
    private static readonly long[] s_liveHooksVersion = { -1, -1, -1, -1 };
    private static long s_hookStateChanges;

    /// <summary>Changes whenever a component in a hook list may start or stop having its hook run, or a list changes shape.</summary>
    private static long HookStateVersion => s_hookStateChanges + s_destroyCount;

    private static void Dispatch(List<Component> list, EHook hook)
    {
        var live = s_liveHooks[(int)hook];
        long version = HookStateVersion;
        if (s_liveHooksVersion[(int)hook] != version)
        {
            live.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c._isDestroyed && c._started && c._enabledState)
                {
                    live.Add(i);
                }
            }
            s_liveHooksVersion[(int)hook] = version;
        }
        int next = 0;
        for (int k = 0; k < live.Count; k++)
        {
            if (HookStateVersion != version)
            {
                break;
            }
            int i = live[k];
            next = i + 1;
            RunHook(list[i], hook);
        }
        if (HookStateVersion == version)
        {
            return;
        }
        // A hook changed some component's state: the rest of the pass checks each component at its turn.
        // Components added during the pass are appended; they have not started yet and are skipped.
        for (int i = next; i < list.Count; i++)
        {
            RunHook(list[i], hook);
        }
    }

    private static void RunHook(Component c, EHook hook)
    {
        if (c._isDestroyed || !c._started || !c._enabledState)
        {
            return;
        }
        try
        {
            switch (hook)
            {
                case EHook.Update: c.Update(); break;
                case EHook.LateUpdate: c.LateUpdate(); break;
                case EHook.FixedUpdate: c.FixedUpdate(); break;
                default: c.OnEndOfFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }

    /// <summary>True while some live component has a GUI hook.</summary>
    internal static bool HasGuiHooks => s_onGui.Count > 0;

    /// <summary>Runs every started, enabled component's GUI hook once (one GUI pass).</summary>
    internal static void RunGuiHooks()
    {
        for (int i = 0; i < s_onGui.Count; i++)
        {
            var c = s_onGui[i];
            if (c._isDestroyed || !c._started || !c._enabledState)
            {
                continue;
            }
            try
            {
                c.OnGUI();
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
    }

    private static void RunPendingStarts()
    {
        for (int i = 0; i < s_pendingStart.Count; i++)
        {
            var c = s_pendingStart[i];
            c._startQueued = false;
            if (c._isDestroyed || c._started || !c._enabledState)
            {
                continue;
            }
            c._started = true;
            s_hookStateChanges++;
            SafeInvoke(c, s_startHook);
        }
        s_pendingStart.Clear();
    }

    private static void Compact()
    {
        // The lists only grow by registration and shrink here, so their summed length tells of any addition.
        if (!s_compactGate.IsDue(HookListsCount))
        {
            return;
        }
        long destroys = s_destroyCount;
        s_hookStateChanges++;
        s_update.RemoveAll(static c => c._isDestroyed);
        s_lateUpdate.RemoveAll(static c => c._isDestroyed);
        s_fixedUpdate.RemoveAll(static c => c._isDestroyed);
        s_endOfFrame.RemoveAll(static c => c._isDestroyed);
        s_onGui.RemoveAll(static c => c._isDestroyed);
        s_compactGate.Swept(destroys, HookListsCount);
    }

    private static int HookListsCount =>
        s_update.Count + s_lateUpdate.Count + s_fixedUpdate.Count + s_endOfFrame.Count + s_onGui.Count;

    // Hook calls as cached delegates: a method group like c.OnEnable would allocate a delegate per call.
    internal static readonly Action<Component> s_awakeHook = static c => c.Awake();
    internal static readonly Action<Component> s_onEnableHook = static c => c.OnEnable();
    internal static readonly Action<Component> s_startHook = static c => c.Start();
    internal static readonly Action<Component> s_onDisableHook = static c => c.OnDisable();
    internal static readonly Action<Component> s_onDestroyHook = static c => c.OnDestroy();

    internal static void SafeInvoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }

    /// <summary>As <see cref="SafeInvoke(Component, Action{Component})"/> for a method found by name, without a closure per call.</summary>
    internal static void SafeInvoke(Component c, MethodInfo method, object?[]? arguments)
    {
        try
        {
            method.Invoke(c, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Exception(e.InnerException, c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }

    private enum ESystemPhase
    {
        BeforeUpdate,
        FixedStep,
        Update,
        LateUpdate,
    }

    private static void RunSystems(ESystemPhase phase)
    {
        var systems = phase switch
        {
            ESystemPhase.BeforeUpdate => s_beforeUpdateSystems,
            ESystemPhase.FixedStep => s_fixedStepSystems,
            ESystemPhase.Update => s_updateSystems,
            _ => s_lateUpdateSystems,
        };
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            try
            {
                switch (phase)
                {
                    case ESystemPhase.BeforeUpdate: system.OnBeforeUpdate(); break;
                    case ESystemPhase.FixedStep: system.OnFixedStep(Time.FixedDeltaTime); break;
                    case ESystemPhase.Update: system.OnUpdate(); break;
                    default: system.OnLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ---- application notifications ----

    /// <summary>The application went to the background (true) or came back (false). Going to the background
    /// returns only once the stored settings written so far are on disk: the process may be killed next.</summary>
    public static void NotifyPause(bool paused)
    {
        ForEachAwokenActive(c => c.OnApplicationPause(paused));
        if (paused)
        {
            StoredSettings.WaitForWriter();
        }
    }

    public static void NotifyFocus(bool focused) => ForEachAwokenActive(c => c.OnApplicationFocus(focused));

    /// <summary>Runs every quit hook, then tears all scenes down with their destruction hooks.</summary>
    public static void Quit()
    {
        if (!IsPlaying || s_quitting)
        {
            return;
        }
        s_quitting = true;
        ForEachAwokenActive(c => c.OnApplicationQuit());
        foreach (var scene in s_scenes.Append(s_dontDestroyScene).ToArray())
        {
            foreach (var root in scene._roots.ToArray())
            {
                DestroyImmediate(root);
            }
        }
        IsPlaying = false;
        StoredSettings.WaitForWriter();
    }

    private static void ForEachAwokenActive(Action<Component> hook)
    {
        foreach (var o in EnumerateObjects(false).ToArray())
        {
            foreach (var c in o._components.ToArray())
            {
                if (!c._isDestroyed && c._awoken && o.ActiveInHierarchy)
                {
                    SafeInvoke(c, hook);
                }
            }
        }
    }

    // ---- load-time hooks ----

    internal static void OnSceneLoadedForHooks()
    {
        if (Options.RunLoadTimeHooks && !s_afterSceneHooksRun)
        {
            s_afterSceneHooksRun = true;
            RunLoadTimeHooks(ERuntimeInitializeTiming.AfterSceneLoad);
        }
    }

    private static void RunLoadTimeHooks(ERuntimeInitializeTiming timing)
    {
        foreach (var method in TypeRegistry.LoadTimeHooks(timing))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
