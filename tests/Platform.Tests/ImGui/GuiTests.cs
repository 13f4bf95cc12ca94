using System.Numerics;
using Platform.ImGui;
using Platform.UI;

namespace Platform.Tests.ImGui;

public sealed class GuiTests : EngineTestBase
{
    private static GuiProbe Probe(Action draw)
    {
        var probe = new SceneObject("Gui").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    /// <summary>A press and a release of the pointer at GUI points (y down), a frame each.</summary>
    private static void Click(Vector2 down, Vector2 up)
    {
        float h = Input.ScreenHeight;
        Input.PointerDown(new Vector2(down.X, h - down.Y));
        Frame();
        Input.PointerMove(new Vector2(up.X, h - up.Y));
        Input.PointerUp(new Vector2(up.X, h - up.Y));
        Frame();
    }

    [Theory]
    [InlineData(50, 50, 50, 50, "A")]
    [InlineData(150, 50, 160, 55, "B")]
    [InlineData(50, 50, 150, 50, "")] // released over another button
    [InlineData(50, 150, 50, 150, "")] // between buttons
    [InlineData(150, 120, 150, 120, "")] // on B's row inside the scroll view, but scrolled out of sight
    [InlineData(150, 210, 150, 210, "S")] // the scroll view's button, where scrolling put it
    public void A_click_reaches_only_the_button_under_both_press_and_release(float dx, float dy, float ux, float uy, string expected)
    {
        var clicks = new List<string>();
        Probe(() =>
        {
            if (Gui.Button(new Rect(0, 0, 100, 100), "A")) clicks.Add("A");
            if (Gui.Button(new Rect(100, 0, 100, 100), "B")) clicks.Add("B");
            // View 100..300 high on screen, content scrolled down by 100: the button at content y 200 shows at 200.
            Gui.BeginScrollView(new Rect(100, 100, 200, 200), new Vector2(0, 100), new Rect(0, 0, 180, 600));
            if (Gui.Button(new Rect(0, 0, 100, 50), "hidden")) clicks.Add("hidden");
            if (Gui.Button(new Rect(0, 200, 100, 50), "S")) clicks.Add("S");
            Gui.EndScrollView();
        });
        Frame();

        Click(new Vector2(dx, dy), new Vector2(ux, uy));

        Assert.Equal(expected, string.Concat(clicks));
    }

    [Fact]
    public void A_disabled_gui_answers_no_press()
    {
        int clicks = 0;
        Probe(() =>
        {
            Gui.Enabled = false;
            if (Gui.Button(new Rect(0, 0, 100, 100), "A")) clicks++;
            Gui.Enabled = true;
        });
        Click(new Vector2(50, 50), new Vector2(50, 50));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Scroll_view_content_is_clipped_to_the_view_and_drawn_with_y_up()
    {
        Vector2 scroll = new(0, 1000);
        Probe(() =>
        {
            Gui.Label(new Rect(10, 20, 200, 30), "Title");
            scroll = Gui.BeginScrollView(new Rect(0, 100, 300, 200), scroll, new Rect(0, 0, 280, 500));
            Gui.Box(new Rect(0, 0, 280, 500), null);
            Gui.EndScrollView();
        });
        Frame();

        var commands = GuiSystem.DrawList.Commands;
        var title = commands.Single(c => c.Kind == EUIDrawKind.Text);
        Assert.Equal("Title", title.Text);
        Assert.Equal(Input.ScreenHeight - 20f, title.Rect.YMax, 1);
        // Clamped to content height less view height.
        Assert.Equal(new Vector2(0, 300), scroll);
        var box = commands.Last(c => c.Kind == EUIDrawKind.Rect);
        Assert.True(box.HasClip);
        // The view less the vertical bar, in y-up pixels: x 0..286, y (960-300)..(960-100).
        Assert.Equal(new Rect(0, Input.ScreenHeight - 300, 300 - GuiSkin.SCROLLBAR_WIDTH_DEFAULT, 200), box.ClipRect);
        Assert.Equal(Input.ScreenHeight - 100 + 300, box.Rect.YMax, 1);
    }

    [Fact]
    public void Dragging_content_or_thumb_scrolls_and_stays_within_the_content()
    {
        Vector2 scroll = Vector2.Zero;
        Probe(() =>
        {
            scroll = Gui.BeginScrollView(new Rect(0, 0, 200, 100), scroll, new Rect(0, 0, 180, 400));
            Gui.EndScrollView();
        });
        float h = Input.ScreenHeight;
        Input.PointerDown(new Vector2(50, h - 80));
        Frame();
        Input.PointerMove(new Vector2(50, h - 40));
        Frame();
        Assert.Equal(40f, scroll.Y, 3);
        Input.PointerMove(new Vector2(50, h + 2000));
        Frame();
        Assert.Equal(300f, scroll.Y, 3);
        Input.PointerUp(new Vector2(50, h + 2000));
        Frame();

        // The thumb (a quarter of the bar) dragged halfway down its travel shows half the range.
        Input.PointerDown(new Vector2(193, h - 80));
        Frame();
        Assert.Equal(300f, scroll.Y, 3);
        Input.PointerMove(new Vector2(193, h - 80 + 37.5f));
        Frame();
        Assert.Equal(150f, scroll.Y, 1);
    }

    [Fact]
    public void Layout_stacks_controls_and_sizes_its_scroll_view_from_the_last_pass()
    {
        var rects = new List<Rect>();
        Vector2 scroll = new(0, 50);
        Probe(() =>
        {
            GuiLayout.BeginArea(new Rect(10, 10, 200, 100));
            GuiLayout.Label("a", null, GuiLayout.Width(50), GuiLayout.Height(30));
            scroll = GuiLayout.BeginScrollView(scroll);
            GuiLayout.Label("b", null, GuiLayout.Height(120));
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        });
        Frame();
        // First pass: no content size known yet, so nothing to scroll.
        Assert.Equal(Vector2.Zero, scroll);
        scroll = new Vector2(0, 50);
        Frame();
        // 120 high content in a 70 high view: at most 50.
        Assert.Equal(new Vector2(0, 50), scroll);
        var texts = GuiSystem.DrawList.Commands.Where(c => c.Kind == EUIDrawKind.Text).ToList();
        Assert.Equal(new[] { "a", "b" }, texts.Select(t => t.Text));
        Assert.Equal(Input.ScreenHeight - 10f, texts[0].Rect.YMax, 1);
        // "b" starts at area top 10 + 30, scrolled up by 50.
        Assert.Equal(Input.ScreenHeight - (40f - 50f), texts[1].Rect.YMax, 1);
    }

    [Fact]
    public void Style_measures_ignore_carriage_returns_and_wrap_by_width()
    {
        var style = new GuiStyle { FontSize = 10 };
        float line = 10 * TextLayout.LINE_SPACING;
        Assert.Equal(new Vector2(TextLayout.Measure("cd", 10, false), 2 * line), style.CalcSize("ab\n\rcd\r"));
        Assert.Equal(line, style.CalcHeight("one two", 1000), 3);
        Assert.Equal(2 * line, style.CalcHeight("one two", TextLayout.Measure("one ", 10, false) + 1), 3);
    }
}
