/*
 * Moves objects and components through their life: placing roots in scenes, listing components for
 * the frame loop, running creation, enable, disable and destruction hooks, and finding live
 * objects. Flags on the component record which hooks have run, and they are set before the hook is
 * called, so a hook that re-enters this code does not run twice. Changes to hook state raise
 * s_hookStateChanges or s_destroyCount, whose sum tells Dispatch that its cached list positions
 * are stale. Destroyed components stay in the hook lists, flagged, until Compact removes them at
 * the end of a frame.
 */
namespace Platform;

public static partial class Engine
{
    internal static void PlaceNewRoot(SceneObject o) => PlaceRoot(o, ActiveSceneForNewObjects);

    /// <summary>
    /// Adds to the new scene but does not remove from an old one; an object that already has a
    /// place must be detached first, as DontDestroyOnLoad does.
    /// </summary>
    internal static void PlaceRoot(SceneObject o, Scene scene)
    {
        o._scene = scene;
        scene._roots.Add(o);
        Transform.OnHierarchyChanged();
    }

    /// <summary>
    /// Lists the component by the hooks its type has, before it is awake or started. Dispatch
    /// passes over it until it is both started and enabled.
    /// </summary>
    internal static void RegisterComponent(Component c)
    {
        var info = TypeInfoCache.Get(c.GetType());
        s_hookStateChanges++;
        if (info.HasUpdate) s_update.Add(c);
        if (info.HasLateUpdate) s_lateUpdate.Add(c);
        if (info.HasFixedUpdate) s_fixedUpdate.Add(c);
        if (info.HasEndOfFrame) s_endOfFrame.Add(c);
        if (info.HasOnGui)
        {
            s_onGui.Add(c);
            ImGui.GuiSystem.EnsureRegistered();
        }
    }

    /// <summary>While suspended, creation hooks wait; scene building and cloning use it so that the whole tree
    /// exists (and can be found) before any hook runs.</summary>
    internal static void SuspendAwake() => s_suspendAwake++;

    /// <summary>
    /// Suspensions are counted, so nested ones need matching resumes. Resuming does not run the
    /// hooks that were held back; ActivateTree has to be called for that.
    /// </summary>
    internal static void ResumeAwake() => s_suspendAwake--;

    /// <summary>
    /// While set, new root objects go to this scene instead of the active one.
    /// </summary>
    internal static Scene? BuildTarget
    {
        get => s_buildTarget;
        set => s_buildTarget = value;
    }

    /// <summary>
    /// A component skipped here gets its hooks later from ActivateTree, once its object is active
    /// and hooks are no longer suspended.
    /// </summary>
    internal static void OnComponentAdded(Component c)
    {
        if (s_suspendAwake == 0 && c._sceneObject.ActiveInHierarchy)
        {
            AwakeAndEnable(c);
        }
    }

