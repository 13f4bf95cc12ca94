namespace TolvarEngine;

/// <summary>An event with persistent handlers and one-shot handlers that are dropped at the next raise.</summary>
public class AutoEvent<TArg>
{
    public event Action<TArg>? _pOnEvent;

    public event Action<TArg>? _pOnNextEvent;

    /// <summary>Persistent handlers first; then the one-shot list, detached before it runs, so a handler added
    /// meanwhile waits for the next raise.</summary>
    public void OnEvent(TArg arg)
    {
        _pOnEvent?.Invoke(arg);
        Action<TArg>? next = Interlocked.Exchange(ref _pOnNextEvent, null);
        next?.Invoke(arg);
    }
}
