namespace Platform.Sdk;

/// <summary>One call an SDK stand-in received, as written to the event log.</summary>
public sealed class SdkEventRecord
{
    public SdkEventRecord(DateTime time, string sdk, string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, IReadOnlyList<string> flags)
    {
        Time = time;
        Sdk = sdk;
        EventName = eventName;
        Parameters = parameters;
        Flags = flags;
    }

    public DateTime Time { get; }

    public string Sdk { get; }

    /// <summary>The event name, token or call the SDK received.</summary>
    public string EventName { get; }

    /// <summary>The parameters in the order the caller gave them.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Parameters { get; }

    /// <summary>Remarks on what a real service would have done ("not started", "would be rejected"...).</summary>
    public IReadOnlyList<string> Flags { get; }

    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    public bool HasFlag(string flag) => Flags.Contains(flag);
}
