/*
 * Checks the profiler's section tree, its timing and its text dump, and then the shared
 * MainProfiler that draws the tree on screen. Time passes by hand through Wait, so durations can
 * be compared exactly or nearly so. The first three tests use a small profiler of their own and
 * follow the cycle of Reset, begin and end, and FinalizeFrame. The last one lets Frame drive that
 * cycle through the repaint.
 */
using Platform;
using Platform.ImGui;
using Platform.UI;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class DebugProfilerTests : ZephanTestBase
{
    private static DebugProfiler Fresh(int max = 16)
    {
        var p = new DebugProfiler(max);
        p.Reset();
        return p;
    }

    private static void Wait(double ms) => Time.AdvanceRealTime(ms / 1000.0);

    [Fact]
    public void Splits_are_children_of_their_section_and_ending_returns_to_the_section_before()
    {
        var p = Fresh();
        // With just the root open there is no section to split, so this call must leave no node
        // behind.
        p.SplitSection("ignored");
        p.BeginSection("A", "S1");
        Wait(1);
        p.SplitSection("S2");
        Wait(2);
        // One call closes both the open split S2 and its section A. The duration of A is the sum
        // of its splits, 1 + 2 = 3 ms.
        p.EndSection();

        Assert.Same(p._pRootSection, p._pCurrentSection);
        var a = p._pRootSection!._firstChild!;
        Assert.Equal(("A", "S1", "S2"), (a._label, a._firstChild!._label, a._firstChild._nextSibling!._label));
        Assert.Null(p._pRootSection._firstChild!._nextSibling);
        Assert.Equal("root/A/S2", a._firstChild._nextSibling._fullLabel);
        Assert.Equal(3f, a._duration * 1000f, 2);
    }

    /// <summary>
    /// The time of A is 1 + 2 = 3 ms when accumulated, else the last 2 ms. The counter is 3 in both
    /// cases: it restarts with the second begin, otherwise it would reach 1 + 3 = 4.
    /// </summary>
    [Theory]
    [InlineData(true, "  A:3.00ms\n    N:3\n")]
    [InlineData(false, "  A:2.00ms\n    N:3\n")]
    public void A_section_begun_twice_shows_once_with_the_sum_or_the_last_time(bool accumulated, string expectedA)
    {
        var p = Fresh();
        p.IsShowAccumulated = accumulated;
        p.BeginSection("A");
        p.Increment("N");
        Wait(1);
        p.EndSection();
        p.BeginSection("A");
        p.Increment("N");
        p.Increment("N");
        p.Increment("N");
        Wait(2);
        p.EndSection();
        p.FinalizeFrame();

        Assert.Equal("root:3.00ms\n" + expectedA, p.Dump());
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_full_pool_begins_no_new_section_and_open_sections_warn_at_the_frame_end()
    {
        // The root takes one of the two places and A the other, so B gets none and A stays
        // current.
        var p = Fresh(2);
        p.BeginSection("A");
        p.SetInt("k", 7);
        p.BeginSection("B");
        Assert.Equal("A", p._pCurrentSection!._label);

        // Ends A, as B was never opened; passing true writes the section and its values to the
        // log.
        p.EndSection(true);
        Assert.Equal(new[] { "A:0.00ms", "  k:7" }, _log.Infos);
        // A full pool does not stop a known section from being reused. It is left open on purpose,
        // so that finalizing has something to warn about.
        p.BeginSection("A");
        p.FinalizeFrame();
        Assert.Contains("[DebugProfiler] Finalize error", _log.Warnings);
    }

    [Fact]
    public void The_main_profiler_ignores_calls_until_enabled_then_draws_and_resets_at_each_repaint()
    {
        var main = MainProfiler._pInstance;
        Assert.Equal("TolvarEngine.MainProfiler", main.SceneObject.Name);
        Assert.False(main._pIsEnabled);
        main.BeginSection("A");
        Assert.Equal(string.Empty, main.Dump());

        main._pIsEnabled = true;
        Frame();
        main.BeginSection("work");
        Wait(1.5);
        main.EndSection();
        Frame();

        // The root shows 18.17 ms: the 1.5 ms of work plus about 16.67 ms for the frame step. Trim
        // removes the padding around the labels.
        var texts = GuiSystem.DrawList.Commands.Where(c => c.Kind == EUIDrawKind.Text).Select(c => c.Text).ToList();
        // The root covers the frame's own time too (the test clock steps with the frame).
        Assert.Equal(new[] { "root:18.17ms", "work:1.50ms" }, texts.Select(t => t.Trim()));
        var box = GuiSystem.DrawList.Commands.First(c => c.Kind == EUIDrawKind.Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), box.Color);
        Assert.Equal("root:0.00ms\n", main.Dump());
        Assert.Same(main, MainProfiler._pInstance);
    }
}
