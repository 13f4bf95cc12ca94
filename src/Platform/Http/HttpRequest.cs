using System.Globalization;
using System.Net.Http.Headers;

namespace Platform;

/// <summary>An HTTP request over <see cref="HttpClient"/> (GET, form POST, POST of a raw body), or a read of a local
/// "file://" path or of an in-package "jar:file://" path. The transfer runs in the background; its outcome is taken
/// over on the main thread once a frame, before the per-frame hooks, so callers poll <see cref="IsDone"/>.
/// Certificate checks stay on. Response header names are reported in upper case, in the order received. The error
/// text is set for network failures, aborts, time-outs, HTTP status 400 and above, and answers that deliver nothing: a
/// redirect without a usable Location, a 304 to a request that asked no condition. Text a server chose (a reason
/// phrase, a status line quoted by the transport) reaches the error text escaped by <see cref="LogText"/>, as callers
/// log it. Servers are outside input, so
/// no answer can hold a request without end or grow it past its limit: a body over <see cref="MaxBodyBytes"/> is
/// refused (before reading when its declared length says so), a transfer that stalls or drips (under
/// <see cref="STALL_MIN_BYTES"/> a second) for <see cref="StallTimeoutSeconds"/> ends with a time-out, and redirects
/// are followed here, at most <see cref="MAX_REDIRECTS"/>, each target checked like the original address, never from
/// HTTPS to HTTP, and a 307 or 308 never carries a body to another host. A handler that decodes (an image) does so
/// on the transfer's thread. Tests inject a handler instead of the network.</summary>
public sealed class HttpRequest : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";

    /// <summary>The body limit of a request unless set otherwise (the scene archives' own cap).</summary>
    public const long DEFAULT_MAX_BODY_BYTES = SceneArchive.MAX_ARCHIVE_BYTES;

    public const float DEFAULT_STALL_TIMEOUT_SECONDS = 15f;

    /// <summary>Less than this per second of the stall time (and less than this in all) counts as nothing received,
    /// so a drip never keeps a transfer alive past the stall time.</summary>
    public const int STALL_MIN_BYTES = 1024;

    /// <summary>The body bytes held in one piece while a body arrives; larger bodies are held in pieces of this size
    /// and joined once at the end, so no growth step copies what came before.</summary>
    private const int BODY_PART_BYTES = 1024 * 1024;

    public const int MAX_REDIRECTS = 5;

    /// <summary>A longer stall setting is taken as this (a day), within what a timer can wait.</summary>
    private const float MAX_STALL_TIMEOUT_SECONDS = 86400f;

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

    private sealed record Outcome(long Code, string? Error, List<KeyValuePair<string, string>>? Headers, byte[]? Body)
    {
        /// <summary>The body was refused for its size: the same answer would be refused again.</summary>
        public bool OverLimit { get; init; }
    }

    /// <summary>What a transfer runs under, taken when it is sent; conditional when the caller asked with an If- header;
    /// with a body when it is a POST.</summary>
    private sealed record Limits(long MaxBodyBytes, float StallSeconds, Func<Uri, string?>? AddressRule, bool Conditional, bool WithBody,
        DownloadHandler? Handler);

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

    /// <summary>The most bytes a body may have (a local file read included); a larger one fails the request, having
    /// held at most about this much. Set before <see cref="Send"/>.</summary>
    public long MaxBodyBytes { get; set; } = DEFAULT_MAX_BODY_BYTES;

    /// <summary>Seconds of wall time in which a transfer must receive something (headers, or at least
    /// <see cref="STALL_MIN_BYTES"/> of body, or its end); otherwise it ends with a time-out error. 0 or less uses the
    /// default. Set before <see cref="Send"/>.</summary>
    public float StallTimeoutSeconds { get; set; } = DEFAULT_STALL_TIMEOUT_SECONDS;

    /// <summary>An extra check of the address and of every redirect target: answers why it is refused, or none.
    /// Runs on the transfer's thread, so it must only look at the address. Set before <see cref="Send"/>.</summary>
    public Func<Uri, string?>? AddressRule { get; set; }

    /// <summary>Only http and https: a "file://" or "jar:" address fails at once instead of reading a local file (for
    /// addresses that name a server). Set before <see cref="Send"/>.</summary>
    public bool RemoteOnly { get; set; }

    /// <summary>True when the request failed because its body was over <see cref="MaxBodyBytes"/>.</summary>
    public bool IsOverBodyLimit { get; private set; }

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
            var handler = DownloadHandler;
            if (RemoteOnly)
            {
                _pendingLocal = new Outcome(0, "Address refused: a server address must be http or https, not "
                    + (Url.StartsWith("jar:", StringComparison.Ordinal) ? "jar:" : "file:"), null, null);
            }
            else if (handler != null && handler.DecodesInBackground)
            {
                // Read and decoded off the main thread; handed over like a network result.
                string url = Url;
                long max = MaxBodyBytes;
                _transport = Task.Run(() => Prepared(ReadLocal(url, max), handler), CancellationToken.None);
            }
            else
            {
                // Read at once; handed over at the next frame like a network result.
                _pendingLocal = ReadLocal(Url, MaxBodyBytes);
            }
            s_inFlight.Add(this);
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _pendingLocal = new Outcome(0, "Invalid URL: " + LogText.Escape(Url, 400), null, null);
            s_inFlight.Add(this);
            return;
        }
        string? refusal = AddressRule?.Invoke(uri);
        if (refusal != null)
        {
            _pendingLocal = new Outcome(0, "Address refused: " + refusal, null, null);
            s_inFlight.Add(this);
            return;
        }
        var message = BuildMessage(uri, true, true);
        var token = _cancel.Token;
        bool conditional = _requestHeaders.Any(h => h.Key.StartsWith("If-", StringComparison.OrdinalIgnoreCase));
        var limits = new Limits(MaxBodyBytes, StallTimeoutSeconds > 0f ? Math.Min(StallTimeoutSeconds, MAX_STALL_TIMEOUT_SECONDS) : DEFAULT_STALL_TIMEOUT_SECONDS,
            AddressRule, conditional, Method == METHOD_POST, DownloadHandler);
        _transport = Task.Run(() => Transfer(message, limits, token), CancellationToken.None);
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

    /// <summary>The request to send: as built by the caller, or, after a redirect that turns it into a GET, without a
    /// body; the caller's headers go only to the original host.</summary>
    private HttpRequestMessage BuildMessage(Uri uri, bool keepMethod, bool withHeaders)
    {
        bool post = Method == METHOD_POST && keepMethod;
        var message = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, uri);
        if (post)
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
        foreach (var h in withHeaders ? _requestHeaders : new List<KeyValuePair<string, string>>())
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
        : new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }, true) { Timeout = Timeout.InfiniteTimeSpan };

    private async Task<Outcome> Transfer(HttpRequestMessage message, Limits limits, CancellationToken token)
    {
        var stallTime = TimeSpan.FromSeconds(limits.StallSeconds);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(stallTime);
        HttpResponseMessage? response = null;
        try
        {
            var original = message.RequestUri!;
            for (int redirects = 0; ; redirects++)
            {
                var from = message.RequestUri!;
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                stall.CancelAfter(stallTime);
                string? empty = DeliversNothing(response, limits.Conditional);
                if (empty != null)
                {
                    var emptyHeaders = new List<KeyValuePair<string, string>>();
                    Collect(emptyHeaders, response.Headers);
                    Collect(emptyHeaders, response.Content.Headers);
                    return new Outcome((int)response.StatusCode, empty, emptyHeaders, null);
                }
                var target = RedirectTarget(response, from);
                if (target == null)
                {
                    break;
                }
                int status = (int)response.StatusCode;
                string? refusal = redirects >= MAX_REDIRECTS ? "Too many redirects (more than " + MAX_REDIRECTS + ")" : CheckRedirect(from, target, limits.AddressRule);
                if (refusal == null && status is 307 or 308 && limits.WithBody && !IsSameHost(original, target))
                {
                    // These repeat the request as it was: its body must not go to a host the caller did not name.
                    refusal = "Redirect refused: HTTP " + status.ToString(CultureInfo.InvariantCulture) + " to another host ("
                        + LogText.Escape(target.GetLeftPart(UriPartial.Authority)) + ") would carry the request body there";
                }
                response.Dispose();
                response = null;
                message.Dispose();
                if (refusal != null)
                {
                    return new Outcome(0, refusal, null, null);
                }
                // 307 and 308 repeat the request as it was; the others continue with a GET.
                message = BuildMessage(target, status is 307 or 308, IsSameHost(original, target));
            }

            var headers = new List<KeyValuePair<string, string>>();
            Collect(headers, response.Headers);
            Collect(headers, response.Content.Headers);
            long limit = Math.Clamp(limits.MaxBodyBytes, 0, Array.MaxLength);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > limit)
            {
                return new Outcome(0, "Response refused: its declared length of " + declared.Value.ToString(CultureInfo.InvariantCulture)
                    + " bytes is over the limit of " + limit.ToString(CultureInfo.InvariantCulture) + " bytes", null, null) { OverLimit = true };
            }
            Interlocked.Exchange(ref _length, declared ?? -1);
            byte[] body;
            long windowBytes = StallWindowBytes(limits.StallSeconds);
            await using (var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            {
                // A declared length only says how far to grow: a claim alone never reserves much. The body is held in
                // parts, so a body refused at the limit has cost about the limit, not twice it.
                long cap = declared ?? limit;
                var parts = new List<byte[]>();
                byte[]? part = null;
                int used = 0;
                long total = 0;
                var chunk = new byte[16 * 1024];
                long sinceProgress = 0;
                int n;
                while ((n = await stream.ReadAsync(chunk, stall.Token).ConfigureAwait(false)) > 0)
                {
                    if (total + n > limit)
                    {
                        return new Outcome(0, "Response aborted: its body is over the limit of " + limit.ToString(CultureInfo.InvariantCulture) + " bytes", null, null)
                            { OverLimit = true };
                    }
                    for (int offset = 0; offset < n;)
                    {
                        if (part == null || used == part.Length)
                        {
                            long size = Math.Min(Math.Max(16 * 1024L, total + offset), BODY_PART_BYTES);
                            part = new byte[(int)Math.Max(n - offset, Math.Min(size, cap - total - offset))];
                            parts.Add(part);
                            used = 0;
                        }
                        int take = Math.Min(n - offset, part.Length - used);
                        Buffer.BlockCopy(chunk, offset, part, used, take);
                        used += take;
                        offset += take;
                    }
                    total += n;
                    Interlocked.Add(ref _received, n);
                    sinceProgress += n;
                    if (sinceProgress >= windowBytes)
                    {
                        sinceProgress = 0;
                        stall.CancelAfter(stallTime);
                    }
                }
                body = JoinParts(parts, total);
            }
            int code = (int)response.StatusCode;
            string? error = code >= 400
                ? "HTTP/" + response.Version.ToString(2) + " " + code.ToString(CultureInfo.InvariantCulture) + " " + LogText.Escape(response.ReasonPhrase)
                : null;
            return Prepared(new Outcome(code, error, headers, body), limits.Handler);
        }
        catch (Exception e)
        {
            if (stall.IsCancellationRequested && !token.IsCancellationRequested)
            {
                return new Outcome(0, "Request timed out: under " + StallWindowBytes(limits.StallSeconds).ToString(CultureInfo.InvariantCulture)
                    + " bytes received in " + limits.StallSeconds.ToString(CultureInfo.InvariantCulture) + " s", null, null);
            }
            if (e is OperationCanceledException)
            {
                return new Outcome(0, "Request aborted", null, null);
            }
            // A transport's message may quote what the server sent (an invalid status line, a header).
            return new Outcome(0, string.IsNullOrEmpty(e.Message) ? e.GetType().Name : LogText.Escape(e.Message, 400), null, null);
        }
        finally
        {
            response?.Dispose();
            message.Dispose();
        }
    }

    /// <summary>The bytes a stall window must bring to count as progress: <see cref="STALL_MIN_BYTES"/> a second of
    /// it, and at least <see cref="STALL_MIN_BYTES"/>.</summary>
    private static long StallWindowBytes(float stallSeconds) => (long)Math.Max(STALL_MIN_BYTES, Math.Ceiling(STALL_MIN_BYTES * (double)stallSeconds));

    private static byte[] JoinParts(List<byte[]> parts, long total)
    {
        if (parts.Count == 1 && parts[0].Length == total)
        {
            return parts[0];
        }
        var body = new byte[total];
        long at = 0;
        foreach (var part in parts)
        {
            int take = (int)Math.Min(part.Length, total - at);
            Buffer.BlockCopy(part, 0, body, (int)at, take);
            at += take;
        }
        return body;
    }

    /// <summary>Gives a handler that decodes its body the chance to do so here, on the transfer's thread.</summary>
    private static Outcome Prepared(Outcome outcome, DownloadHandler? handler)
    {
        if (handler != null && handler.DecodesInBackground && outcome.Error == null && outcome.Body != null)
        {
            handler.Prepare(outcome.Body);
        }
        return outcome;
    }

    /// <summary>Why an answer that carries no body of its own cannot stand for one: a redirect with no Location, an
    /// empty one or one that is not an address; a 304 when no condition was asked (no copy to keep). None otherwise.</summary>
    private static string? DeliversNothing(HttpResponseMessage response, bool conditional)
    {
        int status = (int)response.StatusCode;
        string code = "HTTP " + status.ToString(CultureInfo.InvariantCulture);
        if (status == 304)
        {
            return conditional ? null : "Response refused: " + code + " Not Modified to a request that asked no condition";
        }
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location != null)
        {
            return null;
        }
        if (!response.Headers.NonValidated.TryGetValues("Location", out var raw))
        {
            return "Redirect refused: " + code + " has no Location";
        }
        return string.Join(string.Empty, raw).Trim().Length == 0
            ? "Redirect refused: " + code + " has an empty Location"
            : "Redirect refused: " + code + " has a Location that is not an address";
    }

    /// <summary>Where a redirect answer points (relative targets resolved); none for any other answer.</summary>
    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
    {
        int status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location == null)
        {
            return null;
        }
        var location = response.Headers.Location;
        return location.IsAbsoluteUri ? location : new Uri(from, location);
    }

    /// <summary>A redirect target passes the rules of the original address; only its host is named, since the rest of
    /// an address may carry something private.</summary>
    private static string? CheckRedirect(Uri from, Uri target, Func<Uri, string?>? rule)
    {
        string where = target.IsAbsoluteUri ? LogText.Escape(target.GetLeftPart(UriPartial.Authority)) : "?";
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            // An address with no authority (data:, javascript:) is named by its scheme alone: the rest may be large
            // or made to mislead.
            if (where.Length == 0)
            {
                where = "a " + LogText.Escape(target.Scheme, 32) + ": address";
            }
            return "Redirect refused: " + where + " is not an http or https address";
        }
        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            return "Redirect refused: from HTTPS to HTTP (" + where + ")";
        }
        string? refusal = rule?.Invoke(target);
        return refusal == null ? null : "Redirect refused: " + refusal;
    }

    /// <summary>Same host name and port (a scheme's default port matching the other's default).</summary>
    public static bool IsSameHost(Uri a, Uri b) =>
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && (a.Port == b.Port || (a.IsDefaultPort && b.IsDefaultPort));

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
    private static Outcome ReadLocal(string url, long maxBytes)
    {
        bool inPackage = url.StartsWith("jar:", StringComparison.Ordinal);
        string rest = inPackage ? url[4..] : url;
        if (!rest.StartsWith("file://", StringComparison.Ordinal))
        {
            return new Outcome(0, "Invalid URL: " + LogText.Escape(url, 400), null, null);
        }
        string path = rest[7..];
        string shown = LogText.Escape(path, 400);
        try
        {
            if (inPackage && !IsInside(path, DataFolders.StreamingAssetsPath))
            {
                return new Outcome(0, "Path is outside the application package: " + LogText.Escape(url, 400), null, null);
            }
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new Outcome(0, "Cannot read file: " + shown + " (not found)", null, null);
            }
            if (info.Length > maxBytes)
            {
                return new Outcome(0, "Cannot read file: " + shown + " (over the limit of " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes)", null, null)
                    { OverLimit = true };
            }
            return new Outcome(200, null, null, File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            return new Outcome(0, "Cannot read file: " + shown + " (" + LogText.Escape(e.Message, 400) + ")", null, null);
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
        IsOverBodyLimit = outcome.OverLimit;
        _responseHeaders = outcome.Headers;
        try
        {
            if (DownloadHandler != null && !_released)
            {
                string? decodeError = DownloadHandler.Complete(outcome.Error == null ? outcome.Body : null);
                if (Error == null && decodeError != null)
                {
                    // A decoder's message may quote what it read (an archive's entry or type names).
                    Error = LogText.Escape(decodeError, 400);
                }
            }
        }
        catch (Exception e)
        {
            // Whatever a handler does, the request ends with an error, so nothing waits on it for ever.
            Error ??= "The download handler failed: " + LogText.Escape(e.Message, 400);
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
            Finish(_transport.IsCompletedSuccessfully ? _transport.Result
                : new Outcome(0, LogText.Escape(_transport.Exception?.GetBaseException().Message ?? "Request aborted", 400), null, null));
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
