using System.Numerics;

namespace Platform;

/// <summary>A uniform grid over the ground plane (x and z) of items with boxes. A query gathers every item whose cells a
/// box or a swept segment touches, each once, sorted by the order the caller gave it, so a caller that tests the
/// gathered items exactly gets what a scan of all items in that order gets. Items that span very many cells, or whose
/// box is not finite, sit in a list every query returns.</summary>
public sealed class SpatialGrid<T> where T : class
{
    private const int MAX_CELLS_PER_ITEM = 1024;

    /// <summary>Items farther out than this many cells from the origin join the list every query returns: the cells
    /// in use bound how far an endless ray walks, and one stray object must not stretch that across kilometres.</summary>
    private const int FAR_CELLS = 4096;
    private const float MARGIN = 1e-3f;
    private const float RELATIVE_MARGIN = 1e-5f;

    private struct Entry
    {
        public T? Item;
        public long Order;
        public int MinX, MinZ, MaxX, MaxZ;
        public bool IsBig;
        public int Stamp;
    }

    private readonly float _cellSize;
    private readonly float _inverseCellSize;
    // Only occupied cells are kept; an emptied cell's list goes to the spare lists, so items moving on to cells never
    // occupied before allocate nothing once as many cells have been in use at one time.
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Stack<List<int>> _spareCells = new();
    private readonly List<int> _big = new();
    private readonly Stack<int> _free = new();
    private readonly List<int> _gathered = new();
    private Entry[] _entries = new Entry[16];
    private long[] _sortKeys = new long[16];
    private int[] _sortHandles = new int[16];
    private int _highWater;
    private int _stamp;
    private int _loX = int.MaxValue, _loZ = int.MaxValue, _hiX = int.MinValue, _hiZ = int.MinValue;

