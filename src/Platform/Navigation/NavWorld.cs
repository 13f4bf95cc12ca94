/*
 * Keeps static lists of surfaces, blockers and agents, and answers navigation queries against
 * grids whose carving is up to date. Registering and change notices only touch the lists or set a
 * dirty flag; the carving itself is redone in EnsureCarving, which Sample, CarveVersion, Prepare
 * and OnUpdate call first. OnUpdate then steps the live agents. Destroyed entries stay in the
 * lists until a recarve or the end of an agent step removes them, so loops outside the recarve
 * must allow for them.
 */
using System.Numerics;

namespace Platform;

/// <summary>The surfaces, blockers and agents in play. Carving is redone lazily (before a query or the agents'
/// step) when a blocker changes; agents move once a frame, after the per-frame hooks and routines.</summary>
internal sealed class NavWorld : IEngineSystem
{
    private static readonly NavWorld s_instance = new();
    private static readonly List<NavSurface> s_surfaces = new();
    private static readonly List<NavBlocker> s_blockers = new();
    private static readonly List<NavAgent> s_agents = new();
    private static bool s_registered;
    private static bool s_carvingDirty;
    private static int s_carveVersion;

    public int Order => 0;

    /// <summary>
    /// The flag limits this to one RegisterSystem call, however many surfaces, blockers and agents
    /// register.
    /// </summary>
    private static void EnsureRegistered()
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
    }

    internal static void Register(NavSurface s)
    {
        EnsureRegistered();
        // Components may register again each time they are enabled; a duplicate entry would be
        // sampled and carved twice.
        if (!s_surfaces.Contains(s))
        {
            s_surfaces.Add(s);
        }
    }

    internal static void Register(NavBlocker b)
    {
        EnsureRegistered();
        if (!s_blockers.Contains(b))
        {
            s_blockers.Add(b);
        }
    }

    internal static void Register(NavAgent a)
    {
        EnsureRegistered();
        if (!s_agents.Contains(a))
        {
            s_agents.Add(a);
        }
    }

    internal static void MarkCarvingDirty() => s_carvingDirty = true;

    /// <summary>Counts the times the blockers' carving was redone, with the blockers as they stand now.</summary>
    internal static int CarveVersion
    {
        get
        {
            EnsureCarving();
            return s_carveVersion;
        }
    }

    /// <summary>
    /// Building, enabling, disabling and destroying a surface all end here, because a fresh grid
    /// has no blockers carved into it yet.
    /// </summary>
    internal static void OnSurfaceChanged() => s_carvingDirty = true;

    private static void EnsureCarving()
    {
        if (!s_carvingDirty)
        {
            // Movement sets no flag by itself, so with a clean flag the active blockers are
            // polled; one that has moved is enough to redo everything.
            foreach (var b in s_blockers)
            {
                if (!b._isDestroyed && b.MovedSinceCarve && b.IsActiveAndEnabled)
                {
                    s_carvingDirty = true;
                    break;
                }
            }
            if (!s_carvingDirty)
            {
                return;
            }
        }
        s_carvingDirty = false;
        // Raised once per recarve, so a caller holding an older number can tell that cells may
        // have changed.
        s_carveVersion++;
        s_blockers.RemoveAll(static b => b._isDestroyed);
        s_surfaces.RemoveAll(static s => s._isDestroyed);
        foreach (var s in s_surfaces)
        {
            var grid = s.Grid;
            if (grid == null)
            {
                continue;
            }
            // Carving starts from a clean grid, which gives back the cells of blockers that moved,
            // were disabled or were destroyed.
            grid.ClearCarving();
            foreach (var b in s_blockers)
            {
                if (b.IsActiveAndEnabled)
                {
                    var r = b.WorldRect;
                    grid.Carve(r.XMin, r.YMin, r.XMax, r.YMax);
                }
            }
        }
        // Inactive blockers are included, and this runs after all grids are carved, since the next
        // poll compares against what is remembered here.
        foreach (var b in s_blockers)
        {
            b.RememberCarve();
        }
    }

    /// <summary>The nearest point on any enabled surface of the agent type.</summary>
    internal static bool Sample(Vector3 p, float maxDistance, int areaMask, int agentTypeId, out NavGrid? grid,
        out Vector3 position, out int cell, out float distance)
    {
        EnsureCarving();
        grid = null;
        position = default;
        cell = -1;
        distance = float.PositiveInfinity;
        foreach (var s in s_surfaces)
        {
            var g = s.Grid;
            if (g == null || s.AgentTypeId != agentTypeId || !s.IsActiveAndEnabled)
            {
                continue;
            }
            // The strict comparison keeps the earlier registered surface when two are equally
            // near. With no hit, cell stays -1 and distance infinite.
            if (g.Sample(p, maxDistance, areaMask, out var q, out int c, out float d) && d < distance)
            {
                grid = g;
                position = q;
                cell = c;
                distance = d;
            }
        }
        return grid != null;
    }

    /// <summary>False when the grid left play (its surface disabled, destroyed or rebuilt).</summary>
    internal static bool IsLive(NavGrid grid)
    {
        foreach (var s in s_surfaces)
        {
            // Compared by reference: a rebuild makes a new NavGrid, so a holder of the old one
            // gets false even where the cells are the same.
            if (ReferenceEquals(s.Grid, grid))
            {
                return s.IsActiveAndEnabled;
            }
        }
        return false;
    }

    internal static void Prepare() => EnsureCarving();

    public void OnUpdate()
    {
        if (s_agents.Count == 0)
        {
            return;
        }
        EnsureCarving();
        float dt = Time.DeltaTime;
        // The count is taken before stepping, so an agent registered during a step waits for the
        // next frame; removal comes after the loop to keep the indices steady.
        int count = s_agents.Count;
        for (int i = 0; i < count; i++)
        {
            var a = s_agents[i];
            if (!a._isDestroyed && a.IsActiveAndEnabled)
            {
                a.Step(dt);
            }
        }
        s_agents.RemoveAll(static a => a._isDestroyed);
    }

    public void OnReset()
    {
        // s_registered is left set, so registering after a reset does not add the system to the
        // engine a second time.
        s_surfaces.Clear();
        s_blockers.Clear();
        s_agents.Clear();
        s_carvingDirty = false;
        s_carveVersion = 0;
    }
}