    /// <summary>Runs the creation hooks of every component under <paramref name="root"/> that is active and has not
    /// had them, in hierarchy order.</summary>
    internal static void ActivateTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        // Hooks may add or remove components, so the loop walks a snapshot.
        using (var components = new PooledSnapshot<Component>(root._components))
        {
            foreach (var c in components.Items)
            {
                // An earlier hook may have deactivated the object; the components left over wait
                // for its next activation.
                if (!root.ActiveInHierarchy)
                {
                    return;
                }
                if (!c._isDestroyed)
                {
                    AwakeAndEnable(c);
                }
            }
        }
        using var children = new PooledSnapshot<Transform>(root.Transform._children);
        foreach (var child in children.Items)
        {
            if (!child._isDestroyed)
            {
                ActivateTree(child._sceneObject);
            }
        }
    }

    private static void AwakeAndEnable(Component c)
    {
        if (!c._awoken)
        {
            c._awoken = true;
            SafeInvoke(c, s_awakeHook);
            // Awake may have destroyed its own component, which must then not be enabled.
            if (c._isDestroyed)
            {
                return;
            }
        }
        // Awake may also have disabled the component, deactivated its object or already caused it
        // to be enabled, so all three are checked afresh.
        if (c.Enabled && !c._enabledState && c._sceneObject.ActiveInHierarchy)
        {
            EnableComponent(c);
        }
    }

    private static void EnableComponent(Component c)
    {
        c._enabledState = true;
        s_hookStateChanges++;
        SafeInvoke(c, s_onEnableHook);
        // Start is queued for RunPendingStarts. The queued flag stops a second entry when the
        // component is switched off and on before then; if it is off at that point it is skipped,
        // and the next enable queues it again.
        if (!c._started && !c._startQueued && !c._isDestroyed)
        {
            c._startQueued = true;
            s_pendingStart.Add(c);
        }
    }

    private static void DisableComponent(Component c)
    {
        // Keeps the hooks paired: OnDisable runs only for a component that was enabled through
        // EnableComponent.
        if (!c._enabledState)
        {
            return;
        }
        c._enabledState = false;
        s_hookStateChanges++;
        SafeInvoke(c, s_onDisableHook);
    }

    internal static void OnHierarchyActiveChanged(SceneObject o, bool isActive)
    {
        // Objects under a template asset are not live, so switching them on or off runs no hooks.
        if (o.Transform.Root._sceneObject._isTemplateAsset)
        {
            return;
        }
        if (isActive)
        {
            if (s_suspendAwake == 0)
            {
                ActivateTree(o);
            }
        }
        else
        {
            DeactivateTree(o);
        }
    }

    private static void DeactivateTree(SceneObject o)
    {
        using (var components = new PooledSnapshot<Component>(o._components))
        {
            foreach (var c in components.Items)
            {
                if (!c._isDestroyed)
                {
                    DisableComponent(c);
                    // Routines end when the object is deactivated; clearing Enabled on the
                    // component alone does not stop them.
                    Routines.StopAll(c);
                }
            }
        }
        using var children = new PooledSnapshot<Transform>(o.Transform._children);
        foreach (var child in children.Items)
        {
            DeactivateTree(child._sceneObject);
        }
    }

    internal static void OnComponentEnabledChanged(Component c)
    {
        // Before Awake the new flag value is merely stored, and AwakeAndEnable reads it later.
        if (c._isDestroyed || !c._awoken || !c._sceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            EnableComponent(c);
        }
        else
        {
            DisableComponent(c);
        }
    }

    // ---- destruction ----

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (EngineObject.IsNone(obj))
        {
            return;
        }
        if (obj is Transform)
        {
            Log.Error("Destroying a transform is not allowed; destroy its object instead.", obj);
            return;
        }
        // Outside play no frame would work off the queue, so the delay is ignored.
        if (!IsPlaying)
        {
            DestroyImmediate(obj);
            return;
        }
        // At game time 10 a delay of 2.5 falls due at 12.5. Zero or a negative delay falls due at
        // once and is handled at the end of the frame.
        s_pendingDestroy.Add((obj!, Time.GameTime + Math.Max(0f, delay)));
    }

    private static void ProcessPendingDestroys()
    {
        if (s_pendingDestroy.Count == 0)
        {
            return;
        }
        float now = Time.GameTime;
        // Destruction hooks may ask for more destroys; those run in this pass when due.
        for (int i = 0; i < s_pendingDestroy.Count; i++)
        {
            var (obj, time) = s_pendingDestroy[i];
            if (time <= now)
            {
                DestroyImmediate(obj);
            }
        }
        // Filters by the destroyed flag, not by time, so entries for objects destroyed some other
        // way go too, while those not yet due stay.
        s_pendingDestroy.RemoveAll(p => p.obj._isDestroyed);
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (EngineObject.IsNone(obj))
        {
            return;
        }
        switch (obj)
        {
            // A transform stands for its whole object, so the object goes with it.
            case Transform t:
                DestroyObject(t._sceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            case SceneObject o:
                DestroyObject(o);
                break;
            default:
                // Other engine objects, such as resources, have no hooks or children, so marking
                // them is enough.
                s_destroyCount++;
                obj!._isDestroyed = true;
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        DisableComponent(c);
        // OnDestroy is owed only to components that had Awake. Setting the flag first keeps a
        // nested destroy from calling it again.
        if (c._awoken && !c._destroyHookRun)
        {
            c._destroyHookRun = true;
            SafeInvoke(c, s_onDestroyHook);
        }
        s_destroyCount++;
        c._isDestroyed = true;
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        c._sceneObject._components.Remove(c);
    }

    private static void DestroyObject(SceneObject o)
    {
        if (o._isDestroyed)
        {
            return;
        }
        // Disable the whole tree first, then run the destruction hooks, then drop it.
        if (o.ActiveInHierarchy)
        {
            DeactivateTree(o);
        }
        // Hooks run while the tree is still attached and unmarked, so they can still reach
        // parents, children and sibling components.
        RunDestroyHooks(o);
        o.Transform.Detach();
        MarkDestroyed(o);
    }

    private static void RunDestroyHooks(SceneObject o)
    {
        foreach (var c in o._components.ToArray())
        {
            // Activity is not tested: a component on an inactive object still gets OnDestroy if it
            // was ever awake.
            if (!c._isDestroyed && c._awoken && !c._destroyHookRun)
            {
                c._destroyHookRun = true;
                SafeInvoke(c, s_onDestroyHook);
            }
        }
        foreach (var child in o.Transform._children.ToArray())
        {
            RunDestroyHooks(child._sceneObject);
        }
    }

    private static void MarkDestroyed(SceneObject o)
    {
        // Counted once per object, not per component, since readers of the count only need to see
        // it change.
        s_destroyCount++;
        foreach (var c in o._components)
        {
            c._isDestroyed = true;
            Routines.StopAll(c);
            Invokes.Cancel(c, null);
        }
        foreach (var child in o.Transform._children.ToArray())
        {
            MarkDestroyed(child._sceneObject);
        }
        o._isDestroyed = true;
    }

    internal static void DontDestroyOnLoad(EngineObject? obj)
    {
        SceneObject? o = obj switch
        {
            Component c => c._sceneObject,
            SceneObject so => so,
            _ => null,
        };
        if (EngineObject.IsNone(o) || o!.Transform.Root._sceneObject._isTemplateAsset)
        {
            return;
        }
        // A child keeps its parent: the whole root is kept.
        var root = o.Transform.Root._sceneObject;
        if (root._scene == s_dontDestroyScene)
        {
            return;
        }
        root.Transform.Detach();
        PlaceRoot(root, s_dontDestroyScene);
    }

    // ---- finding ----

    /// <summary>Every live object in loaded scenes, scene by scene, in hierarchy order; objects kept across loads last.</summary>
    internal static IEnumerable<SceneObject> EnumerateObjects(bool includeInactive)
    {
        // The lists are copied because callers may create, move or destroy objects between yields.
        foreach (var scene in s_scenes.Append(s_dontDestroyScene).ToArray())
        {
            foreach (var root in scene._roots.ToArray())
            {
                foreach (var o in EnumerateTree(root, includeInactive))
                {
                    yield return o;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> EnumerateTree(SceneObject o, bool includeInactive)
    {
        // Skipping an object skips its whole subtree, so testing its own flag is enough to leave
        // out everything under an inactive parent.
        if (o._isDestroyed || (!includeInactive && !o._activeSelf))
        {
            yield break;
        }
        yield return o;
        foreach (var child in o.Transform._children.ToArray())
        {
            foreach (var d in EnumerateTree(child._sceneObject, includeInactive))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Walks the objects until the first match, so the cost grows with the scene. T may be an
    /// interface, and null means no match.
    /// </summary>
    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in EnumerateObjects(includeInactive))
        {
            foreach (var c in o._components)
            {
                if (!c._isDestroyed && c is T t)
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in EnumerateObjects(includeInactive))
        {
            foreach (var c in o._components)
            {
                if (!c._isDestroyed && c is T t)
                {
                    list.Add(t);
                }
            }
        }
        return list.ToArray();
    }
}
