/*
 * Follows DownloadRequest from address to result: choosing between package copy, persistent copy
 * and server, judging the age of a copy, retrying, timing out, and naming and writing cache files.
 * Tests set a route first, let Make assign the address from which the file paths are derived, and
 * then call Run, which subscribes to the callbacks, starts the request and steps frames. Requests
 * in one test share the cache folder, the device clock and the log, so a first run often serves
 * only to fill the cache for the second. Hit counts show whether the server was asked.
 */
using System.Text;
using Platform;
using Platform.Testing;

namespace Zephan.Tests.Persistence;

public class DownloadRequestTests : DownloadTestBase
{
    /// <summary>
    /// A caller can pass a subclass or a request with fields already set; these are kept, except
    /// for the debug flag, name and address, which are overwritten.
    /// </summary>
    private DownloadRequest Make(string path, DownloadRequest? request = null)
    {
        request ??= new DownloadRequest();
        request.doDebug = true;
        request.requestName = path;
        request.requestUrl = Url(path);
        return request;
    }

    [Fact]
    public void A_remote_body_is_cached_with_its_headers_and_a_restart_serves_the_copy()
    {
        Route("/data.json", 200, "{\"v\":1}", ("Date", HttpDate()), ("Cache-Control", "max-age=3600"));
        var first = Make("/data.json");
        Assert.Equal(new[] { "success" }, Run(first));
        Assert.Equal(DownloadLocation.REMOTE, first._pDownloadLocation);
        Assert.Equal(DownloadStatus.SUCCEEDED, first._pCurrentStatus);
        Assert.Equal("{\"v\":1}", first._pResponseString);
        Assert.Equal("{\"v\":1}", File.ReadAllText(first.localFilePath!));
        string header = File.ReadAllText(first.localFilePath + "_headerInfo.txt");
        // The server sent "Cache-Control"; the header file stores names in upper case, the form
        // that the expiry rules look for when reading.
        Assert.Contains("\"CACHE-CONTROL\":\"max-age=3600\"", header);
        Assert.Equal(TimeSpan.FromSeconds(3600), first._pCacheTimeout);

        CrashAndRestart();
        // Set again after the restart so that the second request looks in the same package folder.
        DataFolders.OverrideApplicationData(_appDir);
        // Half of the 3600 seconds, so the copy is still fresh and the hit count must stay at 1.
        AdvanceDeviceClock(1800);
        var second = Make("/data.json");
        Assert.Equal(new[] { "success" }, Run(second));
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, second._pDownloadLocation);
        Assert.Equal("{\"v\":1}", second._pResponseString);
        Assert.Equal(1, Hits("/data.json"));
        // No object that forwards frame updates to a request may outlive it.
        Assert.Empty(SceneObject.FindObjectsOfType<UpdateForwarder>());
    }

    /// <summary>
    /// With max-age=60 a copy aged 30 s is served and one aged 90 s is not. The last two rows are
    /// stale at age 0: a header without a usable max-age does not mean that the copy may be kept.
    /// </summary>
    [Theory]
    [InlineData("max-age=60", 30, false)]
    [InlineData("max-age=60", 90, true)]
    [InlineData("no-cache", 0, true)]
    [InlineData("public", 0, true)]
    public void An_expired_copy_is_downloaded_again_by_date_and_cache_control(string cacheControl, double later, bool fetchedAgain)
    {
        Route("/e", 200, "body", ("Date", HttpDate()), ("Cache-Control", cacheControl));
        // Only fills the cache; the request under test is the second one.
        Run(Make("/e"));
        AdvanceDeviceClock(later);
        var again = Make("/e");
        Assert.Equal(new[] { "success" }, Run(again));
        Assert.Equal(fetchedAgain ? 2 : 1, Hits("/e"));
        Assert.Equal(fetchedAgain ? DownloadLocation.REMOTE : DownloadLocation.LOCAL_PERSISTANT, again._pDownloadLocation);
        if (fetchedAgain)
        {
            // A stale persistent copy switches the local sources off for the rest of the request's life.
            Assert.False(again.doLocalDownload || again.doLocalHeaderInfo);
            Assert.Contains("DownloadRequest: Locally cached copy was out of date. Downloading remotely", _log.Infos);
        }
    }

    /// <summary>
    /// Directives are read in order and a later one can override: "max-age=60, no-store" ends at
    /// -1, while "no-store, max-age=60" ends at 60. A timeout of -1 s makes a copy stale at once,
    /// and max-age=0 gives it too. Names are case-sensitive, so "Max-Age=60" counts as no max-age,
    /// but spaces around name and number are dropped.
    /// </summary>
    [Theory]
    [InlineData("max-age=3600", 3600)]
    [InlineData("max-age=0", -1)]
    [InlineData("public", -1)]
    [InlineData("public, max-age=60, must-revalidate", 60)]
    [InlineData("max-age=60, no-store", -1)]
    [InlineData("no-store, max-age=60", 60)]
    [InlineData("Max-Age=60", -1)]
    [InlineData("max-age = 70 ", 70)]
    public void Cache_control_rules(string value, int seconds)
    {
        Route("/c", 200, "x", ("Cache-Control", value));
        var r = Make("/c");
        Run(r);
        Assert.Equal(TimeSpan.FromSeconds(seconds), r._pCacheTimeout);
        // The flag follows the presence of the header, so it is on even when the value yields -1.
        Assert.True(r.doUseCacheTimeout);
    }

    [Theory]
    [InlineData("not a date", false)]
    [InlineData(null, false)]
    [InlineData("Sun, 01 Jun 2025 11:00:00 GMT", true)]
    public void The_date_header_is_read_as_rfc_1123_else_the_download_time_is_now(string? date, bool fromHeader)
    {
        // The null row sends no Date header at all, as opposed to one that cannot be read.
        var headers = date == null ? Array.Empty<(string, string)>() : new[] { ("Date", date) };
        Route("/d", 200, "x", headers);
        var r = Make("/d");
        Run(r);
        // The header is in GMT while the request keeps local time, so 11:00 GMT is converted
        // before comparing.
        var expected = fromHeader ? new DateTime(2025, 6, 1, 11, 0, 0, DateTimeKind.Utc).ToLocalTime() : DeviceClock.Now;
        Assert.Equal(expected, r._pDownloadDate);
        // Without cache-control the expiry rules are switched off and a copy is used as it is.
        Assert.False(r.doUseCacheTimeout);
        Assert.Equal(TimeSpan.Zero, r._pCacheTimeout);
    }

    [Fact]
    public void A_stalled_download_times_out_is_aborted_and_retried()
    {
        int calls = 0;
        // The first request gets no answer and hangs, later ones are answered. The counter is
        // interlocked because the handler runs outside the test's own thread of control.
        Route("/slow", _ => Interlocked.Increment(ref calls) == 1 ? null : LoopbackHttpServer.Response.Text(200, "late"));
        var r = Make("/slow", new DownloadRequest_RemoteOnly());
        var ends = new List<string>();
        // Subscribed before the start, because the later call to Run attaches its own callbacks
        // only after the first attempt has timed out.
        r.onSuccessCallBack += _ => ends.Add("success");
        r.download();
        // The request must have reached the server before game time advances, so that the attempt
        // that times out is the one left hanging.
        WaitForHits("/slow", 1);
        // No progress for more than 2.5 s of unscaled time.
        for (int i = 0; i < 6 && r.numAttempts == 0; i++)
        {
            Frame(0.5f);
        }
        Assert.Equal(1, r.numAttempts);
        Assert.Contains("DownloadRequest: Timed out after [2.5] seconds.", _log.Infos);
        // Does not start the request again, only steps frames until the retry already under way
        // has ended.
        Run(r, start: false);
        Assert.Equal(new[] { "success" }, ends);
        Assert.Equal("late", r._pResponseString);
        // The aborted first transfer must not stay open beside the finished retry.
        Assert.Equal(0, HttpRequest.InFlightCount);
    }

    [Fact]
    public void A_negative_timeout_never_times_out()
    {
        Route("/never", _ => null);
        var r = Make("/never", new DownloadRequest_RemoteOnly());
        // Set before the start. The ten frames of 1 s below would exceed the default of 2.5 s
        // several times over.
        r._requestTimeout = -1f;
        r.download();
        Frames(10, 1f);
        Assert.Equal(0, r.numAttempts);
        Assert.Equal(DownloadStatus.DOWNLOADING, r._pCurrentStatus);
        Assert.NotEqual("Download request timed out", r._pErrorString);
    }

    /// <summary>
    /// A 206 belongs to the success range of HTTP but counts as a failure here, since a partial
    /// body must not be cached as a whole one.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(206)]
    public void Error_and_partial_responses_are_retried_then_fail_and_leave_nothing_in_the_cache(int status)
    {
        Route("/bad", status, "partial or error");
        var r = Make("/bad", new DownloadRequest_RemoteWCaching());
        Assert.Equal(new[] { "fail" }, Run(r));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        // One first attempt and three retries.
        Assert.Equal(4, Hits("/bad"));
        Assert.False(File.Exists(r.localFilePath));
        Assert.False(File.Exists(r.localFilePath + "_headerInfo.txt"));
        if (status == 206)
        {
            Assert.Contains("DownloadRequest: Download had response code 206 ( partial content )", _log.Infos);
        }
        else
        {
            Assert.Contains(_log.Infos, m => m.StartsWith("DownloadRequest: Request failed [HTTP/1.1 " + status, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A null location leaves the header out, an empty one sends it without a value, and the two
    /// give different errors. The 304 is refused because the request sent no condition that it
    /// could answer.
    /// </summary>
    [Theory]
    [InlineData(302, null, "Redirect refused: HTTP 302 has no Location")]
    [InlineData(302, "", "Redirect refused: HTTP 302 has an empty Location")]
    [InlineData(304, null, "Response refused: HTTP 304 Not Modified to a request that asked no condition")]
    public void An_answer_that_delivers_nothing_fails_with_its_reason_and_caches_nothing(int status, string? location, string error)
    {
        Route("/nothing", _ => location == null
            ? LoopbackHttpServer.Response.Text(status, "")
            : LoopbackHttpServer.Response.Text(status, "", ("Location", location)));
        var r = Make("/nothing", new DownloadRequest_RemoteWCaching());
        Assert.Equal(new[] { "fail" }, Run(r));
        Assert.Equal(DownloadStatus.FAILED, r._pCurrentStatus);
        Assert.Equal(error, r._pErrorString);
        Assert.False(File.Exists(r.localFilePath));
        Assert.False(File.Exists(r.localFilePath + "_headerInfo.txt"));

        // Asked again, it fails again rather than serving an empty copy.
        var again = Make("/nothing", new DownloadRequest_RemoteWCaching());
        Assert.Equal(new[] { "fail" }, Run(again));
        // Each request makes four attempts, so these refusals are retried like error responses,
        // and two requests make eight.
        Assert.Equal(8, Hits("/nothing"));
    }

    [Fact]
    public void No_usable_source_fails_inside_download_without_changing_the_status()
    {
        var r = Make("/x", new DownloadRequest { doRemoteDownload = false, doLocalDownload = false });
        var ends = new List<string>();
        r.onFailCallback += _ => ends.Add("fail");
        // No frame is stepped: the callback fires before download() returns, so it must be
        // attached beforehand. The status stays NOT_DOWNLOADING, and only the callback tells a
        // caller of the failure.
        r.download();
        Assert.Equal(new[] { "fail" }, ends);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, r._pDownloadLocation);
        Assert.Equal(DownloadStatus.NOT_DOWNLOADING, r._pCurrentStatus);
        Assert.Contains("DownloadRequest: Unable to download local file.", _log.Infos);
    }

    [Fact]
    public void A_fresh_package_copy_is_served_and_a_stale_one_moves_on_to_remote()
    {
        // Never started; it only supplies the package path that belongs to this address, so that
        // the copy and its header file can be placed there.
        var probe = Make("/pkg");
        File.WriteAllText(probe.streamingFilePath!, "shipped");
        File.WriteAllText(probe.streamingFilePath + "_headerInfo.txt",
            DownloadRequest.BuildHeaderText(new[] { KeyValuePair.Create("DATE", HttpDate()), KeyValuePair.Create("CACHE-CONTROL", "max-age=100") }));
        Route("/pkg", 200, "remote", ("Cache-Control", "max-age=100"));

        var fresh = Make("/pkg");
        Assert.Equal(new[] { "success" }, Run(fresh));
        Assert.Equal(DownloadLocation.LOCAL_STREAMING, fresh._pDownloadLocation);
        Assert.Equal("shipped", fresh._pResponseString);
        Assert.Equal(0, Hits("/pkg"));

        // An age of 200 s exceeds the max-age of 100. The request then goes from the package
        // folder to the persistent one and on to the server.
        AdvanceDeviceClock(200);
        var stale = Make("/pkg");
        Assert.Equal(new[] { "success" }, Run(stale));
        Assert.Equal(DownloadLocation.REMOTE, stale._pDownloadLocation);
        Assert.Equal("remote", stale._pResponseString);
        Assert.Contains("DownloadRequest: Streaming assets copy was out of date. Checking persistant location", _log.Infos);
    }

    [Fact]
    public void Header_names_in_mixed_case_are_not_expiry_headers()
    {
        var probe = Make("/mixed");
        // Read as expiry headers, these would make the copy stale, being 999 s old with a max-age
        // of 1. In mixed case they are not recognised, so the copy is served without an age check
        // and its date is the present time.
        File.WriteAllText(probe.streamingFilePath!, "shipped");
        File.WriteAllText(probe.streamingFilePath + "_headerInfo.txt",
            DownloadRequest.BuildHeaderText(new[] { KeyValuePair.Create("Date", HttpDate(-999)), KeyValuePair.Create("Cache-Control", "max-age=1") }));
        var r = Make("/mixed");
        Assert.Equal(new[] { "success" }, Run(r));
        Assert.Equal(DownloadLocation.LOCAL_STREAMING, r._pDownloadLocation);
        Assert.False(r.doUseCacheTimeout);
        Assert.Equal(DeviceClock.Now, r._pDownloadDate);
    }

    [Fact]
    public void A_cache_write_failure_is_a_fatal_error_without_retries()
    {
        Route("/w", 200, "x");
        // A plain file with this name makes it impossible to create a folder below it, which
        // forces the write to fail.
        File.WriteAllText(Path.Combine(_dataDir, "blocker"), "a file where the cache folder would be");
        var r = Make("/w", new DownloadRequest_RemoteWCaching());
        // The folder is changed after Make has set the address. It ends in a slash because the
        // file name is appended to it as it stands.
        r.dataPath = Path.Combine(_dataDir, "blocker", "cache") + "/";
        Assert.Equal(new[] { "fail" }, Run(r));
        Assert.Equal(DownloadStatus.ERROR, r._pCurrentStatus);
        Assert.True(r._pHasEncounteredFatalError);
        // Ordinary failures reach the server four times; a fatal one ends the request after the
        // first.
        Assert.Equal(1, Hits("/w"));
        Assert.Contains(_log.Errors, e => e.StartsWith("Failed to Create directory, EXEPTION: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Form_json_and_get_requests_carry_their_fields_body_and_headers()
    {
        // The server echoes method, content type, one custom header and body, separated by bars,
        // so one string shows all that was sent.
        Route("/api", r => LoopbackHttpServer.Response.Text(200, r.Method + "|" + r.Headers.GetValueOrDefault("Content-Type") + "|" + r.Headers.GetValueOrDefault("X-Game") + "|" + r.BodyText));
        var form = Make("/api", new DownloadRequest_RemoteOnly());
        form.formData.Add(new FormDataEntry("z", "1", false));
        form.formData.Add(new FormDataEntry("a", "b c", false));
        form.formHeaders["X-Game"] = "zephan";
        var json = Make("/api", new DownloadRequest_RemoteOnly());
        json._postData = "{\"k\":2}";
        json.formHeaders["X-Game"] = "zephan";
        // With neither form data nor a post body the request becomes a GET, and its three other
        // fields come back empty.
        var get = Make("/api", new DownloadRequest_RemoteOnly());
        Run(form);
        Run(json);
        Run(get);
        // Fields keep the order in which they were added, z before a. The body encodes the space
        // as "+", while the address with form data below shows it unencoded.
        Assert.Equal("POST|application/x-www-form-urlencoded|zephan|z=1&a=b+c", form._pResponseString);
        Assert.Equal("POST|application/json|zephan|{\"k\":2}", json._pResponseString);
        Assert.Equal("GET|||", get._pResponseString);
        Assert.Equal(Url("/api") + "?z=1&a=b c", form._pRequestURLWithFormData);
        Assert.Equal(Url("/api"), get._pRequestURLWithFormData);
        Assert.Equal("b c", form.FindFormData("a", "none"));
        Assert.Equal("none", form.FindFormData("q", "none"));
    }

    [Fact]
    public void Url_handling_derives_names_once_and_infers_images()
    {
        var r = new DownloadRequest();
        r.requestUrl = "https://cdn.example/levels/hub.engine3d?v=2";
        // The extension is replaced when the address is assigned, so the file name and its hash
        // are built from the replaced form.
        Assert.Equal("https://cdn.example/levels/hub.assetbundle?v=2", r.requestUrl);
        Assert.Equal("https_cdn_example_levels_hub_assetbundle_v_2_" + Hash("https://cdn.example/levels/hub.assetbundle?v=2"), r.fileName);
        r.fileName = "changed";
        r.requestUrl = "https://cdn.example/levels/hub.engine3d?v=2";
        // The name is derived only while none is set; assigning the address again keeps a name
        // given by hand.
        Assert.Equal("changed", r.fileName);

        r.dataPath = "/tmp/cache";
        // The local path uses the name derived from the address and not "changed". No separator is
        // inserted, so a folder without a trailing slash runs into the file name.
        Assert.Equal("/tmp/cachehttps_cdn_example_levels_hub_assetbundle_v_2_" + Hash("https://cdn.example/levels/hub.assetbundle?v=2"), r.localFilePath);
        // The image type is found although the extension is in upper case and a query follows it.
        r.requestUrl = "https://cdn.example/pic.PNG?x=1";
        Assert.Contains("[DownloadRequest] Asset type expected: TEXTURE", _log.Infos);
        Assert.Null(r._pResponseString);
        Assert.Equal(0f, r._pDecimalProgress);
    }

    /// <summary>The first 128 bits of the SHA-256 of the address, in lower-case hex.</summary>
    private static string Hash(string url) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];

    /// <summary>
    /// The whole "://" turns into a single underscore, and so does each other separator, backslash
    /// or control character. As different addresses can share a readable part, the hash is what
    /// keeps the names apart.
    /// </summary>
    [Theory]
    [InlineData("a://b.c/d?e=f&g=h", "a_b_c_d_e_f_g_h")]
    [InlineData("a://b\\c\u0001d", "a_b_c_d")]
    public void Cache_file_names_are_the_address_made_readable_and_a_hash_of_it(string url, string readable) =>
        Assert.Equal(readable + "_" + Hash(url), DownloadRequest.GenerateFileNameFromURL(url));

    [Fact]
    public void A_long_url_gets_a_short_name_with_a_hash_that_stays_inside_the_cache_folder()
    {
        // Each "é" takes two bytes in UTF-8, so this part alone is 600 bytes for 300 characters;
        // the limit is checked in bytes.
        string url = "https://x.example/q?token=" + new string('é', 300);
        string name = DownloadRequest.GenerateFileNameFromURL(url);
        Assert.True(Encoding.UTF8.GetByteCount(name) <= DownloadRequest.MAX_FILE_NAME_BYTES);
        // The hash covers the whole address, so one more character at the very end still changes
        // the name, even though the readable part is cut.
        Assert.NotEqual(name, DownloadRequest.GenerateFileNameFromURL(url + "é"));
        Assert.StartsWith("https_x_example_q_token_", name);
    }

    [Fact]
    public void Header_files_are_written_byte_exact_and_read_back()
    {
        // Compared as bytes, so that a change in line ends, quoting or separators shows up as
        // well.
        Assert.Equal(Convert.FromHexString("7B0D0A092241223A2278222C0D0A092242223A2279220D0A7D"),
            Encoding.UTF8.GetBytes(DownloadRequest.BuildHeaderText(new[] { KeyValuePair.Create("A", "x"), KeyValuePair.Create("B", "y") })));
        // A null list is accepted and gives only the closing bytes, the same three that end the
        // text above.
        Assert.Equal(new byte[] { 0x0D, 0x0A, 0x7D }, Encoding.UTF8.GetBytes(DownloadRequest.BuildHeaderText(null)));
    }

    [Fact]
    public void A_request_started_twice_reads_its_header_file_once()
    {
        Route("/twice", 200, "v", ("Date", HttpDate()), ("Cache-Control", "max-age=999"));
        // Puts a fresh copy with its header file on disk, so the next request is served locally.
        Run(Make("/twice"));
        var r = Make("/twice");
        Run(r);
        Assert.Contains(_log.Infos, m => m.StartsWith("DownloadRequest: Fetching local header info", StringComparison.Ordinal));
        // Cleared so that the check below sees only messages of the second start.
        _log.Clear();
        // The same object is started again and still knows the headers it read, so it judges the
        // copy's age without reading the file again.
        Assert.Equal(new[] { "success" }, Run(r));
        Assert.DoesNotContain(_log.Infos, m => m.StartsWith("DownloadRequest: Fetching local header info", StringComparison.Ordinal));
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, r._pDownloadLocation);
    }

    /// <summary>
    /// A line lacking the reason phrase, or with a code that is no number, gives 0 and a log
    /// message. In the last row the message shows the escape character and line break in escaped
    /// form, so server text cannot break up the log.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 404 Not Found", 404, null)]
    [InlineData("HTTP/1.1 404", 0, "DownloadRequest: invalid response status: HTTP/1.1 404")]
    [InlineData("HTTP/1.1 abc Huh", 0, "DownloadRequest: invalid response code: abc")]
    [InlineData("HTTP/1.1\u001b[2J\r\nX: 1", 0, "DownloadRequest: invalid response status: HTTP/1.1\\u001b[2J\\r\\nX: 1")]
    public void Status_lines(string line, int code, string? message)
    {
        var r = new DownloadRequest { doDebug = true };
        Assert.Equal(code, r.parseResponseCode(line));
        if (message != null)
        {
            Assert.Contains(message, _log.Infos);
        }
    }
}
