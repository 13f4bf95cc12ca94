/*
 * Covers how ScreenFlow moves from one screen to the next through its ScreenTransition, either
 * exiting the old screen first (OUT_IN) or showing the new one over it first. MakeFlow records
 * change events in _events, where tests also log their callbacks, so a single list proves the
 * order of both. Plain screens complete a stage within the call, while probe screens hold it open
 * until Finish and a Frame. That lets a test issue a second request in a chosen stage and see
 * whether it modifies or cancels the change.
 */
using Platform;
using Platform.UI;

namespace Zephan.Tests.Presentation;

public sealed class ScreenFlowTests : ZephanTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _events = new();

    private ScreenFlow MakeFlow()
    {
        var flow = new ScreenFlow();
        flow._pOnScreenChanged += () => _events.Add("changed");
        return flow;
    }

    [Fact]
    public void Without_tweens_a_change_completes_within_the_call()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Plain("A");
        var b = ScreenFixture.Plain("B");
        // The flag asks for the new screen to be shown over the old one, but an empty flow has no
        // old one, so the order is still OUT_IN.
        ScreenFixture.SetField(b, "_isShowPreviousScreenWhileTweeningIn", true);
        flow.ShowScreen(b, false, true, () => _events.Add("done"));
        Assert.Equal(new[] { "changed", "done" }, _events);
        Assert.Same(b, flow._pCurrentScreen);
        Assert.Equal(ScreenTransition.EOrder.OUT_IN, flow._pTransitionManager._pOrder);

        flow.ShowScreen(a);
        Assert.Same(a, flow._pCurrentScreen);
        Assert.False(b._pIsShowing);
        // Leaving B puts it in the history; the current screen is not part of that list.
        Assert.Equal(new ScreenBase?[] { b }, flow._pScreenHistory);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Out_in_shows_the_next_screen_once_the_blocking_exits_end(bool blockingOut)
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Make<ProbeScreen>("A", out var ta);
        var b = ScreenFixture.Make<ProbeScreen>("B", out var tb);
        // Decides whether B has to wait for A's tween out. If blocking, B appears after A
        // finishes; if not, A reports a soft exit on the next frame and B appears while A is still
        // leaving.
        ta.OutBlocking = blockingOut;
        flow.ShowScreen(a);
        ta.Finish();
        Frame();
        _events.Clear();

        flow.ShowScreen(b, false, true, () => _events.Add("done"));
        // Even a non-blocking exit does not release B within the call itself; that takes a frame.
        Assert.False(b._pIsShowing);
        Frame();
        // Non-blocking exits complete softly on the first frame and release the show of B.
        Assert.Equal(!blockingOut, b._pIsShowing);
        Assert.Equal(blockingOut ? Array.Empty<string>() : new[] { "softExit" }, a.Calls);
        ta.Finish();
        Frame();
        Assert.True(b._pIsShowing);
        Assert.False(a._pIsShowing);
        // B is showing but still tweening in, so neither the change event nor the callback may
        // have run yet.
        Assert.Empty(_events);
        Assert.Empty(b.Calls);

        tb.Finish();
        Frame();
        Assert.Equal(new[] { "changed", "done" }, _events);
        Assert.Same(b, flow._pCurrentScreen);
    }

    [Fact]
    public void In_out_shows_the_next_screen_over_the_current_one_then_exits_it()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Make<ProbeScreen>("A", out var ta);
        var b = ScreenFixture.Make<ProbeScreen>("B", out var tb);
        ScreenFixture.SetField(b, "_isShowPreviousScreenWhileTweeningIn", true);
        flow.ShowScreen(a);
        ta.Finish();
        Frame();

        flow.ShowScreen(b);
        Assert.True(b._pIsShowing);
        Assert.True(a._pIsShowing);
        // With this order B becomes current as soon as it starts to show, while A stays visible
        // and idle underneath.
        Assert.Same(b, flow._pCurrentScreen);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, a._pCurrentTweenType);
        tb.Finish();
        Frame();
        Assert.Equal(new[] { "softShow" }, b.Calls);
        // A's exit starts only after B's tween in has ended, and the transition lasts until A is
        // gone.
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, a._pCurrentTweenType);
        ta.Finish();
        Frame();
        Assert.False(a._pIsShowing);
        Assert.Same(b, flow._pCurrentScreen);
        Assert.False(flow._pIsTransitioning);
    }

    [Fact]
    public void A_request_during_the_exit_stage_modifies_the_change()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Make<ProbeScreen>("A", out var ta);
        var b = ScreenFixture.Plain("B");
        var c = ScreenFixture.Plain("C");
        flow.ShowScreen(a);
        ta.Finish();
        Frame();
        _events.Clear();

        flow.ShowScreen(b, false, true, () => _events.Add("b"));
        // A is still tweening out, so the target can be swapped: C replaces B before B is ever
        // shown. B's callback is dropped, one change event is raised, and the history gains A
        // alone.
        flow.ShowScreen(c, false, true, () => _events.Add("c"));
        ta.Finish();
        Frame();
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Same(c, flow._pCurrentScreen);
        Assert.Equal(new[] { "changed", "c" }, _events);
        Assert.Equal(new ScreenBase?[] { a }, flow._pScreenHistory);
    }

    [Fact]
    public void A_request_during_the_show_stage_cancels_it_and_exits_what_it_left()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Plain("A");
        var kept = ScreenFixture.Plain("Kept");
        var b = ScreenFixture.Make<ProbeScreen>("B", out _);
        var c = ScreenFixture.Plain("C");
        a.AddLayer(kept);
        b.AddLayer(kept);
        flow.ShowScreen(a);
        Assert.True(kept._pIsShowing);
        _events.Clear();

        // A has no tweener, so its exit ends at once and the flow is already in the show stage
        // when the next request arrives.
        flow.ShowScreen(b, false, true, () => _events.Add("b"));
        Assert.True(flow._pIsTransitioningIn);
        Assert.True(kept._pIsShowing);
        // B is partly shown by now, so this request cancels it. B's tweener is never finished, yet
        // B is gone immediately. The layer kept for B goes too, because C does not list it, and
        // B's callback never runs.
        flow.ShowScreen(c, false, true, () => _events.Add("c"));
        Assert.False(b._pIsShowing);
        Assert.False(kept._pIsShowing);
        Assert.Same(c, flow._pCurrentScreen);
        Assert.Equal(new[] { "changed", "c" }, _events);
    }

    [Fact]
    public void Layers_both_screens_list_stay_shown_and_a_modify_exits_them()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Make<ProbeScreen>("A", out var ta);
        var kept = ScreenFixture.Make<ProbeScreen>("Kept", out var tk);
        var b = ScreenFixture.Plain("B");
        var c = ScreenFixture.Plain("C");
        a.AddLayer(kept);
        b.AddLayer(kept);
        flow.ShowScreen(a);
        ta.Finish();
        tk.Finish();
        Frame();

        flow.ShowScreen(b);
        // Both A and B list the layer, so it does not tween out along with A.
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, kept._pCurrentTweenType);
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, a._pCurrentTweenType);
        // C does not list the layer, so changing the target starts the layer's exit late. C then
        // waits for both exits: finishing A's tween is not enough, and C appears once the layer
        // has finished as well.
        flow.ShowScreen(c);
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, kept._pCurrentTweenType);
        ta.Finish();
        Frame();
        Assert.False(c._pIsShowing);
        tk.Finish();
        Frame();
        Assert.False(kept._pIsShowing);
        Assert.Same(c, flow._pCurrentScreen);

        var d = ScreenFixture.Plain("D");
        // C is already showing, so adding the layer shows it with a tween, which has to finish
        // before the handover to D can prove that no new tween starts.
        c.AddLayer(kept);
        d.AddLayer(kept);
        tk.Finish();
        Frame();
        flow.ShowScreen(d);
        Assert.True(kept._pIsShowing);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, kept._pCurrentTweenType);
    }

    [Fact]
    public void History_back_and_end()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Plain("A");
        var b = ScreenFixture.Plain("B");
        bool called = false;
        // With nothing to go back to, the callback still runs, so callers can rely on it.
        flow.ShowPreviousScreen(() => called = true);
        Assert.True(called);

        flow.ShowScreen(a);
        flow.ShowScreen(b);
        // Going back takes A out of the history and does not put B in its place, otherwise the
        // list would not be empty.
        flow.ShowPreviousScreen();
        Assert.Same(a, flow._pCurrentScreen);
        Assert.Empty(flow._pScreenHistory);

        // The second argument clears the history, and that includes A, the screen being left here.
        flow.ShowScreen(b, true, true);
        Assert.Empty(flow._pScreenHistory);

        _events.Clear();
        flow._pOnEnd += () => _events.Add("end");
        flow.End(() => _events.Add("done"));
        // Ending raises the change event, then the end event, then the callback. The last screen,
        // B, goes into the history.
        Assert.Equal(new[] { "changed", "end", "done" }, _events);
        Assert.Null(flow._pCurrentScreen);
        Assert.Equal(new ScreenBase?[] { b }, flow._pScreenHistory);

        _events.Clear();
        // Ending a flow that has no current screen still goes through the same three
        // notifications.
        flow.End(() => _events.Add("done"));
        Assert.Equal(new[] { "changed", "end", "done" }, _events);
    }

    [Fact]
    public void A_request_for_the_current_screen_only_runs_its_callback()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Make<ProbeScreen>("A", out var ta);
        ScreenFixture.SetField(a, "_isShowPreviousScreenWhileTweeningIn", true);
        flow.ShowScreen(a);
        ta.Finish();
        Frame();
        _events.Clear();
        // The screen is already current, so nothing but the callback happens: no change event, no
        // tween and no history entry, even with the show-over flag set.
        flow.ShowScreen(a, false, true, () => _events.Add("done"));
        Assert.Equal(new[] { "done" }, _events);
        Assert.Equal(ScreenBase.ScreenTweenType.Idle, a._pCurrentTweenType);
        Assert.Empty(flow._pScreenHistory);
    }

    [Fact]
    public void Asking_for_the_current_screen_with_clear_history_still_empties_the_history()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Plain("A");
        var b = ScreenFixture.Plain("B");
        flow.ShowScreen(a);
        flow.ShowScreen(b);
        Assert.Equal(new ScreenBase?[] { a }, flow._pScreenHistory);
        bool done = false;
        // The request changes no screen, but clearing the history must not be skipped along with
        // the transition. Going back afterwards then finds nothing and leaves B in place.
        flow.ShowScreen(b, true, true, () => done = true);
        Assert.True(done);
        Assert.Empty(flow._pScreenHistory);
        flow.ShowPreviousScreen();
        Assert.Same(b, flow._pCurrentScreen);
    }

    [Fact]
    public void A_callback_that_starts_a_new_change_keeps_that_change_running()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Plain("A");
        var b = ScreenFixture.Make<ProbeScreen>("B", out var tb);
        // The callback runs as the change to A completes and starts another change from inside it.
        // Completion must not reset state after the callback, or it would wipe out the change to B
        // that has just begun.
        flow.ShowScreen(a, false, true, () => flow.ShowScreen(b));
        Assert.True(flow._pIsTransitioningIn);
        tb.Finish();
        Frame();
        Assert.Same(b, flow._pCurrentScreen);
        Assert.False(flow._pIsTransitioning);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Unexpected_stage_calls_and_bad_requests_log()
    {
        var flow = MakeFlow();
        flow._pTransitionManager.BlockSecondStage();
        flow.ShowScreen(null);
        var t = new ScreenTransition();
        t.Init(null, null, ScreenTransition.EOrder.OUT_IN, null);
        t.Cancel();
        // The whole list is compared, so each misuse logs exactly one message, in call order, and
        // none of them throws.
        Assert.Equal(new[]
        {
            "[ScreenTransition] BlockSecondStage: Unexpected call",
            "[ScreenFlow] Null nextScreen",
            "[ScreenTransition] Init: Null screenOut",
            "[ScreenTransition] Can only cancel transition in IN stage!",
        }, _log.Errors);
    }

    [Fact]
    public void Debug_boxes_show_the_current_screen_then_the_history_newest_first()
    {
        var flow = MakeFlow();
        var a = ScreenFixture.Plain("A");
        var b = ScreenFixture.Plain("B");
        var c = ScreenFixture.Plain("C");
        flow.ShowScreen(a);
        flow.ShowScreen(b);
        flow.ShowScreen(c);

        // DebugRender draws through the GUI system, so it runs inside a GUI frame and its output
        // is read back from the draw list.
        Platform.ImGui.GuiSystem.RunFrame(() => flow.DebugRender(10f, 99f, 100f, 20f));

        var texts = new List<(string text, float top)>();
        foreach (var cmd in Platform.ImGui.GuiSystem.DrawList.Commands)
        {
            if (cmd.Kind == EUIDrawKind.Text)
            {
                // YMax counts upwards from the bottom of the screen. Subtracting it from the
                // height gives the distance from the top, so an ascending sort lists the boxes
                // from top to bottom.
                texts.Add((cmd.Text ?? string.Empty, Input.ScreenHeight - cmd.Rect.YMax));
            }
        }
        Assert.Equal(new[] { "C", "B", "A" }, texts.OrderBy(t => t.top).Select(t => t.text));
    }
}
