using System.Numerics;
using Pictavo.Platform;
using static Pictavo.Tests.Graphics.Px;

namespace Pictavo.Tests.Graphics;

/// <summary>Which cells of a mostly empty picture are drawn, and that drawing only those gives the picture drawn whole.</summary>
public sealed class TransparentCellsTests
{
    private static byte[] Empty(int w, int h) => new byte[w * h * 4];

    private static void Dot(byte[] rgba, int w, int x, int y, byte alpha = 255) => rgba[(y * w + x) * 4 + 3] = alpha;

    private static string UsedCells(TransparentCells cells)
    {
        var used = new List<string>();
        for (int r = 0; r < cells.Rows; r++)
            for (int c = 0; c < cells.Columns; c++)
                if (cells.IsUsed(c, r)) used.Add($"{c},{r}");
        return string.Join(" ", used);
    }

    public static TheoryData<int, int, string> Dots => new()
    {
        // One pixel with some alpha: its own cell, and the neighbours whose edge it touches (bilinear reads one pixel beyond).
        { 0, 0, "0,0" },
        { 10, 10, "0,0" },
        { 31, 10, "0,0 1,0" },
        { 32, 10, "0,0 1,0" },
        { 31, 32, "0,0 1,0 0,1 1,1" },
        { 33, 64, "1,1 1,2" },
        { 255, 255, "7,7" },
    };

    [Theory]
    [MemberData(nameof(Dots))]
    public void A_pixel_with_alpha_uses_its_cell_and_the_neighbours_it_touches(int x, int y, string used)
    {
        var px = Empty(256, 256);
        Dot(px, 256, x, y, alpha: 1);
        Assert.Equal(used, UsedCells(TransparentCells.Of(px, 256, 256)!));
    }

    [Fact]
    public void Small_and_fully_used_pictures_are_drawn_whole()
    {
        Assert.Null(TransparentCells.Of(Empty(200, 200), 200, 200));
        var full = Empty(256, 256);
        for (int y = 0; y < 256; y += 16)
            for (int x = 0; x < 256; x += 16) Dot(full, 256, x, y);
        Assert.Null(TransparentCells.Of(full, 256, 256));
        // Cut short: not a picture of that size.
        Assert.Null(TransparentCells.Of(new byte[100], 256, 256));
    }

    [Fact]
    public void Parts_cover_exactly_the_used_cells_within_the_source()
    {
        // A border 40 pixels wide round a 300 x 260 picture (partial cells at the right and bottom).
        const int w = 300, h = 260;
        var px = Empty(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < 40 || y < 40 || x >= w - 40 || y >= h - 40) Dot(px, w, x, y);
        var cells = TransparentCells.Of(px, w, h)!;
        var parts = new List<Rect>();
        foreach (var source in new[] { new Rect(0, 0, w, h), new Rect(20, 50, 200, 100), new Rect(100, 100, 60, 60) })
        {
            cells.Parts(source, parts);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    int covering = parts.Count(r => r.Contains(p));
                    bool inSource = source.Contains(p);
                    bool used = cells.IsUsed(x / TransparentCells.CellSize, y / TransparentCells.CellSize);
                    Assert.True(covering == (inSource && used ? 1 : 0), $"({x}, {y}) of {source}: covered {covering} times");
                }
        }
        // The empty middle of the whole picture costs nothing, and the rows of full width join up.
        cells.Parts(new Rect(0, 0, w, h), parts);
        Assert.True(parts.Sum(r => r.width * r.height) < 0.75f * w * h);
        Assert.True(parts.Count <= 8, $"{parts.Count} parts");
        cells.Parts(new Rect(130, 110, 40, 40), parts);
        Assert.Empty(parts);
    }
}

/// <summary>A mostly empty picture drawn cell by cell gives the pixels of the same picture drawn whole.</summary>
[Collection("GL")]
public sealed class TransparentCellsDrawingTests(GlFixture gl)
{
    // A 512 x 512 border frame with a soft inner edge, a dot at a cell corner and a half-transparent
    // bar; with `everyCell` a pixel of alpha 1 in each cell, so no cell is empty and it is drawn whole.
    private static Texture2D Frame(bool everyCell)
    {
        const int n = 512;
        var t = new Texture2D(n, n);
        var d = t.GetRawData();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y));
                int i = (y * n + x) * 4;
                byte a = edge < 48 ? (byte)255 : edge < 72 ? (byte)((72 - edge) * 10) : (byte)0;
                if (x >= 200 && x < 330 && y >= 250 && y < 262) a = 128;
                if (x == 287 && y == 159) a = 255;
                (d[i], d[i + 1], d[i + 2], d[i + 3]) = ((byte)(x / 2), (byte)(255 - y / 2), 90, a);
                if (everyCell && a == 0 && x % 32 == 16 && y % 32 == 16) d[i + 3] = 1;
            }
        t.MarkChanged();
        return t;
    }

    private static Texture2D Backdrop()
    {
        var t = new Texture2D(64, 64) { isOpaque = true };
        var d = t.GetRawData();
        for (int i = 0; i < d.Length; i += 4) (d[i], d[i + 1], d[i + 2], d[i + 3]) = ((byte)(i % 251), (byte)(i / 7 % 253), 200, 255);
        t.MarkChanged();
        return t;
    }

    public static TheoryData<string, float, float, float, float, float, float, float, float> Placements => new()
    {
        // what, source x y w h, destination x y w h (negative size mirrors)
        { "one to one", 0, 0, 512, 512, 0, 0, 512, 512 },
        { "scaled off the pixel grid", 0, 0, 512, 512, 3.3f, 7.7f, 437.1f, 501.9f },
        { "enlarged", 0, 0, 512, 512, -20.25f, -31.5f, 700.5f, 690.25f },
        { "mirrored both ways", 0, 0, 512, 512, 500.4f, 480.6f, -455.5f, -470.3f },
        { "part of the picture", 37.5f, 61, 300, 410, 11, 5, 480, 500 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Drawing_the_used_cells_gives_the_picture_drawn_whole(string what, float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh)
    {
        var (cut, whole) = gl.Run(b =>
        {
            using var back = Backdrop();
            using var sparse = Frame(everyCell: false);
            using var dense = Frame(everyCell: true);
            Texture2D Draw(Texture2D picture) => Render(b, 512, 512, Color.black, () =>
            {
                b.DrawQuad(back, QuadMatrix.Rect(0, 0, 512, 512), Color.white);
                b.DrawQuad(picture, new Rect(sx, sy, sw, sh), QuadMatrix.Rect(dx, dy, dw, dh), new Color(1, 1, 1, 0.9f));
            });
            return (Draw(sparse), Draw(dense));
        });
        byte[] c = cut.GetRawData(), w = whole.GetRawData();
        int off = 0, worst = 0;
        for (int i = 0; i < c.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(c[i] - w[i]), Math.Max(Math.Abs(c[i + 1] - w[i + 1]), Math.Abs(c[i + 2] - w[i + 2])));
            if (d > 1) off++;
            worst = Math.Max(worst, d);
        }
        // The pixels of alpha 1 darken what lies under them by at most one step.
        Assert.True(off == 0, $"{what}: {off} pixels differ by more than 1 (worst {worst})");
    }
}
