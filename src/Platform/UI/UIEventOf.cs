namespace Platform.UI;

/// <summary>A list of listeners with one argument (a slider's value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Listeners may add or remove listeners, so call a copy (pooled: no garbage per call).
        using var listeners = new PooledSnapshot<Action<T>>(_listeners);
        foreach (var l in listeners.Items)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
