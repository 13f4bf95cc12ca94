/*
 * Serves scripted HTTP answers over real loopback sockets, so client code can be run against
 * normal, stalled or malformed replies. The constructor starts listening and launches the accept
 * loop, which gives each connection its own task. That task parses one request, records it, calls
 * the answer function, writes the reply and closes the connection. The answer function can
 * therefore run on several pool threads at once, and state it shares needs its own protection. One
 * cancellation source, triggered by disposal, ends accepts, reads, stalled replies and streamed
 * writers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Testing;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for tests: each request is handed to a function that answers it.
/// An answer of null holds the connection open without a reply (a stalled server) until the server stops; a streamed
/// answer writes its own body after the headers (chunks, drips, silence, endless data).</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// SendLength adds a Content-Length computed from Body. When Writer is set, Body is not sent,
    /// so the two are alternatives.
    /// </summary>
    public sealed record Response(int Status, byte[] Body, IReadOnlyList<KeyValuePair<string, string>> Headers, bool SendLength = true,
        Func<Stream, CancellationToken, Task>? Writer = null)
    {
        /// <summary>Headers as given (no length is added), then the writer sends the body; it is cancelled when the
        /// server stops.</summary>
        public static Response Streamed(int status, Func<Stream, CancellationToken, Task> writer, params (string Name, string Value)[] headers) =>
            new(status, Array.Empty<byte>(), headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList(), false, writer);

        /// <summary>
        /// The length sent later counts encoded bytes, not characters: the body "é" is announced as
        /// 2.
        /// </summary>
        public static Response Text(int status, string body, params (string Name, string Value)[] headers) =>
            new(status, Encoding.UTF8.GetBytes(body), headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList());

        public static Response Bytes(int status, byte[] body, params (string Name, string Value)[] headers) =>
            new(status, body, headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList());

        /// <summary>The first line sent as these bytes (Latin-1) in place of "HTTP/1.1 status reason", as a broken or
        /// hostile server may send it.</summary>
        public string? StatusLine { get; init; }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Response?> _answer;
    private readonly List<Request> _requests = new();

    public LoopbackHttpServer(Func<Request, Response?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The chosen port is known only once the listener has started, which the constructor
    /// guarantees.
    /// </summary>
    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Requests received so far, oldest first.</summary>
    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (_requests)
            {
                // A copy, so a caller can enumerate it while connection tasks go on adding.
                return _requests.ToArray();
            }
        }
    }

    /// <summary>
    /// Does not wait for connection tasks: they end on their own once the cancelled token
    /// interrupts their pending read, write or delay.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Stopping the server cancels the pending accept, which lands here and ends the
                // loop quietly.
                return;
            }
            // Not awaited, so a stalled connection does not keep later ones from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null)
                {
                    return;
                }
                // Recorded before the answer is made, so a client that has its reply will also
                // find its request in Requests.
                lock (_requests)
                {
                    _requests.Add(request);
                }
                // An exception thrown by the answer function is swallowed by the catch below; the
                // client just sees the connection close without a reply.
                var response = _answer(request);
                if (response == null)
                {
                    // Ends only by cancellation, which throws into the catch below; leaving the
                    // using block then closes the connection.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var head = new StringBuilder();
                if (response.StatusLine != null)
                {
                    head.Append(response.StatusLine).Append("\r\n");
                }
                else
                {
                    head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(Reason(response.Status)).Append("\r\n");
                }
                foreach (var h in response.Headers)
                {
                    head.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
                }
                if (response.SendLength)
                {
                    head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
                }
                // Closing after one reply also marks the end of a body sent without a length.
                head.Append("Connection: close\r\n\r\n");
                // Latin-1 turns each character up to U+00FF into the one byte of the same value,
                // so a custom status line can carry non-ASCII bytes.
                await stream.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), _stop.Token);
                if (response.Writer != null)
                {
                    await stream.FlushAsync(_stop.Token);
                    await response.Writer(stream, _stop.Token);
                }
                else
                {
                    await stream.WriteAsync(response.Body, _stop.Token);
                }
            }
            catch (Exception)
            {
                // The client went away or the server stopped.
            }
        }
    }

    /// <summary>
    /// Returns null if the client closes before the headers are complete; a body cut short is
    /// returned as far as it came.
    /// </summary>
    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0)
            {
                return null;
            }
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            // Searches everything received so far, because the blank line may be split across two
            // reads.
            headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
        }
        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Skips lines with no colon or an empty name. A repeated header keeps its last value.
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        // No header means no body to wait for; a value that is not a number throws, and Serve
        // drops the connection unrecorded.
        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        // The last header read may already hold body bytes. For "GET / HTTP/1.1" and a blank line,
        // headerEnd is 14 and the body starts at 18.
        var body = buffer.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0)
            {
                break;
            }
            body.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        return new Request(first[0], first.Length > 1 ? first[1] : "/", headers, body.ToArray());
    }

    /// <summary>
    /// Index of the first match, or -1, also when the data is still shorter than the pattern.
    /// </summary>
    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < pattern.Length && match; j++)
            {
                match = data[i + j] == pattern[j];
            }
            if (match)
            {
                return i;
            }
        }
        return -1;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        307 => "Temporary Redirect",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
