namespace TolvarEngine;

/// <summary>Counts running jobs: a begin handler when the count leaves zero, and the one-shot end handlers given
/// with the jobs, then the persistent end handler, when it returns to zero.</summary>
public class JobCounter
{
    private int _count;
    private readonly Action? _onBegin;
    private readonly Action? _onEnd;
    private List<Action> _onNextEnd = new();

    public JobCounter(Action? onEnd)
        : this(null, onEnd)
    {
    }

    public JobCounter(Action? onBegin, Action? onEnd)
    {
        _onBegin = onBegin;
        _onEnd = onEnd;
    }

    public bool _pHasJobs => _count > 0;

    public void BeginJob(Action? onEnd = null)
    {
        if (_count == 0)
        {
            _onNextEnd.Clear();
            _onBegin?.Invoke();
        }
        if (onEnd != null)
        {
            _onNextEnd.Add(onEnd);
        }
        _count++;
    }

    public void EndJob()
    {
        if (_count <= 0)
        {
            return;
        }
        _count--;
        if (_count != 0)
        {
            return;
        }
        // Detached first: a handler that begins a job starts a new period with a list of its own.
        var taken = _onNextEnd;
        _onNextEnd = new List<Action>();
        foreach (var handler in taken)
        {
            handler();
        }
        _onEnd?.Invoke();
    }
}
