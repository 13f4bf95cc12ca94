/*
 * Keeps two linked lists, free and active, and moves a node between them when an object is handed
 * out or taken back. Allocate takes the head of the free list and appends it to the active list;
 * the freeing methods pick nodes and pass them to FreeNode, which appends them to the free list,
 * so objects are reused in the order they came back. The create and drop callbacks run just in
 * SetSize, reached from the constructor and from Size. Subclasses can supply their own nodes by
 * overriding InitListNode and GetActiveListNode together.
 */
namespace TolvarEngine;

/// <summary>A fixed set of objects handed out and taken back without creating or dropping any. It never grows by
/// itself: an exhausted pool answers the default value and its owner decides what to do.</summary>
public class ObjectPool<T>
{
    public delegate T DInternalAlloc();

    public delegate void DInternalFree(T obj);

    private static readonly DInternalAlloc s_defaultAlloc = static () => default!;
    private static readonly DInternalFree s_defaultFree = static _ => { };

    private readonly LinkedList<T> _freeList = new();
    private readonly LinkedList<T> _activeList = new();
    private DInternalAlloc _internalAlloc;
    private DInternalFree _internalFree;

    public ObjectPool(int size, DInternalAlloc? internalAllocFn, DInternalFree? internalFreeFn)
    {
        _internalAlloc = internalAllocFn ?? s_defaultAlloc;
        _internalFree = internalFreeFn ?? s_defaultFree;
        // Fills the pool at once: the create callback and InitListNode run inside this
        // constructor, so an override of InitListNode cannot rely on fields that its own
        // constructor body sets.
        SetSize(size);
    }

    public int Size
    {
        get => _size;
        set => SetSize(value);
    }

    public int FreeCount => _numFree;

    public int ActiveCount => _numActive;

    /// <summary>The objects that are out, front = oldest. Read it only.</summary>
    public LinkedList<T> ActiveList => _activeList;

    /// <summary>The active objects from the oldest; the object just given may be freed during the walk.</summary>
    public IEnumerable<T> ActiveObjects
    {
        get
        {
            LinkedListNode<T>? node = _activeList.First;
            while (node != null)
            {
                // Read before the yield, because freeing the yielded object moves its node to the
                // tail of the free list, where Next is null and the walk would end early.
                LinkedListNode<T>? next = node.Next;
                yield return node.Value;
                node = next;
            }
        }
    }

    private int _size => _numFree + _numActive;

    private int _numFree => _freeList.Count;

    private int _numActive => _activeList.Count;

    public T Allocate()
    {
        LinkedListNode<T>? node = _freeList.First;
        if (node == null)
        {
            return default!;
        }
        _freeList.Remove(node);
        _activeList.AddLast(node);
        return node.Value;
    }

    public void Free(T obj)
    {
        if (obj == null)
        {
            return;
        }
        LinkedListNode<T>? node = GetActiveListNode(obj);
        // An override may answer with a node that sits in the free list, as an item's own node
        // does once it has been freed. The list check makes such a second Free do nothing.
        if (node == null || node.List != _activeList)
        {
            return;
        }
        FreeNode(node);
    }

    public void FreeOldest(int count = 1)
    {
        while (_activeList.First != null && count > 0)
        {
            FreeNode(_activeList.First);
            count--;
        }
    }

    public void FreeSome(Predicate<T>? wantFreePred)
    {
        if (wantFreePred == null)
        {
            return;
        }
        LinkedListNode<T>? node = _activeList.First;
        while (node != null)
        {
            LinkedListNode<T>? next = node.Next;
            if (wantFreePred(node.Value))
            {
                FreeNode(node);
            }
            node = next;
        }
    }

    public void FreeAll()
    {
        while (_activeList.First != null)
        {
            FreeNode(_activeList.First);
        }
    }

    protected virtual LinkedListNode<T> InitListNode(T obj) => new(obj);

    protected virtual LinkedListNode<T>? GetActiveListNode(T obj)
    {
        // Searches from the oldest and compares with the type's default equality, so among equal
        // objects the one handed out first is found.
        var comparer = EqualityComparer<T>.Default;
        for (LinkedListNode<T>? node = _activeList.First; node != null; node = node.Next)
        {
            if (comparer.Equals(node.Value, obj))
            {
                return node;
            }
        }
        return null;
    }

    private void FreeNode(LinkedListNode<T> node)
    {
        _activeList.Remove(node);
        _freeList.AddLast(node);
    }

    private void SetSize(int newSize)
    {
        EnsureInternalAllocFree();
        int size = _size;
        if (newSize > size)
        {
            InternalAllocateObjects(newSize - size);
        }
        else if (newSize < size)
        {
            InternalFreeObjects(size - newSize);
        }
    }

    private void InternalAllocateObjects(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _freeList.AddLast(InitListNode(_internalAlloc()));
        }
    }

    /// <summary>
    /// Shrinking to 1 with 3 free and 2 active drops 4: the 3 free objects, then the newer of the
    /// two active ones.
    /// </summary>
    private void InternalFreeObjects(int count)
    {
        // Most recently freed first, then the most recently handed out.
        count = InternalFreeObjects(_freeList, count);
        InternalFreeObjects(_activeList, count);
    }

    private int InternalFreeObjects(LinkedList<T> list, int count)
    {
        while (count > 0 && list.Last != null)
        {
            LinkedListNode<T> node = list.Last;
            list.RemoveLast();
            _internalFree(node.Value);
            count--;
        }
        return count;
    }

    private void EnsureInternalAllocFree()
    {
        _internalAlloc ??= s_defaultAlloc;
        _internalFree ??= s_defaultFree;
    }
}