    public SpatialGrid(float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize));
        }
        _cellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public int Count { get; private set; }

    /// <summary>Adds an item with its box; returns the handle that moves or removes it.</summary>
    public int Add(T item, Vector3 min, Vector3 max, long order)
    {
        int handle;
        if (_free.Count > 0)
        {
            handle = _free.Pop();
        }
        else
        {
            if (_highWater == _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
            }
            handle = _highWater++;
        }
        _entries[handle] = new Entry { Item = item, Order = order, Stamp = _stamp };
        Place(handle, min, max);
        Count++;
        return handle;
    }

    /// <summary>The item's box changed; cheap when it still covers the same cells.</summary>
    public void Move(int handle, Vector3 min, Vector3 max)
    {
        ref var e = ref _entries[handle];
        if (!e.IsBig && CellRange(min, max, out int x0, out int z0, out int x1, out int z1) &&
            x0 == e.MinX && z0 == e.MinZ && x1 == e.MaxX && z1 == e.MaxZ)
        {
            return;
        }
        Unplace(handle);
        Place(handle, min, max);
    }

    public void Remove(int handle)
    {
        Unplace(handle);
        _entries[handle].Item = null;
        _free.Push(handle);
        Count--;
    }

    public void Clear()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spareCells.Push(list);
        }
        _cells.Clear();
        _big.Clear();
        _free.Clear();
        Array.Clear(_entries, 0, _highWater);
        _highWater = 0;
        Count = 0;
        _loX = _loZ = int.MaxValue;
        _hiX = _hiZ = int.MinValue;
    }

    /// <summary>Appends, in the items' order, every item whose cells meet the box.</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<T> results)
    {
        Begin();
        GatherBox(min.X, min.Z, max.X, max.Z);
        Finish(results);
    }

    /// <summary>Appends, in the items' order, every item whose cells meet the segment from <paramref name="origin"/>
    /// along the unit <paramref name="direction"/> for <paramref name="length"/> (may be infinite), widened by
    /// <paramref name="radius"/>.</summary>
    public void QuerySegment(Vector3 origin, Vector3 direction, float length, float radius, List<T> results)
    {
        Begin();
        GatherSegment(origin, direction, length, MathF.Max(0f, radius));
        Finish(results);
    }

    private void Begin()
    {
        _gathered.Clear();
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            for (int i = 0; i < _highWater; i++)
            {
                _entries[i].Stamp = 0;
            }
        }
        foreach (int h in _big)
        {
            Take(h);
        }
    }

    private void Take(int handle)
    {
        ref var e = ref _entries[handle];
        if (e.Stamp != _stamp)
        {
            e.Stamp = _stamp;
            _gathered.Add(handle);
        }
    }

    private void GatherBox(float minX, float minZ, float maxX, float maxZ)
    {
        float m = MARGIN + RELATIVE_MARGIN * MathF.Max(MathF.Max(MathF.Abs(minX), MathF.Abs(maxX)), MathF.Max(MathF.Abs(minZ), MathF.Abs(maxZ)));
        if (!CellRange(new Vector3(minX - m, 0f, minZ - m), new Vector3(maxX + m, 0f, maxZ + m), out int x0, out int z0, out int x1, out int z1))
        {
            // A box that is not finite may meet anything.
            for (int h = 0; h < _highWater; h++)
            {
                if (_entries[h].Item != null)
                {
                    Take(h);
                }
            }
            return;
        }
        x0 = Math.Max(x0, _loX);
        z0 = Math.Max(z0, _loZ);
        x1 = Math.Min(x1, _hiX);
        z1 = Math.Min(z1, _hiZ);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var list))
                {
                    foreach (int h in list)
                    {
                        Take(h);
                    }
                }
            }
        }
    }

    private void GatherSegment(Vector3 origin, Vector3 direction, float length, float radius)
    {
        if (_loX > _hiX)
        {
            return;
        }
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Z) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Z) ||
            float.IsNaN(length) || float.IsNaN(radius))
        {
            GatherBox(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
            return;
        }
        // Clip the segment to the occupied cells (widened), so an endless ray walks only where items are.
        float pad = radius + _cellSize;
        float t0 = 0f;
        float t1 = MathF.Max(0f, length);
        if (!Clip(origin.X, direction.X, _loX * _cellSize - pad, (_hiX + 1) * _cellSize + pad, ref t0, ref t1) ||
            !Clip(origin.Z, direction.Z, _loZ * _cellSize - pad, (_hiZ + 1) * _cellSize + pad, ref t0, ref t1))
        {
            return;
        }
        if (float.IsInfinity(t1))
        {
            // Straight up or down: the segment stays over one point of the ground.
            t1 = t0;
        }
        float flat = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        int pieces = Math.Max(1, (int)MathF.Ceiling((t1 - t0) * flat * _inverseCellSize));
        float step = (t1 - t0) / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float a = t0 + step * i;
            float b = i == pieces - 1 ? t1 : a + step;
            float ax = origin.X + direction.X * a, az = origin.Z + direction.Z * a;
            float bx = origin.X + direction.X * b, bz = origin.Z + direction.Z * b;
            GatherBox(MathF.Min(ax, bx) - radius, MathF.Min(az, bz) - radius, MathF.Max(ax, bx) + radius, MathF.Max(az, bz) + radius);
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= lo && o <= hi;
        }
        float a = (lo - o) / d;
        float b = (hi - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private void Finish(List<T> results)
    {
        int n = _gathered.Count;
        if (_sortKeys.Length < n)
        {
            int size = Math.Max(n, _sortKeys.Length * 2);
            _sortKeys = new long[size];
            _sortHandles = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            int h = _gathered[i];
            _sortKeys[i] = _entries[h].Order;
            _sortHandles[i] = h;
        }
        Array.Sort(_sortKeys, _sortHandles, 0, n);
        for (int i = 0; i < n; i++)
        {
            results.Add(_entries[_sortHandles[i]].Item!);
        }
    }

    private void Place(int handle, Vector3 min, Vector3 max)
    {
        ref var e = ref _entries[handle];
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MAX_CELLS_PER_ITEM ||
            x0 < -FAR_CELLS || z0 < -FAR_CELLS || x1 > FAR_CELLS || z1 > FAR_CELLS)
        {
            e.IsBig = true;
            _big.Add(handle);
            return;
        }
        e.IsBig = false;
        e.MinX = x0;
        e.MinZ = z0;
        e.MaxX = x1;
        e.MaxZ = z1;
        _loX = Math.Min(_loX, x0);
        _loZ = Math.Min(_loZ, z0);
        _hiX = Math.Max(_hiX, x1);
        _hiZ = Math.Max(_hiZ, z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>(4);
                    _cells.Add(key, list);
                }
                list.Add(handle);
            }
        }
    }

    private void Unplace(int handle)
    {
        ref var e = ref _entries[handle];
        if (e.IsBig)
        {
            _big.Remove(handle);
            return;
        }
        for (int x = e.MinX; x <= e.MaxX; x++)
        {
            for (int z = e.MinZ; z <= e.MaxZ; z++)
            {
                long key = Key(x, z);
                var list = _cells[key];
                int i = list.IndexOf(handle);
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                if (list.Count == 0)
                {
                    _cells.Remove(key);
                    _spareCells.Push(list);
                }
            }
        }
    }

    /// <summary>The cells a box covers; false when the box is not finite or too far out to index.</summary>
    private bool CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        const float LIMIT = 1e9f;
        float fx0 = MathF.Floor(min.X * _inverseCellSize), fz0 = MathF.Floor(min.Z * _inverseCellSize);
        float fx1 = MathF.Floor(max.X * _inverseCellSize), fz1 = MathF.Floor(max.Z * _inverseCellSize);
        if (!(fx0 >= -LIMIT && fz0 >= -LIMIT && fx1 <= LIMIT && fz1 <= LIMIT && fx0 <= fx1 && fz0 <= fz1))
        {
            x0 = z0 = x1 = z1 = 0;
            return false;
        }
        x0 = (int)fx0;
        z0 = (int)fz0;
        x1 = (int)fx1;
        z1 = (int)fz1;
        return true;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
