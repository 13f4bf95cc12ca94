/*
 * Drives the camera rigs once per frame from static lists that components join in their OnEnable.
 * OnLateUpdate drops destroyed entries, moves the groups, updates the cameras while picking one
 * winner, and passes that winner to each enabled rig. Disabled components stay listed and are
 * skipped until they are enabled again.
 */
namespace Platform;

/// <summary>After the late hooks: moves target groups to their centres, updates every enabled virtual camera, then
/// lets each rig pick and blend.</summary>
internal sealed class CameraRigSystem : IEngineSystem
{
    private static readonly CameraRigSystem s_instance = new();
    private static readonly List<VirtualCamera> s_cameras = new();
    private static readonly List<CameraRig> s_rigs = new();
    private static readonly List<CameraTargetGroup> s_groups = new();
    private static bool s_registered;
    private static long s_stamp;

    public int Order => 100;

    internal static long NextStamp() => ++s_stamp;

    internal static void Register(VirtualCamera c) => Add(s_cameras, c);

    internal static void Register(CameraRig r) => Add(s_rigs, r);

    internal static void Register(CameraTargetGroup g) => Add(s_groups, g);

    private static void Add<T>(List<T> list, T item) where T : Component
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
        // Register runs on every enable; a second entry would update a camera twice per frame and
        // advance its noise twice.
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    public void OnLateUpdate()
    {
        if (s_rigs.Count == 0 && s_cameras.Count == 0)
        {
            return;
        }
        s_groups.RemoveAll(static g => g._isDestroyed);
        s_cameras.RemoveAll(static c => c._isDestroyed);
        s_rigs.RemoveAll(static r => r._isDestroyed);
        foreach (var g in s_groups)
        {
            if (g.IsActiveAndEnabled)
            {
                g.MoveToCentre();
            }
        }
        VirtualCamera? best = null;
        // Camera damping runs on the clock of the rigs showing them.
        float dt = Time.DeltaTime;
        bool anyUnscaled = false;
        // One enabled unscaled rig puts all cameras on unscaled time, since each camera is updated
        // once with a single dt.
        foreach (var r in s_rigs)
        {
            anyUnscaled |= r.IgnoreTimeScale && r.IsActiveAndEnabled;
        }
        if (anyUnscaled)
        {
            dt = Time.UnscaledDeltaTime;
        }
        foreach (var c in s_cameras)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            c.UpdateState(dt);
            // With priorities 5, 10, 10 and stamps 9, 3, 4 the third camera wins. Cameras that
            // lose are updated too, so their damped placement is current when a rig blends to
            // them.
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c._enableStamp > best._enableStamp))
            {
                best = c;
            }
        }
        foreach (var r in s_rigs)
        {
            if (r.IsActiveAndEnabled)
            {
                // The winner is null when no camera is enabled; the rig then leaves its transform
                // where it was.
                r.Drive(best);
            }
        }
    }

    public void OnReset()
    {
        // The registered flag stays set, so the instance is not handed to the engine a second
        // time.
        s_cameras.Clear();
        s_rigs.Clear();
        s_groups.Clear();
        s_stamp = 0;
    }
}
