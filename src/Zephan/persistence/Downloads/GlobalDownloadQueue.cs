/*
 * Forwards download calls to one WebRequestQueue, which OnInitialise creates and Update pumps.
 * Until that queue exists, starting a download returns -1, cancelling and pausing do nothing, and
 * IsAllDownloadsEnded answers true. The queue's events are relayed through delegates held here, so
 * listeners can subscribe before the queue is built.
 */
using Platform;
using TolvarEngine;

/// <summary>The application-wide download queue: a self-creating singleton that pumps its queue every frame.</summary>
public class GlobalDownloadQueue : TolvarMonoSingleton<GlobalDownloadQueue>
{
    public const string LOG_TAG = "[GlobalDownloadQueue] ";

    [SerializeField] private int _maxConcurrentDownloads = 1;

    private WebRequestQueue? _downloadQueue;
    private Action<int>? _onDownloadStarted;
    private Action<int>? _onDownloadEnded;
    private Action? _onAllDownloadsEnded;

    public event Action<int> _pOnDownloadStarted
    {
        add => _onDownloadStarted += value;
        remove => _onDownloadStarted -= value;
    }

    public event Action<int> _pOnDownloadEnded
    {
        add => _onDownloadEnded += value;
        remove => _onDownloadEnded -= value;
    }

    public event Action _pOnAllDownloadsEnded
    {
        add => _onAllDownloadsEnded += value;
        remove => _onAllDownloadsEnded -= value;
    }

    public int _pMaxConcurrentDownloads => _maxConcurrentDownloads;

    public WebRequestQueue? _pQueue => _downloadQueue;

    /// <summary>
    /// When -1 comes back because there is no queue yet, the request has been dropped, not
    /// deferred, and no ended event will follow for it.
    /// </summary>
    public int Download(DownloadRequest request, object? groupId = null) => _downloadQueue?.SendRequest(request, groupId) ?? -1;

    public int DownloadNext(DownloadRequest request, object? groupId = null) => _downloadQueue?.SendRequestNext(request, groupId) ?? -1;

    public int DownloadNow(DownloadRequest request, object? groupId = null) => _downloadQueue?.SendRequestNow(request, groupId) ?? -1;

    public void CancelDownload(int downloadId) => _downloadQueue?.CancelRequest(downloadId);

    /// <summary>
    /// Leaving out the group resets the whole queue, including downloads that other callers
    /// started.
    /// </summary>
    public void CancelDownloads(object? groupId = null) => _downloadQueue?.CancelRequests(groupId);

    public void PauseDownloads(bool wantPaused, object? requester) => _downloadQueue?.PauseRequests(wantPaused, requester);

    public bool IsAllDownloadsEnded(object? groupId = null) => _downloadQueue?.IsAllResponsesReceived(groupId) ?? true;

    protected override void OnInitialise()
    {
        base.OnInitialise();
        _downloadQueue = new WebRequestQueue("GlobalDownloadQueue");
        // The lambdas read the delegate fields when an event fires, so handlers added later are
        // still reached; passing the field itself would fix its present value, possibly null.
        _downloadQueue._pOnRequestSent += id => _onDownloadStarted?.Invoke(id);
        _downloadQueue._pOnResponseReceived += id => _onDownloadEnded?.Invoke(id);
        _downloadQueue._pOnAllResponsesReceived += () => _onAllDownloadsEnded?.Invoke();
        _downloadQueue.SetMaxConcurrentDownloads(_maxConcurrentDownloads);
    }

    protected override bool OnResolveSingletonConflict(GlobalDownloadQueue newInstance)
    {
        _maxConcurrentDownloads = newInstance._maxConcurrentDownloads;
        Destroy(newInstance.SceneObject);
        return true;
    }

    protected override void Update()
    {
        _downloadQueue?.Update();
    }
}
