/*
 * Subscribes to the static Log.MessageReceived on construction and stores messages in arrival
 * order until Dispose unsubscribes; without Dispose the event would keep the instance alive and
 * recording.
 */
namespace Platform;

/// <summary>Collects log messages while alive; tests use it to assert exact texts.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Entry(string Text, string StackTrace, ELogType Kind);

    private readonly List<Entry> _entries = new();

    public LogCapture()
    {
        Log.MessageReceived += OnMessage;
    }

    /// <summary>
    /// A live view: it grows with later messages and empties on Clear.
    /// </summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>
    /// Evaluated afresh at each enumeration, so messages logged after the property was read are
    /// included.
    /// </summary>
    public IEnumerable<string> Errors => _entries.Where(e => e.Kind is ELogType.Error or ELogType.Exception).Select(e => e.Text);

    public IEnumerable<string> Warnings => _entries.Where(e => e.Kind == ELogType.Warning).Select(e => e.Text);

    public IEnumerable<string> Infos => _entries.Where(e => e.Kind == ELogType.Info).Select(e => e.Text);

    public bool Contains(string text) => _entries.Any(e => e.Text == text);

    public bool ContainsStart(string prefix) => _entries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    private void OnMessage(string text, string stack, ELogType kind) => _entries.Add(new Entry(text, stack, kind));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
