/*
 * Checks that JobCounter runs its begin handler when work starts and its end handlers when the
 * count returns to zero, and that SimpleIntegerIdGenerator counts up from zero. Handlers append to
 * a list, so one comparison covers both their number and their order.
 */
using TolvarEngine;

namespace Zephan.Tests.Framework;

public class JobCounterTests
{
    [Fact]
    public void One_shot_handlers_run_once_in_order_at_the_return_to_zero_then_the_persistent_one()
    {
        var calls = new List<string>();
        var counter = new JobCounter(() => calls.Add("begin"), () => calls.Add("end"));

        counter.BeginJob(() => calls.Add("h1"));
        counter.BeginJob(() => calls.Add("h2"));
        Assert.True(counter._pHasJobs);
        counter.EndJob();
        // One of two jobs is still open, so no end handler has run yet.
        Assert.Equal(new[] { "begin" }, calls);
        counter.EndJob();
        // An EndJob with no job open changes nothing: "end" still appears once.
        counter.EndJob();

        Assert.Equal(new[] { "begin", "h1", "h2", "end" }, calls);
        Assert.False(counter._pHasJobs);
    }

    [Fact]
    public void Each_busy_period_begins_again_and_keeps_its_own_one_shot_handlers()
    {
        var calls = new List<string>();
        JobCounter counter = null!;
        counter = new JobCounter(() => calls.Add("begin"), () => calls.Add("end"));

        counter.BeginJob(() =>
        {
            calls.Add("h1");
            // Starting a job from inside a handler opens a new busy period, so "begin" comes again
            // before the first period's "end". The handler h2 waits for the next return to zero.
            counter.BeginJob(() => calls.Add("h2"));
        });
        counter.EndJob();
        Assert.Equal(new[] { "begin", "h1", "begin", "end" }, calls);
        Assert.True(counter._pHasJobs);

        counter.EndJob();
        Assert.Equal(new[] { "begin", "h1", "begin", "end", "h2", "end" }, calls);
    }

    [Fact]
    public void Id_generator_counts_from_zero_and_resets()
    {
        var ids = new SimpleIntegerIdGenerator();
        Assert.Equal(new[] { 0, 1, 2 }, new[] { ids._pNew, ids._pNew, ids._pNew });
        ids.Reset();
        Assert.Equal(0, ids._pNew);
    }
}
