using System.Numerics;

namespace Platform;

/// <summary>Components binned by their objects' positions on a uniform ground grid, kept current as they move:
/// a query returns, in the order they were added with, every item whose position may lie within a radius (a few
/// more besides), so a caller that tests each exactly in that order gets what a scan of all items gets.</summary>
public sealed class PositionGrid<T> where T : Component
{
    private sealed class Slot : ITransformListener
    {
        public required PositionGrid<T> Owner;
        public required T Item;
        public required Transform Transform;
        public int Handle;
        public bool IsQueued;

        public void OnTransformMoved()
        {
            if (!IsQueued)
            {
                IsQueued = true;
                Owner._moved.Add(this);
            }
        }
    }

    private readonly SpatialGrid<Slot> _grid;
    private readonly List<Slot> _slots = new();
    private readonly List<Slot> _moved = new();
    private readonly List<Slot> _found = new();

    public PositionGrid(float cellSize) => _grid = new SpatialGrid<Slot>(cellSize);

    public int Count => _grid.Count;

    public void Add(T item, long order)
    {
        var t = item.Transform;
        var slot = new Slot { Owner = this, Item = item, Transform = t };
        Vector3 p = t.Position;
        slot.Handle = _grid.Add(slot, p, p, order);
        (t._listeners ??= new()).Add(slot);
        _slots.Add(slot);
    }

    public void Clear()
    {
        foreach (var slot in _slots)
        {
            slot.Transform._listeners?.Remove(slot);
        }
        _slots.Clear();
        _moved.Clear();
        _grid.Clear();
    }

    /// <summary>Appends the items whose positions may lie within <paramref name="radius"/> of the centre on the
    /// ground plane (any height), in their order; destroyed items are left out.</summary>
    public void Query(Vector3 centre, float radius, List<T> results)
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var slot = _moved[i];
            slot.IsQueued = false;
            if (slot.Handle >= 0)
            {
                Vector3 p = slot.Transform.Position;
                _grid.Move(slot.Handle, p, p);
            }
        }
        _moved.Clear();
        _found.Clear();
        float r = MathF.Abs(radius);
        _grid.QueryBox(centre - new Vector3(r), centre + new Vector3(r), _found);
        foreach (var slot in _found)
        {
            if (slot.Item._isDestroyed)
            {
                Drop(slot);
                continue;
            }
            results.Add(slot.Item);
        }
    }

    private void Drop(Slot slot)
    {
        if (slot.Handle >= 0)
        {
            _grid.Remove(slot.Handle);
            slot.Handle = -1;
            slot.Transform._listeners?.Remove(slot);
        }
    }
}
