/*
 * Checks that a grid layout places and sizes children of a strip as children are added, reordered,
 * parked or brought back. The tests build the strip under a canvas, run a frame so that layout
 * happens, then change the children and run another frame. Positions are read in sibling order, so
 * a child left at its old place shows up as a value out of sequence. The log must stay free of
 * errors throughout.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class GridLayoutGroupTests : EngineTestBase
{
    [Theory]
    [InlineData(EGridConstraint.FixedRowCount, EAxis.Horizontal)]
    [InlineData(EGridConstraint.FixedColumnCount, EAxis.Vertical)]
    [InlineData(EGridConstraint.Flexible, EAxis.Horizontal)]
    public void An_empty_grid_lays_out_and_a_first_child_lands_in_the_first_cell(EGridConstraint constraint, EAxis axis)
    {
        var canvas = UIFixture.MakeCanvas();
        var root = new SceneObject("Strip");
        root.Transform.SetParent(canvas.Transform, false);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300f, 80f);
        var grid = root.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60f, 60f);
        grid.Constraint = constraint;
        grid.ConstraintCount = 1;
        grid.StartAxis = axis;
        // This frame runs with no children at all, which must not log an error under any of the
        // three constraints.
        Frame();
        Assert.Empty(_log.Errors);

        var child = new SceneObject("Item");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<RectTransform>();
        Frame();
        // The item never sets a size itself, so 60 by 60 can come only from CellSize.
        Assert.Equal(new Vector2(60f, 60f), child.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Builds one row in a 400 wide strip: 60 wide cells with gaps of 10, so neighbouring centres
    /// lie 70 apart.
    /// </summary>
    private static (GridLayoutGroup grid, SceneObject[] items) MakeStrip(int count)
    {
        var canvas = UIFixture.MakeCanvas();
        var root = new SceneObject("Strip");
        root.Transform.SetParent(canvas.Transform, false);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, 80f);
        var grid = root.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(60f, 60f);
        grid.Spacing = new Vector2(10f, 0f);
        grid.Constraint = EGridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        var items = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = new SceneObject("Item" + i);
            items[i].Transform.SetParent(root.Transform, false);
            items[i].AddComponent<RectTransform>();
        }
        return (grid, items);
    }

    private static float[] ActiveXs(GridLayoutGroup grid) => grid.Transform.Children.Where(c => c.SceneObject.ActiveSelf)
        .Select(c => c.LocalPosition.X).ToArray();

    [Theory]
    // how the children change while their number stays: a child moved to the end, one swapped for a spare
    // that was parked inactive, two swapped for other objects brought in from elsewhere
    [InlineData("reorder")]
    [InlineData("swap-inactive")]
    [InlineData("replace-from-outside")]
    public void A_new_set_of_children_of_the_same_size_is_laid_out_again(string change)
    {
        var (grid, items) = MakeStrip(4);
        items[3].SetActive(false);
        Frame();
        float[] before = ActiveXs(grid);
        // The strip's left edge is at -200 from its centre, so the first cell centres at -200 + 30
        // = -170 and the next two follow at steps of 70. The inactive fourth item takes no cell.
        Assert.Equal(new[] { -170f, -100f, -30f }, before);

        switch (change)
        {
            case "reorder":
                // The active order becomes 1, 2, 0. Without a new layout the positions would read
                // -100, -30, -170.
                items[0].Transform.SetAsLastSibling();
                break;
            case "swap-inactive":
                items[1].SetActive(false);
                items[3].SetActive(true);
                break;
            case "replace-from-outside":
                var elsewhere = new SceneObject("Elsewhere");
                foreach (var t in new[] { items[0], items[2] })
                {
                    t.Transform.SetParent(elsewhere.Transform, true);
                }
                // Each newcomer still carries the place it had when last laid out.
                items[0].Transform.SetParent(grid.Transform, true);
                // Both items now follow the ones that stayed, giving the active order 1, 0, 2 with
                // the child count back at four.
                items[2].Transform.SetParent(grid.Transform, true);
                break;
        }
        Frame();
        Assert.Equal(before, ActiveXs(grid));
        Assert.Empty(_log.Errors);
    }
}
