namespace TolvarEngine;

/// <summary>An <see cref="ObjectPool{T}"/> whose items carry their own list node: freeing takes constant time.</summary>
public class ObjectPoolFF<T> : ObjectPool<T> where T : class, IObjectPoolFFItem<T>
{
    public ObjectPoolFF(int size, DInternalAlloc? internalAllocFn, DInternalFree? internalFreeFn)
        : base(size, internalAllocFn, internalFreeFn)
    {
    }

    // A pool made without a create callback holds empty entries, which carry no node of their own.
    protected override LinkedListNode<T> InitListNode(T obj) => obj == null ? new LinkedListNode<T>(obj!) : obj._pObjectPoolListNode;

    protected override LinkedListNode<T>? GetActiveListNode(T obj) => obj == null ? null : obj._pObjectPoolListNode;
}
