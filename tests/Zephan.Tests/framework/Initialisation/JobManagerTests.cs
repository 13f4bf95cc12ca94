/*
 * Tests the job manager alone, with fake jobs and no scene. A test registers jobs, links them with
 * dependencies and calls Update once per pass, then checks events, states and the pass in which
 * each job finished. Within a pass the jobs are visited in registration order, so a job sees a
 * dependency's finish in the same pass only if the dependency was registered earlier. Other tests
 * cover refused starts, an owner that blocks starting, and jobs that are removed or absent.
 */
namespace Zephan.Tests.Framework;

public class JobManagerTests
{
    /// <summary>
    /// A job whose course is set by the test: the number of updates it needs, and whether it
    /// refuses to start. Both can be changed between passes.
    /// </summary>
    private sealed class FakeJob : JobManager.IJob
    {
        public FakeJob(string name, int updatesToFinish) => (_pName, UpdatesToFinish) = (name, updatesToFinish);

        public string _pName { get; }
        public int UpdatesToFinish;
        public bool RefuseStart;
        public bool Started;
        public int Updates;
        public bool Done;

        public bool Start()
        {
            if (RefuseStart)
            {
                return false;
            }
            Started = true;
            // With zero updates needed the job is finished as soon as it has started, before any
            // Update call.
            Done = UpdatesToFinish == 0;
            return true;
        }

        public void Update()
        {
            Updates++;
            Done |= Updates >= UpdatesToFinish;
        }

        public bool _pIsFinished => Done;
    }

    /// <summary>
    /// Owner that forbids starting until the test opens it, since the property begins as false.
    /// </summary>
    private sealed class Gate : JobManager.IOwner
    {
        public string _pName => "Gate";
        public bool _pCanStartJobs { get; set; }
    }

    /// <summary>Jobs "name[:updates]" in registration order, dependencies "job>dep", the names finished in each
    /// pass joined by "|" (passes joined by " | ").</summary>
    [Theory]
    [InlineData("A B", "A>B", "B | A")]
    [InlineData("B A", "A>B", "B A")]
    [InlineData("A B C", "B>A C>B", "A B C")]
    [InlineData("C B A", "C>B B>A", "A | B | C")]
    [InlineData("A:1 B", "B>A", "A B")]
    [InlineData("A:2 B", "B>A", " | A B")]
    [InlineData("A B C", "", "A B C")]
    [InlineData("C A B", "C>A C>B", "A B | C")]
    public void Dependencies_decide_the_pass_in_which_each_job_finishes(string jobs, string deps, string expected)
    {
        var manager = new JobManager(null);
        var byName = new Dictionary<string, FakeJob>();
        foreach (var entry in jobs.Split(' '))
        {
            // "A:2" means that A needs two updates; without a number the job finishes on start.
            var parts = entry.Split(':');
            var job = new FakeJob(parts[0], parts.Length > 1 ? int.Parse(parts[1]) : 0);
            byName[job._pName] = job;
            manager.RegisterJob(job, true);
        }
        foreach (var d in deps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // In "A>B" the left job waits for the right one.
            manager.AddDependency(byName[d.Split('>')[0]], byName[d.Split('>')[1]]);
        }
        var finished = new List<string>();
        manager._pOnJobFinished += j => finished.Add(j._pName);

        var passes = new List<string>();
        // The cap of six passes makes a deadlock end in a failed comparison and not in an endless
        // loop.
        for (int pass = 0; pass < 6 && !manager._pHasAllJobsFinished; pass++)
        {
            finished.Clear();
            manager.Update();
            // A pass that finishes nothing adds an empty string. For "A:2 B" with B>A, pass 1 only
            // starts A and updates it once, and pass 2 finishes both, giving " | A B".
            passes.Add(string.Join(" ", finished));
        }

        Assert.Equal(expected, string.Join(" | ", passes));
    }

    [Fact]
    public void A_job_finishing_at_start_raises_its_three_events_in_one_pass_and_all_finished_once()
    {
        var manager = new JobManager(null);
        var events = new List<string>();
        manager._pOnJobStarting += j => events.Add("starting " + j._pName);
        manager._pOnJobStarted += j => events.Add("started " + j._pName);
        manager._pOnJobFinished += j => events.Add("finished " + j._pName);
        manager._pOnAllJobsFinished += () => events.Add("all");
        manager.RegisterJob(new FakeJob("A", 0), true);

        manager.Update();
        // The second pass has nothing left to do and must not report all finished again.
        manager.Update();

        Assert.Equal(new[] { "starting A", "started A", "finished A", "all" }, events);
    }

