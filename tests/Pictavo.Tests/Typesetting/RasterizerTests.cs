/*
 * Checks the drawing of a layout into a texture by TextRasterizer, and TextBlock, which keeps a
 * layout and texture and redoes only what a change calls for. Raw data is read as four bytes per
 * pixel, red, green, blue and alpha, with the top row first and colour not multiplied by alpha.
 * Pixel (0, 0) corresponds to the corner of layout.renderBounds, so tests add or subtract that
 * origin to move between pixels and layout units. InkBox gives the bounds of the drawn pixels, or
 * null when there are none.
 */
using System.Numerics;
using Pictavo.Platform;
using static Pictavo.Tests.Typesetting.TextTestSupport;

namespace Pictavo.Tests.Typesetting;

public class RasterizerTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, "Hello")]
    [InlineData(TextAnchor.MiddleCenter, "こんにちは")]
    [InlineData(TextAnchor.LowerRight, "简体<b>中文</b>")]
    public void InkLiesInsideTheLineBox(TextAnchor anchor, string text)
    {
        var layout = TextLayout.Build(text, Style() with { alignment = anchor }, 300, 120);
        using var tex = TextRasterizer.Render(layout);
        var box = InkBox(tex);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        var rb = layout.renderBounds;
        var line = layout.lines[0];
        // Ink in layout units.
        float ix0 = x0 + rb.x, ix1 = x1 + rb.x, iy0 = y0 + rb.y, iy1 = y1 + rb.y;
        // The margins allow for the blank space at a glyph's sides and for antialiased edges,
        // since ink rarely starts exactly at the line's x.
        Assert.InRange(ix0, line.x - 2, line.x + 4);
        Assert.InRange(ix1, line.x + line.width - 4, line.x + line.width + 3);
        // Ink has to rise at least 8 units above the baseline and reach down to within 2 of it,
        // which catches text drawn at a wrong height inside the box.
        Assert.InRange(iy0, line.top, line.baseline - 8);
        Assert.InRange(iy1, line.baseline - 2, line.top + line.height + 1);
    }

    [Fact]
    public void TopRowComesFirst()
    {
        var layout = TextLayout.Build("あ", Style(), 40, 200);
        using var tex = TextRasterizer.Render(layout);
        Assert.InRange(tex.height, 200, 210);
        var (_, y0, _, y1) = InkBox(tex)!.Value;
        // One line at the top of a raster at least 200 rows high: with the rows reversed, the ink
        // would lie far below row 45.
        Assert.True(y1 < 45, $"ink rows {y0}..{y1} should be at the top");
        // GetPixel counts from the bottom: the same ink is near its top.
        Assert.Contains(Enumerable.Range(0, tex.width), x => tex.GetPixel(x, tex.height - 1 - (y0 + y1) / 2).a > 0);
    }

    [Fact]
    public void SingleColourIsExactStraightAlpha()
    {
        // Times 255 these components are 51, 102 and 153, the exact bytes expected below. Edge
        // pixels must carry them too, with only alpha lowered; premultiplied data would be darker
        // there.
        var color = new Color(0.2f, 0.4f, 0.6f, 1);
        var layout = TextLayout.Build("こんにちは Hello", Style() with { color = color }, 300, 40);
        using var tex = TextRasterizer.Render(layout);
        var p = tex.GetRawData();
        int partial = 0;
        for (int i = 0; i < p.Length; i += 4)
        {
            // Fully transparent pixels must be all zero, not the text colour with alpha 0.
            if (p[i + 3] == 0) { Assert.Equal(0, p[i] + p[i + 1] + p[i + 2]); continue; }
            if (p[i + 3] < 255) partial++;
            Assert.Equal((51, 102, 153), (p[i], p[i + 1], p[i + 2]));
        }
        Assert.True(partial > 0, "antialiased edges expected");
    }

    [Fact]
    public void MarkupColoursAreUnpremultiplied()
    {
        var layout = TextLayout.Build("<color=#FF0000>あ</color><color=#0000FF>い</color>", Style(), 40, 40);
        Assert.True(layout.hasRichColor);
        using var tex = TextRasterizer.Render(layout);
        var p = tex.GetRawData();
        // Column where the red あ ends and the blue い begins: one kana is 20 wide, and subtracting
        // the bounds' origin turns layout units into pixels.
        float splitX = layout.lines[0].x + 20 - layout.renderBounds.x;
        int edges = 0;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                int i = (y * tex.width + x) * 4;
                int a = p[i + 3];
                // Near the border both colours can share a pixel, so two columns on each side are
                // left out.
                if (a == 0 || Math.Abs(x - splitX) < 2) continue;
                bool left = x < splitX;
                // Edge pixels keep their full colour; only alpha fades.
                if (a < 200) edges++;
                Assert.InRange(left ? p[i] : p[i + 2], 250, 255);
                Assert.InRange(left ? p[i + 2] : p[i], 0, 5);
                Assert.InRange(p[i + 1], 0, 5);
            }
        Assert.True(edges > 0);
    }

    [Fact]
    public void TruncatedLinesAreNotDrawn()
    {
        float lh = LineHeight();
        // The height holds one line and one unit more, so the second and third lines are hidden
        // and no ink may fall below the rectangle.
        var layout = TextLayout.Build("あ\nい\nう", Style(), 40, lh + 1);
        using var tex = TextRasterizer.Render(layout);
        var (_, _, _, y1) = InkBox(tex)!.Value;
        Assert.True(y1 + layout.renderBounds.y <= lh + 1);
    }

    [Fact]
    public void ScaleMultipliesThePixels()
    {
        var layout = TextLayout.Build("Hello", Style(), 100, 30);
        using var one = TextRasterizer.Render(layout, 1);
        using var two = TextRasterizer.Render(layout, 2);
        // Sizes are rounded up to whole pixels, so the doubled raster can be one short of twice
        // the single one: a width of 100.3 gives 101 at scale 1 and 201 at scale 2.
        Assert.InRange(two.width, one.width * 2 - 1, one.width * 2);
        Assert.InRange(two.height, one.height * 2 - 1, one.height * 2);
        var a = InkBox(one)!.Value; var b = InkBox(two)!.Value;
        Assert.InRange(b.x1 - b.x0, (a.x1 - a.x0) * 2 - 3, (a.x1 - a.x0) * 2 + 3);
    }

    /// <summary>
    /// Blank text still gives a texture, at least one pixel wide even for a zero-size rectangle, so
    /// callers need no special case for it.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("", 50, 20)]
    [InlineData("   ", 50, 20)]
    public void BlankTextGivesAnEmptyTexture(string text, float w, float h)
    {
        using var tex = TextRasterizer.Render(TextLayout.Build(text, Style(), w, h));
        Assert.Null(InkBox(tex));
        Assert.Equal(Math.Max(1, (int)w), tex.width);
    }

    [Fact]
    public void OverflowingInkGrowsTheRaster()
    {
        var style = Style() with { horizontalOverflow = HorizontalWrapMode.Overflow, alignment = TextAnchor.UpperCenter };
        var layout = TextLayout.Build("あいうえおかきくけこ", style, 50, 30);
        // Ten kana are 200 wide; centred in 50 they run from -75 to 125, and the bounds must grow
        // to both sides of the rectangle.
        Assert.True(layout.renderBounds.x < -70 && layout.renderBounds.xMax > 120);
        using var tex = TextRasterizer.Render(layout);
        var (x0, _, x1, _) = InkBox(tex)!.Value;
        // Nearly the full 200 has to be inked, which shows that the drawing is not clipped to the
        // 50-wide rectangle.
        Assert.True(x1 - x0 > 190);
    }
}

