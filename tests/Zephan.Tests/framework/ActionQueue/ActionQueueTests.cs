/*
 * Checks the action queue's contract through its public calls and its events. Most tests build a
 * queue with Make, add synchronous or asynchronous actions, drive them with DoActions, and then
 * compare what ran with the order of events kept in _events. A synchronous action ends when its
 * delegate returns, while an asynchronous one stays active until OnActionComplete or a cancel
 * names its id. The remove policy decides whether ended actions still count in _pTotalCount, so
 * each test picks the policy that keeps its count meaningful.
 */
using TolvarEngine;
using static TolvarEngine.ActionQueue;

namespace Zephan.Tests.Framework;

public class ActionQueueTests : ZephanTestBase
{
    /// <summary>
    /// Holds event texts in the order they were raised. xUnit builds a new instance of the class
    /// for each test case, so the list starts empty and needs no clearing.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Hooks up the three events before the caller can add anything, so an action started inside
    /// AddAction is recorded as well. The name "q" shows up in the log tag that the last test
    /// compares.
    /// </summary>
    private ActionQueue Make(EActionRemovePolicy policy = EActionRemovePolicy.ON_ALL_ENDED)
    {
        var q = new ActionQueue("q");
        q.SetActionRemovePolicy(policy);
        q._pOnActionStarted += id => _events.Add("started " + id);
        q._pOnActionEnded += id => _events.Add("ended " + id);
        q._pOnAllActionsEnded += () => _events.Add("all");
        return q;
    }

    [Fact]
    public void Ids_continue_across_queues()
    {
        // The two ids come from different queue objects, so a counter kept per queue would give
        // equal values and fail here. A null action is refused with -1, which is therefore not
        // usable as an id.
        int first = new ActionQueue().AddAction(() => { });
        int second = new ActionQueue().AddAction(() => { });

        Assert.True(second > first);
        Assert.Equal(-1, new ActionQueue().AddAction(null));
    }

    [Fact]
    public void Next_goes_before_older_waiting_actions_and_now_runs_inside_add()
    {
        var ran = new List<string>();
        var q = Make(EActionRemovePolicy.UNMANAGED);
        q.AddAction(() => ran.Add("A"));
        // NEXT puts B ahead of A, which was already waiting, so DoActions later runs B and then A.
        q.AddAction(() => ran.Add("B"), start: EActionStart.NEXT);
        int added = -1;
        // NOW runs C before AddAction returns, with no DoActions call. The id callback must hand
        // over the same id that the call returns.
        int c = q.AddAction(() => ran.Add("C"), id => added = id, start: EActionStart.NOW);

        Assert.Equal(new[] { "C" }, ran);
        Assert.Equal(c, added);
        q.DoActions();
        Assert.Equal(new[] { "C", "B", "A" }, ran);
    }

    [Fact]
    public void A_lone_synchronous_action_raises_started_ended_all_and_resets_the_queue()
    {
        var q = Make();
        int id = q.AddAction(() => { });
        q.DoActions();

        Assert.Equal(new[] { "started " + id, "ended " + id, "all" }, _events);
        // With the default ON_ALL_ENDED policy the queue drops its actions once the last one ends,
        // so the total goes back to 0.
        Assert.Equal(0, q._pTotalCount);
        Assert.True(q._pIsAllActionsEnded);
    }

    [Fact]
    public void Removal_one_by_one_keeps_the_next_action_to_take()
    {
        var ran = new List<string>();
        var q = Make(EActionRemovePolicy.ON_ONE_ENDED);
        int a = q.AddAction(() => ran.Add("A"), isAsyncAction: true);
        q.AddAction(() => ran.Add("B"), isAsyncAction: true);
        q.AddAction(() => ran.Add("C"), isAsyncAction: true);
        // A limit of 1 starts A and leaves B and C waiting.
        q.DoActions(1);

        // Completing A removes it from the front under ON_ONE_ENDED and shifts the others down by
        // one. The queue's position must move with them: if it stayed at the second place, the
        // next DoActions(1) would start C and skip B.
        q.OnActionComplete(a);
        Assert.Equal(2, q._pTotalCount);
        q.DoActions(1);

        Assert.Equal(new[] { "A", "B" }, ran);
    }

