namespace TolvarEngine;

/// <summary>An event with persistent handlers and one-shot handlers that are dropped at the next raise.</summary>
public class AutoEvent
{
    public event Action? _pOnEvent;

    public event Action? _pOnNextEvent;

    /// <summary>Persistent handlers first; then the one-shot list, detached before it runs, so a handler added
    /// meanwhile waits for the next raise.</summary>
    public void OnEvent()
    {
        _pOnEvent?.Invoke();
        Action? next = Interlocked.Exchange(ref _pOnNextEvent, null);
        next?.Invoke();
    }
}
