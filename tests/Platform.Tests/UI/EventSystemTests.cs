/*
 * Checks how pointer input travels through the event system to buttons, scroll lists and sliders,
 * and what stops it on the way. Tests place controls at known screen rectangles with UIFixture,
 * send a tap, drag or raw pointer event, and compare the recorded clicks or presses as an exact
 * ordered list. An unexpected extra hit therefore fails as surely as a missing one. One test swaps
 * the input source for ScriptedInput, which hands out touches set by the test.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class EventSystemTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so the list starts empty each time,
    /// including for each row of a theory.
    /// </summary>
    private readonly List<string> _clicks = new();

    /// <summary>
    /// Main has sorting order 5, and the tap at (150, 130) falls inside the button, which spans
    /// 100..300 by 100..180. Whatever is added covers the whole screen, so layering and group
    /// settings decide the outcome, not position.
    /// </summary>
    public enum EBlocker
    {
        None,
        PanelOnTop,
        PanelOnTopPassingRaycasts,
        GroupNotInteractable,
        HigherCanvasOnTop,
        LowerCanvasBelow,
    }

    [Theory]
    [InlineData(EBlocker.None, true)]
    [InlineData(EBlocker.PanelOnTop, false)]
    [InlineData(EBlocker.PanelOnTopPassingRaycasts, true)]
    [InlineData(EBlocker.GroupNotInteractable, false)]
    [InlineData(EBlocker.HigherCanvasOnTop, false)]
    [InlineData(EBlocker.LowerCanvasBelow, true)]
    public void A_button_is_clicked_only_when_nothing_blocks_it(EBlocker blocker, bool expectClick)
    {
        UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas("Main", 5);
        var group = UIFixture.MakeRect(canvas, "Group", 0f, 0f, 540f, 960f);
        UIFixture.MakeButton(group, "Play", 100f, 100f, 200f, 80f, _clicks);
        switch (blocker)
        {
            case EBlocker.PanelOnTop:
            case EBlocker.PanelOnTopPassingRaycasts:
                var panel = UIFixture.MakeRect(canvas, "Panel", 0f, 0f, 540f, 960f);
                // A fully transparent image still takes the press; transparency does not let input
                // through. The group's BlocksRaycasts setting is what separates the two panel
                // cases.
                panel.SceneObject.AddComponent<Image>().Color = Color.Clear;
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocker == EBlocker.PanelOnTop;
                break;
            case EBlocker.GroupNotInteractable:
                group.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case EBlocker.HigherCanvasOnTop:
            case EBlocker.LowerCanvasBelow:
                // Order 6 puts the cover above Main's 5 and 4 puts it below, so the same cover
                // blocks in one case and not in the other.
                var other = UIFixture.MakeCanvas("Other", blocker == EBlocker.HigherCanvasOnTop ? 6 : 4);
                UIFixture.MakeRect(other, "Cover", 0f, 0f, 540f, 960f).SceneObject.AddComponent<Image>();
                break;
        }

        UIFixture.Tap(new Vector2(150f, 130f));

        Assert.Equal(expectClick ? new[] { "Play" } : Array.Empty<string>(), _clicks);
    }

    /// <summary>
    /// Each value names one change made between drawing and pressing. The Button values act on what
    /// holds Play, the Cover values on the transparent overlay above it.
    /// </summary>
    public enum EChangeSinceDraw
    {
        Nothing,
        ButtonCanvasDisabled,
        ButtonGroupPassesPresses,
        CoverCanvasDisabled,
        CoverGroupPassesPresses,
        ParentOfCoverCanvasDisabled,
    }

    /// <summary>Hit tests use what the last frame drew; a change made after the draw still decides where a press lands.</summary>
    [Theory]
    [InlineData(EChangeSinceDraw.Nothing, "Cover")]
    [InlineData(EChangeSinceDraw.ButtonCanvasDisabled, null)]
    [InlineData(EChangeSinceDraw.ButtonGroupPassesPresses, null)]
    [InlineData(EChangeSinceDraw.CoverCanvasDisabled, "Play")]
    [InlineData(EChangeSinceDraw.CoverGroupPassesPresses, "Play")]
    [InlineData(EChangeSinceDraw.ParentOfCoverCanvasDisabled, "Play")]
    public void A_canvas_hidden_or_let_through_since_the_last_draw_takes_no_press(EChangeSinceDraw change, string? pressed)
    {
        var presses = new List<string>();
        UIFixture.MakeEventSystem();
        var main = UIFixture.MakeCanvas("Main", 0);
        var buttonGroup = UIFixture.MakeRect(main, "Group", 0f, 0f, 540f, 960f).SceneObject.AddComponent<CanvasGroup>();
        var play = UIFixture.MakeButton(buttonGroup, "Play", 100f, 100f, 200f, 80f, _clicks);
        play.SceneObject.AddComponent<PressRecorder>().Presses = presses;
        var overlay = UIFixture.MakeCanvas("Overlay", 1);
        // The cover sits on a canvas inside Overlay, so one case can disable the outer canvas
        // while the nested one stays enabled, and the cover must still let the press through.
        var nested = UIFixture.MakeRect(overlay, "Nested", 0f, 0f, 540f, 960f).SceneObject.AddComponent<Canvas>();
        var cover = UIFixture.MakeRect(nested, "Cover", 0f, 0f, 540f, 960f);
        cover.SceneObject.AddComponent<Image>().Color = Color.Clear;
        cover.SceneObject.AddComponent<PressRecorder>().Presses = presses;
        var coverGroup = cover.SceneObject.AddComponent<CanvasGroup>();
        // For the Button cases the cover is taken away before the draw. Otherwise it would catch
        // the press, and the test would say nothing about the button.
        if (change is EChangeSinceDraw.ButtonCanvasDisabled or EChangeSinceDraw.ButtonGroupPassesPresses)
        {
            cover.SceneObject.SetActive(false);
        }
        Frame();
        // Fixes what counts as drawn before the change below is made. The list itself is not
        // needed, and moving this call after the switch would defeat the test.
        UISystem.BuildDrawList(new UIDrawList());

        switch (change)
        {
            case EChangeSinceDraw.ButtonCanvasDisabled:
                main.Enabled = false;
                break;
            case EChangeSinceDraw.ButtonGroupPassesPresses:
                buttonGroup.BlocksRaycasts = false;
                break;
            case EChangeSinceDraw.CoverCanvasDisabled:
                nested.Enabled = false;
                break;
            case EChangeSinceDraw.CoverGroupPassesPresses:
                coverGroup.BlocksRaycasts = false;
                break;
            case EChangeSinceDraw.ParentOfCoverCanvasDisabled:
                overlay.Enabled = false;
                break;
        }
        Input.PointerDown(new Vector2(150f, 130f));
        Frame();

        // Null stands for no receiver. Comparing the whole list also shows that a press taken by
        // the cover does not go on to Play underneath.
        Assert.Equal(pressed == null ? Array.Empty<string>() : new[] { pressed }, presses);
    }

    [Fact]
    public void Press_and_release_on_different_buttons_is_no_click_and_a_tap_outside_hits_nothing()
    {
        UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        UIFixture.MakeButton(canvas, "A", 0f, 0f, 100f, 100f, _clicks);
        UIFixture.MakeButton(canvas, "B", 200f, 0f, 100f, 100f, _clicks);

        Input.PointerDown(new Vector2(50f, 50f));
        Frame();
        // The pointer goes down on A and comes up on B, so neither has both halves of a click.
        Input.PointerUp(new Vector2(250f, 50f));
        Frame();
        UIFixture.Tap(new Vector2(400f, 400f));
        Assert.Empty(_clicks);

        // An ordinary tap still works, so the broken press above left nothing behind that blocks
        // later input.
        UIFixture.Tap(new Vector2(250f, 50f));
        Assert.Equal(new[] { "B" }, _clicks);
    }

    [Fact]
    public void A_disabled_event_system_or_a_non_interactable_button_does_nothing()
    {
        var es = UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        var button = UIFixture.MakeButton(canvas, "A", 0f, 0f, 100f, 100f, _clicks);

        es.Enabled = false;
        UIFixture.Tap(new Vector2(50f, 50f));
        // Turned on again before the next tap, so that tap is stopped by the button's own setting
        // alone.
        es.Enabled = true;
        button.Interactable = false;
        UIFixture.Tap(new Vector2(50f, 50f));
        Assert.Empty(_clicks);

        button.Interactable = true;
        // One click in the list means the two ignored taps were dropped, not kept and delivered
        // later.
        UIFixture.Tap(new Vector2(50f, 50f));
        Assert.Equal(new[] { "A" }, _clicks);
    }

    /// <summary>A viewport 100 high masking a column of ten 50-high entries, entry 0 at the top.</summary>
    private ScrollRect MakeList(Canvas canvas)
    {
        var view = UIFixture.MakeRect(canvas, "View", 0f, 300f, 200f, 100f);
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIFixture.MakeRect(view, "Content", 0f, 0f, 200f, 500f);
        // Anchors and pivot at the top left make an anchored y of 0 line up the content's top with
        // the viewport's top at 400. Scrolling down the list raises y, up to 500 - 100 = 400.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // The grid sets the size and place of the entries, overriding the 10 x 10 given below.
        // Before scrolling, entry i spans 350 - 50i to 400 - 50i, so entry 0 is 350..400.
        grid.CellSize = new Vector2(200f, 50f);
        grid.Constraint = EGridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        for (int i = 0; i < 10; i++)
        {
            UIFixture.MakeButton(content, "Entry" + i, 0f, 0f, 10f, 10f, _clicks);
        }
        scroll.Content = content;
        scroll.Viewport = view;
        return scroll;
    }

    [Fact]
    public void A_click_on_a_scrolled_list_hits_the_entry_under_it()
    {
        UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        var scroll = MakeList(canvas);
        Frame();

        UIFixture.Tap(new Vector2(100f, 375f));
        Assert.Equal(new[] { "Entry0" }, _clicks);

        // Drag up by 120: the content moves up; entry 2 now spans 370..420, its lower part showing.
        UIFixture.Drag(new Vector2(100f, 310f), new Vector2(100f, 430f));
        Assert.Equal(120f, scroll.Content!.AnchoredPosition.Y, 3);
        // The drag began on Entry1, at 300..350, but a press that turns into a drag must not click
        // it.
        Assert.Equal(new[] { "Entry0" }, _clicks);

        UIFixture.Tap(new Vector2(100f, 385f));
        Assert.Equal(new[] { "Entry0", "Entry2" }, _clicks);

        // Entry 5 lies below the viewport, where the mask hides it: no hit.
        UIFixture.Tap(new Vector2(100f, 260f));
        // Entry 5 has moved from 100..150 to 220..270, so the tap at 260 is within its rectangle
        // but under the viewport's lower edge at 300.
        Assert.Equal(new[] { "Entry0", "Entry2" }, _clicks);
    }

    [Fact]
    public void Scrolling_stops_at_the_ends_of_the_content()
    {
        UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        var scroll = MakeList(canvas);
        Frame();

        // The pointer travels 595, but the content stops at 400, where its last entry rests on the
        // viewport's bottom edge.
        UIFixture.Drag(new Vector2(100f, 305f), new Vector2(100f, 900f));
        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 3);
        // Setting the position from code is held to the same limits, so -50 becomes 0.
        scroll.SetContentPosition(new Vector2(0f, -50f));
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_replaced_input_wrapper_feeds_the_module()
    {
        var es = UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        UIFixture.MakeButton(canvas, "A", 0f, 0f, 100f, 100f, _clicks);
        var fake = es.SceneObject.AddComponent<ScriptedInput>();
        es.InputModule!.InputOverride = fake;

        fake.Next = new Touch { FingerId = 3, Position = new Vector2(10f, 10f), Phase = ETouchPhase.Began };
        Frame();
        // The finger id and position match the touch that began, so the two frames form one
        // complete tap.
        fake.Next = new Touch { FingerId = 3, Position = new Vector2(10f, 10f), Phase = ETouchPhase.Ended };
        Frame();

        Assert.Equal(new[] { "A" }, _clicks);
        // One read per frame: the module takes a touch once, and a second read in the same frame
        // would break this count.
        Assert.Equal(2, fake.Reads);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_moves_its_fill()
    {
        UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        var rt = UIFixture.MakeRect(canvas, "Slider", 100f, 100f, 200f, 20f);
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        // With no size of its own, the fill gets its width from its anchors, which the slider
        // moves to match the value.
        var fill = UIFixture.MakeRect(rt, "Fill", 0f, 0f, 0f, 0f);
        slider.FillRect = fill;
        // Starts outside the slider's 0 to 1 range, so a listener that was never called cannot
        // pass by chance.
        float heard = -1f;
        slider.OnValueChanged.AddListener(v => heard = v);

        // x = 150 is 50 px into a slider 200 wide, which gives 0.25.
        UIFixture.Tap(new Vector2(150f, 110f));
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, heard, 3);
        Assert.Equal(0.25f, fill.AnchorMax.X, 3);

        slider.Value = 2f;
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>
    /// Holds at most one touch. A touch that has not ended stays in Next and is reported again each
    /// frame until the test replaces it.
    /// </summary>
    private sealed class ScriptedInput : BaseInput
    {
        public Touch? Next;
        public int Reads;

        public override int TouchCount => Next.HasValue ? 1 : 0;

        /// <summary>
        /// Next must be set, or reading its value throws; TouchCount is 0 in that case, so a caller
        /// that respects the count does not get here. The index is ignored.
        /// </summary>
        public override Touch GetTouch(int index)
        {
            Reads++;
            var t = Next!.Value;
            if (t.Phase == ETouchPhase.Ended)
            {
                // An ended touch is delivered once and then cleared, so the next frame sees no
                // touch. The copy in t is still returned.
                Next = null;
            }
            return t;
        }
    }
}
