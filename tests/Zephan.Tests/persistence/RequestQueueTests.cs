/*
 * Checks the order and number of web requests a queue lets run at once, and what it reports.
 * Requests are handed in, start when Update pumps the queue, and end when a test calls End on the
 * fake. Sends and ends go into the shared list _steps, so one comparison covers the order of both.
 * The last test uses the global download queue in the running app instead.
 */
using Platform;
using TolvarEngine;
using Zephan.Tests.Framework;

namespace Zephan.Tests.Persistence;

public class RequestQueueTests : ZephanTestBase
{
    /// <summary>
    /// A request without a network: it records that it was sent and stays running until the test
    /// calls End.
    /// </summary>
    private sealed class FakeRequest : IWebRequest
    {
        private readonly List<string> _log;
        private Action? _onResult;

        public FakeRequest(string name, List<string> log)
        {
            Name = name;
            _log = log;
        }

        public string Name { get; }

        public bool Sent { get; private set; }

        public void Send()
        {
            Sent = true;
            _log.Add("send " + Name);
        }

        public event Action _pOnResult
        {
            add => _onResult += value;
            remove => throw new NotImplementedException();
        }

        /// <summary>
        /// May also be called after the queue has given the request up, which is how a late answer
        /// is played.
        /// </summary>
        public void End() => _onResult?.Invoke();

        public override string ToString() => Name;
    }

    private readonly List<string> _steps = new();

    /// <summary>
    /// The queue reports an end by id alone, so tests fill ids with the number SendRequest returned
    /// to get readable steps. An id not yet in the map shows as "?".
    /// </summary>
    private (WebRequestQueue queue, Dictionary<int, string> ids) MakeQueue(int limit = 1)
    {
        var queue = new WebRequestQueue("test");
        queue.SetMaxConcurrentDownloads(limit);
        var ids = new Dictionary<int, string>();
        queue._pOnResponseReceived += id => _steps.Add("ended " + ids.GetValueOrDefault(id, "?"));
        queue._pOnAllResponsesReceived += () => _steps.Add("all ended");
        return (queue, ids);
    }

    private FakeRequest Req(string name) => new(name, _steps);

    [Fact]
    public void With_limit_one_requests_go_one_per_pump_after_the_previous_end_and_next_jumps_ahead()
    {
        var (queue, ids) = MakeQueue();
        var a = Req("a");
        var b = Req("b");
        var c = Req("c");
        var n = Req("n");
        ids[queue.SendRequest(a)] = "a";
        ids[queue.SendRequest(b)] = "b";
        ids[queue.SendRequest(c)] = "c";
        queue.Update();
        // Put in front of b and c, but a is running and fills the single slot, so the next pump
        // sends nothing.
        ids[queue.SendRequestNext(n)] = "n";
        queue.Update();
        Assert.Equal(new[] { "send a" }, _steps);
        a.End();
        queue.Update();
        // A second pump while n runs must not start b. An end frees the slot, but the next request
        // waits for a pump.
        queue.Update();
        n.End();
        queue.Update();
        b.End();
        queue.Update();
        c.End();
        Assert.Equal(new[] { "send a", "ended a", "send n", "ended n", "send b", "ended b", "send c", "ended c", "all ended" }, _steps);
        Assert.True(queue.IsAllResponsesReceived());
    }

    /// <summary>
    /// A negative limit means no limit, so the three requests start; 0 starts none; 2 starts two in
    /// one pump.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_limit_counts_running_requests_and_now_ignores_it(int limit, int sent)
    {
        var (queue, _) = MakeQueue(limit);
        var reqs = new[] { Req("a"), Req("b"), Req("c") };
        foreach (var r in reqs)
        {
            queue.SendRequest(r);
        }
        queue.Update();
        Assert.Equal(sent, reqs.Count(r => r.Sent));
        var now = Req("now");
        // Goes out inside the call, without a pump, even with limit 0.
        queue.SendRequestNow(now);
        Assert.True(now.Sent);
    }

