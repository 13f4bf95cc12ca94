/*
 * Tests the scrolling lists that show many entries with a small pool of UI objects, vertical and
 * horizontal. MakeList builds a list with its owner under a canvas, ScrollTo moves the content and
 * runs a frame, and Active reads back which indexes are instantiated. ListOwner logs the calls it
 * gets from the list, + for initialised and - for released, so tests can check their order too.
 * Entries of 50 with spacing of 10 give a step of 60, the number behind the expected ranges and
 * positions.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TolvarEngine;

namespace Zephan.Tests.Presentation.WidgetTests;

public sealed class PooledListTests : ZephanTestBase
{
    public sealed class ListOwner : Component, ScrollingPooledListBase.IOwner
    {
        public int Count = 100;
        public readonly List<string> Calls = new();

        public int _pElementCount => Count;

        public void InitialiseElementUI(SceneObject elementUI, int elementIdx) => Calls.Add("+" + elementIdx);

        public void UninitialiseElementUI(SceneObject elementUI, int elementIdx) => Calls.Add("-" + elementIdx);
    }

    private ListOwner _owner = null!;
    private ScrollingPooledListBase _list = null!;
    private bool _horizontal;

    /// <summary>A list 300 long of entries 50 long with spacing 10, on a screen canvas; vertical unless asked.</summary>
    private void MakeList(int allocPadding = 1, int poolSize = 12, int count = 100, RectOffset? padding = null, bool entryCanvas = false, bool horizontal = false)
    {
        _horizontal = horizontal;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var template = new SceneObject("Entry");
        template.AddComponent<RectTransform>().SizeDelta = horizontal ? new Vector2(50f, 200f) : new Vector2(200f, 50f);
        if (entryCanvas)
        {
            template.AddComponent<Canvas>();
        }
        var obj = new SceneObject("List");
        obj.Transform.SetParent(canvas.Transform, false);
        // Stays inactive until the owner and the private fields are set, because the list builds
        // itself from them on activation.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = horizontal ? new Vector2(300f, 200f) : new Vector2(200f, 300f);
        _owner = obj.AddComponent<ListOwner>();
        _owner.Count = count;
        _list = horizontal ? obj.AddComponent<HorizontalScrollingPooledList>() : obj.AddComponent<VerticalScrollingPooledList>();
        // The field takes the owner's scene object, not the component; the list finds the IOwner
        // on it.
        ScreenFixture.SetField(_list, "_owner", obj);
        ScreenFixture.SetField(_list, "_listElementUIPrefab", template);
        ScreenFixture.SetField(_list, "_listElementUIPoolSize", poolSize);
        ScreenFixture.SetField(_list, "_listElementSpacing", 10f);
        ScreenFixture.SetField(_list, "_listElementAllocPadding", allocPadding);
        ScreenFixture.SetField(_list, "_listPadding", padding ?? new RectOffset());
        ScreenFixture.SetField(_list, "_maskSoftness", 4);
        obj.SetActive(true);
    }

    private int[] Active()
    {
        var idx = new List<int>();
        _list.ForEachActiveElement((_, i) => idx.Add(i));
        idx.Sort();
        return idx.ToArray();
    }

    private void ScrollTo(float offset)
    {
        // A vertical list scrolls by moving its content up, a horizontal one by moving it left.
        _list._pScrollRect!.Content!.AnchoredPosition = _horizontal ? new Vector2(-offset, 0f) : new Vector2(0f, offset);
        Frame();
    }

    /// <summary>
    /// At offset 130 entry 2 is at the top (130 / 60 = 2.17); one padding entry before it makes 1
    /// the first, and eight entries run to 8. At offset 0 the first cannot go below 0, yet eight
    /// are still made, 0 to 7. Without padding there are six. At 5700 the first is 95 - 1 = 94 and
    /// the run stops at the last index, 99.
    /// </summary>
    [Theory]
    // scroll offset, allocation padding: first and last element instantiated
    [InlineData(0f, 1, 0, 7)]
    [InlineData(130f, 1, 1, 8)]
    [InlineData(30f, 0, 0, 5)]
    [InlineData(5700f, 1, 94, 99)]
    [InlineData(130f, 1, 1, 8, true)]
    [InlineData(30f, 0, 0, 5, true)]
    public void The_entries_around_the_visible_range_are_instantiated(float offset, int allocPadding, int first, int last, bool horizontal = false)
    {
        MakeList(allocPadding, horizontal: horizontal);

        ScrollTo(offset);

        Assert.Equal(Enumerable.Range(first, last - first + 1).ToArray(), Active());
    }

    [Fact]
    public void Scrolling_releases_entries_that_leave_and_initialises_those_that_come()
    {
        MakeList();
        _owner.Calls.Clear();

        ScrollTo(130f);

        // The range moves from 0-7 to 1-8, so the seven entries in both are left alone. The
        // release comes before the initialisation.
        Assert.Equal(new[] { "-0", "+8" }, _owner.Calls);
        Assert.Equal(8, _list.SceneObject.GetComponentsInChildren<RectTransform>(true).Count(r => r.Name == "Element" && r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_structure_is_built_and_entries_are_placed_down_from_the_top_inside_the_paddings()
    {
        MakeList(padding: new RectOffset(3, 7, 5, 5));

        var content = _list._pScrollRect!.Content!;
        Assert.Equal("Content", content.Name);
        Assert.Equal("ScrollRect", content.ParentRect!.Name);
        Assert.Equal((0, 4), (content.ParentRect.GetComponent<RectMask2D>()!.SoftnessX, content.ParentRect.GetComponent<RectMask2D>()!.SoftnessY));
        Assert.Equal((false, true), (_list._pScrollRect.Horizontal, _list._pScrollRect.Vertical));
        // 100 entries of 50, 99 gaps of 10 and paddings of 5 and 5: 5000 + 990 + 10 = 6000.
        Assert.Equal(6000f, content.Size.Y);
        Assert.Equal(50f, _list._pListElementSize);
        var placed = new List<(int, float, float, float)>();
        _list.ForEachActiveElement((go, i) =>
        {
            var rt = go.GetComponent<RectTransform>()!;
            placed.Add((i, rt.OffsetMax.Y, rt.OffsetMin.X, rt.OffsetMax.X));
        });
        // Entry 2 starts 5 + 2 * 60 = 125 below the top, negative because y points up. The side
        // paddings 3 and 7 narrow it.
        Assert.Contains((2, -125f, 3f, -7f), placed);
        Assert.Equal(-125f, _list.GetElementPosition(2));
    }

    [Fact]
    public void A_horizontal_list_places_entries_right_from_the_left_edge_inside_the_paddings()
    {
        MakeList(padding: new RectOffset(5, 5, 3, 7), horizontal: true);

        var content = _list._pScrollRect!.Content!;
        Assert.Equal((true, false), (_list._pScrollRect.Horizontal, _list._pScrollRect.Vertical));
        Assert.Equal(6000f, content.Size.X);
        var placed = new List<(int, float, float, float)>();
        _list.ForEachActiveElement((go, i) =>
        {
            var rt = go.GetComponent<RectTransform>()!;
            placed.Add((i, rt.OffsetMin.X, rt.OffsetMin.Y, rt.OffsetMax.Y));
        });
        // Across the list, the bottom padding 7 lifts the lower edge and the top padding 3 lowers
        // the upper one, hence -3.
        Assert.Contains((2, 125f, 7f, -3f), placed);
        Assert.Equal(125f, _list.GetElementPosition(2));
    }

    [Fact]
    public void A_shrinking_count_clamps_the_first_element_to_the_last_and_an_empty_list_keeps_none()
    {
        MakeList();
        ScrollTo(5700f);

        _owner.Count = 3;
        _list.OnElementCountChanged();
        // The list stood near entry 95. Its first index is clamped to 3 - 1 = 2, so entries 0 and
        // 1 stay out.
        Assert.Equal(new[] { 2 }, Active());

        _owner.Count = 0;
        _list.OnElementCountChanged();
        Assert.Empty(Active());
        // With a count of 0 the same clamp would give -1, which must not reach the owner.
        Assert.DoesNotContain("+-1", _owner.Calls);
    }

    [Fact]
    public void A_small_pool_shows_what_it_has_and_a_full_reset_initialises_them_again()
    {
        MakeList(poolSize: 4);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Active());
        _owner.Calls.Clear();

        _list.FullReset();

        // The whole pool is released before anything is initialised, so the four objects are free
        // to be used again.
        Assert.Equal(new[] { "-0", "-1", "-2", "-3", "+0", "+1", "+2", "+3" }, _owner.Calls);
    }

    [Fact]
    public void Entries_with_a_canvas_are_shown_and_hidden_through_it()
    {
        MakeList(entryCanvas: true);
        var shown = new List<SceneObject>();
        _list.ForEachActiveElement((go, _) => shown.Add(go));
        Assert.All(shown, go => Assert.True(go.ActiveSelf && go.GetComponent<Canvas>()!.Enabled));

        ScrollTo(130f);

        // The entry walked first was index 0, the one that offset 130 releases. Its object stays
        // active and only its canvas goes off.
        var released = shown[0];
        Assert.True(released.ActiveSelf);
        Assert.False(released.GetComponent<Canvas>()!.Enabled);
    }
}
