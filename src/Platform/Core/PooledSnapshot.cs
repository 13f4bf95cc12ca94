using System.Buffers;

namespace Platform;

/// <summary>A copy of a list to walk while callbacks may change the list, in a pooled array instead of a new one
/// (hooks run on activation and messages several times a frame). Dispose to hand the array back.</summary>
internal readonly ref struct PooledSnapshot<T> where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public PooledSnapshot(List<T> list)
    {
        _count = list.Count;
        _items = ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    public void Dispose()
    {
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
