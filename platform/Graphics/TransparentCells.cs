namespace Pictavo.Platform;

/// <summary>
/// Which square cells of a large picture hold anything to draw. A decoration such as a border
/// leaves most of its area fully transparent, and a software GL blends every pixel of a quad even
/// where the picture is empty; drawing only the used cells gives the same pixels for a fraction
/// of the work. A cell counts as used when any pixel within it, or one pixel around it, has some
/// alpha: bilinear sampling reads one pixel beyond a cell's edge.
/// </summary>
public sealed class TransparentCells
{
    public const int CellSize = 32;

    /// <summary>Smaller pictures are drawn whole: the saving would not pay for the extra quads.</summary>
    public const int MinimumPixels = 256 * 256;

    private readonly bool[] _used;
    private List<int> _above = [], _row = [];

    private TransparentCells(int width, int height, bool[] used)
    {
        Width = width;
        Height = height;
        Columns = (width + CellSize - 1) / CellSize;
        Rows = (height + CellSize - 1) / CellSize;
        _used = used;
    }

    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    public bool IsUsed(int column, int row) => _used[row * Columns + column];

    /// <summary>
    /// The cells of a straight RGBA8 picture (top row first); null when it is too small or has no
    /// empty cell, so it is drawn whole as before.
    /// </summary>
    public static TransparentCells? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if ((long)width * height < MinimumPixels || rgba.Length < width * height * 4) return null;
        int columns = (width + CellSize - 1) / CellSize, rows = (height + CellSize - 1) / CellSize;
        var used = new bool[columns * rows];
        var rowCells = new bool[columns];
        int rowOfCells = -1;
        for (int y = 0; y < height; y++)
        {
            Array.Clear(rowCells);
            bool any = false;
            var line = rgba.Slice(y * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                if (line[x * 4 + 3] == 0) continue;
                any = true;
                // This pixel is read by its own cell and by a neighbour whose edge it touches.
                rowCells[x / CellSize] = true;
                if (x > 0) rowCells[(x - 1) / CellSize] = true;
                if (x + 1 < width) rowCells[(x + 1) / CellSize] = true;
            }
            if (!any) continue;
            rowOfCells = y / CellSize;
            Mark(used, rowCells, columns, rowOfCells);
            if (y > 0 && (y - 1) / CellSize != rowOfCells) Mark(used, rowCells, columns, (y - 1) / CellSize);
            if (y + 1 < height && (y + 1) / CellSize != rowOfCells) Mark(used, rowCells, columns, (y + 1) / CellSize);
        }
        foreach (var u in used)
            if (!u) return new TransparentCells(width, height, used);
        return null;
    }

    private static void Mark(bool[] used, bool[] rowCells, int columns, int row)
    {
        for (int c = 0; c < columns; c++)
            if (rowCells[c]) used[row * columns + c] = true;
    }

    /// <summary>
    /// The parts of <paramref name="source"/> (pixels, top left) that hold anything, as rectangles:
    /// runs of used cells along each row of cells, joined with the run below when they span the
    /// same columns. Adds nothing when the source lies in empty cells only.
    /// </summary>
    public void Parts(Rect source, List<Rect> parts)
    {
        parts.Clear();
        float x0 = MathF.Max(0, source.xMin), x1 = MathF.Min(Width, source.xMax);
        float y0 = MathF.Max(0, source.yMin), y1 = MathF.Min(Height, source.yMax);
        if (x1 <= x0 || y1 <= y0) return;
        int c0 = (int)(x0 / CellSize), c1 = Math.Min(Columns - 1, (int)MathF.Ceiling(x1 / CellSize) - 1);
        int r0 = (int)(y0 / CellSize), r1 = Math.Min(Rows - 1, (int)MathF.Ceiling(y1 / CellSize) - 1);
        _above.Clear();
        for (int r = r0; r <= r1; r++)
        {
            float top = MathF.Max(y0, r * CellSize), bottom = MathF.Min(y1, (r + 1) * CellSize);
            _row.Clear();
            for (int c = c0; c <= c1; c++)
            {
                if (!IsUsed(c, r)) continue;
                int end = c;
                while (end + 1 <= c1 && IsUsed(end + 1, r)) end++;
                float left = MathF.Max(x0, c * CellSize), right = MathF.Min(x1, (end + 1) * CellSize);
                int index = -1;
                foreach (int i in _above)
                    if (parts[i].xMin == left && parts[i].xMax == right) { index = i; break; }
                if (index >= 0) parts[index] = new Rect(left, parts[index].y, right - left, bottom - parts[index].y);
                else
                {
                    index = parts.Count;
                    parts.Add(new Rect(left, top, right - left, bottom - top));
                }
                _row.Add(index);
                c = end;
            }
            (_above, _row) = (_row, _above);
        }
    }
}
