/*
 * Places the children of a grid in two passes. SetLayoutHorizontal gives each child its anchors
 * and cell size, and SetLayoutVertical then sets the positions on both axes. The full lines share
 * one start offset, while the last line gets an offset computed from its own length.
 */
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>A grid layout whose last, incomplete line is aligned on its own: with a centred alignment a short
/// last row sits in the middle rather than under the first columns.</summary>
public class ProjectGridLayoutGroup : GridLayoutGroup
{
    public const string LOG_TAG = "[GridLayoutGroup] ";

    private static readonly Vector2 ANCHOR_TOP_LEFT = new(0f, 1f);

    public override void SetLayoutHorizontal()
    {
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i];
            rt.AnchorMin = ANCHOR_TOP_LEFT;
            rt.AnchorMax = ANCHOR_TOP_LEFT;
            rt.SizeDelta = CellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        int n = children.Count;
        if (n == 0)
        {
            return;
        }
        GetGridShape(out int columns, out int rows, out int cellsPerMainAxis);
        bool horizontalStart = StartAxis == EAxis.Horizontal;
        // Relies on the numeric corner values: odd ones mirror the columns, 2 and 3 mirror the
        // rows, so 3 does both.
        bool mirrorX = (int)StartCorner % 2 == 1;
        bool mirrorY = (int)StartCorner / 2 == 1;
        Vector2 cell = CellSize;
        Vector2 spacing = Spacing;

        float fullStartX = GetStartOffset(0, BlockLength(columns, cell.X, spacing.X));
        float fullStartY = GetStartOffset(1, BlockLength(rows, cell.Y, spacing.Y));

        // With 7 children and 3 per line, 7 % 3 = 1, so the last line starts at index 6. With 6
        // the remainder is 0, which means a full last line of 3, starting at index 3.
        int lastLineCount = n % cellsPerMainAxis;
        if (lastLineCount == 0)
        {
            lastLineCount = cellsPerMainAxis;
        }
        // Only the length along the line shrinks; with a horizontal start, lastStartY equals
        // fullStartY.
        float lastStartX = GetStartOffset(0, BlockLength(horizontalStart ? lastLineCount : columns, cell.X, spacing.X));
        float lastStartY = GetStartOffset(1, BlockLength(horizontalStart ? rows : lastLineCount, cell.Y, spacing.Y));
        int firstOfLastLine = n - lastLineCount;

        for (int i = 0; i < n; i++)
        {
            bool inLastLine = i >= firstOfLastLine;
            int column;
            int row;
            if (horizontalStart)
            {
                column = i % cellsPerMainAxis;
                row = i / cellsPerMainAxis;
            }
            else
            {
                column = i / cellsPerMainAxis;
                row = i % cellsPerMainAxis;
            }
            // The last line is its own block, so along the line it mirrors within its own length.
            if (mirrorX)
            {
                // In 3 columns, column 0 becomes 2; in a last line of one child it stays 0.
                column = (inLastLine && horizontalStart ? lastLineCount : columns) - 1 - column;
            }
            if (mirrorY)
            {
                row = (inLastLine && !horizontalStart ? lastLineCount : rows) - 1 - row;
            }
            float originX = inLastLine ? lastStartX : fullStartX;
            float originY = inLastLine ? lastStartY : fullStartY;
            SetChildAlongAxis(children[i], 0, originX + (cell.X + spacing.X) * column, cell.X);
            SetChildAlongAxis(children[i], 1, originY + (cell.Y + spacing.Y) * row, cell.Y);
        }
    }

    /// <summary>
    /// Spacing lies between cells only: 3 cells of 100 with spacing 10 take 320.
    /// </summary>
    private static float BlockLength(int cells, float cellSize, float spacing) => cells * cellSize + (cells - 1) * spacing;
}
