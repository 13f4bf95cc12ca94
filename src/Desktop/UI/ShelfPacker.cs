namespace Desktop;

/// <summary>Places rectangles on a fixed sheet in rows ("shelves"): each goes right of the last on the current row,
/// or starts a new row under it. Nothing is ever freed. No GPU in it.</summary>
internal sealed class ShelfPacker
{
    private int _x;
    private int _y;
    private int _rowHeight;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Where a <paramref name="width"/> by <paramref name="height"/> rectangle goes; false when the sheet
    /// has no room left for it (the sheet is then as it was).</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = 0;
        y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            return false;
        }
        int rowX = _x;
        int rowY = _y;
        int rowHeight = _rowHeight;
        if (rowX + width > Width)
        {
            rowY += rowHeight;
            rowX = 0;
            rowHeight = 0;
        }
        if (rowY + height > Height)
        {
            return false;
        }
        x = rowX;
        y = rowY;
        _x = rowX + width;
        _y = rowY;
        _rowHeight = Math.Max(rowHeight, height);
        return true;
    }
}
