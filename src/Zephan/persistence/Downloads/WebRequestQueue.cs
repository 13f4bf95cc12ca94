/*
 * Wraps each IWebRequest as an action in an ActionQueue and relays that queue's started, ended and
 * all-ended events under request names. Update offers the queue a chance to start work, subject to
 * the pause flag and the concurrency limit. A request's slot is released when its result event
 * calls OnActionComplete with the id the queue gave it, so a request that never raises _pOnResult
 * keeps its slot until it is cancelled.
 */
using Platform;

namespace TolvarEngine;

/// <summary>Runs web requests one after another, or a few at a time, through an <see cref="ActionQueue"/>; the
/// owner pumps it once a frame. Requests can go last, next or start at once, carry a group, be cancelled, and the
/// whole queue can be paused by any number of requesters. A request object is queued once: its result callback is
/// never removed.</summary>
public class WebRequestQueue
{
    public const string LOG_TAG = "[WebRequestQueue] ";

    private readonly ActionQueue _actionQueue;
    private int _maxConcurrent = 1;
    private readonly Func<bool> _canStartNextRequest;
    private bool _isPaused;
    private readonly BooleanStateRequests _isPausedRequests;
    private Action<int>? _onRequestSent;
    private Action<int>? _onResponseReceived;
    private Action? _onAllResponsesReceived;

    public WebRequestQueue(string name)
    {
        _maxConcurrent = 1;
        _actionQueue = new ActionQueue(name);
        _actionQueue._pOnActionStarted += id => _onRequestSent?.Invoke(id);
        _actionQueue._pOnActionEnded += id => _onResponseReceived?.Invoke(id);
        _actionQueue._pOnAllActionsEnded += () => _onAllResponsesReceived?.Invoke();
        // A negative limit means no limit. With a limit of 2, one active request lets another
        // start and two do not; a limit of 0 always answers false. The field is read on each call,
        // so a changed limit counts from the next check.
        _canStartNextRequest = () => _maxConcurrent < 0 || _actionQueue._pActiveCount < _maxConcurrent;
        // The pause requests are resolved into _isPaused through this setter, which leaves Update
        // a plain flag to test.
        _isPausedRequests = new BooleanStateRequests(v => _isPaused = v, () => _isPaused, false, BooleanStateRequests.ERequestField.SOURCE);
    }

    public event Action<int> _pOnRequestSent
    {
        add => _onRequestSent += value;
        remove => _onRequestSent -= value;
    }

    public event Action<int> _pOnResponseReceived
    {
        add => _onResponseReceived += value;
        remove => _onResponseReceived -= value;
    }

    public event Action _pOnAllResponsesReceived
    {
        add => _onAllResponsesReceived += value;
        remove => _onAllResponsesReceived -= value;
    }

    public bool _pIsPaused => _isPaused;

    public int _pMaxConcurrent => _maxConcurrent;

    public void SetMaxConcurrentDownloads(int maxConcurrent) => _maxConcurrent = maxConcurrent;

    public int SendRequest(IWebRequest request, object? groupId = null) => AddRequest(request, ActionQueue.EActionStart.LAST, groupId);

    public int SendRequestNext(IWebRequest request, object? groupId = null) => AddRequest(request, ActionQueue.EActionStart.NEXT, groupId);

    public int SendRequestNow(IWebRequest request, object? groupId = null) => AddRequest(request, ActionQueue.EActionStart.NOW, groupId);

    public void CancelRequest(int downloadId) => _actionQueue.CancelAction(downloadId);

    /// <summary>
    /// A null group means everything here, not the requests that were queued without a group.
    /// </summary>
    public void CancelRequests(object? groupId = null)
    {
        if (groupId == null)
        {
            _actionQueue.Reset();
            return;
        }
        _actionQueue.CancelActions(groupId);
    }

    public bool IsAllResponsesReceived(object? groupId = null) => _actionQueue.IsAllActionsEnded(groupId);

    public void Update()
    {
        // Pausing only skips this pump. Requests already sent carry on, and their results still
        // reach OnActionComplete.
        if (!_isPaused)
        {
            _actionQueue.DoActions(_canStartNextRequest);
        }
    }

    public void PauseRequests(bool wantPaused, object? requester) => _isPausedRequests.RequestState(wantPaused, requester, 0, true);

    private int AddRequest(IWebRequest request, ActionQueue.EActionStart start, object? groupId)
    {
        // The id exists only once the queue has assigned it, so the result handler is attached in
        // a callback that receives it. Queuing one object twice would leave two handlers, and a
        // single result would then complete both ids.
        return _actionQueue.AddAction(request.Send, id => request._pOnResult += () => _actionQueue.OnActionComplete(id), true,
            request.ToString(), groupId, start);
    }
}
