using System.Collections;

namespace Platform;

/// <summary>A running resumable routine (a C# iterator) owned by a component.</summary>
public sealed class Routine
{
    // The iterator being stepped, and the ones it was nested in (made only when a routine nests): most routines
    // never nest, and starting one should not cost a stack.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal readonly Component _owner;
    internal readonly IEnumerator _root;
    internal object? _wait;
    internal double _until;
    internal int _lastStepFrame;

    internal Routine(Component owner, IEnumerator root)
    {
        _owner = owner;
        _root = root;
        _top = root;
    }

    internal int Depth => _top == null ? 0 : 1 + (_outer?.Count ?? 0);

    internal IEnumerator Current => _top!;

    internal void Push(IEnumerator nested)
    {
        if (_top != null)
        {
            (_outer ??= new Stack<IEnumerator>()).Push(_top);
        }
        _top = nested;
    }

    internal void Pop() => _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;

    internal void ClearStack()
    {
        _top = null;
        _outer?.Clear();
    }

    public bool IsDone { get; internal set; }

    public Component Owner => _owner;
}
