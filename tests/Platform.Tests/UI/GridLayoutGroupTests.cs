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
        Frame();
        Assert.Empty(_log.Errors);

        var child = new SceneObject("Item");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<RectTransform>();
        Frame();
        Assert.Equal(new Vector2(60f, 60f), child.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Empty(_log.Errors);
    }
}