/// <summary>
/// Uses layoutCount and rasterCount to show how much work each kind of change costs. The tests read
/// texture after a change and before checking the counts, so that any redraw it calls for has been
/// done.
/// </summary>
public class TextBlockTests
{
    private static TextBlock Block(string text, TextStyle? style = null) =>
        new(text, style ?? Style(), new Vector2(200, 40));

    [Fact]
    public void RedrawsOnlyWhenSomethingChanged()
    {
        using var block = Block("abc");
        var tex = block.texture;
        int version = tex.Version;
        block.text = "abc";
        // An empty with expression makes an equal copy, so changes have to be detected by value;
        // setting equal text, style or size must cost nothing.
        block.style = block.style with { };
        block.size = new Vector2(200, 40);
        Assert.Same(tex, block.texture);
        Assert.Equal(version, tex.Version);
        Assert.Equal((1, 1), (block.layoutCount, block.rasterCount));

        block.text = "abcd";
        Assert.Same(tex, block.texture);   // same pixel size: redrawn in place
        // The texture object stays the same after a redraw, so Version is what tells its users
        // that the pixels changed.
        Assert.True(tex.Version > version);
        Assert.Equal((2, 2), (block.layoutCount, block.rasterCount));
    }

    [Fact]
    public void PlainColourChangeOnlyChangesTheTint()
    {
        using var block = Block("abc");
        _ = block.texture;
        // Text without markup colours is drawn in white and coloured through tint, so a new style
        // colour needs neither layout nor drawing.
        block.style = block.style with { color = Color.red };
        _ = block.texture;
        Assert.Equal((1, 1), (block.layoutCount, block.rasterCount));
        Assert.Equal(Color.red, block.tint);
        var p = block.texture.GetRawData();
        for (int i = 0; i < p.Length; i += 4)
            if (p[i + 3] > 0) Assert.Equal((255, 255, 255), (p[i], p[i + 1], p[i + 2]));
    }

    [Fact]
    public void ColourChangeWithMarkupColoursRedraws()
    {
        using var block = Block("a<color=#00FF00>b</color>");
        _ = block.texture;
        block.style = block.style with { color = Color.red };
        _ = block.texture;
        // With markup colours the final colours are in the pixels and tint stays white. A new base
        // colour therefore means drawing again, though the line positions still hold.
        Assert.Equal((1, 2), (block.layoutCount, block.rasterCount));
        Assert.Equal(Color.white, block.tint);
    }

    [Fact]
    public void LayoutChangesRelayout()
    {
        using var block = Block("abc");
        _ = block.texture;
        block.style = block.style with { fontSize = 30 };
        _ = block.texture;
        block.size = new Vector2(300, 40);
        _ = block.texture;
        block.pixelScale = 2;
        var tex = block.texture;
        // The first read counts (1, 1), the font size makes it (2, 2) and the new size (3, 3). The
        // pixel scale affects drawing alone, which gives (3, 4).
        Assert.Equal((3, 4), (block.layoutCount, block.rasterCount));
        Assert.Equal((int)MathF.Ceiling(block.textureRect.width * 2), tex.width);
    }

    [Fact]
    public void TypingInALineRedrawsThatLineOnce()
    {
        var style = Style() with { horizontalOverflow = HorizontalWrapMode.Overflow };
        using var line = new TextBlock("", style, new Vector2(300, 30));
        foreach (var c in "入力テスト")
        {
            line.text += c;
            _ = line.texture;
            _ = line.texture;
        }
        // Five changes, each read twice, give five drawings: the second read reuses the texture,
        // and creating the block with empty text draws nothing by itself.
        Assert.Equal(5, line.rasterCount);
        Assert.Equal("入力テスト", line.layout.displayText);
    }
}
