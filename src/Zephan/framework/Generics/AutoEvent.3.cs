namespace TolvarEngine;

/// <summary>An event with persistent handlers and one-shot handlers that are dropped at the next raise.</summary>
public class AutoEvent<TArg1, TArg2, TArg3>
{
    public event Action<TArg1, TArg2, TArg3>? _pOnEvent;

    public event Action<TArg1, TArg2, TArg3>? _pOnNextEvent;

    /// <summary>Persistent handlers first; then the one-shot list, detached before it runs, so a handler added
    /// meanwhile waits for the next raise.</summary>
    public void OnEvent(TArg1 arg1, TArg2 arg2, TArg3 arg3)
    {
        _pOnEvent?.Invoke(arg1, arg2, arg3);
        Action<TArg1, TArg2, TArg3>? next = Interlocked.Exchange(ref _pOnNextEvent, null);
        next?.Invoke(arg1, arg2, arg3);
    }
}