    /// <summary>
    /// The limit covers actions already running, so the number started is the limit minus the
    /// running ones, capped by those waiting. With limit 2 and 1 running, 1 of 3 starts; with limit
    /// 4 and 1 running, all 3 start. A limit of 0 starts nothing and does not mean unlimited.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, 1)]
    [InlineData(2, 2, 3, 0)]
    [InlineData(4, 1, 3, 3)]
    [InlineData(0, 0, 2, 0)]
    public void Count_budget_counts_the_running_actions(int maxActions, int running, int waiting, int expectedStarted)
    {
        var q = Make(EActionRemovePolicy.UNMANAGED);
        for (int i = 0; i < running; i++)
        {
            // Starting with NOW makes these actions active before the limited DoActions call, and
            // being asynchronous they stay active.
            q.AddAction(() => { }, isAsyncAction: true, start: EActionStart.NOW);
        }
        int started = 0;
        for (int i = 0; i < waiting; i++)
        {
            q.AddAction(() => started++, isAsyncAction: true);
        }

        q.DoActions(maxActions);

        Assert.Equal(expectedStarted, started);
        Assert.Equal(running + expectedStarted, q._pActiveCount);
    }

    [Fact]
    public void Synchronous_actions_use_up_the_count_budget_too()
    {
        // Each synchronous action has ended before the next is considered, so the active count
        // alone would never reach the limit. The call must also count what it has started: 2 of
        // the 5 run.
        int ran = 0;
        var q = Make(EActionRemovePolicy.UNMANAGED);
        for (int i = 0; i < 5; i++)
        {
            q.AddAction(() => ran++);
        }
        q.DoActions(2);

        Assert.Equal(2, ran);
    }

    /// <summary>
    /// An action may start while the elapsed time is below the limit. With 0.5 allowed and 1 second
    /// per action, the first starts at 0 elapsed and the second is refused at 1. At 0.1 per action
    /// the fifth starts at about 0.4, so all five run. A limit of 0 refuses even the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1)]
    [InlineData(0f, 0f, 0)]
    [InlineData(0.5f, 0.1f, 5)]
    public void Time_budget_reads_the_given_clock_before_each_action(float maxSeconds, float secondsPerAction, int expected)
    {
        // Starting at 10 rather than 0 shows that elapsed time is measured from a first reading;
        // comparing the raw clock with the limit would run nothing.
        float clock = 10f;
        int ran = 0;
        var q = Make(EActionRemovePolicy.UNMANAGED);
        for (int i = 0; i < 5; i++)
        {
            q.AddAction(() => { ran++; clock += secondsPerAction; });
        }
        q.DoActions(maxSeconds, () => clock);

        Assert.Equal(expected, ran);
    }

    [Fact]
    public void Cancelling_a_group_ends_a_running_and_a_waiting_action_and_a_late_completion_is_ignored()
    {
        var group = new object();
        bool secondRan = false;
        var q = Make(EActionRemovePolicy.UNMANAGED);
        int first = q.AddAction(() => { }, isAsyncAction: true, groupId: group);
        int second = q.AddAction(() => secondRan = true, isAsyncAction: true, groupId: group);
        // Leaves the first action running and the second waiting, so the group cancel below meets
        // both states.
        q.DoActions(1);
        Assert.False(q.IsAllActionsEnded(group));

        q.CancelActions(group);
        // The first action was cancelled while running, so its completion arrives late. It must
        // raise no second "ended" and write nothing to the log, unlike a report for an unknown id.
        q.OnActionComplete(first);
        q.DoActions();

        Assert.False(secondRan);
        Assert.True(q.IsAllActionsEnded(group));
        Assert.Equal(new[] { "started " + first, "ended " + first, "ended " + second, "all" }, _events);
        Assert.Empty(_log.Entries);
        // Null and a group that was never used are both accepted without an exception, and an
        // unused group counts as ended.
        q.CancelActions(null);
        q.CancelActions("never used");
        Assert.True(q.IsAllActionsEnded("never used"));
    }

    [Fact]
    public void A_group_whose_actions_were_all_removed_counts_as_ended()
    {
        var group = new object();
        var q = Make(EActionRemovePolicy.ON_ONE_ENDED);
        // The grouped action is synchronous, so it ends and is removed during DoActions. The
        // ungrouped asynchronous one stays active, which leaves a total of 1 and makes the null
        // query answer false.
        q.AddAction(() => { }, groupId: group);
        q.AddAction(() => { }, isAsyncAction: true);
        q.DoActions();

        Assert.Equal(1, q._pTotalCount);
        Assert.True(q.IsAllActionsEnded(group));
        Assert.False(q.IsAllActionsEnded(null));
    }