    [Fact]
    public void A_refused_start_is_asked_again_each_pass_and_holds_the_finish_back()
    {
        var manager = new JobManager(null);
        var job = new FakeJob("A", 0) { RefuseStart = true };
        int starting = 0;
        manager._pOnJobStarting += _ => starting++;
        manager.RegisterJob(job, true);

        manager.Update();
        manager.Update();
        // The starting event comes before the job is asked, so it is raised on each attempt, even
        // a refused one.
        Assert.Equal(2, starting);
        Assert.False(manager._pHasAllJobsFinished);

        job.RefuseStart = false;
        manager.Update();
        Assert.True(manager._pHasAllJobsFinished);
    }

    [Fact]
    public void Nothing_starts_while_the_owner_holds_the_gate()
    {
        var gate = new Gate();
        var manager = new JobManager(gate);
        var job = new FakeJob("A", 0);
        manager.RegisterJob(job, true);

        manager.Update();
        Assert.False(job.Started);
        // The tag carries the owner's name; a manager built with null uses a fixed text in its
        // place.
        Assert.Equal("[JobManager:Gate] ", manager._pLogTag);

        gate._pCanStartJobs = true;
        manager.Update();
        Assert.True(manager._pHasAllJobsFinished);
        Assert.Equal("[JobManager:[no owner]] ", new JobManager(null)._pLogTag);
    }

    [Fact]
    public void A_dependency_added_after_start_makes_the_job_wait_to_finish_without_more_updates()
    {
        var manager = new JobManager(null);
        var job = new FakeJob("A", 2);
        var dep = new FakeJob("D", 0) { RefuseStart = true };
        manager.RegisterJob(job, true);
        // This pass starts the job and gives it the first of its two updates, so the dependency
        // arrives while the job is running.
        manager.Update();
        manager.RegisterJob(dep, true);
        manager.AddDependency(job, dep);

        manager.Update();
        // The second update completes the job's own work, but the open dependency holds it in the
        // waiting state. The next pass must not update it, so the count stays at 2.
        Assert.Equal(JobManager.EJobState.WAITING_TO_FINISH, manager.GetJobData(job)!._state);
        manager.Update();
        Assert.Equal(2, job.Updates);

        dep.RefuseStart = false;
        manager.Update();
        // Two passes are needed: the job is visited before the dependency that finishes in the
        // first one, so it sees the result only in the second.
        manager.Update();
        Assert.Equal(JobManager.EJobState.FINISHED, manager.GetJobData(job)!._state);
        Assert.True(manager._pHasAllJobsFinished);
    }

    [Fact]
    public void A_dependency_never_enabled_blocks_its_dependent_and_the_finish()
    {
        var manager = new JobManager(null);
        var job = new FakeJob("A", 0);
        var dep = new FakeJob("X", 0);
        bool all = false;
        manager._pOnAllJobsFinished += () => all = true;
        manager.RegisterJob(job, true);
        // The dependency was never registered, but naming it here creates a record in state NULL.
        // It is not started, and its dependent waits without limit.
        manager.AddDependency(job, dep);

        manager.Update();
        manager.Update();

        Assert.False(job.Started);
        Assert.False(dep.Started);
        Assert.Equal(JobManager.EJobState.NULL, manager.GetJobData(dep)!._state);
        Assert.False(all);
    }

    [Fact]
    public void Unregistering_a_waited_for_job_releases_its_dependents_and_the_next_pass_reports_all_finished()
    {
        var manager = new JobManager(null);
        var job = new FakeJob("A", 0);
        var dep = new FakeJob("B", 0) { RefuseStart = true };
        int all = 0;
        manager._pOnAllJobsFinished += () => all++;
        manager.RegisterJob(job, true);
        manager.RegisterJob(dep, true);
        manager.AddDependency(job, dep);
        manager.Update();
        Assert.False(job.Started);

        // Removal counts as release: the dependent starts in the next pass although the removed
        // job never finished.
        manager.UnregisterJob(dep);
        manager.Update();
        Assert.True(job.Started);
        Assert.Equal(1, all);

        var last = new FakeJob("C", 0) { RefuseStart = true };
        manager.RegisterJob(last, true);
        manager.Update();
        // No job finishes in the following pass, yet the manager must still report that all are
        // done. The same subscriber is called a second time, so it remains attached after a raise.
        manager.UnregisterJob(last);
        manager.Update();
        Assert.Equal(2, all);
    }

    [Fact]
    public void Absent_jobs_and_unregistered_sides_change_nothing()
    {
        var manager = new JobManager(null);
        var job = new FakeJob("A", 0);
        manager.RegisterJob(null, true);
        manager.EnableJob(job);
        // The dependent itself is unregistered here, so the link is ignored and no record is
        // created for either side.
        manager.AddDependency(job, new FakeJob("B", 0));
        manager.AddDependency(null, job);
        manager.RemoveDependency(job, null);
        manager.UnregisterJob(null);

        Assert.Null(manager.GetJobData(job));
        // A manager with no jobs counts as finished.
        Assert.True(manager._pHasAllJobsFinished);
    }
}
