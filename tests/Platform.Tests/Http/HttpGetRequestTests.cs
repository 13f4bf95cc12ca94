using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Http;

public class HttpGetRequestTests : EngineTestBase
{
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public HttpGetRequestTests() => _server.Start();

    public override void Dispose()
    {
        _stop.Cancel();
        _server.Stop();
        base.Dispose();
    }

    private string Url => "http://127.0.0.1:" + ((IPEndPoint)_server.LocalEndpoint).Port + "/";

    private void Answer(string? response)
    {
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            using var client = await _server.AcceptTcpClientAsync(token);
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, token);
                if (n == 0)
                {
                    return;
                }
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            if (response == null)
            {
                await Task.Delay(Timeout.Infinite, token);
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response!), token);
        }, token);
    }

    private static void TakeOver(HttpGetRequest request)
    {
        Assert.True(request.TransferTask.Wait(TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone); // outcomes are taken over only in a frame
        Frame();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void Response_ReportsUpperCaseHeadersAndBody()
    {
        Answer("HTTP/1.1 200 OK\r\nDate: Sun, 06 Nov 1994 08:49:37 GMT\r\nx-Custom: a\r\nContent-Length: 2\r\nConnection: close\r\n\r\nhi");
        var request = HttpGetRequest.Send(Url);
        TakeOver(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hi", request.Text);
        Assert.Contains("X-CUSTOM", request.ResponseHeaders!.Keys);
        Assert.Equal("Sun, 06 Nov 1994 08:49:37 GMT", request.ResponseHeaders["date"]);
    }

    [Fact]
    public void ErrorStatus_HasErrorText()
    {
        Answer("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var request = HttpGetRequest.Send(Url);
        TakeOver(request);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }

    [Fact]
    public void NoAnswer_TimesOutOnTheEngineClock()
    {
        Answer(null);
        var request = HttpGetRequest.Send(Url, 2f);
        Frames(1, 1f);
        Assert.False(request.IsDone);
        Frames(1, 1f);
        Assert.True(request.IsDone);
        Assert.StartsWith("Request timed out", request.Error);
    }

    [Fact]
    public void InvalidUrl_FailsAtOnce()
    {
        var request = HttpGetRequest.Send("ftp://example/");
        Assert.True(request.IsDone);
        Assert.NotEmpty(request.Error!);
    }
}
