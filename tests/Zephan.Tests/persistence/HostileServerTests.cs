/*
 * Runs downloads against a local HTTP server that answers too much, too slowly, with redirects or
 * with malformed data, and checks that each ends promptly in the expected state. Route sets the
 * server's answer, Run drives a request to its end and returns the callbacks it raised, and Hits
 * tells how often the address was asked for, which exposes retries and followed redirects. Limits
 * are set per request so that the tests stay short. The last test applies the redirect rules to
 * the internet clock, whose server is chosen by an environment variable shared by the whole
 * process.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Platform;
using Platform.Testing;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

/// <summary>Servers that answer with too much, too slowly, or somewhere else: every cached download ends in a failure,
/// soon, holding little, with nothing cached.</summary>
public class HostileServerTests : DownloadTestBase
{
    /// <summary>
    /// Small enough to be passed within a few of the server's 64 KB blocks, and far below the
    /// allocation bound checked in the test.
    /// </summary>
    private const long LIMIT = 256 * 1024;
    private const float STALL = 0.5f;

    /// <summary>Writes zeros until cancelled or a cap is reached (the cap only bounds a run where nothing stops
    /// the reading side).</summary>
    private static Func<Stream, CancellationToken, Task> Endless(bool chunked) => async (stream, token) =>
    {
        var block = new byte[64 * 1024];
        // In chunked transfer each block is preceded by its length in hexadecimal and followed by
        // a line break: 65536 bytes are announced as "10000". The closing zero-length chunk is
        // never sent, so the reader is never told that the body has ended.
        byte[] head = Encoding.ASCII.GetBytes(block.Length.ToString("X") + "\r\n");
        for (long sent = 0; sent < 512L * 1024 * 1024; sent += block.Length)
        {
            if (chunked)
            {
                await stream.WriteAsync(head, token);
            }
            await stream.WriteAsync(block, token);
            if (chunked)
            {
                await stream.WriteAsync("\r\n"u8.ToArray(), token);
            }
        }
    };

    /// <summary>
    /// Sends about 20 bytes a second, or roughly 10 within the 0.5 s stall time, far below the 1024
    /// required. Flushing pushes each byte out on its own, so the connection is slow and not
    /// silent. The loop ends only by cancellation or a failed write.
    /// </summary>
    private static async Task Drip(Stream stream, CancellationToken token)
    {
        while (true)
        {
            await stream.WriteAsync(new byte[] { 0x41 }, token);
            await stream.FlushAsync(token);
            await Task.Delay(50, token);
        }
    }

    /// <summary>
    /// With maxAttempts = 1 a failed request is tried twice, except when the answer is too large,
    /// as asking again would bring the same body. The redirect loop gives 12 hits: each try makes
    /// the first request and follows 5 redirects, 6 in all, and there are two tries.
    /// </summary>
    [Theory]
    [InlineData("huge declared", "Response refused: its declared length of 10737418240 bytes is over the limit of 262144 bytes", 1)]
    [InlineData("huge chunked", "Response aborted: its body is over the limit of 262144 bytes", 1)]
    [InlineData("drip", "Request timed out: under 1024 bytes received in 0.5 s", 2)]
    [InlineData("headers then silence", "Request timed out: under 1024 bytes received in 0.5 s", 2)]
    [InlineData("redirect to another host", "Redirect refused: to another host (", 2)]
    [InlineData("redirect loop", "Too many redirects (more than 5)", 12)]
    public void A_hostile_answer_fails_the_download_soon_with_bounded_memory_and_nothing_cached(string answer, string error, int hits)
    {
        // Its answer is valid and cacheable, so if the redirect were followed the download would
        // succeed. Its request list must stay empty.
        using var other = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(200, "foreign", ("Cache-Control", "max-age=3600")));
        Route("/x", answer switch
        {
            "huge declared" => _ => LoopbackHttpServer.Response.Streamed(200, Endless(false), ("Content-Length", "10737418240")),
            "huge chunked" => _ => LoopbackHttpServer.Response.Streamed(200, Endless(true), ("Transfer-Encoding", "chunked")),
            "drip" => _ => LoopbackHttpServer.Response.Streamed(200, Drip, ("Content-Length", "100000")),
            "headers then silence" => _ => LoopbackHttpServer.Response.Streamed(200, (_, token) => Task.Delay(Timeout.Infinite, token), ("Content-Length", "1000")),
            "redirect to another host" => _ => LoopbackHttpServer.Response.Text(302, "", ("Location", other.BaseUrl + "/x")),
            _ => _ => LoopbackHttpServer.Response.Text(302, "", ("Location", "/x")),
        });
        var r = new DownloadRequest { doDebug = true, requestUrl = Url("/x"), _maxBodyBytes = LIMIT, _stallTimeout = STALL, maxAttempts = 1 };
        // Counts all bytes allocated in the process so far, including those already collected and
        // those used by the server side, so buffers that are filled and thrown away still show up.
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        var clock = Stopwatch.StartNew();

        Assert.Equal(new[] { "fail" }, Run(r));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "took " + clock.Elapsed);
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        Assert.True(allocated < 64L * 1024 * 1024, "allocated " + allocated + " bytes");
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        // Only the start is compared, because the message for a foreign host goes on with an
        // address that differs from run to run.
        Assert.StartsWith(error, r._pErrorString);
        Assert.Equal(hits, Hits("/x")); // retried once, as any failed attempt is, unless it was too large
        Assert.Empty(other.Requests);
        Assert.False(File.Exists(r.localFilePath));
        Assert.False(File.Exists(r.localFilePath + DownloadRequest.HEADER_FILE_SUFFIX));
        // No request may remain open after the failure; one left behind would keep its connection
        // and could disturb a later test.
        Assert.Equal(0, HttpRequest.InFlightCount);
    }

    [Fact]
    public void An_endless_body_costs_about_its_limit_over_all_attempts()
    {
        const long limit = 8L * 1024 * 1024;
        Route("/x", _ => LoopbackHttpServer.Response.Streamed(200, Endless(true), ("Transfer-Encoding", "chunked")));
        var r = new DownloadRequest { requestUrl = Url("/x"), _maxBodyBytes = limit, _stallTimeout = STALL, maxAttempts = 3 };
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);

        Assert.Equal(new[] { "fail" }, Run(r));

        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        // The bound is 12 MiB for a limit of 8 MiB. A buffer grown by doubling and copying would
        // allocate nearly 16 MiB in total, and a second attempt would also go over it. That is why
        // the single hit is checked too, although three attempts are allowed.
        Assert.True(allocated < limit * 3 / 2, "allocated " + allocated + " bytes");
        Assert.Equal("Response aborted: its body is over the limit of 8388608 bytes", r._pErrorString);
        Assert.Equal(1, Hits("/x"));
    }

    [Fact]
    public void A_drip_under_a_kilobyte_a_second_ends_within_the_stall_time_of_each_attempt()
    {
        // 600 bytes a second: enough to pass "1024 bytes in the stall time" for ever, never enough to be of use.
        const float stall = 2f;
        Route("/x", _ => LoopbackHttpServer.Response.Streamed(200, async (stream, token) =>
        {
            while (true)
            {
                await stream.WriteAsync(new byte[150], token);
                await stream.FlushAsync(token);
                await Task.Delay(250, token);
            }
        }, ("Content-Length", "10000000")));
        var r = new DownloadRequest { requestUrl = Url("/x"), _stallTimeout = stall, maxAttempts = 1 };
        var clock = Stopwatch.StartNew();

        Assert.Equal(new[] { "fail" }, Run(r));

        // There are two attempts of at most one 2 s stall time each, plus 5 s to spare for slow
        // machines. At 600 bytes a second only about 1200 of the 2048 bytes required arrive in
        // each window.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(stall * 2 + 5), "took " + clock.Elapsed);
        Assert.Equal("Request timed out: under 2048 bytes received in 2 s", r._pErrorString);
        Assert.Equal(2, Hits("/x"));
    }

    [Fact]
    public void A_redirect_on_the_same_host_is_followed_and_cached_under_the_original_address()
    {
        Route("/old", 301, "", ("Location", "/new"));
        Route("/new", 200, "moved", ("Cache-Control", "max-age=3600"));
        var r = new DownloadRequest { requestUrl = Url("/old") };
        Assert.Equal(new[] { "success" }, Run(r));
        // The file is found through the request for /old, which shows that the local path follows
        // the address asked for and not the one that finally answered.
        Assert.Equal("moved", File.ReadAllText(r.localFilePath!));
    }

    /// <summary>
    /// The first value would, if written without escaping, close its own string and add a second
    /// CACHE-CONTROL field. The others cover braces, line breaks, backslashes, text that looks like
    /// an escape, control characters and non-ASCII letters.
    /// </summary>
    [Theory]
    [InlineData("a\",\"CACHE-CONTROL\":\"max-age=999999")]
    [InlineData("} {\r\n\t\"\"")]
    [InlineData("back\\slash \\\" \\u0041 \\")]
    [InlineData("\u0001\u007F plain ü")]
    public void A_hostile_header_value_reads_back_as_written_and_adds_no_field(string value)
    {
        var written = new[] { KeyValuePair.Create("X-\"{EVIL}", value), KeyValuePair.Create("CACHE-CONTROL", "no-cache") };
        var read = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        DownloadRequest.ReadQuotedPairs(DownloadRequest.StripHeaderText(DownloadRequest.BuildHeaderText(written)), read);
        // Comparing the whole collection catches an added or lost field as well as a changed
        // value.
        Assert.Equal(written, read);
    }

    [Fact]
    public void A_header_value_from_the_server_cannot_make_a_stale_copy_look_fresh()
    {
        // The made-up max-age sits inside another header's value, next to the real no-cache. If it
        // were read back as a field, the second request would be served from the cache and the
        // server would see one hit instead of two.
        Route("/h", _ => LoopbackHttpServer.Response.Text(200, "body", ("X-Evil", "a\",\"CACHE-CONTROL\":\"max-age=999999"), ("Cache-Control", "no-cache")));
        Assert.Equal(new[] { "success" }, Run(new DownloadRequest { requestUrl = Url("/h") }));
        var again = new DownloadRequest { doDebug = true, requestUrl = Url("/h") };
        Assert.Equal(new[] { "success" }, Run(again));
        Assert.Contains("DownloadRequest: Locally cached copy was out of date. Downloading remotely", _log.Infos);
        Assert.Equal(2, Hits("/h"));
    }

    [Fact]
    public void A_malformed_archive_over_http_fails_its_download_with_the_decoding_error()
    {
        var zip = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, since that is when the zip
        // directory is written; the last argument keeps the memory stream open afterwards. The
        // entry closes first, at the end of the inner scope.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, true))
        {
            using var entry = archive.CreateEntry("manifest.json").Open();
            // This is valid JSON in a valid zip, so the failure can only come from the check of
            // the format number.
            entry.Write("{ \"format\": 1.5, \"scenes\": [] }"u8);
        }
        Route("/pack.assetbundle", _ => LoopbackHttpServer.Response.Bytes(200, zip.ToArray()));
        var r = new DownloadRequest_RemoteOnly { requestUrl = Url("/pack.assetbundle"), maxAttempts = 0 };
        r.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        Assert.Equal(new[] { "fail" }, Run(r));
        Assert.Equal("Scene archive could not be decoded: manifest format is not 1", r._pErrorString);
        Assert.Null(r._pAssetBundle);
    }

    /// <summary>
    /// The start address is accepted in both cases, so only the redirect target decides. Plain HTTP
    /// to another host is refused, while a path on the same local server is followed and its Date
    /// header sets the clock.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/", false)]
    [InlineData("/time", true)]
    public void A_redirect_cannot_take_the_clock_round_its_source_rule(string location, bool synchronised)
    {
        string? before = Environment.GetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR);
        try
        {
            Route("/", 302, "", ("Location", location));
            Route("/time", 200, "ok", ("Date", "Sun, 06 Nov 2016 08:49:37 GMT"));
            // Must be set before the component is created, which is when the clock is started.
            Environment.SetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR, Url("/"));
            new SceneObject("Clock").AddComponent<InternetTime>();
            Pump(() => HttpRequest.InFlightCount == 0);
            // The request has ended by now; one more frame, with no time passing, lets the
            // component take in its result.
            Frame(0f);
            Assert.Equal(synchronised, InternetTime._pHasInternetTime);
            if (!synchronised)
            {
                Assert.Equal("[InternetTime] GetInternetTime: Error: Redirect refused: the time server must be reached over HTTPS: http://example.invalid",
                    _log.Warnings.Single());
            }
        }
        finally
        {
            // The variable belongs to the process, so it is put back even when an assertion fails;
            // otherwise later tests would ask a server that is gone.
            Environment.SetEnvironmentVariable(InternetTimeSettings.SERVER_ENV_VAR, before);
        }
    }
}
