/*
 * Runs the start-up coordinator against scenes written as JSON, whose scripted jobs record each
 * start, update and finish in one static list. A test loads a scene, subscribes to the finished
 * callback, steps frames and then compares the recorded steps, job states and number of raises.
 * The order matters: loading runs no job, so a callback added before the first frame still sees
 * the finish. Further tests cover proxies, jobs that throw, destroyed jobs, and ordering by the
 * number at the start of a child's name.
 */
using Platform;

namespace Zephan.Tests.Framework;

public class InitialisationFacadeTests : ZephanTestBase
{
    /// <summary>
    /// The step list is static and outlives a test, while xUnit builds a new instance of the class
    /// for each test, so clearing here gives every test an empty list.
    /// </summary>
    public InitialisationFacadeTests()
    {
        ScriptedJob.s_steps.Clear();
    }

    /// <summary>
    /// The debug flag is static too; left on, it would add log lines to whichever test runs next.
    /// </summary>
    public override void Dispose()
    {
        InitialisationFacade.DO_DEBUG = false;
        base.Dispose();
    }

    /// <summary>
    /// Builds one scene object with a ScriptedJob. The dependencies are comma-separated object
    /// names, so "Screens,Sound" becomes two component references and an empty string becomes an
    /// empty list.
    /// </summary>
    private static string Job(string name, int updates = 0, string deps = "", bool refuse = false)
    {
        string depList = string.Join(", ", deps.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => $$"""{ "ref": "{{d}}", "component": "ScriptedJob" }"""));
        // The refuse flag is spelled out by hand because C# formats a bool as "True", which is not
        // valid JSON.
        return $$"""
            { "name": "{{name}}", "components": [ { "type": "ScriptedJob", "fields": {
                "_updatesToFinish": {{updates}}, "_refuseStart": {{(refuse ? "true" : "false")}}, "_initDepends": [ {{depList}} ] } } ] }
            """;
    }

    private static string Objects(params string[] objects) => "{ \"objects\": [ " + string.Join(", ", objects) + " ] }";

    /// <summary>
    /// Only the part after the last slash is looked up. A missing object or component gives a null
    /// that fails at its first use in the test.
    /// </summary>
    private static ScriptedJob Find(string path) => SceneObject.Find(path.Split('/')[^1])!.GetComponent<ScriptedJob>()!;

    [Fact]
    public void Without_jobs_the_coordinator_has_finished_and_never_raises()
    {
        var facade = InitialisationFacade._pInstance!;
        int raised = 0;
        // Subscribing to a coordinator that has already finished must not call back, neither at
        // once nor in later frames.
        facade._pOnFinished += () => raised++;
        Frames(3);

        Assert.True(facade._pHasFinished);
        Assert.Equal(0, raised);
        Assert.Equal("InitialisationFacade", facade.Name);
    }

    [Fact]
    public void Scene_jobs_run_in_dependency_order_from_the_first_frame_and_raise_finished_once()
    {
        // World is listed first although it depends on both others, so list order alone would give
        // the wrong sequence.
        TestScenes.Load("Deps", Objects(Job("World", 0, "Screens,Sound"), Job("Screens", 2, "Sound"), Job("Sound", 1)));
        var facade = InitialisationFacade._pInstance!;
        int raised = 0;
        facade._pOnFinished += () => raised++;
        Assert.Empty(ScriptedJob.s_steps);
        Assert.False(facade._pHasFinished);

        Frame();
        // Sound is started and updated in the same pass; Screens, registered before it, waits for the next pass.
        Assert.Equal(new[] { "start Sound", "finish Sound" }, ScriptedJob.s_steps);
        // Screens starts and gets its first update in pass 2 and finishes in pass 3. World comes
        // before it in the list, so it sees that only in pass 4.
        Frames(3);

        Assert.Equal(new[] { "start Sound", "finish Sound", "start Screens", "finish Screens", "start World", "finish World" }, ScriptedJob.s_steps);
        Assert.Equal(InitialisationState.FINISHED, Find("World")._pInitialisationState);
        Assert.True(facade._pHasFinished);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Finished_is_raised_again_for_a_later_scenes_jobs_to_the_callbacks_subscribed_since()
    {
        TestScenes.Load("First", Objects(Job("A")));
        var facade = InitialisationFacade._pInstance!;
        var calls = new List<string>();
        facade._pOnFinished += () => calls.Add("first");
        Frames(2);

        TestScenes.Load("Second", Objects(Job("B", 1), Job("C", 0, "B")));
        Assert.Same(facade, InitialisationFacade._pInstance);
        Assert.False(facade._pHasFinished);
        // The first callback is used up by the first finish and is not called again, so the list
        // ends as "first", "second" and not with "first" twice. Code that needs a later finish has
        // to subscribe again.
        facade._pOnFinished += () => calls.Add("second");
        Frames(3);

        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(new[] { "start A", "finish A", "start B", "finish B", "start C", "finish C" }, ScriptedJob.s_steps);
    }

    [Fact]
    public void A_job_destroyed_while_waiting_releases_its_dependents_and_finished_follows_next_pass()
    {
        // B refuses every start, so A stays blocked for as long as B exists.
        TestScenes.Load("Destroyed", Objects(Job("A", 0, "B"), Job("B", refuse: true)));
        var facade = InitialisationFacade._pInstance!;
        int raised = 0;
        facade._pOnFinished += () => raised++;
        Frames(2);
        Assert.Empty(ScriptedJob.s_steps);

        EngineObject.DestroyImmediate(SceneObject.Find("B"));
        Frame();
        Assert.Equal(new[] { "start A", "finish A" }, ScriptedJob.s_steps);
        Assert.Equal(1, raised);

        TestScenes.Load("Lonely", Objects(Job("C", refuse: true)));
        // The earlier callback was dropped when it was raised, so this new one accounts for the
        // step from 1 to 2 alone.
        facade._pOnFinished += () => raised++;
        Frame();
        EngineObject.DestroyImmediate(SceneObject.Find("C"));
        // Destroying the last open job does not raise the event by itself; the next pass notices
        // that nothing is left and raises it.
        Assert.Equal(1, raised);
        Frame();
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Adding_a_dependency_to_a_finished_job_warns_and_still_adds_it()
    {
        TestScenes.Load("Late", Objects(Job("A"), Job("B")));
        Frame();
        var a = Find("A");
        var b = Find("B");

        a.AddInitialisationDependency(b);
        // The repeated call warns again but adds no second entry: two warnings, one dependency.
        a.AddInitialisationDependency(b);

        Assert.Equal(new[] { b }, a._initDepends);
        Assert.Equal(2, _log.Warnings.Count(w => w ==
            "[InitialisationObject] Adding dependency: New dependency will have no effect because initialisaion has already finished"));
    }

    /// <summary>
    /// The starting pass also gives the first update, so a target needing 2 updates takes 2 frames
    /// and one needing 0 takes 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    public void A_proxy_mirrors_its_target_and_finishes_with_it(int updates, int frames)
    {
        TestScenes.Load("Proxy", Objects($$"""
            { "name": "Clock", "components": [
                { "type": "ProxiedService", "fields": { "_updatesToFinish": {{updates}} } },
                { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Clock", "component": "ProxiedService" } } } ] }
            """));
        var service = SceneObject.Find("Clock")!.GetComponent<ProxiedService>()!;
        var proxy = SceneObject.Find("Clock")!.GetComponent<InitialisationProxy>()!;
        Assert.Equal(InitialisationState.WAITING_TO_START, service._pInitialisationState);
        Assert.True(InitialisationProxy.IsProxied(service));
        Assert.False(InitialisationProxy.IsProxied(proxy));

        // For the first case this steps zero frames, so the check below then covers the state
        // before any pass.
        Frames(frames - 1);
        Assert.False(InitialisationFacade._pInstance!._pHasFinished);
        Frame();

        Assert.Equal(1, service._startCalls);
        Assert.Equal(InitialisationState.FINISHED, proxy._pInitialisationState);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
    }

    [Fact]
    public void A_proxy_whose_target_is_no_target_reports_and_takes_no_part_and_one_without_target_never_starts()
    {
        TestScenes.Load("BadProxy", Objects("""
            { "name": "Odd", "components": [
                { "type": "FoundProbe" },
                { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Odd", "component": "FoundProbe" } } } ] }
            """));
        // A target of the wrong kind is reported and the proxy stays out of the job list, so the
        // coordinator still finishes.
        Frames(2);
        Assert.Contains("[InitialisationProxy] Target script 'Odd (FoundProbe)' does not implement ITarget interface", _log.Errors);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);

        // A proxy with no target does join the jobs but never starts, and so holds the finish back
        // for good.
        TestScenes.Load("EmptyProxy", Objects("""{ "name": "Empty", "components": [ { "type": "InitialisationProxy" } ] }"""));
        Frames(3);
        Assert.False(InitialisationFacade._pInstance!._pHasFinished);
    }

    [Fact]
    public void A_job_that_throws_is_logged_once_and_start_up_goes_on_without_it()
    {
        // Failures are placed at three points: in a start, in an update, and in a start reached
        // through a proxy. After depends on the first two and can run only if a failed job counts
        // as finished.
        TestScenes.Load("Failing", Objects(
            $$"""{ "name": "Broken", "components": [ { "type": "ScriptedJob", "fields": { "_throwOnStart": true } } ] }""",
            $$"""{ "name": "Stuck", "components": [ { "type": "ScriptedJob", "fields": { "_updatesToFinish": 3, "_throwOnUpdate": true } } ] }""",
            """
            { "name": "Save", "components": [
                { "type": "ProxiedService", "fields": { "_throwOnStart": true } },
                { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Save", "component": "ProxiedService" } } } ] }
            """,
            Job("After", 1, "Broken,Stuck")));
        var facade = InitialisationFacade._pInstance!;
        int raised = 0;
        facade._pOnFinished += () => raised++;
        // Far more frames than needed, so that a job tried again after its failure would show up
        // as extra steps, start calls or errors.
        Frames(60);

        Assert.Equal(new[] { "start Broken", "start Stuck", "update Stuck", "start After", "finish After" }, ScriptedJob.s_steps);
        Assert.Equal(1, SceneObject.Find("Save")!.GetComponent<ProxiedService>()!._startCalls);
        Assert.True(facade._pHasFinished);
        Assert.Equal(1, raised);
        Assert.Equal(new[]
        {
            "[JobManager:InitialisationFacade] Update: Job 'Broken' failed and is taken as finished: NullReferenceException: no save data",
            "[JobManager:InitialisationFacade] Update: Job 'Stuck' failed and is taken as finished: InvalidOperationException: broken",
            "[JobManager:InitialisationFacade] Update: Job 'Save' failed and is taken as finished: IOException: store unreadable",
        }, _log.Errors);
    }

    /// <summary>
    /// Names without a number rank equal to each other and below numbered ones. Parts compare as
    /// numbers, so 2 comes before 10, and a missing or empty part counts as 0, making 1.2 equal
    /// 1.2.0 and 1..2 equal 1.0.2. The last row has 20 and 21 digits, beyond a 64-bit integer, and
    /// must still compare correctly.
    /// </summary>
    [Theory]
    [InlineData("word", "other", 0)]
    [InlineData("word", "1 a", -1)]
    [InlineData("1 a", "word", 1)]
    [InlineData("", "1", -1)]
    [InlineData("2 a", "10 a", -1)]
    [InlineData("01", "1", 0)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2", "1.2abc", 0)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("1.10 a", "1.9 b", 1)]
    [InlineData("1..2", "1.0.2", 0)]
    [InlineData("99999999999999999999 a", "100000000000000000000 b", -1)]
    public void Names_compare_by_their_dotted_number_prefix(string a, string b, int expected)
    {
        Assert.Equal(expected, Math.Sign(InitialisationFacade.CompareNames(a, b)));
        // Swapping the arguments must flip the sign, otherwise a sort using this comparison could
        // give an inconsistent order.
        Assert.Equal(-expected, Math.Sign(InitialisationFacade.CompareNames(b, a)));
    }

    /// <summary>
    /// Nests the given objects under a coordinator that has number ordering switched on; the
    /// ordering applies to these children.
    /// </summary>
    private static string FacadeWith(params string[] children) => $$"""
        { "name": "Startup", "components": [ { "type": "InitialisationFacade", "fields": { "_orderByNumberPrefix": true } } ],
          "children": [ {{string.Join(", ", children)}} ] }
        """;

    [Fact]
    public void Number_prefix_ordering_chains_the_facades_children()
    {
        TestScenes.Load("Prefix", Objects(FacadeWith(Job("2 Alpha"), Job("1 Beta"), Job("Gamma"), Job("1.5 Delta"))));

        // Gamma has no number, so it neither waits nor is waited for. A numbered child waits for
        // every lower-numbered sibling, not just the nearest: 2 Alpha gets both 1 Beta and 1.5
        // Delta.
        Assert.Empty(Find("Gamma")._initDepends);
        Assert.Empty(Find("1 Beta")._initDepends);
        Assert.Equal(new[] { Find("1 Beta") }, Find("1.5 Delta")._initDepends);
        Assert.Equal(new[] { Find("1 Beta"), Find("1.5 Delta") }, Find("2 Alpha")._initDepends);

        Frames(3);
        // 2 Alpha is listed first and is blocked in pass 1, where the other three finish in list
        // order; it follows in pass 2.
        Assert.Equal(new[] { "1 Beta", "Gamma", "1.5 Delta", "2 Alpha" },
            ScriptedJob.s_steps.Where(s => s.StartsWith("finish ")).Select(s => s["finish ".Length..]));
    }

    [Fact]
    public void Equal_number_prefixes_never_wait_on_each_other()
    {
        // The two spellings alternate but rank as equal. If equals were chained in both
        // directions, they would wait for each other and the count of 24 would never be reached.
        var children = Enumerable.Range(0, 24).Select(i => Job(i % 2 == 0 ? "1.2 Job" + i : "1.2.0 Job" + i)).ToArray();
        TestScenes.Load("Equal", Objects(FacadeWith(children)));
        Frames(30);

        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
        Assert.Equal(24, ScriptedJob.s_steps.Count(s => s.StartsWith("finish ")));
    }

    [Fact]
    public void Number_prefix_ordering_never_closes_a_cycle_with_a_set_dependency()
    {
        // Here 1 First already waits for 2 Second. The number order would add the reverse link and
        // lock both, so that link must be left out and the set dependency wins.
        TestScenes.Load("Cycle", Objects(FacadeWith(Job("1 First", 0, "Startup/2 Second"), Job("2 Second"))));
        Frames(3);

        Assert.Empty(Find("2 Second")._initDepends);
        Assert.Equal(new[] { "start 2 Second", "finish 2 Second", "start 1 First", "finish 1 First" }, ScriptedJob.s_steps);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
    }

    [Fact]
    public void The_start_hook_queues_inactive_children_and_the_debug_log_tells_the_story()
    {
        InitialisationFacade.DO_DEBUG = true;
        TestScenes.Load("Inactive", Objects(FacadeWith(Job("1 On"), """
            { "name": "2 Off", "active": false, "components": [ { "type": "ScriptedJob" } ] }
            """)));
        Frames(2);

        Assert.Equal(new[] { "start 1 On", "finish 1 On", "start 2 Off", "finish 2 Off" }, ScriptedJob.s_steps);
        var infos = _log.Infos.ToList();
        // 1 On is logged as added twice, once before the check for children and once during it,
        // yet it starts only once. The inactive 2 Off appears only through that check.
        Assert.Equal(new[]
        {
            "Added new init job [1 On]", "Checking for un-assigned children.", "Added new init job [1 On]", "Added new init job [2 Off]",
            "Starting job '1 On'", "Job '1 On' started", "Job '1 On' finished",
            "Starting job '2 Off'", "Job '2 Off' started", "Job '2 Off' finished",
        }, infos.Take(infos.Count - 1));
        // The last line holds a measured time, so it is matched by pattern; E and the minus sign
        // allow for very small values in exponent form.
        Assert.Matches(@"^All jobs finished\. Time taken: \[[0-9.E-]+\] secs\.$", infos[^1]);
    }
}
