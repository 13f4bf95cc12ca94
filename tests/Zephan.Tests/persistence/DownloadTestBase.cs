using Platform;
using Platform.Testing;

namespace Zephan.Tests.Persistence;

/// <summary>Downloads against a loopback server whose answer per path the test sets; the package folder is a temp
/// folder.</summary>
public abstract class DownloadTestBase : PersistenceTestBase
{
    protected readonly LoopbackHttpServer _server;
    protected readonly Dictionary<string, Func<LoopbackHttpServer.Request, LoopbackHttpServer.Response?>> _routes = new();
    protected readonly string _appDir;

    protected DownloadTestBase()
    {
        _server = new LoopbackHttpServer(r =>
        {
            Func<LoopbackHttpServer.Request, LoopbackHttpServer.Response?>? route;
            lock (_routes)
            {
                _routes.TryGetValue(r.Path, out route);
            }
            return route != null ? route(r) : LoopbackHttpServer.Response.Text(404, "");
        });
        _appDir = Path.Combine(_dataDir, "app");
        DataFolders.OverrideApplicationData(_appDir);
        Directory.CreateDirectory(DataFolders.StreamingAssetsPath);
    }

    public override void Dispose()
    {
        _server.Dispose();
        DataFolders.OverrideApplicationData(null);
        base.Dispose();
    }

    protected void Route(string path, Func<LoopbackHttpServer.Request, LoopbackHttpServer.Response?> answer)
    {
        lock (_routes)
        {
            _routes[path] = answer;
        }
    }

    protected void Route(string path, int status, string body, params (string, string)[] headers) =>
        Route(path, _ => LoopbackHttpServer.Response.Text(status, body, headers));

    protected string Url(string path) => _server.BaseUrl + path;

    protected int Hits(string path) => _server.Requests.Count(r => r.Path == path);

    /// <summary>Waits for the server to have received requests (network I/O, not a timed wait of the game).</summary>
    protected void WaitForHits(string path, int count) => Assert.True(SpinWait.SpinUntil(() => Hits(path) >= count, TimeSpan.FromSeconds(20)));

    /// <summary>The RFC 1123 text of the test's device clock, moved by seconds.</summary>
    protected string HttpDate(double offsetSeconds = 0) => _deviceUtc.AddSeconds(offsetSeconds).ToString("r");

    /// <summary>Starts the request (when asked) and steps frames until one of its callbacks ran.</summary>
    protected static List<string> Run(DownloadRequest request, bool start = true, int maxFrames = 100, float dt = 1f / 60f)
    {
        var ends = new List<string>();
        request.onSuccessCallBack += _ => ends.Add("success");
        request.onFailCallback += _ => ends.Add("fail");
        if (start)
        {
            request.download();
        }
        Pump(() => ends.Count > 0, maxFrames, dt);
        Frames(2);
        return ends;
    }

    protected static void Pump(Func<bool> done, int maxFrames = 100, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Assert.True(HttpRequest.WhenTransfersEnded().Wait(TimeSpan.FromSeconds(20)));
            Frame(dt);
        }
        Assert.True(done());
    }
}
