/*
 * Plans paths over one walkable surface, held as flat arrays where cell x, z has index z * _width
 * + x. Mark, ClearCarving and Carve write the cell data, and queries read it through IsWalkable
 * under the caller's area mask. FindPath compares region labels to learn whether the target can be
 * reached, tries a straight line, and only then runs Search, whose parent links it walks back and
 * straightens with LineClear. Version keys the cached regions, so carving must finish before the
 * next query. Queries share the scratch fields, so one instance can't run two path searches at
 * once.
 */
using System.Numerics;

namespace Platform;

/// <summary>The walkable cells of one surface: square cells of one size, each with an area (or none) and a height,
/// and a count of the blockers carving it. Paths run A* over the 8 neighbours (no cutting past a blocked corner)
/// and are then pulled straight where the line between two corners stays on walkable cells.</summary>
internal sealed class NavGrid
{
    /// <summary>
    /// Can't collide with a real area, because Mark clamps areas to 0..31.
    /// </summary>
    internal const byte NONE = 255;

    /// <summary>
    /// The low corner of cell 0, not its centre; centres lie half a cell further on.
    /// </summary>
    private readonly float _originX;
    private readonly float _originZ;
    private readonly float _cell;
    private readonly int _width;
    private readonly int _depth;
    private readonly byte[] _area;
    private readonly float[] _height;
    /// <summary>
    /// A cell under two blockers holds 2, and any count above 0 closes it. The area stays
    /// untouched, so clearing the counts brings the cell back as it was.
    /// </summary>
    private readonly ushort[] _carved;

    // Search scratch, reused; a stamp marks which entries belong to the current search.
    private readonly float[] _g;
    /// <summary>
    /// The index of the cell this one was reached from, -1 for the start. Valid only where _stamp
    /// equals _search.
    /// </summary>
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    /// <summary>
    /// A binary min-heap in two parallel arrays that must grow together. A cell can be in it more
    /// than once, since a better route pushes a new entry and leaves the old one.
    /// </summary>
    private int[] _heap = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    /// <summary>
    /// Refers to the array Regions returned, not to a copy; an entry of 0 or more means the cell is
    /// walkable for the current mask.
    /// </summary>
    private int[] _open = Array.Empty<int>();
    private readonly List<int> _cells = new();
    private int _search;

