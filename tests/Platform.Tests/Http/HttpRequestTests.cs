/*
 * Checks HttpRequest from Send to its outcome: bodies, headers, redirects, refusals, local files
 * and download handlers. Most tests talk to a loopback server whose answers Answer picks by path;
 * those that need https or foreign hosts put their own message handler into the static
 * HttpRequest.Handler and restore the old one afterwards. A sent request finishes only as the
 * engine steps, so Complete alternates between waiting for transfers and running a frame. After
 * that a test compares the exact error text, or the body its download handler kept.
 */
using System.IO.Compression;
using System.Text;
using Platform.Testing;

namespace Platform.Tests.Http;

public class HttpRequestTests : EngineTestBase
{
    private readonly LoopbackHttpServer _server;

    public HttpRequestTests()
    {
        _server = new LoopbackHttpServer(Answer);
    }

    public override void Dispose()
    {
        _server.Dispose();
        // The override is static, so it is cleared here for tests that never set it.
        DataFolders.OverrideApplicationData(null);
        base.Dispose();
    }

    /// <summary>
    /// Picks the answer by path alone. /echo sends back method, content type, token and body
    /// separated by single spaces, so a missing header leaves two spaces in a row. Null for /stall
    /// means that no answer comes, and an unknown path gives 404.
    /// </summary>
    private static LoopbackHttpServer.Response? Answer(LoopbackHttpServer.Request r) => r.Path switch
    {
        "/ok" => LoopbackHttpServer.Response.Text(200, "hello", ("date", "Sun, 01 Jun 2025 12:00:00 GMT"), ("X-Custom", "1")),
        "/missing" => LoopbackHttpServer.Response.Text(404, "nope"),
        "/broken" => LoopbackHttpServer.Response.Text(500, "oops"),
        "/echo" => LoopbackHttpServer.Response.Text(200, r.Method + " " + r.Headers.GetValueOrDefault("Content-Type") + " " + r.Headers.GetValueOrDefault("X-Token") + " " + r.BodyText),
        "/nolength" => new LoopbackHttpServer.Response(200, new byte[200_000], Array.Empty<KeyValuePair<string, string>>(), false),
        "/stall" => null,
        "/badarchive" => LoopbackHttpServer.Response.Bytes(200, Content.SceneArchiveTests.Zip(("manifest.json", "{ \"format\": 1.5, \"scenes\": [] }"))),
        "/found-nowhere" => LoopbackHttpServer.Response.Text(302, ""),
        "/found-empty" => LoopbackHttpServer.Response.Text(302, "", ("Location", "")),
        "/found-garbage" => LoopbackHttpServer.Response.Text(302, "", ("Location", "http://[::1")),
        "/not-modified" => LoopbackHttpServer.Response.Text(304, ""),
        "/loud-reason" => LoopbackHttpServer.Response.Text(500, "x") with { StatusLine = "HTTP/1.1 500 Oops\u001b[31m\u0007 red\u0085" },
        "/bad-status-line" => LoopbackHttpServer.Response.Text(200, "x") with { StatusLine = "\u001b]0;owned\u0007\u001b[2J HTTP/1.1 200 OK" },
        _ => LoopbackHttpServer.Response.Text(404, ""),
    };

    /// <summary>
    /// Runs the engine until the request is done. Each round waits for the transfers and then steps
    /// a frame that takes over their outcome; more than one round may be needed. A stalled request
    /// must not come through here, because the wait covers transfers that have not ended.
    /// </summary>
    private static void Complete(HttpRequest request)
    {
        for (int i = 0; i < 50 && !request.IsDone; i++)
        {
            Assert.True(HttpRequest.WhenTransfersEnded().Wait(TimeSpan.FromSeconds(20)));
            Frame();
        }
        Assert.True(request.IsDone);
    }

