using System.Numerics;

namespace Platform;

/// <summary>A walkable surface for one agent type (0 = land, 1 = sea, as the scene sets them up): square cells of
/// <see cref="CellSize"/> over the union of its rectangles, each cell taking the area and height of the last
/// rectangle holding its centre. It is built when enabled (and again by <see cref="Build"/>); while disabled it
/// takes part in no query. Active <see cref="NavBlocker"/>s carve cells out of it.</summary>
public sealed class NavSurface : Component
{
    /// <summary>Cells all built surfaces of one scene may hold (about 28 bytes each): the game's map needs some
    /// 32 thousand, so this leaves room for maps many times its size while a few bytes of content cannot claim
    /// gigabytes.</summary>
    public const long MAX_CELLS_PER_SCENE = 1_000_000;

    /// <summary>Cells all built surfaces together may hold.</summary>
    public const long MAX_CELLS_PER_PROCESS = 2_000_000;

    private static readonly List<NavSurface> s_built = new();

    [SerializeField] private int _agentTypeId;
    [SerializeField] private float _cellSize = 1f;
    [SerializeField] private List<NavSurfaceRect> _rects = new();

    private NavGrid? _grid;

    public int AgentTypeId
    {
        get => _agentTypeId;
        set => _agentTypeId = value;
    }

    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = value;
    }

    static NavSurface()
    {
        Engine.Resetting += s_built.Clear;
    }

    public IReadOnlyList<NavSurfaceRect> Rects => _rects;

    public bool IsBuilt => _grid != null;

    internal NavGrid? Grid => _grid;

    /// <summary>Adds a walkable rectangle (world x and z); call <see cref="Build"/> afterwards.</summary>
    public void AddRect(float minX, float minZ, float maxX, float maxZ, int area = 0, float height = 0f) =>
        _rects.Add(new NavSurfaceRect(new Vector2(minX, minZ), new Vector2(maxX, maxZ), area, height));

    public void ClearRects() => _rects.Clear();

    /// <summary>Rebuilds the cells from the rectangles; agents on it find their place again.</summary>
    public void Build()
    {
        _grid = null;
        s_built.Remove(this);
        if (_cellSize <= 0f)
        {
            Log.Error($"NavSurface {Name}: cell size must be above 0, it is {_cellSize}.", this);
            return;
        }
        if (_rects.Count == 0)
        {
            NavWorld.OnSurfaceChanged();
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var r in _rects)
        {
            minX = MathF.Min(minX, r.Min.X);
            minZ = MathF.Min(minZ, r.Min.Y);
            maxX = MathF.Max(maxX, r.Max.X);
            maxZ = MathF.Max(maxZ, r.Max.Y);
        }
        int width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cellSize - 1e-4f));
        int depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cellSize - 1e-4f));
        long cells = (long)width * depth;
        CountBuiltCells(SceneObject._scene, out long inScene, out long inProcess);
        if (inScene + cells > MAX_CELLS_PER_SCENE || inProcess + cells > MAX_CELLS_PER_PROCESS)
        {
            Log.Error($"NavSurface {LogText.Escape(Name)}: {width} x {depth} cells is too many (the surfaces of a scene " +
                $"may hold {MAX_CELLS_PER_SCENE} cells, all together {MAX_CELLS_PER_PROCESS}, and {inScene} and {inProcess} " +
                "are taken); raise the cell size or shrink the rectangles.", this);
            NavWorld.OnSurfaceChanged();
            return;
        }
        var grid = new NavGrid(minX, minZ, _cellSize, width, depth);
        foreach (var r in _rects)
        {
            grid.Mark(r.Min.X, r.Min.Y, r.Max.X, r.Max.Y, r.Area, r.Height);
        }
        _grid = grid;
        s_built.Add(this);
        NavWorld.OnSurfaceChanged();
    }

    private static void CountBuiltCells(Scene? scene, out long inScene, out long inProcess)
    {
        inScene = 0;
        inProcess = 0;
        s_built.RemoveAll(static s => s._isDestroyed || s._grid == null);
        foreach (var s in s_built)
        {
            long n = (long)s._grid!.Width * s._grid.Depth;
            inProcess += n;
            if (s.SceneObject._scene == scene)
            {
                inScene += n;
            }
        }
    }

    protected internal override void OnDestroy()
    {
        // The cells go with the surface, so they count against no budget.
        _grid = null;
        s_built.Remove(this);
        NavWorld.OnSurfaceChanged();
    }

    protected internal override void OnEnable()
    {
        NavWorld.Register(this);
        if (_grid == null)
        {
            Build();
        }
        else
        {
            NavWorld.OnSurfaceChanged();
        }
    }

    protected internal override void OnDisable() => NavWorld.OnSurfaceChanged();
}
