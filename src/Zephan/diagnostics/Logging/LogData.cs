/*
 * Keeps a bounded history of log lines for a viewer that listens to its events or enumerates it.
 * OnLog is the only way in, and the class does not subscribe it itself, so an owner has to hook it
 * to the log notification. Each accepted line fills a pooled record, taking over the oldest one
 * when the pool is full. Records are reused, so whoever needs a line after its removal must copy
 * its text.
 */
using System.Collections;
using Platform;

namespace TolvarEngine;

/// <summary>The most recent log lines taken from the engine's log-message notification, in a fixed pool of line
/// records, with a filter, a pause switch and events for added and removed lines.</summary>
public partial class LogData : IEnumerable<LogData.ILine>
{
    public const string LOG_TAG = "[LogData] ";

    public delegate bool DLineFilter(string message, string stackTrace, ELogType logType);

    /// <summary>
    /// Null when the pool size is zero or negative; every use has to check for that.
    /// </summary>
    private readonly ObjectPoolFF<Line>? _lines;
    private readonly int _partMessageLength;
    private bool _isLoggingPaused;
    private DLineFilter? _lineFilter;
    private Action<ILine>? _onLineAdded;
    private Action<ILine>? _onLineRemoved;

    public LogData(int poolSize, int partMessageLength)
    {
        _partMessageLength = partMessageLength;
        // A pool with no room has no oldest line to recycle: it keeps nothing, as if there were none.
        _lines = poolSize > 0 ? new ObjectPoolFF<Line>(poolSize, static () => new Line(), null) : null;
    }

    public event Action<ILine>? _pOnLineAdded
    {
        add => AtomicHandlers.Add(ref _onLineAdded, value);
        remove => AtomicHandlers.Remove(ref _onLineAdded, value);
    }

    public event Action<ILine>? _pOnLineRemoved
    {
        add => AtomicHandlers.Add(ref _onLineRemoved, value);
        remove => AtomicHandlers.Remove(ref _onLineRemoved, value);
    }

    /// <summary>
    /// Lines that arrive while this is set are discarded, not queued for later.
    /// </summary>
    public bool _pIsLoggingPaused
    {
        get => _isLoggingPaused;
        set => _isLoggingPaused = value;
    }

    /// <summary>
    /// Returning true keeps the line; with no filter set, every line is kept.
    /// </summary>
    public DLineFilter? _pLineFilter
    {
        set => _lineFilter = value;
    }

    public ILine? _pLastLine => _lines == null ? null : _lines.ActiveList.Last?.Value;

    /// <summary>Handler for the engine's log-message notification.</summary>
    public void OnLog(string message, string stackTrace, ELogType logType)
    {
        if (_isLoggingPaused || _lines == null)
        {
            return;
        }
        if (_lineFilter != null && !_lineFilter(message, stackTrace, logType))
        {
            return;
        }
        Line? line = _lines.Allocate();
        if (line == null)
        {
            // No free record is left, so the oldest is freed and the allocation repeated. With a
            // pool of one, the second call has only that same record to return.
            Line oldest = _lines.ActiveList.First!.Value;
            _lines.FreeOldest();
            line = _lines.Allocate();
            // Raised before the fields below are overwritten, since the removed record may be the
            // very one being refilled.
            _onLineRemoved?.Invoke(oldest);
        }
        line._fullMessage = message ?? string.Empty;
        line._stackTrace = stackTrace ?? string.Empty;
        line._logType = logType;
        // With a part length of 10, a 25-character message is cut to its first 10 and a
        // 10-character one is kept whole. A negative part length turns cutting off.
        line._partMessage = line._fullMessage.Length > _partMessageLength && _partMessageLength >= 0
            ? line._fullMessage.Substring(0, _partMessageLength)
            : line._fullMessage;
        _onLineAdded?.Invoke(line);
    }

    public void Reset()
    {
        if (_lines == null)
        {
            return;
        }
        // Listeners are told of each line before FreeAll releases the records. Pause state and
        // filter are left as they are.
        var removed = _onLineRemoved;
        if (removed != null)
        {
            foreach (var line in _lines.ActiveObjects)
            {
                removed(line);
            }
        }
        _lines.FreeAll();
    }

    public IEnumerator<ILine> GetEnumerator()
    {
        if (_lines == null)
        {
            yield break;
        }
        // Yields the pooled records themselves, read from the pool as the caller advances, not a
        // snapshot.
        foreach (var line in _lines.ActiveObjects)
        {
            yield return line;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
