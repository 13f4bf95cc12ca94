namespace TolvarEngine;

/// <summary>Holds the list a read-only view shows: given directly, or fetched from a callback on every use.</summary>
public abstract class ReadOnlyListWrapperBase<T>
{
    protected readonly List<T>? _wrappedList;
    protected readonly Func<List<T>>? _getWrappedList;

    protected ReadOnlyListWrapperBase(List<T>? wrappedList)
    {
        _wrappedList = wrappedList;
    }

    protected ReadOnlyListWrapperBase(Func<List<T>>? getWrappedList)
    {
        _getWrappedList = getWrappedList;
    }

    protected List<T>? _pWrappedList => _wrappedList ?? _getWrappedList?.Invoke();
}