    [Theory]
    [InlineData(EActionRemovePolicy.UNMANAGED)]
    [InlineData(EActionRemovePolicy.ON_ONE_ENDED)]
    [InlineData(EActionRemovePolicy.ON_ALL_ENDED)]
    public void An_action_reports_ended_once_even_when_cancelled_after_completing(EActionRemovePolicy policy)
    {
        var q = Make(policy);
        // This asynchronous action keeps the queue from finishing, so under ON_ALL_ENDED the
        // completed action is still held when it gets cancelled below.
        int keep = q.AddAction(() => { }, isAsyncAction: true);
        int done = q.AddAction(() => { });
        q.DoActions();
        q.CancelAction(done);
        q.CancelActions(null);

        Assert.Equal(1, _events.Count(e => e == "ended " + done));
        q.OnActionComplete(keep);
        q.CancelAction(keep);

        Assert.Equal(1, _events.Count(e => e == "ended " + keep));
        Assert.Equal(1, _events.Count(e => e == "all"));
    }

    [Fact]
    public void A_synchronous_action_that_cancels_itself_ends_once()
    {
        var q = Make(EActionRemovePolicy.UNMANAGED);
        // The lambda reads id when DoActions runs it, after AddAction has returned and assigned
        // it. Started with NOW, it would still see -1.
        int id = -1;
        id = q.AddAction(() => q.CancelAction(id));
        q.DoActions();

        Assert.Equal(new[] { "started " + id, "ended " + id, "all" }, _events);
        Assert.Equal(0, q._pActiveCount);
    }

    [Theory]
    [InlineData(EActionRemovePolicy.ON_ALL_ENDED, 0)]
    [InlineData(EActionRemovePolicy.ON_ONE_ENDED, 0)]
    [InlineData(EActionRemovePolicy.UNMANAGED, 2)]
    public void Cancelling_the_last_waiting_action_with_nothing_running_ends_the_queue(EActionRemovePolicy policy, int totalAfter)
    {
        var q = Make(policy);
        int a = q.AddAction(() => { }, isAsyncAction: true);
        int b = q.AddAction(() => { }, isAsyncAction: true);
        // One action is still waiting after this cancel, so "all" must not be raised yet.
        // Cancelling a then ends the queue although DoActions was never called.
        q.CancelAction(b);
        Assert.DoesNotContain("all", _events);

        q.CancelAction(a);

        Assert.Equal(new[] { "ended " + b, "ended " + a, "all" }, _events);
        Assert.True(q._pIsAllActionsEnded);
        Assert.Equal(totalAfter, q._pTotalCount);
    }

    [Fact]
    public void A_cancelled_action_behind_the_last_one_to_run_does_not_hold_the_end_back()
    {
        var q = Make();
        int a = q.AddAction(() => { });
        int b = q.AddAction(() => { });
        // The cancelled b sits behind a in the queue. When a ends, b must already count as ended,
        // or "all" would wait for an action that will never run.
        q.CancelAction(b);
        q.DoActions();

        Assert.Equal(new[] { "ended " + b, "started " + a, "ended " + a, "all" }, _events);
        Assert.Equal(0, q._pTotalCount);
    }

    [Fact]
    public void Completion_reports_for_unknown_or_waiting_actions_are_logged_and_change_nothing()
    {
        var q = Make();
        int waiting = q.AddAction(() => { }, isAsyncAction: true);
        // A completion for an action that has not started is logged as an error and an unknown id
        // as a warning. The waiting action stays in the queue in both cases.
        q.OnActionComplete(waiting);
        q.OnActionComplete(987654);

        Assert.Equal(new[] { "[ActionQueue:q] Unexpected action state: WAITING" }, _log.Errors);
        Assert.Equal(new[] { "[ActionQueue:q] Failed to find action 987654" }, _log.Warnings);
        Assert.False(q._pIsEmpty);
        Assert.Equal("[ActionQueue:unnamed queue] ", new ActionQueue()._pLogTag);
    }
}
