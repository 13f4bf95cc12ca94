/*
 * Exercises a single ScreenBase: showing, exiting, layers, depth, safe area and its static
 * helpers. Screens come from ScreenFixture, usually with a probe tweener that runs until the test
 * calls Finish; the screen notices the end on the next Frame, so that pair recurs throughout.
 * Without a tweener, show and exit complete inside the call. Callbacks are counted or listed to
 * prove both whether and when they run.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Presentation;

public sealed class ScreenBaseTests : ZephanTestBase
{
    public enum EShowCase
    {
        NoTweener,
        AutoInRunning,
        AlreadyShowing,
        ForcedExit,
    }

    [Theory]
    [InlineData(EShowCase.NoTweener)]
    [InlineData(EShowCase.AutoInRunning)]
    [InlineData(EShowCase.AlreadyShowing)]
    [InlineData(EShowCase.ForcedExit)]
    public void Show_and_exit_complete_when_their_tweens_end(EShowCase c)
    {
        // The third argument decides whether a tweener is attached; NoTweener is the case that
        // goes without.
        var screen = ScreenFixture.Make<ProbeScreen>("A", out var tw, c != EShowCase.NoTweener);
        var flow = new ScreenFlow();
        int shown = 0;
        int exited = 0;
        switch (c)
        {
            case EShowCase.NoTweener:
                screen.ShowScreen(flow, false, () => shown++);
                Assert.Equal(1, shown);
                Assert.True(screen.SceneObject.ActiveSelf);
                screen.ExitScreen(false, false, () => exited++);
                Assert.Equal(1, exited);
                Assert.False(screen.SceneObject.ActiveSelf);
                Assert.Null(screen._pScreenFlow);
                break;
            case EShowCase.AutoInRunning:
                screen.ShowScreen(flow, false, () => shown++);
                Assert.Equal(ScreenBase.ScreenTweenType.TweenIn, screen._pCurrentTweenType);
                Frame();
                // A frame alone must not complete the show; it takes Finish and then a frame for
                // the screen to return to Idle.
                Assert.Equal(0, shown);
                tw.Finish();
                Frame();
                Assert.Equal(1, shown);
                Assert.Equal(ScreenBase.ScreenTweenType.Idle, screen._pCurrentTweenType);
                break;
            case EShowCase.AlreadyShowing:
                screen.ShowScreen(flow, false, null);
                // The second show meets a tween in that is still running. It force-ends that tween
                // once and runs its callback within the call, with no Finish or Frame.
                screen.ShowScreen(flow, false, () => shown++);
                Assert.Equal(1, shown);
                Assert.False(tw.TweeningIn);
                Assert.Equal(1, tw.ForceEnds);
                break;
            case EShowCase.ForcedExit:
                screen.ShowScreen(flow, false, null);
                tw.Finish();
                Frame();
                // With the second argument true the exit skips the tween out, so the callback has
                // already run on the next line.
                screen.ExitScreen(false, true, () => exited++);
                Assert.Equal(1, exited);
                Assert.False(tw.TweeningOut);
                Assert.False(screen._pIsShowing);
                break;
        }
    }

    [Fact]
    public void An_exit_during_the_tween_in_keeps_the_show_callbacks_and_cancel_drops_them()
    {
        var screen = ScreenFixture.Make<ProbeScreen>("A", out var tw);
        var flow = new ScreenFlow();
        var calls = new List<string>();
        screen.ShowScreen(flow, false, () => calls.Add("shown1"));
        // The exit interrupts the tween in before shown1 could run. That callback stays queued on
        // the screen: finishing the tween out gives only "exited", and the next completed show,
        // though it passes no callback itself, then adds "shown1".
        screen.ExitScreen(false, false, () => calls.Add("exited"));
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, screen._pCurrentTweenType);
        tw.Finish();
        Frame();
        Assert.Equal(new[] { "exited" }, calls);

        screen.ShowScreen(flow, false, null);
        Assert.Equal(new[] { "exited" }, calls);
        tw.Finish();
        Frame();
        Assert.Equal(new[] { "exited", "shown1" }, calls);

        var other = ScreenFixture.Make<ProbeScreen>("B", out var otherTw);
        other.ShowScreen(flow, false, () => calls.Add("never"));
        // Cancelling differs from exiting: it hides the screen and discards the queued callback,
        // so a later full show does not run "never".
        other.CancelShowScreen();
        Assert.False(other._pIsShowing);
        other.ShowScreen(flow, false, null);
        otherTw.Finish();
        Frame();
        Assert.True(other._pIsShowing);
        Assert.DoesNotContain("never", calls);
    }

    [Fact]
    public void A_show_during_the_exit_tween_finishes_the_exit_first()
    {
        var screen = ScreenFixture.Make<ProbeScreen>("A", out var tw);
        var flow = new ScreenFlow();
        screen.ShowScreen(flow, false, null);
        tw.Finish();
        Frame();
        bool exited = false;
        screen.ExitScreen(false, false, () => exited = true);
        // Showing again while the tween out runs completes the exit first, which is why its
        // callback has run before the new tween in is checked.
        screen.ShowScreen(flow, false, null);
        Assert.True(exited);
        Assert.Equal(ScreenBase.ScreenTweenType.TweenIn, screen._pCurrentTweenType);
        tw.Finish();
        // Two frames give a leftover completion of the old exit the chance to surface; it would
        // hide the screen that has just been shown.
        Frames(2);
        Assert.True(screen._pIsShowing);
        Assert.True(screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_show_into_a_second_flow_is_refused_and_completes_at_once()
    {
        var screen = ScreenFixture.Make<ProbeScreen>("A", out _, false);
        var flowA = new ScreenFlow();
        var flowB = new ScreenFlow();
        screen.ShowScreen(flowA, false, null);
        bool done = false;
        // A screen belongs to one flow at a time. The refusal logs an error and keeps flowA, yet
        // still runs the callback, so a caller waiting on it is not left hanging.
        screen.ShowScreen(flowB, false, () => done = true);
        Assert.True(done);
        Assert.Same(flowA, screen._pScreenFlow);
        Assert.Contains("ShowScreen: 'A' already has a different screen flow set, ie already shown in a different flow!", _log.Errors);
    }

    [Fact]
    public void Layers_show_and_exit_with_their_screen_and_the_back_key_stops_once_handled()
    {
        var screen = ScreenFixture.Make<ProbeScreen>("A", out _, false);
        var l1 = ScreenFixture.Make<ProbeScreen>("L1", out _, false);
        var l2 = ScreenFixture.Make<ProbeScreen>("L2", out _, false);
        var flow = new ScreenFlow();
        screen.ShowScreen(flow, false, null);
        screen.AddLayer(l1);
        // Adding the same layer twice must leave one entry.
        screen.AddLayer(l1);
        Assert.True(l1._pIsShowing);
        Assert.Single(screen._pLayers);
        screen.AddLayer(l2);

        // L1 comes before L2 and marks the key handled, so L2 is not asked. The screen itself
        // still receives its own call.
        l1.HandleBack = true;
        bool handled = false;
        screen.NotifyDeviceBackButtonPressed(ref handled);
        Assert.True(handled);
        Assert.Equal(new[] { "back" }, l1.Calls);
        Assert.Empty(l2.Calls);
        Assert.Equal(new[] { "back" }, screen.Calls);

        // Null counts as an empty list: both layers are removed and exited.
        screen.SetLayers(null);
        Assert.Empty(screen._pLayers);
        Assert.False(l1._pIsShowing);
        Assert.False(l2._pIsShowing);
    }

    [Fact]
    public void Depth_sets_the_sorting_order_and_raises_its_event_once()
    {
        var obj = new SceneObject("A");
        var canvas = obj.AddComponent<Canvas>();
        var screen = obj.AddComponent<ProbeScreen>();
        var heard = new List<ScreenBase>();
        ScreenBase._pOnScreenDepthChanged += heard.Add;
        screen.SetDepth(7);
        // The depth is already 7, so the repeat must raise no second event.
        screen.SetDepth(7);
        Assert.Equal(7, canvas.SortingOrder);
        Assert.Single(heard);
        // No CanvasGroup was added to this object, and Alpha then reads as fully opaque.
        Assert.Equal(1f, screen.Alpha);
    }

    [Fact]
    public void The_safe_rect_follows_the_safe_area()
    {
        var screen = ScreenFixture.Make<ProbeScreen>("A", out _, false);
        var safe = new SceneObject("Safe");
        safe.Transform.SetParent(screen.Transform, false);
        var rt = safe.AddComponent<RectTransform>();
        ScreenFixture.SetField(screen, "_screenSafeRect", rt);
        // The insets run left, right, top, bottom in pixels, and the anchors are fractions of the
        // screen. The expected values imply a height of 960: 48 / 960 = 0.05 at the bottom and 1 -
        // 96 / 960 = 0.9 at the top.
        DeviceScreen.SafeAreaInsets = (0f, 0f, 96f, 48f);
        screen.ShowScreen(new ScreenFlow(), false, null);
        Assert.Equal(new Vector2(0f, 0.05f), rt.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.9f), rt.AnchorMax);

        // A change while the screen is showing is picked up by the next frame without another
        // show. Here 54 of 540 pixels moves the left anchor to 0.1.
        DeviceScreen.SafeAreaInsets = (54f, 0f, 0f, 0f);
        Frame();
        Assert.Equal(new Vector2(0.1f, 0f), rt.AnchorMin);
    }

    /// <summary>
    /// Three colours form three segments because the last blends back to the first. Progress 0.5
    /// gives 0.5 * 3 = 1.5, halfway from green to blue; 0.9 gives 2.7, so 0.7 of the way from blue
    /// to red. Progress beyond the range, such as 1.5, yields white.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0.7f, 0f, 0.3f)]
    [InlineData(1.5f, 1f, 1f, 1f)]
    public void Colour_from_array_blends_the_segment_it_falls_in(float progress, float r, float g, float b)
    {
        var c = ScreenBase.getColourFromArray(new[] { Color.Red, Color.Green, Color.Blue }, progress);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
    }

    [Fact]
    public void Colour_from_one_colour_is_white_with_a_message()
    {
        // A single colour has nothing to blend with, so the result is white and not that colour,
        // and the message is logged as information, not as an error.
        Assert.Equal(Color.White, ScreenBase.getColourFromArray(new[] { Color.Red }, 0.5f));
        Assert.Contains("ScreenBase: Must have at least 2 colours in order to use 'getColourFromArray'!", _log.Infos);
    }

    /// <summary>
    /// A space goes before each capital or digit after the first character, and the first letter is
    /// raised. Runs of capitals are therefore split letter by letter, and an empty string passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("screenGame2", "Screen Game 2")]
    [InlineData("a", "A")]
    [InlineData("HUDLayer", "H U D Layer")]
    [InlineData("", "")]
    public void Camel_case_is_spread_for_debug(string input, string expected) =>
        Assert.Equal(expected, ScreenBase.formatCamelCaseForDebug(input));

    [Fact]
    public void The_typed_instance_is_the_last_registered()
    {
        var a = ScreenFixture.Make<TypedProbeScreen>("A", out _, false);
        var b = ScreenFixture.Make<TypedProbeScreen>("B", out _, false);
        a.RegisterScreen();
        b.RegisterScreen();
        // Registration overwrites the static instance, so the later screen wins. ScreenFacade does
        // the opposite and keeps the first of a class.
        Assert.Same(b, TypedProbeScreen._pInstance);
    }

    [Fact]
    public void Ending_a_tween_in_the_wrong_state_logs_and_navigation_without_a_flow_logs()
    {
        var screen = ScreenFixture.Plain("A");
        // The screen is Idle, so there is no tween in to end; both this call and the navigation
        // without a flow log an error instead of throwing.
        screen.EndTweenIn();
        screen.NavigateBack();
        Assert.Contains("[ScreenBase] EndTweenIn - Tween state = Idle", _log.Errors);
        Assert.Contains("A: NavigateBack: Null _screenFlowForNavigateEndFlow", _log.Errors);
    }

    [Fact]
    public void A_clip_tweener_holds_the_show_until_its_clip_ends()
    {
        var obj = new SceneObject("A");
        var group = obj.AddComponent<CanvasGroup>();
        var player = obj.AddComponent<Animation>();
        var clip = Platform.DataAsset.CreateInstance<AnimationClip>();
        // Alpha climbs from 0 to 1 over 0.25 s, so the curve's length sets how long the show has
        // to wait.
        clip.SetCurve("", "CanvasGroup.Alpha", AnimationCurve.Linear(0f, 0f, 0.25f, 1f));
        player.AddClip(clip, "In");
        var anims = obj.AddComponent<ScreenAnimations>();
        ScreenFixture.SetField(anims, "_showScreenAnimID", "In");
        var screen = obj.AddComponent<ProbeScreen>();
        obj.SetActive(false);
        bool shown = false;
        screen.ShowScreen(new ScreenFlow(), false, () => shown = true);
        Assert.True(anims._pIsTweeningIn);
        // Five frames still fall inside the clip; the further twenty carry it past the end, where
        // alpha rests on the last key's value of 1.
        Frames(5);
        Assert.False(shown);
        Frames(20);
        Assert.True(shown);
        Assert.Equal(1f, group.Alpha, 3);
    }
}
