/*
 * Checks HttpGetRequest against a loopback server that gives the one answer set by the test. A
 * test calls Answer first, then Send, and then TakeOver, which waits for the transfer and steps a
 * frame. The timeout and the invalid address are checked without TakeOver.
 */
using Platform.Testing;

namespace Platform.Tests.Http;

public class HttpGetRequestTests : EngineTestBase
{
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Null makes the server leave the request unanswered.
    /// </summary>
    private LoopbackHttpServer.Response? _answer;

    /// <summary>
    /// The lambda reads the field when a request arrives, so the answer must be set before Send.
    /// </summary>
    public HttpGetRequestTests() => _server = new LoopbackHttpServer(_ => _answer);

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private string Url => _server.BaseUrl + "/";

    private void Answer(LoopbackHttpServer.Response? response) => _answer = response;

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
        Answer(LoopbackHttpServer.Response.Text(200, "hi", ("Date", "Sun, 06 Nov 1994 08:49:37 GMT"), ("x-Custom", "a")));
        var request = HttpGetRequest.Send(Url);
        TakeOver(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hi", request.Text);
        Assert.Contains("X-CUSTOM", request.ResponseHeaders!.Keys);
        // The key is reported as upper case, yet a lower-case lookup finds it.
        Assert.Equal("Sun, 06 Nov 1994 08:49:37 GMT", request.ResponseHeaders["date"]);
    }

    [Fact]
    public void ErrorStatus_HasErrorText()
    {
        Answer(LoopbackHttpServer.Response.Text(404, ""));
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
        // The limit is 2 seconds of engine time: one frame of 1 second leaves the request open,
        // the second reaches the limit.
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
        // The scheme is refused inside Send, so no frame is needed.
        Assert.True(request.IsDone);
        Assert.NotEmpty(request.Error!);
    }
}
