using System.Globalization;

namespace Platform;

/// <summary>An HTTP GET over <see cref="HttpClient"/>. The transfer runs in the background; its outcome is taken
/// over on the main thread once a frame, before the per-frame hooks, so callers poll <see cref="IsDone"/>.
/// Certificate checks stay on. Response header names are reported in upper case.</summary>
public sealed class HttpGetRequest
{
    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static readonly List<HttpGetRequest> s_inFlight = new();
    private static readonly Pump s_pump = new();
    private static bool s_pumpRegistered;

    private readonly CancellationTokenSource _cancel = new();
    private readonly double _startRealTime;
    private readonly float _timeoutSeconds;
    private Task<Outcome>? _transport;

    private sealed record Outcome(long Code, string? Error, Dictionary<string, string>? Headers, byte[]? Body);

    private HttpGetRequest(string url, float timeoutSeconds)
    {
        Url = url;
        _timeoutSeconds = timeoutSeconds;
        _startRealTime = Time.RealtimeSinceStartupAsDouble;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>Non-empty for a network failure, a time-out, an abort or an HTTP status of 400 and above.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Upper-case names (looked up without regard to case); none when no response arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    public byte[]? Body { get; private set; }

    public string? Text => Body == null ? null : System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The background transfer (tests wait on it instead of on a clock).</summary>
    public Task TransferTask => (Task?)_transport ?? Task.CompletedTask;

    /// <summary>Completes when every transfer now in flight has ended (tests wait on it instead of on a clock);
    /// the outcomes are taken over at the next frame.</summary>
    public static Task WhenTransfersEnded() => Task.WhenAll(s_inFlight.Select(r => r.TransferTask).ToArray());

    /// <summary>Starts a GET. A time-out above 0 (seconds of the engine's real clock) fails the request when no
    /// response has been taken over by then.</summary>
    public static HttpGetRequest Send(string url, float timeoutSeconds = 0f)
    {
        var request = new HttpGetRequest(url, timeoutSeconds);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(new Outcome(0, "Invalid URL: " + url, null, null));
            return request;
        }
        if (!s_pumpRegistered)
        {
            s_pumpRegistered = true;
            Engine.RegisterSystem(s_pump);
        }
        var token = request._cancel.Token;
        request._transport = Task.Run(() => Transfer(uri, token), CancellationToken.None);
        s_inFlight.Add(request);
        return request;
    }

    public void Abort()
    {
        if (IsDone)
        {
            return;
        }
        _cancel.Cancel();
        s_inFlight.Remove(this);
        Finish(new Outcome(0, "Request aborted", null, null));
    }

    private static async Task<Outcome> Transfer(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.NonValidated)
            {
                headers[h.Key.ToUpperInvariant()] = string.Join(", ", h.Value);
            }
            foreach (var h in response.Content.Headers.NonValidated)
            {
                headers[h.Key.ToUpperInvariant()] = string.Join(", ", h.Value);
            }
            byte[] body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            string? error = code >= 400
                ? "HTTP/" + response.Version.ToString(2) + " " + code.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase
                : null;
            return new Outcome(code, error, headers, body);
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

    private void Finish(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers;
        Body = outcome.Body;
        IsDone = true;
    }

    private void Poll()
    {
        if (_transport != null && _transport.IsCompleted)
        {
            s_inFlight.Remove(this);
            Finish(_transport.Result);
            return;
        }
        if (_timeoutSeconds > 0f && Time.RealtimeSinceStartupAsDouble - _startRealTime >= _timeoutSeconds)
        {
            _cancel.Cancel();
            s_inFlight.Remove(this);
            Finish(new Outcome(0, "Request timed out after " + _timeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s", null, null));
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
