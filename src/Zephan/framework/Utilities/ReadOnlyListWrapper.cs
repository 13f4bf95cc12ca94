/*
 * Shows a list through IList<T> without copying it, so later changes to the wrapped list are
 * visible at once. Reads go to the list the base class supplies, while members that would change
 * it throw NotImplementedException. Only the list is protected: a mutable element can still be
 * altered by whoever reads it.
 */
using System.Collections;

namespace TolvarEngine;

/// <summary>A read-only list view; writing through it fails and never changes the wrapped list.</summary>
public class ReadOnlyListWrapper<T> : ReadOnlyListWrapperBase<T>, IList<T>
{
    public ReadOnlyListWrapper(List<T> wrappedList)
        : base(wrappedList)
    {
    }

    /// <summary>
    /// The callback runs again for each member used, so Count and a following index may see
    /// different lists.
    /// </summary>
    public ReadOnlyListWrapper(Func<List<T>> getWrappedList)
        : base(getWrappedList)
    {
    }

    // Without a list the view is empty rather than failing.
    private List<T> _pList => _pWrappedList ?? new List<T>();

    public T this[int index]
    {
        // With no list, any index throws ArgumentOutOfRangeException.
        get => _pList[index];
        set => throw new NotImplementedException("Cannot set item in readonly list");
    }

    public int Count => _pList.Count;

    public bool IsReadOnly => true;

    public void Add(T item) => throw new NotImplementedException("Cannot add item in readonly list");

    public void Clear() => throw new NotImplementedException("Cannot clear items in readonly list");

    public bool Contains(T item) => _pList.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => _pList.CopyTo(array, arrayIndex);

    public IEnumerator<T> GetEnumerator() => _pList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public int IndexOf(T item) => _pList.IndexOf(item);

    public void Insert(int index, T item) => throw new NotImplementedException("Cannot insert item in readonly list");

    public bool Remove(T item) => throw new NotImplementedException("Cannot remove item in readonly list");

    public void RemoveAt(int index) => throw new NotImplementedException("Cannot remove item in readonly list");
}