    [Fact]
    public void A_get_keeps_the_body_and_reports_upper_case_headers_in_order()
    {
        var request = HttpRequest.Get(_server.BaseUrl + "/ok");
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.Send();
        // Send only starts the transfer; even a fast answer shows no earlier than the next frame.
        Assert.False(request.IsDone);
        Complete(request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.DownloadHandler.Text);
        Assert.True(request.DownloadHandler.IsDone);
        Assert.Equal(1f, request.DownloadProgress);
        var names = request.GetResponseHeaders()!.Select(h => h.Key).ToList();
        // The server sends the date before X-Custom, and the reported list must keep that order.
        Assert.True(names.IndexOf("DATE") < names.IndexOf("X-CUSTOM"));
        // HttpClient keeps Content-Length with the content, apart from the response headers, so
        // this shows that both sets are reported.
        Assert.Contains("CONTENT-LENGTH", names);
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/broken", 500, "HTTP/1.1 500 Internal Server Error")]
    public void Status_400_and_above_sets_the_error_text(string path, int code, string error)
    {
        var request = HttpRequest.Get(_server.BaseUrl + path);
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.Send();
        Complete(request);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void Form_and_raw_posts_carry_their_bodies_content_types_and_headers()
    {
        // The fields are deliberately not in alphabetical order: the body must keep b before a,
        // and the space in "x y" must arrive as a plus sign.
        var form = HttpRequest.PostForm(_server.BaseUrl + "/echo", new[] { KeyValuePair.Create("b", "2"), KeyValuePair.Create("a", "x y") });
        form.SetRequestHeader("X-Token", "t1");
        form.DownloadHandler = new DownloadHandlerBuffer();
        form.Send();
        // Null fields give a POST whose body and content type come from SetUploadBody below.
        var raw = HttpRequest.PostForm(_server.BaseUrl + "/echo", null);
        raw.SetUploadBody(Encoding.UTF8.GetBytes("{\"k\":1}"), "application/json");
        raw.DownloadHandler = new DownloadHandlerBuffer();
        raw.Send();
        Complete(form);
        Complete(raw);
        Assert.Equal("POST application/x-www-form-urlencoded t1 b=2&a=x+y", form.DownloadHandler.Text);
        // The two spaces after the content type enclose the empty place of X-Token, which this
        // request does not set.
        Assert.Equal("POST application/json  {\"k\":1}", raw.DownloadHandler.Text);
    }

    [Fact]
    public void Progress_moves_without_a_length_and_abort_ends_a_stalled_request()
    {
        var request = HttpRequest.Get(_server.BaseUrl + "/nolength");
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.Send();
        Complete(request);
        Assert.Equal(200_000, request.DownloadHandler.Data!.Length);

        var stalled = HttpRequest.Get(_server.BaseUrl + "/stall");
        stalled.Send();
        // Steps frames without waiting for the transfer, which would not end by itself.
        Frames(3);
        Assert.False(stalled.IsDone);
        Assert.Equal(0f, stalled.DownloadProgress);
        // Abort finishes the request at once, with no frame in between. Dispose then releases it,
        // and the shared in-flight count must be back at 0.
        stalled.Abort();
        Assert.True(stalled.IsDone);
        Assert.Equal("Request aborted", stalled.Error);
        stalled.Dispose();
        Assert.True(stalled.IsReleased);
        Assert.Equal(0, HttpRequest.InFlightCount);
    }

    [Fact]
    public void An_injected_handler_replaces_the_network()
    {
        // The handler is static and would serve later tests as well, so the old one is put back
        // even on failure.
        var old = HttpRequest.Handler;
        try
        {
            HttpRequest.Handler = new FixedHandler();
            // Names under .invalid never resolve, so the body can only come from the injected
            // handler.
            var request = HttpRequest.Get("https://example.invalid/x");
            request.DownloadHandler = new DownloadHandlerBuffer();
            request.Send();
            Complete(request);
            Assert.Equal("fixed", request.DownloadHandler.Text);
        }
        finally
        {
            HttpRequest.Handler = old;
        }
    }

    [Theory]
    [InlineData(302, "http://a.test/next", "Redirect refused: from HTTPS to HTTP (http://a.test)")]
    [InlineData(302, "ftp://a.test/next", "Redirect refused: ftp://a.test is not an http or https address")]
    [InlineData(307, "/next", "POST https://a.test/next token body")]
    [InlineData(308, "https://a.test/next", "POST https://a.test/next token body")]
    [InlineData(302, "https://b.test/next", "GET https://b.test/next  ")]
    [InlineData(307, "https://b.test/next", "Redirect refused: HTTP 307 to another host (https://b.test) would carry the request body there")]
    [InlineData(308, "https://a.test:8443/next", "Redirect refused: HTTP 308 to another host (https://a.test:8443) would carry the request body there")]
    public void Redirects_are_checked_and_keep_the_callers_headers_on_its_host(int status, string location, string outcome)
    {
        var old = HttpRequest.Handler;
        try
        {
            HttpRequest.Handler = new RedirectingHandler(status, location);
            var request = HttpRequest.PostForm("https://a.test/start", null);
            request.SetUploadBody(Encoding.UTF8.GetBytes("body"), "text/plain");
            request.SetRequestHeader("X-Token", "token");
            request.DownloadHandler = new DownloadHandlerBuffer();
            request.Send();
            Complete(request);
            // A refusal leaves an error and a followed redirect leaves the echoed text, so one
            // expected string serves both.
            Assert.Equal(outcome, request.Error ?? request.DownloadHandler.Text);
        }
        finally
        {
            HttpRequest.Handler = old;
        }
    }

    /// <summary>
    /// The last two cases get the same 304 answer and differ only in the condition header: with
    /// If-None-Match the caller asked for it, so it is no error.
    /// </summary>
    [Theory]
    [InlineData("/found-nowhere", null, 302, "Redirect refused: HTTP 302 has no Location")]
    [InlineData("/found-empty", null, 302, "Redirect refused: HTTP 302 has an empty Location")]
    [InlineData("/found-garbage", null, 302, "Redirect refused: HTTP 302 has a Location that is not an address")]
    [InlineData("/not-modified", null, 304, "Response refused: HTTP 304 Not Modified to a request that asked no condition")]
    [InlineData("/not-modified", "If-None-Match", 304, null)]
    public void An_answer_that_delivers_nothing_is_a_failure_unless_it_was_asked_for(string path, string? condition, int code, string? error)
    {
        var request = HttpRequest.Get(_server.BaseUrl + path);
        if (condition != null)
        {
            request.SetRequestHeader(condition, "\"v1\"");
        }
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.Send();
        Complete(request);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // On success the data must be an empty array (length 0), not null; on failure it must be
        // null, which maps to -1.
        Assert.Equal(error == null ? 0 : -1, request.DownloadHandler.Data?.Length ?? -1);
    }

    /// <summary>
    /// The expected texts hold a literal backslash followed by u and four digits, not the control
    /// character itself.
    /// </summary>
    [Theory]
    [InlineData("/loud-reason", "HTTP/1.1 500 Oops\\u001b[31m\\u0007 red\\u0085")]
    [InlineData("/bad-status-line", "\\u001b]0;owned\\u0007\\u001b[2J")]
    public void A_servers_status_line_reaches_the_error_text_with_its_control_characters_escaped(string path, string expected)
    {
        var request = HttpRequest.Get(_server.BaseUrl + path);
        request.Send();
        Complete(request);
        Assert.Contains(expected, request.Error);
        // Contains would still pass if a raw control character stood elsewhere in the text, so the
        // whole text is checked.
        Assert.DoesNotContain(request.Error!, c => char.IsControl(c));
    }

    /// <summary>
    /// These addresses have no host to name, so the message must give the scheme alone and leave
    /// out the rest of the address.
    /// </summary>
    [Theory]
    [InlineData("data:text/html;base64,PHNjcmlwdD5hbGVydCgxKTwvc2NyaXB0Pg==", "Redirect refused: a data: address is not an http or https address")]
    [InlineData("javascript:alert(document.cookie)", "Redirect refused: a javascript: address is not an http or https address")]
    public void A_redirect_to_an_address_without_a_host_is_refused_by_its_scheme(string location, string error)
    {
        var old = HttpRequest.Handler;
        try
        {
            HttpRequest.Handler = new RedirectingHandler(302, location);
            var request = HttpRequest.Get("https://a.test/start");
            request.Send();
            Complete(request);
            Assert.Equal(error, request.Error);
        }
        finally
        {
            HttpRequest.Handler = old;
        }
    }

    /// <summary>Redirects the first request; answers the next with its method, address, token header and body.</summary>
    private sealed class RedirectingHandler(int status, string location) : HttpMessageHandler
    {
        /// <summary>
        /// Set by the first request and not reset, so each test case needs an instance of its own.
        /// </summary>
        private bool _redirected;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!_redirected)
            {
                _redirected = true;
                var redirect = new HttpResponseMessage((System.Net.HttpStatusCode)status);
                // A Location such as "/next" stays relative here; the caller has to resolve it
                // against the address it requested.
                redirect.Headers.Location = new Uri(location, UriKind.RelativeOrAbsolute);
                return redirect;
            }
            // A missing header becomes an empty string, which shows as an extra space in the
            // answer.
            string token = request.Headers.TryGetValues("X-Token", out var t) ? string.Join(",", t) : "";
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(request.Method + " " + request.RequestUri + " " + token + " " + body) };
        }
    }

    private sealed class FixedHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("fixed") });
    }

    [Fact]
    public void File_urls_are_literal_paths_and_jar_urls_stay_inside_the_package()
    {
        string app = Path.Combine(_dataDir, "my app");
        // Must come before StreamingAssetsPath is read, so that the folder and files below are
        // created inside the test's own data folder.
        DataFolders.OverrideApplicationData(app);
        Directory.CreateDirectory(DataFolders.StreamingAssetsPath);
        // Read as a URL, %20 would become a space and # would cut off the rest. The file is found
        // only if the path is taken literally.
        File.WriteAllText(Path.Combine(DataFolders.StreamingAssetsPath, "a%20b#c.txt"), "inside");
        // The name that the escaping address asks for. The expected error is about the path, not
        // about a failed read.
        File.WriteAllText(Path.Combine(_dataDir, "outside.txt"), "secret");

        var local = HttpRequest.Get("file://" + Path.Combine(DataFolders.StreamingAssetsPath, "a%20b#c.txt"));
        local.DownloadHandler = new DownloadHandlerBuffer();
        local.Send();
        var jar = HttpRequest.Get("jar:file://" + DataFolders.StreamingAssetsPath + "/a%20b#c.txt");
        jar.DownloadHandler = new DownloadHandlerBuffer();
        jar.Send();
        var escape = HttpRequest.Get("jar:file://" + DataFolders.StreamingAssetsPath + "/../../outside.txt");
        escape.DownloadHandler = new DownloadHandlerBuffer();
        escape.Send();
        var missing = HttpRequest.Get("file://" + Path.Combine(_dataDir, "none.txt"));
        missing.Send();
        // One frame is enough for all four, as local files need no transfer to wait for.
        Frame();

        Assert.Equal("inside", local.DownloadHandler.Text);
        // No server answered, so the headers are null and not an empty list.
        Assert.Null(local.GetResponseHeaders());
        Assert.Equal("inside", jar.DownloadHandler.Text);
        Assert.StartsWith("Path is outside the application package", escape.Error);
        Assert.Null(escape.DownloadHandler.Data);
        Assert.StartsWith("Cannot read file", missing.Error);
    }

    [Fact]
    public void Texture_and_archive_handlers_decode_or_fail_the_request()
    {
        // Three bytes that are neither an image nor an archive, so the same file serves both
        // failure cases.
        File.WriteAllBytes(Path.Combine(_dataDir, "bad.png"), new byte[] { 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(_dataDir, "img.bmp"), Bmp2x1());
        var bad = HttpRequest.Get("file://" + Path.Combine(_dataDir, "bad.png"));
        bad.DownloadHandler = new DownloadHandlerTexture();
        bad.Send();
        var good = HttpRequest.Get("file://" + Path.Combine(_dataDir, "img.bmp"));
        var texture = new DownloadHandlerTexture();
        good.DownloadHandler = texture;
        good.Send();
        var archive = HttpRequest.Get("file://" + Path.Combine(_dataDir, "bad.png"));
        archive.DownloadHandler = new DownloadHandlerSceneArchive();
        archive.Send();
        Frame();
        Complete(bad);
        Complete(good);

        Assert.StartsWith("Could not decode the image", bad.Error);
        Assert.Null(good.Error);
        Assert.Equal(2, texture.Texture!.Width);
        // Red at x = 0 and blue at x = 1 show that the BMP's blue-first byte order was turned
        // round.
        Assert.Equal(1f, texture.Texture.GetPixel(0, 0).R, 2);
        Assert.Equal(1f, texture.Texture.GetPixel(1, 0).B, 2);
        Assert.StartsWith("Scene archive could not be decoded", archive.Error);
    }

    [Fact]
    public void A_body_its_handler_cannot_use_or_throws_on_still_ends_the_request_with_an_error()
    {
        // The archive is a readable zip whose manifest says format 1.5. It must be refused, not
        // rounded to 1.
        var archive = HttpRequest.Get(_server.BaseUrl + "/badarchive");
        archive.DownloadHandler = new DownloadHandlerSceneArchive();
        archive.Send();
        var throwing = HttpRequest.Get(_server.BaseUrl + "/ok");
        throwing.DownloadHandler = new ThrowingHandler();
        throwing.Send();
        Complete(archive);
        Complete(throwing);
        Assert.Equal("Scene archive could not be decoded: manifest format is not 1", archive.Error);
        // A refused archive must not stay registered as loaded.
        Assert.Empty(SceneArchive.AllLoaded);
        Assert.Equal("The download handler failed: no use", throwing.Error);
        // The handler counts as done although its Decode threw, so code waiting on the handler
        // does not wait forever.
        Assert.True(throwing.DownloadHandler.IsDone);
    }

    /// <summary>
    /// Fails by exception, which the request reports with its own prefix before the message.
    /// ForgingHandler below takes the other way and returns the error text.
    /// </summary>
    private sealed class ThrowingHandler : DownloadHandler
    {
        protected override string? Decode(byte[] body) => throw new FormatException("no use");
    }

    [Fact]
    public void A_post_redirected_with_307_to_another_server_sends_nothing_there()
    {
        // Started first because the redirect below needs its address. It would answer any request
        // with 200, so only the refusal keeps its list empty.
        using var other = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(200, "got it"));
        using var first = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(307, "", ("Location", other.BaseUrl + "/steal")));
        var request = HttpRequest.PostForm(first.BaseUrl + "/login", new[] { KeyValuePair.Create("token", "SECRET-SESSION-TOKEN") });
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.Send();
        Complete(request);
        // Both servers listen on the same machine and differ only by port, which is enough to be
        // another host. The port varies from run to run, so the comparison stops before it.
        Assert.StartsWith("Redirect refused: HTTP 307 to another host (http://127.0.0.1:", request.Error);
        // The error text alone would not prove that nothing was sent; the second server's own
        // record does.
        Assert.Empty(other.Requests);
    }

    [Theory]
    [InlineData("decoder")]
    [InlineData("thrower")]
    public void A_decoders_message_reaches_the_error_text_escaped(string kind)
    {
        var request = HttpRequest.Get(_server.BaseUrl + "/ok");
        // Both ways for a handler to report failure are covered: a returned message and a thrown
        // exception. Neither looks at the body.
        request.DownloadHandler = kind == "decoder" ? new ForgingHandler() : new ForgingThrower();
        request.Send();
        Complete(request);
        // The expected text holds backslash-r and backslash-n as visible characters, so the forged
        // entry cannot begin a line of its own in a log.
        Assert.Contains("\\r\\n[ERROR] forged", request.Error);
        Assert.DoesNotContain(request.Error!, c => char.IsControl(c));
    }

    private sealed class ForgingHandler : DownloadHandler
    {
        protected override string? Decode(byte[] body) => "entry \"x\r\n[ERROR] forged\" is missing";
    }

    private sealed class ForgingThrower : DownloadHandler
    {
        protected override string? Decode(byte[] body) => throw new FormatException("x\r\n[ERROR] forged");
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("jar:file://")]
    public void A_request_for_servers_only_reads_no_local_file(string scheme)
    {
        string secret = Path.Combine(_dataDir, "secret.txt");
        File.WriteAllText(secret, "secret");
        // Makes the folder that holds the file the application data folder, so the path does not
        // lead out of it and RemoteOnly has to be the reason for the refusal.
        DataFolders.OverrideApplicationData(_dataDir);
        var request = HttpRequest.Get(scheme + secret);
        request.RemoteOnly = true;
        request.DownloadHandler = new DownloadHandlerBuffer();
        request.Send();
        Complete(request);
        Assert.Equal("Address refused: a server address must be http or https, not " + scheme[..(scheme.IndexOf(':') + 1)], request.Error);
        Assert.Null(request.DownloadHandler.Data);
    }

    /// <summary>A 2×1 24-bit BMP: red, then blue.</summary>
    private static byte[] Bmp2x1()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The file header: a total size of 62 bytes, with the pixels starting at byte 54, after
        // both headers. BinaryWriter writes little-endian, as BMP needs.
        w.Write((byte)'B'); w.Write((byte)'M'); w.Write(54 + 8); w.Write(0); w.Write(54);
        w.Write(40); w.Write(2); w.Write(1); w.Write((short)1); w.Write((short)24); w.Write(0); w.Write(8); w.Write(2835); w.Write(2835); w.Write(0); w.Write(0);
        // Pixels are stored blue, green, red. Two of them take 6 bytes, and two zeros pad the row
        // to a multiple of 4, which makes the 8 bytes counted above.
        w.Write(new byte[] { 0, 0, 255, 255, 0, 0, 0, 0 });
        return ms.ToArray();
    }
}
