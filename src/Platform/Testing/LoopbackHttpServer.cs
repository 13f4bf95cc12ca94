using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Testing;

/// <summary>A tiny HTTP server on 127.0.0.1 for tests: each connection's request head is read and answered with
/// the raw response the handler gives (null: never answer, so the client times out).</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    /// <summary>Answers connections with the handler's raw response; <paramref name="once"/> answers only the next one.</summary>
    public void Serve(Func<string, string?> handler, bool once = false)
    {
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            do
            {
                using var client = await _listener.AcceptTcpClientAsync(token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, token);
                    if (n == 0)
                    {
                        break;
                    }
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                string? response = handler(request.ToString());
                if (response == null)
                {
                    await Task.Delay(Timeout.Infinite, token);
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response!), token);
            }
            while (!once && !token.IsCancellationRequested);
        }, token);
    }

    /// <summary>A whole response with a status line, optional headers and a body.</summary>
    public static string Response(int status, string body, params string[] headers) =>
        $"HTTP/1.1 {status} X\r\n" + string.Concat(headers.Select(h => h + "\r\n")) +
        "Content-Length: " + Encoding.ASCII.GetByteCount(body) + "\r\nConnection: close\r\n\r\n" + body;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
