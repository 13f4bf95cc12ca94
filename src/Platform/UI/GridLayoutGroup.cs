/*
 * Lays out a group's collected children in equal cells. The horizontal and vertical passes share
 * one routine, which works out the grid shape afresh from the child count and the rectangle's
 * size, then turns each child's index into a column and row and places it along that pass's axis
 * only. The children must have been collected before either pass runs, as Rebuild in the base
 * class does. Changed settings mark the group dirty, so the work waits for the next layout pass.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Places children in a grid of equal cells: cell size, spacing, start corner, start axis and a
/// constraint on the number of columns or rows.</summary>
public class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private EGridCorner _startCorner = EGridCorner.UpperLeft;
    [SerializeField] private EAxis _startAxis = EAxis.Horizontal;
    [SerializeField] private EGridConstraint _constraint = EGridConstraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    // Set again to what they are, they ask for no layout.
    public Vector2 CellSize { get => _cellSize; set => SetDirtyIf(ref _cellSize, value); }

    public Vector2 Spacing { get => _spacing; set => SetDirtyIf(ref _spacing, value); }

    public EGridCorner StartCorner { get => _startCorner; set => SetDirtyIf(ref _startCorner, value); }

    public EAxis StartAxis { get => _startAxis; set => SetDirtyIf(ref _startAxis, value); }

    public EGridConstraint Constraint { get => _constraint; set => SetDirtyIf(ref _constraint, value); }

    /// <summary>
    /// Clamped before the comparison, so setting 0 where 1 is stored asks for no layout.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => SetDirtyIf(ref _constraintCount, Math.Max(1, value)); }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Columns and rows of the grid actually used, and how many cells go along the start axis.</summary>
    protected void GetGridShape(out int columns, out int rows, out int cellsPerMainAxis)
    {
        int n = RectChildren.Count;
        Vector2 size = RectTransform.Size;
        int cellCountX;
        int cellCountY;
        if (_constraint == EGridConstraint.FixedColumnCount)
        {
            // The minimum is applied again because a serialized value need not have passed through
            // the setter, and the next line divides by it. Seven children in 3 columns need 3
            // rows.
            cellCountX = Math.Max(1, _constraintCount);
            cellCountY = Math.Max(1, (int)MathF.Ceiling(n / (float)cellCountX));
        }
        else if (_constraint == EGridConstraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, _constraintCount);
            cellCountX = Math.Max(1, (int)MathF.Ceiling(n / (float)cellCountY));
        }
        else
        {
            // A line of n cells has only n - 1 gaps, so one spacing is added to the free width
            // before dividing; 0.001 absorbs float rounding. With width 320, no padding, cells of
            // 100 and spacing 10, 330 / 110 gives 3 columns. A step of zero or less cannot be
            // divided by, so the count is then unbounded.
            cellCountX = _cellSize.X + _spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // Math.Clamp throws when its maximum is below its minimum, so an empty group counts as one
        // child.
        int safeN = Math.Max(1, n);
        if (_startAxis == EAxis.Horizontal)
        {
            // Stays unclamped for index arithmetic, while columns shrinks to the children present
            // so that alignment measures used cells: room for 5 with 3 children gives 5 here but 3
            // columns.
            cellsPerMainAxis = cellCountX;
            columns = Math.Clamp(cellCountX, 1, safeN);
            rows = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            rows = Math.Clamp(cellCountY, 1, safeN);
            columns = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        rows = Math.Max(1, rows);
        columns = Math.Max(1, columns);
    }

    private void SetCellsAlongAxis(int axis)
    {
        GetGridShape(out int columns, out int rows, out int cellsPerMainAxis);
        // The remainder tells right from left and the quotient lower from upper: LowerRight is 3,
        // giving 1 and 1.
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        float required = axis == 0 ? columns * _cellSize.X + (columns - 1) * _spacing.X : rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        float start = GetStartOffset(axis, required);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            int posX;
            int posY;
            if (_startAxis == EAxis.Horizontal)
            {
                // With 3 cells per row, index 4 lands in column 1, row 1.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            if (cornerX == 1)
            {
                // Mirrors the column without reordering children: of 3 columns, 0 becomes 2.
                posX = columns - 1 - posX;
            }
            if (cornerY == 1)
            {
                posY = rows - 1 - posY;
            }
            if (axis == 0)
            {
                SetChildAlongAxis(RectChildren[i], 0, start + (_cellSize.X + _spacing.X) * posX, _cellSize.X);
            }
            else
            {
                SetChildAlongAxis(RectChildren[i], 1, start + (_cellSize.Y + _spacing.Y) * posY, _cellSize.Y);
            }
        }
    }
}
