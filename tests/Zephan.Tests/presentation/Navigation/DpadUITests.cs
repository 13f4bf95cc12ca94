/*
 * Tests DpadUI, which moves a focus between the elements of the shown screens by direction.
 * FakeScreen and FakeElement implement its interfaces with plain fields and write each focus
 * callback into the shared _calls list, so the order can be checked across screens. A test shows a
 * screen through Show, moves with ChangeFocus and compares the focused element's name. Screens,
 * depths, visibility and scrolling decide which elements are candidates, and geometry picks among
 * them. Changes to a screen already shown take effect only once DpadUI is told of them.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Presentation.NavigationTests;

public sealed class DpadUITests : ZephanTestBase
{
    private sealed class FakeScreen : DpadUI.IScreen
    {
        public readonly List<FakeElement> Elements = new();
        public readonly List<string> Log;
        public int Depth;
        public bool Blocking;
        public bool ScrollsVertically;
        /// <summary>
        /// Null means that no element blocks; a number is the depth from which elements stay
        /// reachable.
        /// </summary>
        public int? BlockingElementDepth;
        public FakeElement? Initial;

        public FakeScreen(List<string> log, int depth = 0)
        {
            Log = log;
            Depth = depth;
        }

        public FakeElement Add(string name, float x, float y, float w = 100f, float h = 50f, int depth = 0)
        {
            var e = new FakeElement(this, name, new Rect(x, y, w, h), depth);
            // The order of adding is the index order, which settles ties and picks the first focus
            // when Initial is not set.
            Elements.Add(e);
            return e;
        }

        public int _pElementCount => Elements.Count;
        public DpadUI.IElement GetElement(int i) => Elements[i];
        public DpadUI.IElement? _pInitialFocusElement => Initial;
        public int _pDepth => Depth;
        public bool _pIsBlocking => Blocking;
        public bool _pIsScrollingHorizontal => false;
        public bool _pIsScrollingVertical => ScrollsVertically;

        public bool GetBlockingElementDepth(out int blockingElementDepth)
        {
            // The 0 given without a blocking element has no meaning of its own; the return value
            // says whether to use it.
            blockingElementDepth = BlockingElementDepth ?? 0;
            return BlockingElementDepth.HasValue;
        }

        public void OnElementGainedFocus(DpadUI.IElement element) => Log.Add("screen+" + element);
        public void OnElementLostFocus(DpadUI.IElement element) => Log.Add("screen-" + element);
    }

    private sealed class FakeElement : DpadUI.IElement
    {
        private readonly FakeScreen _screen;
        private readonly string _name;
        public Rect Rect;
        public int Depth;
        public bool Visible = true;
        /// <summary>
        /// Counts how often DpadUI asked for a fresh rectangle, since positions may have changed
        /// since the last look.
        /// </summary>
        public int Refreshes;

        public FakeElement(FakeScreen screen, string name, Rect rect, int depth)
        {
            _screen = screen;
            _name = name;
            Rect = rect;
            Depth = depth;
        }

        public DpadUI.IScreen? _pScreen => _screen;
        public Rect _pRect => Rect;
        public int _pDepth => Depth;
        public bool _pIsVisible => Visible;
        public void RefreshRect() => Refreshes++;
        public void OnGainedFocus() => _screen.Log.Add("+" + _name);
        public void OnLostFocus() => _screen.Log.Add("-" + _name);
        /// <summary>
        /// The name doubles as the element's identity in the log and in Focus.
        /// </summary>
        public override string ToString() => _name;
    }

    private readonly List<string> _calls = new();
    private readonly DpadUI _dpad = new("Test");

    private void Show(FakeScreen s)
    {
        // Showing takes both calls in this order, as a screen first appears and then finishes its
        // entry.
        _dpad.OnShowScreen(s);
        _dpad.OnShowScreenComplete(s);
    }

    private string? Focus => _dpad._pFocusElement?.ToString();

    [Fact]
    public void In_a_row_of_three_left_and_right_move_and_up_keeps_the_focus()
    {
        var s = new FakeScreen(_calls);
        s.Add("L", 0f, 100f);
        var m = s.Add("M", 200f, 100f);
        s.Add("R", 400f, 100f);
        // L was added first, so focus on M proves that the initial element goes before the order
        // of adding.
        s.Initial = m;
        Show(s);
        Assert.Equal("M", Focus);

        var seen = new List<string?>();
        // Up finds no candidate and the zero vector has no direction, so both leave the focus on
        // L.
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, Vector2.Zero })
        {
            _dpad.ChangeFocus(dir);
            seen.Add(Focus);
        }

        Assert.Equal(new[] { "R", "M", "L", "L", "L" }, seen);
    }

    /// <summary>
    /// The angles follow from the offsets: 86.6 up over 150 across is 30 degrees, and so is 57.7
    /// over 100, while 90 over 50 is about 61 and falls outside the cone.
    /// </summary>
    [Theory]
    // focus at the origin, looking right: (x, y, w, h) of two candidates, the winner
    [InlineData(300f, 17.5f, 1f, 1f, 150f, 86.6f, 1f, 1f, "A")]  // 5 deg far beats 30 deg near: close wins
    [InlineData(150f, 86.6f, 1f, 1f, 150f, -86.6f, 1f, 1f, "A")] // both 30 deg, same gap: the earlier wins
    [InlineData(150f, 86.6f, 1f, 1f, 100f, 57.7f, 1f, 1f, "B")]  // both 30 deg: the smaller gap wins
    [InlineData(50f, 90f, 1f, 1f, 50f, 90f, 1f, 1f, "none")]      // about 61 deg: never chosen
    [InlineData(-20f, -20f, 60f, 40f, 500f, 500f, 1f, 1f, "A")]   // overlapping: centre to centre, gap 0
    public void The_nearest_element_in_the_cone_wins_preferring_close_angles(
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, string expected)
    {
        // Rows below the screen's edge stay reachable, so only the geometry decides.
        var s = new FakeScreen(_calls) { ScrollsVertically = true };
        var f = s.Add("F", 0f, 0f, 1f, 1f);
        // F is 1 wide, so adding 1 makes the row's x the gap between the facing edges: 300 puts
        // A's left edge at 301, with F's right edge at 1.
        s.Add("A", ax + 1f, ay, aw, ah);
        s.Add("B", bx + 1f, by, bw, bh);
        s.Initial = f;
        Show(s);

        _dpad.ChangeFocus(Vector2.UnitX);

        // With no candidate the focus is not cleared but stays on F.
        Assert.Equal(expected == "none" ? "F" : expected, Focus);
    }

    [Fact]
    public void A_blocking_screen_hides_the_screens_behind_it_until_it_exits()
    {
        var back = new FakeScreen(_calls, depth: 3);
        var b1 = back.Add("B1", 0f, 0f);
        back.Add("B2", 200f, 0f);
        Show(back);
        var front = new FakeScreen(_calls, depth: 5) { Blocking = true };
        var f1 = front.Add("F1", 0f, 300f);
        Show(front);
        Assert.Equal("F1", Focus);
        // B1 lies straight below F1, so only the blocking screen keeps this move from reaching it.
        _dpad.ChangeFocus(-Vector2.UnitY);
        Assert.Equal("F1", Focus);

        // Leaving takes two calls, like showing; the focus falls back to the screen behind without
        // being set by the test.
        _dpad.OnExitScreen(front);
        _dpad.OnExitScreenComplete(front);

        Assert.Equal("B1", Focus);
        Assert.Equal(1, _dpad._pActiveScreenCount);
        // The old element loses the focus before the new one gains it, and each element is told
        // before its screen.
        Assert.Equal(new[] { "+B1", "screen+B1", "-B1", "screen-B1", "+F1", "screen+F1", "-F1", "screen-F1", "+B1", "screen+B1" }, _calls);
        Assert.True(b1.Refreshes >= 1 && f1.Refreshes >= 1);
    }

    [Fact]
    public void A_blocking_element_hides_lower_elements_of_its_screen_depth()
    {
        // High has exactly the blocking depth of 1 and stays reachable; only elements below that
        // depth are hidden.
        var s = new FakeScreen(_calls, depth: 2) { BlockingElementDepth = 1 };
        s.Add("Low", 0f, 0f, depth: 0);
        s.Add("High", 200f, 0f, depth: 1);
        Show(s);
        Assert.Equal("High", Focus);
        // Low lies directly to the left and would win this move if it were a candidate.
        _dpad.ChangeFocus(-Vector2.UnitX);
        Assert.Equal("High", Focus);
    }

    [Theory]
    [InlineData(false, "Top")]
    [InlineData(true, "Below")]
    public void Off_screen_rows_are_reachable_only_on_a_scrolling_screen(bool scrolls, string expected)
    {
        var s = new FakeScreen(_calls) { ScrollsVertically = scrolls };
        s.Add("Top", 0f, 100f);
        // This rectangle spans y -200 to -150, wholly below the screen's lower edge at 0.
        s.Add("Below", 0f, -200f);
        Show(s);

        _dpad.ChangeFocus(-Vector2.UnitY);

        Assert.Equal(expected, Focus);
    }

    [Fact]
    public void Setting_the_same_focus_raises_nothing_and_losing_every_element_clears_the_focus()
    {
        var s = new FakeScreen(_calls);
        var a = s.Add("A", 0f, 0f);
        Show(s);
        var changes = new List<string>();
        // Subscribing after Show keeps the first focus on A out of the list.
        _dpad._pOnFocusElementChanged += (o, n) => changes.Add((o?.ToString() ?? "none") + ">" + (n?.ToString() ?? "none"));

        _dpad._pFocusElement = a;
        Assert.Empty(changes);

        a.Visible = false;
        // Hiding A does nothing until this call makes DpadUI look at the screen again.
        _dpad.OnScreenLayoutChanged(s);
        Assert.Null(_dpad._pFocusElement);
        Assert.Equal(new[] { "A>none" }, changes);

        // Without a focus there is no starting point, so a move only logs a warning.
        _dpad.ChangeFocus(Vector2.UnitX);
        Assert.Contains("[DpadUI:Test] Cannot change focus because no current focus", _log.Warnings);
    }

    [Fact]
    public void A_layout_change_with_new_content_activates_the_screens_elements_again()
    {
        var s = new FakeScreen(_calls);
        s.Add("A", 0f, 0f);
        Show(s);
        var b = s.Add("B", 200f, 0f);

        // B was added after the screen was shown, and the content flag makes DpadUI collect the
        // elements anew.
        _dpad.OnScreenLayoutChanged(s, hasContentChanged: true);
        _dpad.ChangeFocus(Vector2.UnitX);

        Assert.Equal("B", Focus);
        // B did not exist during Show, so both refreshes come from the layout change and the move.
        Assert.Equal(2, b.Refreshes);
    }

    [Fact]
    public void A_missing_screen_is_logged_and_skipped()
    {
        // A null screen must not throw; the exact list below also shows that it is reported just
        // once.
        _dpad.OnShowScreen(null!);
        Assert.Equal(new[] { "[DpadUI:Test] Expected screen to have IScreen" }, _log.Errors);
    }
}
