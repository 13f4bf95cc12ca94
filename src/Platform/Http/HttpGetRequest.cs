namespace Platform;

/// <summary>A plain GET over <see cref="HttpRequest"/>, body kept, with an optional time-out on the engine's real
/// clock. Only http and https addresses are sent; anything else fails at once. Callers poll <see cref="IsDone"/>;
/// outcomes are taken over once a frame, before the per-frame hooks. Response header names are in upper case.</summary>
public sealed class HttpGetRequest
{
    private readonly HttpRequest? _request;
    private readonly string? _refusal;
    private IReadOnlyDictionary<string, string>? _headers;

    private HttpGetRequest(string url, HttpRequest? request, string? refusal)
    {
        Url = url;
        _request = request;
        _refusal = refusal;
    }

    public string Url { get; }

    public bool IsDone => _request == null || _request.IsDone;

    /// <summary>Non-empty for a network failure, a time-out, an abort or an HTTP status of 400 and above.</summary>
    public string? Error => _request == null ? _refusal : _request.Error;

    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public long ResponseCode => _request == null ? 0 : _request.ResponseCode;

    /// <summary>Upper-case names (looked up without regard to case); none when no response arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders
    {
        get
        {
            if (_headers == null && _request != null && _request.IsDone)
            {
                var received = _request.GetResponseHeaders();
                _headers = received == null ? null : new Dictionary<string, string>(received, StringComparer.OrdinalIgnoreCase);
            }
            return _headers;
        }
    }

    /// <summary>The body of a successful response.</summary>
    public byte[]? Body => _request == null || _request.DownloadHandler == null ? null : _request.DownloadHandler.Data;

    public string? Text => Body == null ? null : System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The background transfer (tests wait on it instead of on a clock).</summary>
    public Task TransferTask => _request == null ? Task.CompletedTask : _request.TransferTask;

    /// <summary>Completes when every transfer now in flight has ended (tests wait on it instead of on a clock);
    /// the outcomes are taken over at the next frame.</summary>
    public static Task WhenTransfersEnded() => HttpRequest.WhenTransfersEnded();

    /// <summary>Starts a GET. A time-out above 0 (seconds of the engine's real clock) fails the request when no
    /// response has been taken over by then. An address rule checks the address and every redirect target
    /// (<see cref="HttpRequest.AddressRule"/>).</summary>
    public static HttpGetRequest Send(string url, float timeoutSeconds = 0f, Func<Uri, string?>? addressRule = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new HttpGetRequest(url, null, "Invalid URL: " + LogText.Escape(url, 400));
        }
        var request = HttpRequest.Get(url);
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.TimeoutSeconds = timeoutSeconds;
        request.AddressRule = addressRule;
        request.Send();
        return new HttpGetRequest(url, request, null);
    }

    public void Abort()
    {
        if (_request != null)
        {
            _request.Abort();
        }
    }
}
