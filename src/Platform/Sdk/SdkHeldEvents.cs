namespace Platform.Sdk;

/// <summary>The events an SDK stand-in is given before it has started, held in order with the time they were sent
/// and written to <see cref="SdkEventLog"/> once it starts, as a real SDK queues them. The queue is bounded: past
/// <see cref="MAX_HELD_EVENTS"/> the later events are dropped (the earliest of a session matter most), with one
/// warning.</summary>
public sealed class SdkHeldEvents
{
    public const int MAX_HELD_EVENTS = 500;

    private const string LOG_TAG = "[SdkHeldEvents] ";

    private readonly string _sdk;
    private readonly List<SdkEventRecord> _held = new();

    public SdkHeldEvents(string sdk)
    {
        _sdk = sdk;
    }

    public int Count => _held.Count;

    /// <summary>Events dropped because the queue was full, since the last <see cref="Clear"/>.</summary>
    public int DroppedCount { get; private set; }

    public void Hold(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, IReadOnlyList<string>? flags = null)
    {
        if (_held.Count >= MAX_HELD_EVENTS)
        {
            if (DroppedCount++ == 0)
            {
                Log.Warning(LOG_TAG + "Hold: " + _sdk + " has not started and holds " + MAX_HELD_EVENTS + " events; later ones are dropped until it starts");
            }
            return;
        }
        _held.Add(SdkEventLog.NewRecord(_sdk, eventName, parameters, flags));
    }

    /// <summary>Writes the held events in the order they were sent, or drops them when <paramref name="send"/> is
    /// false (the user has since denied tracking); answers how many were dropped.</summary>
    public int Release(bool send)
    {
        int dropped = send ? 0 : _held.Count;
        if (send)
        {
            foreach (var record in _held)
            {
                SdkEventLog.Append(record);
            }
        }
        _held.Clear();
        return dropped;
    }

    public void Clear()
    {
        _held.Clear();
        DroppedCount = 0;
    }
}