    /// <summary>
    /// Pauses are kept per requester and not counted: the first asks twice, yet one withdrawal is
    /// enough for it. The queue stays held because the second has not withdrawn.
    /// </summary>
    [Fact]
    public void Two_pause_requesters_hold_the_queue_until_both_withdraw()
    {
        var (queue, _) = MakeQueue();
        object first = new(), second = new();
        queue.PauseRequests(true, first);
        queue.PauseRequests(true, first);
        queue.PauseRequests(true, second);
        var a = Req("a");
        queue.SendRequest(a);
        queue.Update();
        queue.PauseRequests(false, first);
        queue.Update();
        Assert.False(a.Sent);
        var now = Req("now");
        queue.SendRequestNow(now);
        Assert.True(now.Sent);
        // Ended before the last pump, so that it cannot stand in the way of a with a limit of one.
        now.End();
        queue.PauseRequests(false, second);
        queue.Update();
        Assert.True(a.Sent);
        queue.PauseRequests(true, null);
        Assert.Contains("[BooleanStateRequests] Can not add request with null source!", _log.Errors);
    }

    /// <summary>
    /// Cancelling reports the end inside the call, for a waiting request and for a running one
    /// alike. The group "g" is finished once both are gone, and a group nobody used counts as
    /// finished.
    /// </summary>
    [Fact]
    public void Cancelling_reports_at_once_and_a_cancelled_request_changes_nothing_later()
    {
        var (queue, ids) = MakeQueue();
        var running = Req("running");
        var waiting = Req("waiting");
        var other = Req("other");
        ids[queue.SendRequest(running, "g")] = "running";
        ids[queue.SendRequest(waiting, "g")] = "waiting";
        ids[queue.SendRequest(other)] = "other";
        queue.Update();
        queue.CancelRequest(ids.First(p => p.Value == "waiting").Key);
        Assert.Equal(new[] { "send running", "ended waiting" }, _steps);
        Assert.False(queue.IsAllResponsesReceived("g"));
        queue.CancelRequests("g");
        Assert.Equal("ended running", _steps[^1]);
        Assert.True(queue.IsAllResponsesReceived("g"));
        Assert.True(queue.IsAllResponsesReceived("never used"));
        // Cancelling the running request freed its slot, so other starts in this pump although the
        // cancelled one has not answered yet.
        queue.Update();
        // The late answer must add no second "ended running" and free no further slot.
        running.End();
        Assert.Equal(new[] { "send running", "ended waiting", "ended running", "send other" }, _steps);
        Assert.False(waiting.Sent);
    }

    [Fact]
    public void The_global_queue_runs_downloads_and_a_second_copy_hands_over_its_limit()
    {
        var global = GlobalDownloadQueue._pInstance!;
        Assert.Equal("GlobalDownloadQueue", global.Name);
        Assert.True(global.IsAllDownloadsEnded());
        var started = new List<int>();
        global._pOnDownloadStarted += started.Add;
        // With both kinds of download switched off, the request starts and ends within one frame
        // and needs no network.
        var request = new DownloadRequest { doRemoteDownload = false, doLocalDownload = false, requestUrl = "https://example.invalid/x" };
        int id = global.Download(request);
        Assert.True(id >= 0);
        Frame();
        Assert.Equal(new[] { id }, started);
        Assert.True(global.IsAllDownloadsEnded());

        // Loaded additively, so the first queue stays alive. The second copy is removed and its
        // limit of 4 moves to the first.
        TestScenes.Load("Later", """{ "objects": [ { "name": "Second", "components": [ { "type": "GlobalDownloadQueue", "fields": { "_maxConcurrentDownloads": 4 } } ] } ] }""", ELoadSceneMode.Additive);
        Frame();
        Assert.Null(SceneObject.Find("Second"));
        Assert.Equal(4, global._pMaxConcurrentDownloads);
        // The value handed over shows on the component, while the inner queue keeps the limit of 1
        // it already had.
        Assert.Equal(1, global._pQueue!._pMaxConcurrent);
    }
}
