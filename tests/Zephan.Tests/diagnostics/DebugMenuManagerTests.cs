/*
 * Exercises the debug menu manager through its cell grid, its stack of open pages and real pointer
 * clicks. The constructor puts one manager in a screen sized so that cells fall on whole pixels,
 * and Dispose undoes the static state it touched; xUnit runs this pair around each test case.
 * Navigation is tested by calling the manager directly. The drawing tests add a MenuHost, which
 * passes the GUI pass on to the top page, and then inspect the stack or the draw list after Frame.
 */
using System.Numerics;
using Platform;
using Platform.ImGui;
using Platform.UI;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class DebugMenuManagerTests : ZephanTestBase
{
    private readonly TolvarDebugMenuManager _manager;

    public DebugMenuManagerTests()
    {
        // Root menus are static and outlive a test. They are cleared before the manager is added,
        // because clearing later would also drop the pages it registers itself.
        TolvarDebugMenuManager.ClearRootMenus();
        Input.ScreenWidth = 635;
        Input.ScreenHeight = 768;
        var obj = new SceneObject("DebugMenu");
        _manager = obj.AddComponent<TolvarDebugMenuManager>();
        // Button area 635 x 225 pixels: 6 x 4 cells of 100 x 50 with 5 pixel gaps.
        _manager._buttonArea = new Rect(0f, 543f / 768f, 1f, 225f / 768f);
        Frame();
    }

    public override void Dispose()
    {
        // The screen size and root menus are static, so without this step the next test would
        // inherit them.
        TolvarDebugMenuManager.ClearRootMenus();
        Input.ScreenWidth = 540;
        Input.ScreenHeight = 960;
        base.Dispose();
    }

    /// <summary>
    /// A cell starts at 5 + column * 105 across and 5 + row * 55 down. Position 7 is column 1, row
    /// 1, giving (110, 60). In a single column, position 2 is row 2, at y = 5 + 2 * 55 = 115, and
    /// the width is 635 less two gaps, 625.
    /// </summary>
    [Theory]
    [InlineData(0, false, 5, 5, 100)]
    [InlineData(5, false, 530, 5, 100)]
    [InlineData(6, false, 5, 60, 100)]
    [InlineData(7, false, 110, 60, 100)]
    [InlineData(2, true, 5, 115, 625)]
    public void Grid_cells_follow_columns_rows_and_spacing(int position, bool singleColumn, float x, float y, float width)
    {
        var page = new TolvarDebugMenu("P") { _pIsSingleColumn = singleColumn };
        Rect cell = _manager.GetButtonPosition(position, page);
        Assert.Equal(new Rect(x, y, width, 50f), cell);
    }

    [Fact]
    public void The_button_rect_encloses_the_page_cells_less_the_scroll_bar()
    {
        var page = new TolvarDebugMenu("P");
        // A new page already holds its back button, so the rectangle spans one cell, less 25 for
        // the scroll bar.
        Assert.Equal(new Rect(5, 5, 100 - 25, 50), page._pButtonRect);
        for (int i = 0; i < 7; i++)
        {
            page.AddButton(new TolvarDebugMenuButton(page, "b" + i, null));
        }
        // Eight buttons fill one row of six and start a second: 6 * 105 - 5 = 625 wide and 2 * 55
        // - 5 = 105 high.
        Assert.Equal(new Rect(5, 5, 625 - 25, 105), page._pButtonRect);
    }

    [Fact]
    public void Going_forward_keeps_the_page_below_and_going_back_shows_it_again()
    {
        var a = new TolvarDebugMenu("A");
        var b = new TolvarDebugMenu("B");
        var shown = new List<string>();
        a._onShown += p => shown.Add(p._debugMenuName);
        a._onHidden += p => shown.Add("-" + p._debugMenuName);
        _manager.NavigateTo(a);
        a._buttonScrollPosition = new Vector2(0, 30);
        _manager.NavigateTo(b);
        Assert.True(a._pIsShowing);
        Assert.Equal((0, 1), (a._pMenuDepth, b._pMenuDepth));

        // Page A is now on the stack twice, above and below B, and its depth is that of the lower
        // entry. The first step back hides the upper A and the second uncovers the lower one,
        // hence the "-A", "A" pair in the expected events.
        _manager.NavigateTo(a);
        Assert.Equal(0, a._pMenuDepth);
        _manager.NavigateToPrevious();
        _manager.NavigateToPrevious();
        Assert.False(b._pIsShowing);
        Assert.Equal(-1, b._pMenuDepth);
        Assert.Equal(Vector2.Zero, a._buttonScrollPosition);

        // The back button on the only open page closes the menu.
        a._pButtons[0]._onPress!();
        Assert.False(_manager._pIsShowing);
        Assert.Equal(new[] { "A", "A", "-A", "A", "-A" }, shown);
    }

    [Fact]
    public void Opening_builds_the_main_page_and_a_click_on_a_drawn_button_opens_its_page()
    {
        var root = new TolvarDebugMenu("ROOT");
        TolvarDebugMenuManager.RegisterRootDebugMenu(root);
        // Registering the same page twice must still give one ROOT button in the list below.
        TolvarDebugMenuManager.RegisterRootDebugMenu(root);
        Assert.True(TolvarDebugMenuManager.HasRootDebugMenu("ROOT"));
        Assert.False(TolvarDebugMenuManager.HasRootDebugMenu("root"));

        _manager.OnShow();
        var main = _manager._pMainMenu!;
        Assert.Equal(new[] { "...", "PROFILER [ ]", "SYSTEM INFO", "BUILD INFO", "SCENE HIERARCHY", "SCENE LOADER", "ASSET REPORT", "ROOT" },
            main._pButtons.Select(b => b._buttonText));

        var host = new SceneObject("Host").AddComponent<MenuHost>();
        host.Manager = _manager;
        // Button 1 (the profiler switch) sits in the second cell of the button area's first row.
        ClickGui(new Vector2(110 + 50, 543 + 30));
        Assert.Equal("PROFILER [X]", main._pButtons[1]._buttonText);
        Assert.True(MainProfiler._pInstance._pIsEnabled);

        // Button 7 (ROOT) sits in the second cell of the second row.
        ClickGui(new Vector2(110 + 50, 543 + 55 + 30));
        Assert.Same(root, _manager._pNavigationStack[^1]);
        // Cell 0 is the back button of the ROOT page, so this click returns to the main page.
        ClickGui(new Vector2(5 + 50, 543 + 30));
        Assert.Same(main, _manager._pNavigationStack[^1]);
    }

    [Theory]
    [InlineData(3, 21)]
    [InlineData(24, 0)]
    [InlineData(30, 0)]
    public void A_drawn_page_fills_its_first_screen_with_inert_cells(int buttons, int fillers)
    {
        var page = new TolvarDebugMenu("P");
        // Counting starts at 1 because the back button is already there. The first screen has 24
        // cells, so 3 buttons leave 21 fillers, while 24 or 30 leave none.
        for (int i = 1; i < buttons; i++)
        {
            page.AddButton(new TolvarDebugMenuButton(page, "b" + i, null));
        }
        _manager.NavigateTo(page);
        new SceneObject("Host").AddComponent<MenuHost>().Manager = _manager;
        Frame();
        // Fillers are recognised in the draw list by their alpha, half that of a normal button
        // background.
        float fillerAlpha = Gui.Skin.Button.Normal.BackgroundColor.A * 0.5f;
        Assert.Equal(fillers, GuiSystem.DrawList.Commands.Count(c => c.Kind == EUIDrawKind.Rect && Math.Abs(c.Color.A - fillerAlpha) < 1e-4f));
        Assert.Contains(GuiSystem.DrawList.Commands, c => c.Text == "P");
    }

    [Fact]
    public void A_second_manager_is_refused_and_removed()
    {
        var second = new SceneObject("Second").AddComponent<TolvarDebugMenuManager>();
        Assert.Contains("[TolvarDebugMenuManager] Singleton instance already exists", _log.Errors);
        // The check follows a frame, by which time the refused component must be gone; a destroyed
        // engine object converts to false.
        Frame();
        Assert.False(second);
        Assert.Same(_manager, TolvarDebugMenuManager._pInstance);
    }

    private static void ClickGui(Vector2 guiPoint)
    {
        // GUI points count down from the top and pointer positions up from the bottom, so y is
        // flipped: 573 becomes 768 - 573 = 195.
        var p = new Vector2(guiPoint.X, Input.ScreenHeight - guiPoint.Y);
        // Press and release get a frame each, so that the GUI sees them as two separate events.
        Input.PointerDown(p);
        Frame();
        Input.PointerUp(p);
        Frame();
    }
}

/// <summary>What a host that shows the menu does each GUI pass: draw the top page.</summary>
public sealed class MenuHost : Component
{
    /// <summary>
    /// Null until the test assigns it after AddComponent, which is why OnGUI checks it.
    /// </summary>
    public TolvarDebugMenuManager? Manager;

    protected override void OnGUI()
    {
        if (Manager != null && Manager._pIsShowing)
        {
            // Draws just the last stack entry; pages below it stay open but get no GUI pass from
            // here.
            Manager._pNavigationStack[^1].OnGUI();
        }
    }
}
