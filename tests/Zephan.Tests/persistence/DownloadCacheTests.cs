/*
 * Runs download requests against a loopback server and checks what ends up in the cache folder,
 * the package folder and the log. A test sets a route, builds a request with Make and passes it to
 * Run, which steps frames and returns the callbacks that fired. The hit count of a path then tells
 * whether the server or a local copy answered. Requests within one test share the folders, the
 * device clock and the log, so an earlier run often prepares the state that a later one is judged
 * by.
 */
using System.IO.Compression;
using System.Text;
using Platform;
using Platform.Testing;

namespace Zephan.Tests.Persistence;

/// <summary>The cache on disk holds what servers sent: each address has its own copy, a copy whose age cannot be
/// known is stale, nothing in the folder can redirect a write, and only servers are remote sources.</summary>
public class DownloadCacheTests : DownloadTestBase
{
    private DownloadRequest Make(string path, DownloadRequest? request = null)
    {
        request ??= new DownloadRequest();
        request.doDebug = true;
        request.requestName = path;
        request.requestUrl = path.Contains("://", StringComparison.Ordinal) ? path : Url(path);
        return request;
    }

    [Fact]
    public void Two_addresses_that_read_alike_keep_their_own_copies()
    {
        // a.b and a/b made one readable name: the second address was served the first one's bytes.
        Route("/au.pack", 200, "first host", ("Date", HttpDate()), ("Cache-Control", "max-age=3600"));
        Route("/au/pack", 200, "second host", ("Date", HttpDate()), ("Cache-Control", "max-age=3600"));
        var first = Make("/au.pack");
        Assert.Equal(new[] { "success" }, Run(first));
        var second = Make("/au/pack");
        Assert.Equal(new[] { "success" }, Run(second));
        Assert.Equal("second host", second._pResponseString);
        // The first copy is still fresh (max-age 3600), so a shared file name would have answered
        // this request locally and left the count at 0.
        Assert.Equal(1, Hits("/au/pack"));
        Assert.NotEqual(first.localFilePath, second.localFilePath);
        Assert.Equal("first host", File.ReadAllText(first.localFilePath!));
    }

    [Fact]
    public void A_copy_shipped_in_the_package_under_its_plain_name_is_still_read()
    {
        // The server answers 404, so the request can succeed only through the package copy.
        Route("/shipped.json", 404, "");
        string url = Url("/shipped.json");
        string plain = url.Replace("://", "_").Replace(".", "_").Replace("/", "_");
        File.WriteAllText(Path.Combine(DataFolders.StreamingAssetsPath, plain), "from the package");
        var r = Make("/shipped.json");
        Assert.Equal(new[] { "success" }, Run(r));
        Assert.Equal(DownloadLocation.LOCAL_STREAMING, r._pDownloadLocation);
        Assert.Equal("from the package", r._pResponseString);
        Assert.Equal(0, Hits("/shipped.json"));
    }

    /// <summary>
    /// The first three rows spoil the Date that the server sends, the last two overwrite the header
    /// file after a good download. A null means that part stays sound.
    /// </summary>
    [Theory]
    [InlineData("a date in year 9999", "Fri, 31 Dec 9999 23:59:59 GMT", null)]
    [InlineData("a date five years ahead", "Sat, 01 Jun 2030 12:00:00 GMT", null)]
    [InlineData("an unreadable date", "the day after tomorrow", null)]
    [InlineData("an unreadable header file", null, "garbage without a single quote")]
    [InlineData("an empty header file", null, "")]
    public void A_copy_whose_age_cannot_be_known_is_stale_and_fetched_again(string _, string? date, string? headerFile)
    {
        // The answer is built for each request, so without a fixed date a later fetch carries the
        // device clock of that moment.
        Route("/d", _ => LoopbackHttpServer.Response.Text(200, "body", ("Date", date ?? HttpDate()), ("Cache-Control", "max-age=3600")));
        var first = Make("/d");
        Assert.Equal(new[] { "success" }, Run(first));
        if (headerFile != null)
        {
            File.WriteAllText(first.localFilePath + DownloadRequest.HEADER_FILE_SUFFIX, headerFile);
        }
        // Only 60 of the 3600 seconds pass, so a copy with a readable age would still be served
        // from disk.
        AdvanceDeviceClock(60);

        // For the date rows each new copy brings the same bad Date, so runs 2 and 3 both reach the
        // server. For the header file rows the refetch at run 2 repairs the copy, one more request
        // leaves the count at 2, and the loop ends.
        for (int run = 2; run <= 3; run++)
        {
            var again = Make("/d");
            Assert.Equal(new[] { "success" }, Run(again));
            Assert.Equal(DownloadLocation.REMOTE, again._pDownloadLocation);
            Assert.Equal("body", again._pResponseString);
            Assert.Equal(run, Hits("/d"));
            if (headerFile != null)
            {
                // Fetched again, the copy has a sound header file and serves the next run.
                Assert.Equal(new[] { "success" }, Run(Make("/d")));
                Assert.Equal(run, Hits("/d"));
                break;
            }
        }
    }

