using System.Globalization;
using System.Net.Http.Headers;

namespace Platform;

/// <summary>An HTTP request over <see cref="HttpClient"/> (GET, form POST, POST of a raw body), or a read of a local
/// "file://" path or of an in-package "jar:file://" path. The transfer runs in the background; its outcome is taken
/// over on the main thread once a frame, before the per-frame hooks, so callers poll <see cref="IsDone"/>.
/// Certificate checks stay on. Response header names are reported in upper case, in the order received. The error
/// text is set for network failures, aborts, time-outs and HTTP status 400 and above. Tests inject a handler instead
/// of the network.</summary>
public sealed class HttpRequest : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";

    private static readonly List<HttpRequest> s_inFlight = new();
    private static readonly Pump s_pump = new();
    private static bool s_pumpRegistered;
    private static HttpMessageHandler? s_handler;
    private static HttpClient? s_client;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly CancellationTokenSource _cancel = new();
    private IReadOnlyList<KeyValuePair<string, string>>? _form;
    private byte[]? _uploadBody;
    private string? _uploadContentType;
    private Task<Outcome>? _transport;
    private Outcome? _pendingLocal;
    private long _received;
    private long _length = -1;
    private double _sentRealTime;
    private bool _sent;
    private bool _released;

    private sealed record Outcome(long Code, string? Error, List<KeyValuePair<string, string>>? Headers, byte[]? Body);

    private HttpRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>The transport of every request sent from now on; none is the network.</summary>
    public static HttpMessageHandler? Handler
    {
        get => s_handler;
        set
        {
            s_handler = value;
            s_client = null;
        }
    }

    public string Url { get; }

    public string Method { get; }

    public DownloadHandler? DownloadHandler { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>0..1; moves while bytes arrive, even when the length is not known.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            long received = Interlocked.Read(ref _received);
            long length = Interlocked.Read(ref _length);
            if (length > 0)
            {
                return Math.Min(0.99f, (float)received / length);
            }
            return received <= 0 ? 0f : Math.Min(0.99f, received / (received + 65536f));
        }
    }

    public string? Error { get; private set; }

    /// <summary>The HTTP status, 200 for a local file read, 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Above 0: seconds of the engine's real clock after sending at which the request fails when its outcome
    /// has not been taken over by then; 0 waits as long as the transfer takes.</summary>
    public float TimeoutSeconds { get; set; }

    /// <summary>The background transfer; done at once for local reads and refused URLs (tests wait on it).</summary>
    internal Task TransferTask => (Task?)_transport ?? Task.CompletedTask;

    /// <summary>True once <see cref="Dispose"/> has released the request.</summary>
    public bool IsReleased => _released;

    /// <summary>Requests sent and not yet taken over (tests).</summary>
    public static int InFlightCount => s_inFlight.Count;

    private List<KeyValuePair<string, string>>? _responseHeaders;

    /// <summary>Completes when every transfer now in flight has ended; outcomes are taken over at the next frame.</summary>
    public static Task WhenTransfersEnded() => Task.WhenAll(s_inFlight.Select(r => r.TransferTask).ToArray());

    public static HttpRequest Get(string url) => new(url, METHOD_GET);

    /// <summary>A url-encoded form POST, fields in list order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields) =>
        new(url, METHOD_POST) { _form = fields?.ToList() ?? new List<KeyValuePair<string, string>>() };

    /// <summary>Replaces the body of a POST by raw bytes with an optional content type.</summary>
    public void SetUploadBody(byte[] body, string? contentType)
    {
        _uploadBody = body;
        _uploadContentType = string.IsNullOrEmpty(contentType) ? null : contentType;
    }

    public void SetRequestHeader(string name, string value) => _requestHeaders.Add(new KeyValuePair<string, string>(name, value));

    /// <summary>Headers as received, names in upper case; none when no response arrived (and for file reads).</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? GetResponseHeaders() => _responseHeaders;

    public void Send()
    {
        if (_sent || _released)
        {
            return;
        }
        _sent = true;
        _sentRealTime = Time.RealtimeSinceStartupAsDouble;
        if (!s_pumpRegistered)
        {
            s_pumpRegistered = true;
            Engine.RegisterSystem(s_pump);
        }
        if (Url.StartsWith("jar:", StringComparison.Ordinal) || Url.StartsWith("file://", StringComparison.Ordinal))
        {
            // Read at once; handed over at the next frame like a network result.
            _pendingLocal = ReadLocal(Url);
            s_inFlight.Add(this);
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _pendingLocal = new Outcome(0, "Invalid URL: " + Url, null, null);
            s_inFlight.Add(this);
            return;
        }
        var message = BuildMessage(uri);
        var token = _cancel.Token;
        _transport = Task.Run(() => Transfer(message, token), CancellationToken.None);
        s_inFlight.Add(this);
    }

    /// <summary>Stops a running transfer; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || !_sent)
        {
            return;
        }
        _cancel.Cancel();
        s_inFlight.Remove(this);
        Finish(new Outcome(0, "Request aborted", null, null));
    }

    /// <summary>Aborts when running and drops the body; state texts stay readable.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }
        Abort();
        _released = true;
        DownloadHandler?.Release();
        _cancel.Dispose();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method == METHOD_POST ? HttpMethod.Post : HttpMethod.Get, uri);
        if (Method == METHOD_POST)
        {
            if (_uploadBody != null)
            {
                var content = new ByteArrayContent(_uploadBody);
                if (_uploadContentType != null)
                {
                    content.Headers.TryAddWithoutValidation("Content-Type", _uploadContentType);
                }
                message.Content = content;
            }
            else
            {
                message.Content = new FormUrlEncodedContent(_form ?? new List<KeyValuePair<string, string>>());
            }
        }
        foreach (var h in _requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value) && message.Content != null)
            {
                message.Content.Headers.Remove(h.Key);
                message.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
        }
        return message;
    }

    private static HttpClient Client => s_client ??= s_handler != null
        ? new HttpClient(s_handler, false) { Timeout = Timeout.InfiniteTimeSpan }
        : new HttpClient { Timeout = Timeout.InfiniteTimeSpan };

    private async Task<Outcome> Transfer(HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using (message)
            using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                var headers = new List<KeyValuePair<string, string>>();
                Collect(headers, response.Headers);
                Collect(headers, response.Content.Headers);
                Interlocked.Exchange(ref _length, response.Content.Headers.ContentLength ?? -1);
                using var body = new MemoryStream();
                await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    var chunk = new byte[16 * 1024];
                    int n;
                    while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                    {
                        body.Write(chunk, 0, n);
                        Interlocked.Add(ref _received, n);
                    }
                }
                int code = (int)response.StatusCode;
                string? error = code >= 400
                    ? "HTTP/" + response.Version.ToString(2) + " " + code.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase
                    : null;
                return new Outcome(code, error, headers, body.ToArray());
            }
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, "Request aborted", null, null);
        }
        catch (Exception e)
        {
            return new Outcome(0, string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message, null, null);
        }
    }

    private static void Collect(List<KeyValuePair<string, string>> into, HttpHeaders headers)
    {
        foreach (var h in headers.NonValidated)
        {
            string name = h.Key.ToUpperInvariant();
            string value = string.Join(", ", h.Value);
            int i = into.FindIndex(p => p.Key == name);
            if (i >= 0)
            {
                into[i] = new KeyValuePair<string, string>(name, into[i].Value + ", " + value);
            }
            else
            {
                into.Add(new KeyValuePair<string, string>(name, value));
            }
        }
    }

    /// <summary>"file://" + a literal path (no unescaping); "jar:file://" + a path inside the package folder.</summary>
    private static Outcome ReadLocal(string url)
    {
        bool inPackage = url.StartsWith("jar:", StringComparison.Ordinal);
        string rest = inPackage ? url[4..] : url;
        if (!rest.StartsWith("file://", StringComparison.Ordinal))
        {
            return new Outcome(0, "Invalid URL: " + url, null, null);
        }
        string path = rest[7..];
        try
        {
            if (inPackage && !IsInside(path, DataFolders.StreamingAssetsPath))
            {
                return new Outcome(0, "Path is outside the application package: " + url, null, null);
            }
            if (!File.Exists(path))
            {
                return new Outcome(0, "Cannot read file: " + path + " (not found)", null, null);
            }
            return new Outcome(200, null, null, File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            return new Outcome(0, "Cannot read file: " + path + " (" + e.Message + ")", null, null);
        }
    }

    private static bool IsInside(string path, string folder)
    {
        string full = Path.GetFullPath(path);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    private void Finish(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        _responseHeaders = outcome.Headers;
        if (DownloadHandler != null && !_released)
        {
            string? decodeError = DownloadHandler.Complete(outcome.Error == null ? outcome.Body : null);
            if (Error == null && decodeError != null)
            {
                Error = decodeError;
            }
        }
        IsDone = true;
    }

    private void Poll()
    {
        if (_pendingLocal != null)
        {
            s_inFlight.Remove(this);
            var local = _pendingLocal;
            _pendingLocal = null;
            Finish(local);
            return;
        }
        if (_transport != null && _transport.IsCompleted)
        {
            s_inFlight.Remove(this);
            Finish(_transport.Result);
            return;
        }
        if (TimeoutSeconds > 0f && Time.RealtimeSinceStartupAsDouble - _sentRealTime >= TimeoutSeconds)
        {
            _cancel.Cancel();
            s_inFlight.Remove(this);
            Finish(new Outcome(0, "Request timed out after " + TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s", null, null));
        }
    }

    private sealed class Pump : IEngineSystem
    {
        public int Order => -100;

        public void OnBeforeUpdate()
        {
            foreach (var request in s_inFlight.ToArray())
            {
                request.Poll();
            }
        }

        public void OnReset()
        {
            foreach (var request in s_inFlight.ToArray())
            {
                request._cancel.Cancel();
            }
            s_inFlight.Clear();
        }
    }
}
