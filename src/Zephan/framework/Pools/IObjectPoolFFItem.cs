namespace TolvarEngine;

/// <summary>An item that carries its own pool list node (made once, holding the item), so freeing needs no search.</summary>
public interface IObjectPoolFFItem<T>
{
    LinkedListNode<T> _pObjectPoolListNode { get; }
}