    // Connected regions per area mask (two masks cached), so an unreachable target is known before searching.
    private readonly int[][] _regions = new int[2][];
    private readonly int[] _regionMask = { 0, 0 };
    /// <summary>
    /// Version starts at 0, so -1 marks a slot that has not been filled yet.
    /// </summary>
    private readonly int[] _regionVersion = { -1, -1 };
    private int _regionNext;
    private readonly Stack<int> _flood = new();

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        _originX = originX;
        _originZ = originZ;
        _cell = cellSize;
        _width = width;
        _depth = depth;
        int n = width * depth;
        _area = new byte[n];
        // Without this the zeroed array would read as area 0, and the whole grid would be walkable
        // before any Mark.
        Array.Fill(_area, NONE);
        _height = new float[n];
        _carved = new ushort[n];
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _regions[0] = new int[n];
        _regions[1] = new int[n];
    }

    public float CellSize => _cell;

    public int Width => _width;

    public int Depth => _depth;

    /// <summary>Bumped whenever carving changes, so agents re-plan.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Overwrites area and height, so the last call wins where rectangles overlap. The area is
    /// clamped to fit a 32-bit mask: 40 is stored as 31, -1 as 0.
    /// </summary>
    public void Mark(float minX, float minZ, float maxX, float maxZ, int area, float height)
    {
        CellRange(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _width + x;
                _area[i] = (byte)Math.Clamp(area, 0, 31);
                _height[i] = height;
            }
        }
        Version++;
    }

    /// <summary>
    /// Starts a carving pass. The Carve calls must follow before the next query, or Regions would
    /// cache labels under this Version that lack the later carving.
    /// </summary>
    public void ClearCarving()
    {
        Array.Clear(_carved);
        Version++;
    }

    /// <summary>
    /// Adds one to every cell in range without touching Version; the bump in ClearCarving covers
    /// the whole pass.
    /// </summary>
    public void Carve(float minX, float minZ, float maxX, float maxZ)
    {
        CellRange(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _width + x;
                // Stops at 65535, because wrapping round to 0 would open a cell that is still
                // covered.
                if (_carved[i] < ushort.MaxValue)
                {
                    _carved[i]++;
                }
            }
        }
    }

    /// <summary>The cells whose centres lie inside the rectangle (edges included).</summary>
    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        // With origin 0 and cell size 1, 1.5 to 3.5 gives ceil(0.9999) = 1 and floor(3.0001) = 3,
        // so cells 1 to 3. The small tolerance keeps a centre lying exactly on an edge inside
        // despite float error. A rectangle between two centres, 1.6 to 2.4, gives 2 and 1: an
        // empty range, and the callers' loops do not run.
        x0 = Math.Max(0, (int)MathF.Ceiling((minX - _originX) / _cell - 0.5f - 1e-4f));
        z0 = Math.Max(0, (int)MathF.Ceiling((minZ - _originZ) / _cell - 0.5f - 1e-4f));
        x1 = Math.Min(_width - 1, (int)MathF.Floor((maxX - _originX) / _cell - 0.5f + 1e-4f));
        z1 = Math.Min(_depth - 1, (int)MathF.Floor((maxZ - _originZ) / _cell - 0.5f + 1e-4f));
    }

    public bool IsWalkable(int i, int areaMask)
    {
        byte a = _area[i];
        // NONE has to be ruled out before the shift: C# uses only the low five bits of the count,
        // so 1 << 255 is 1 << 31, which a mask of -1 contains.
        return a != NONE && _carved[i] == 0 && (areaMask & (1 << a)) != 0;
    }

    /// <summary>
    /// Tests x and z separately, because x = -1 would otherwise index the last cell of the row
    /// before.
    /// </summary>
    private bool Walkable(int x, int z, int areaMask) =>
        x >= 0 && z >= 0 && x < _width && z < _depth && IsWalkable(z * _width + x, areaMask);

    /// <summary>
    /// Floor rather than a plain cast, which would turn -0.3 into 0 and count it as inside. The low
    /// edge belongs to the grid, the high edge does not. On false, x and z are still set and may be
    /// out of range.
    /// </summary>
    public bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _originX) / _cell);
        z = (int)MathF.Floor((p.Z - _originZ) / _cell);
        return x >= 0 && z >= 0 && x < _width && z < _depth;
    }

    /// <summary>
    /// Gives NONE for a cell that was never marked, so the result is an area index only for marked
    /// cells.
    /// </summary>
    public int AreaAt(int i) => _area[i];

    public float HeightAt(int i) => _height[i];

    private Vector3 Centre(int i)
    {
        int x = i % _width;
        int z = i / _width;
        return new Vector3(_originX + (x + 0.5f) * _cell, _height[i], _originZ + (z + 0.5f) * _cell);
    }

    /// <summary>The point of a walkable cell nearest to <paramref name="p"/>, within <paramref name="maxDistance"/>.</summary>
    public bool Sample(Vector3 p, float maxDistance, int areaMask, out Vector3 position, out int cell, out float distance)
    {
        position = default;
        cell = -1;
        distance = float.PositiveInfinity;
        // A negative distance must stop here, since squaring it below would make it a usable
        // radius. NaN has no meaningful cast to a cell index.
        if (maxDistance < 0f || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z))
        {
            return false;
        }
        float fx = (p.X - _originX) / _cell;
        float fz = (p.Z - _originZ) / _cell;
        // One spare cell widens the window; the distance test below decides. At fx = 10.2, with
        // cells of 0.5 and maxDistance 2, reach is 5 and columns 5 to 15 are scanned. Clamping
        // happens in float before the cast, so an infinite maxDistance simply scans the whole
        // grid.
        float reach = maxDistance / _cell + 1f;
        int x0 = (int)MathF.Max(0, MathF.Floor(fx - reach));
        int z0 = (int)MathF.Max(0, MathF.Floor(fz - reach));
        int x1 = (int)MathF.Min(_width - 1, MathF.Floor(fx + reach));
        int z1 = (int)MathF.Min(_depth - 1, MathF.Floor(fz + reach));
        if (x0 > x1 || z0 > z1)
        {
            return false;
        }
        float best = maxDistance * maxDistance;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _width + x;
                if (!IsWalkable(i, areaMask))
                {
                    continue;
                }
                // The nearest point of the cell's square, not its centre: a point above the cell
                // keeps its own x and z. Height counts in the distance, so a point 3 above a cell
                // is not found with maxDistance 2.
                float cx = Math.Clamp(p.X, _originX + x * _cell, _originX + (x + 1) * _cell);
                float cz = Math.Clamp(p.Z, _originZ + z * _cell, _originZ + (z + 1) * _cell);
                var q = new Vector3(cx, _height[i], cz);
                float d = Vector3.DistanceSquared(p, q);
                // A cell at exactly maxDistance still counts, and on a tie the first in row order
                // stays. Distance holds the square until the root is taken after the loop.
                if (d <= best && (cell < 0 || d < distance))
                {
                    distance = d;
                    cell = i;
                    position = q;
                }
            }
        }
        if (cell < 0)
        {
            return false;
        }
        distance = MathF.Sqrt(distance);
        return true;
    }

    /// <summary>True when the straight line from a to b (in x, z) crosses walkable cells only, a diagonal step
    /// through a corner needing both side cells.</summary>
    public bool LineClear(Vector3 a, Vector3 b, int areaMask)
    {
        // In cell units the borders lie at whole numbers. Progress along the line is measured from
        // 0 at a to 1 at b.
        float ax = (a.X - _originX) / _cell;
        float az = (a.Z - _originZ) / _cell;
        float bx = (b.X - _originX) / _cell;
        float bz = (b.Z - _originZ) / _cell;
        int x = (int)MathF.Floor(ax);
        int z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx);
        int ez = (int)MathF.Floor(bz);
        if (!Walkable(x, z, areaMask))
        {
            return false;
        }
        float dx = bx - ax;
        float dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        // The share of the line needed to cross one cell on each axis. An axis without movement
        // gets infinity, so its border is never the next one.
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        // The share at which the first border is met. From (0.5, 0.5) to (2.5, 1.5), tdx is 0.5
        // and tdz 1, tmx 0.25 and tmz 0.5, so the walk visits (0,0), (1,0), (1,1), (2,1).
        float tmx = sx > 0 ? (MathF.Floor(ax) + 1f - ax) * tdx : sx < 0 ? (ax - MathF.Floor(ax)) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (MathF.Floor(az) + 1f - az) * tdz : sz < 0 ? (az - MathF.Floor(az)) * tdz : float.PositiveInfinity;
        // Rounding can carry the walk past the end cell without ever matching it; the step limit
        // ends the loop then.
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells and the diagonal one must be open.
                if (!Walkable(x + sx, z, areaMask) || !Walkable(x, z + sz, areaMask))
                {
                    return false;
                }
                x += sx;
                z += sz;
                tmx += tdx;
                tmz += tdz;
            }
            else if (tmx < tmz)
            {
                // The next border lies beyond b, so the line is already over.
                if (tmx > 1f)
                {
                    break;
                }
                x += sx;
                tmx += tdx;
            }
            else
            {
                if (tmz > 1f)
                {
                    break;
                }
                z += sz;
                tmz += tdz;
            }
            if (!Walkable(x, z, areaMask))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Fills <paramref name="path"/> from <paramref name="from"/> (on a walkable cell) toward
    /// <paramref name="to"/>; partial when the target's cell cannot be reached.</summary>
    public void FindPath(Vector3 from, int startCell, Vector3 to, int areaMask, NavMeshPath path)
    {
        // Done before any check, so a reused path object keeps no old corners when the result is
        // Invalid.
        path._corners.Clear();
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z))
        {
            // A broken target (a NaN from bad data) has no nearest cell: no path rather than a throw every frame.
            path.Status = ENavPathStatus.Invalid;
            return;
        }
        int[] region = Regions(areaMask);
        // startCell must be walkable under this same mask: otherwise its label is -1, which closed
        // cells share, and the comparisons below lose their meaning.
        int home = region[startCell];
        int goal = -1;
        Vector3 end = to;
        // TryCell comes first because it guards the index. The target's height plays no part here
        // and is replaced by the cell's, whereas Sample below does count it.
        if (TryCell(to, out int tx, out int tz) && IsWalkable(tz * _width + tx, areaMask) && region[tz * _width + tx] == home)
        {
            goal = tz * _width + tx;
            end = new Vector3(to.X, _height[goal], to.Z);
        }
        else if (Sample(to, _cell * 0.75f, areaMask, out var snapped, out int snapCell, out _) && region[snapCell] == home)
        {
            // A target just off the edge (float error, a wall's thickness) still counts as reached.
            goal = snapCell;
            end = snapped;
        }
        bool complete = goal >= 0;
        if (!complete)
        {
            // The start cell carries the home label itself, so the region has at least one
            // candidate.
            goal = NearestInRegion(region, home, to);
            end = ClosestPointInCell(goal, to);
        }

        // Two points in one square cell always see each other, so the same cell needs no line
        // test. This path has two corners even when they coincide.
        if (goal == startCell || LineClear(from, end, areaMask))
        {
            path._corners.Add(from);
            path._corners.Add(end);
            path.Status = complete ? ENavPathStatus.Complete : ENavPathStatus.Partial;
            return;
        }

        int reached = Search(startCell, goal, end, areaMask);
        if (reached != goal)
        {
            // Cannot happen while regions are right; end where the search got to.
            complete = false;
            end = ClosestPointInCell(reached, to);
        }
        _cells.Clear();
        // Follows the parents from the reached cell back to the start, hence the reversal. The
        // start cell is left out because from itself is the first corner.
        for (int c = reached; c != startCell && c >= 0; c = _parent[c])
        {
            _cells.Add(c);
        }
        _cells.Reverse();
        path._corners.Add(from);
        // Pull the string: from each corner, walk on along the cells while they stay in straight sight.
        Vector3 anchor = from;
        int k = 0;
        while (k < _cells.Count)
        {
            int far = k;
            // The last cell stands for the exact end point instead of its centre. Cell k is taken
            // without a sight test, so each round uses up at least one cell and the loop ends.
            Vector3 target = k == _cells.Count - 1 ? end : Centre(_cells[k]);
            for (int j = k + 1; j < _cells.Count; j++)
            {
                Vector3 candidate = j == _cells.Count - 1 ? end : Centre(_cells[j]);
                // Stops at the first hidden cell, even if a later one would be in sight again.
                // With six cells and sight from the start up to cell 3, the corners are from, the
                // centre of cell 3, then end if it is visible from there.
                if (!LineClear(anchor, candidate, areaMask))
                {
                    break;
                }
                far = j;
                target = candidate;
            }
            path._corners.Add(target);
            anchor = target;
            k = far + 1;
        }
        // No cells were collected when the search got no nearer than the start cell; the path
        // still gets its second corner.
        if (path._corners.Count == 1)
        {
            path._corners.Add(end);
        }
        path.Status = complete ? ENavPathStatus.Complete : ENavPathStatus.Partial;
    }

    /// <summary>
    /// Labels each walkable cell with the number of its connected region and closed cells with -1.
    /// The array belongs to the grid and is refilled on a later cache miss, so callers must not
    /// keep it.
    /// </summary>
    private int[] Regions(int areaMask)
    {
        for (int k = 0; k < 2; k++)
        {
            if (_regionMask[k] == areaMask && _regionVersion[k] == Version)
            {
                return _regions[k];
            }
        }
        // The two slots take turns on a miss, so a third mask displaces the one filled longest
        // ago. Hits do not change the turn.
        int slot = _regionNext;
        _regionNext = 1 - _regionNext;
        int[] region = _regions[slot];
        Array.Fill(region, -1);
        int label = 0;
        for (int i = 0; i < region.Length; i++)
        {
            if (region[i] >= 0 || !IsWalkable(i, areaMask))
            {
                continue;
            }
            // Labelled when pushed, not when popped, so a cell enters the stack only once.
            region[i] = label;
            _flood.Push(i);
            while (_flood.Count > 0)
            {
                int c = _flood.Pop();
                int cx = c % _width;
                int cz = c / _width;
                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx;
                        int nz = cz + dz;
                        if ((dx == 0 && dz == 0) || !Walkable(nx, nz, areaMask))
                        {
                            continue;
                        }
                        // The same corner rule as in Search and LineClear. Two cells that touch
                        // only diagonally beside a closed cell are not joined; a looser rule here
                        // would promise goals that Search can't reach.
                        if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz, areaMask) || !Walkable(cx, cz + dz, areaMask)))
                        {
                            continue;
                        }
                        int ni = nz * _width + nx;
                        if (region[ni] < 0)
                        {
                            region[ni] = label;
                            _flood.Push(ni);
                        }
                    }
                }
            }
            label++;
        }
        _regionMask[slot] = areaMask;
        _regionVersion[slot] = Version;
        return region;
    }

    /// <summary>The cell of the region nearest to <paramref name="p"/> (first in row order on ties).</summary>
    private int NearestInRegion(int[] region, int home, Vector3 p)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < region.Length; i++)
        {
            if (region[i] != home)
            {
                continue;
            }
            Vector3 q = ClosestPointInCell(i, p);
            // Only x and z count, so the height of a cell does not affect which one is chosen.
            float dx = q.X - p.X;
            float dz = q.Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private Vector3 ClosestPointInCell(int i, Vector3 p)
    {
        int x = i % _width;
        int z = i / _width;
        float cx = Math.Clamp(p.X, _originX + x * _cell, _originX + (x + 1) * _cell);
        float cz = Math.Clamp(p.Z, _originZ + z * _cell, _originZ + (z + 1) * _cell);
        return new Vector3(cx, _height[i], cz);
    }

    /// <summary>A* from start to a goal in the same region (walkable cells are those with a region).</summary>
    private int Search(int start, int goal, Vector3 target, int areaMask)
    {
        // Normally the array FindPath has just obtained, from the cache. Looking up a label in it
        // replaces the full walkable test for each neighbour.
        _open = Regions(areaMask);
        // A new number makes all earlier stamps stale at once, so the per-cell arrays need no
        // clearing between searches.
        _search++;
        if (_search == int.MaxValue)
        {
            // Before the counter can overflow, stamps go back to 0 and counting restarts at 1, so
            // no old stamp can match a new search.
            Array.Clear(_stamp);
            _search = 1;
        }
        _heapCount = 0;
        // Shifted by half a cell so that cell centres fall on whole numbers: with origin 0 and
        // cell size 1, a target at 3.5 becomes 3, at offset 0 from column 3.
        float txc = (target.X - _originX) / _cell - 0.5f;
        float tzc = (target.Z - _originZ) / _cell - 0.5f;
        Open(start, 0f, -1, txc, tzc);
        // Tracks the expanded cell closest to the target, the result if the heap runs empty before
        // the goal.
        int nearest = start;
        float nearestD = float.PositiveInfinity;
        int[] open = _open;
        while (_heapCount > 0)
        {
            int cur = Pop();
            // An older entry for a cell already expanded through a better one.
            if (_closed[cur])
            {
                continue;
            }
            _closed[cur] = true;
            if (cur == goal)
            {
                return cur;
            }
            int cx = cur % _width;
            int cz = cur / _width;
            float ddx = cx - txc;
            float ddz = cz - tzc;
            float d = ddx * ddx + ddz * ddz;
            if (d < nearestD)
            {
                nearestD = d;
                nearest = cur;
            }
            // The column and row tests keep an index from running into the neighbouring row or off
            // the array. Diagonals reuse these flags, since both side cells must be open.
            bool left = cx > 0 && open[cur - 1] >= 0;
            bool right = cx < _width - 1 && open[cur + 1] >= 0;
            bool down = cz > 0 && open[cur - _width] >= 0;
            bool up = cz < _depth - 1 && open[cur + _width] >= 0;
            float g0 = _g[cur];
            if (left) Relax(cur - 1, g0 + 1f, cur, txc, tzc);
            if (right) Relax(cur + 1, g0 + 1f, cur, txc, tzc);
            if (down) Relax(cur - _width, g0 + 1f, cur, txc, tzc);
            if (up) Relax(cur + _width, g0 + 1f, cur, txc, tzc);
            const float DIAG = 1.41421356f;
            if (left && down && open[cur - _width - 1] >= 0) Relax(cur - _width - 1, g0 + DIAG, cur, txc, tzc);
            if (right && down && open[cur - _width + 1] >= 0) Relax(cur - _width + 1, g0 + DIAG, cur, txc, tzc);
            if (left && up && open[cur + _width - 1] >= 0) Relax(cur + _width - 1, g0 + DIAG, cur, txc, tzc);
            if (right && up && open[cur + _width + 1] >= 0) Relax(cur + _width + 1, g0 + DIAG, cur, txc, tzc);
        }
        return nearest;
    }

    private void Relax(int ni, float g, int cur, float txc, float tzc)
    {
        // Values from an earlier search are ignored through the stamp. A closed cell is not opened
        // again, even for a lower cost.
        if (_stamp[ni] == _search && (_closed[ni] || _g[ni] <= g))
        {
            return;
        }
        Open(ni, g, cur, txc, tzc);
    }

    private void Open(int i, float g, int parent, float txc, float tzc)
    {
        // The first touch in this search; the closed flag may still be set from an earlier one.
        if (_stamp[i] != _search)
        {
            _stamp[i] = _search;
            _closed[i] = false;
        }
        _g[i] = g;
        _parent[i] = parent;
        // The cost on open ground with straight and diagonal steps: offsets 3 and 1 give 3 + 0.414
        // = 3.414, the same as two straight steps and one diagonal.
        float hx = MathF.Abs(i % _width - txc);
        float hz = MathF.Abs(i / _width - tzc);
        // A hair above the true distance breaks ties toward the goal, so open ground is not flooded.
        float h = (MathF.Max(hx, hz) + 0.41421356f * MathF.Min(hx, hz)) * 1.001f;
        Push(i, g + h);
    }

    private void Push(int item, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int c = _heapCount++;
        // Moves larger parents down into the gap and writes the item once, where its parent's key
        // is no larger.
        while (c > 0)
        {
            int p = (c - 1) >> 1;
            if (_heapKey[p] <= key)
            {
                break;
            }
            _heap[c] = _heap[p];
            _heapKey[c] = _heapKey[p];
            c = p;
        }
        _heap[c] = item;
        _heapKey[c] = key;
    }

    /// <summary>
    /// Takes the entry with the smallest key. The heap must not be empty, which Search checks
    /// before each call.
    /// </summary>
    private int Pop()
    {
        int top = _heap[0];
        // Both the new count and the index of the entry to move: from 5 entries, the one at index
        // 4 sinks from the root through slots 0 to 3.
        int last = --_heapCount;
        if (last == 0)
        {
            return top;
        }
        int item = _heap[last];
        float key = _heapKey[last];
        int c = 0;
        while (true)
        {
            int l = 2 * c + 1;
            if (l >= last)
            {
                break;
            }
            int r = l + 1;
            // The smaller child moves up, which keeps every parent no larger than its children.
            // The right child may not exist, so its index is tested first.
            int m = r < last && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key)
            {
                break;
            }
            _heap[c] = _heap[m];
            _heapKey[c] = _heapKey[m];
            c = m;
        }
        _heap[c] = item;
        _heapKey[c] = key;
        return top;
    }
}
