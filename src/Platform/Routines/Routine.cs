using System.Collections;

namespace Platform;

/// <summary>A running resumable routine (a C# iterator) owned by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal readonly Component _owner;
    internal readonly IEnumerator _root;
    internal object? _wait;
    internal double _until;
    internal int _lastStepFrame;

    internal Routine(Component owner, IEnumerator root)
    {
        _owner = owner;
        _root = root;
        _stack.Push(root);
    }

    public bool IsDone { get; internal set; }

    public Component Owner => _owner;
}