    [Fact]
    public void A_link_at_a_temporary_name_in_the_cache_folder_is_never_written_through()
    {
        Route("/t", 200, "downloaded", ("Cache-Control", "max-age=3600"));
        var r = Make("/t");
        // The folder must exist before links can be placed in it, and the request has not run yet
        // to create it.
        Directory.CreateDirectory(r.dataPath);
        string victim = Path.Combine(_dataDir, "victim.txt");
        File.WriteAllText(victim, "original");
        string headerPath = r.localFilePath + DownloadRequest.HEADER_FILE_SUFFIX;
        File.CreateSymbolicLink(r.localFilePath + ".tmp", victim);
        File.CreateSymbolicLink(headerPath + ".tmp", victim);
        // Covers a temporary name that carries the process id, besides the two fixed ".tmp" names.
        File.CreateSymbolicLink(r.localFilePath + "." + Environment.ProcessId + "-1.tmp", victim);

        Assert.Equal(new[] { "success" }, Run(r));
        Assert.Equal("original", File.ReadAllText(victim));
        Assert.Equal("downloaded", File.ReadAllText(r.localFilePath!));
        Assert.Null(new FileInfo(r.localFilePath!).LinkTarget);
        Assert.Contains("\"CACHE-CONTROL\":\"max-age=3600\"", File.ReadAllText(headerPath));
        // A remaining .tmp file may only be one of the planted links; a plain one would be a
        // leftover of the download itself.
        Assert.DoesNotContain(Directory.GetFiles(r.dataPath, "*.tmp"), f => new FileInfo(f).LinkTarget == null);
    }

    public static TheoryData<string, string> LocalAddresses => new()
    {
        { "cached", "file://" },
        { "cached", "jar:file://" },
        { "remote only", "file://" },
    };

    [Theory]
    [MemberData(nameof(LocalAddresses))]
    public void A_remote_download_reads_no_local_file(string preset, string scheme)
    {
        // Inside the package, so that only the rule for remote sources can refuse it.
        string secret = Path.Combine(DataFolders.StreamingAssetsPath, "secret.txt");
        File.WriteAllText(secret, "private");
        var r = preset == "cached" ? new DownloadRequest_RemoteWCaching() : (DownloadRequest)new DownloadRequest_RemoteOnly();
        // Without retries the refusal ends the request at its first attempt.
        r.maxAttempts = 0;
        Make(scheme + secret, r);
        Assert.Equal(new[] { "fail" }, Run(r));
        Assert.Equal("Address refused: a server address must be http or https, not " + scheme[..(scheme.IndexOf(':') + 1)], r._pErrorString);
        Assert.Equal(string.Empty, r._pResponseString);
        Assert.False(File.Exists(r.localFilePath));
    }

    [Fact]
    public void Outside_text_reaches_the_download_log_escaped()
    {
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, true))
        {
            using var entry = archive.CreateEntry("manifest.json").Open();
            // The doubled backslashes put JSON escapes into the manifest, so the entry name holds
            // a real line break only after the manifest has been parsed.
            entry.Write("{ \"format\": 1, \"scenes\": [ { \"name\": \"S\", \"entry\": \"gone\\r\\n[ERROR] forged\" } ] }"u8);
        }
        // The archive is complete only after the block above has closed the entry and then the
        // archive, which writes the zip directory.
        Route("/pack.assetbundle", _ => LoopbackHttpServer.Response.Bytes(200, zip.ToArray()));
        var archiveRequest = new DownloadRequest_RemoteOnly { doDebug = true, requestUrl = Url("/pack.assetbundle"), maxAttempts = 0 };
        archiveRequest.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        Assert.Equal(new[] { "fail" }, Run(archiveRequest));
        var cached = new DownloadRequest { doDebug = true, requestUrl = Url("/pack.assetbundle"), maxAttempts = 0 };
        cached.SetAssetType(EDownloadAssetType.ASSET_BUNDLE);
        // The outcome is not checked here; the run only adds the caching request's messages to the
        // log.
        Run(cached);
        // Here the line break is in the address itself, not in downloaded content.
        var forgedAddress = new DownloadRequest_RemoteOnly { doDebug = true, requestUrl = Url("/x") + "\r\n[ERROR] forged", maxAttempts = 0 };
        Assert.Equal(new[] { "fail" }, Run(forgedAddress));

        // Shows that the forged text did reach the log; without this the next check could pass on
        // a log that never held it.
        Assert.Contains(_log.Entries, e => e.Text.Contains("[ERROR] forged", StringComparison.Ordinal));
        Assert.All(_log.Entries, e => Assert.DoesNotContain(e.Text, c => char.IsControl(c)));
    }

    [Fact]
    public void A_verification_failure_after_the_result_was_accepted_starts_nothing_again()
    {
        Route("/v", 200, "body");
        var r = new AcceptingThenRejecting { requestUrl = Url("/v") };
        Assert.Equal(new[] { "success" }, Run(r));
        // Gives a wrongly started retry time to reach the server before the hits are counted.
        Frames(3);
        Assert.Equal(1, Hits("/v"));
        Assert.Equal(DownloadStatus.SUCCEEDED, r._pCurrentStatus);
        Assert.Contains("[DownloadRequest] External verification failed with no result awaiting it; ignored", _log.Warnings);
    }

    private sealed class AcceptingThenRejecting : DownloadRequest_RemoteOnly
    {
        /// <summary>
        /// Accepts the result and then reports a verification failure within the same call, so the
        /// failure arrives when no result is waiting for it. It must be ignored with a warning,
        /// leaving the status SUCCEEDED.
        /// </summary>
        protected override void postProcessResponse()
        {
            onPostProcessComplete();
            FailedExternalVarification();
        }
    }
}
