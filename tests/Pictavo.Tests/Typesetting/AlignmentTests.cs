/*
 * Checks where TextLayout.Build puts lines in a rectangle of W by H units: horizontal and vertical
 * anchoring, line spacing, the cutting or keeping of lines that are too low, and the mapping
 * between character indices and caret points. The tests build a layout from a short string and
 * read the coordinates of its lines, with y growing downwards from the rectangle's top. Expected
 * values come from the layout itself or from the shared Measure and LineHeight helpers, so few
 * font metrics are written out as numbers.
 */
using Pictavo.Platform;
using static Pictavo.Tests.Typesetting.TextTestSupport;

namespace Pictavo.Tests.Typesetting;

public class AlignmentTests
{
    private const float W = 300, H = 200;

    /// <summary>
    /// fx and fy are the share of the free space left before the text. Each line is shifted by its
    /// own free width, while the lines move vertically as one block. With UpperCenter the 100-wide
    /// line starts at (300 - 100) * 0.5 = 100 and the 20-wide one at 140.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0, 1)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void PlacesLinesByAnchor(TextAnchor anchor, float fx, float fy)
    {
        var layout = TextLayout.Build("あいうえお\nあ", Style() with { alignment = anchor }, W, H);
        var (a, b) = (layout.lines[0], layout.lines[1]);
        Assert.Equal(100, a.width, 0.5f);
        Assert.Equal(20, b.width, 0.5f);
        Assert.Equal((W - a.width) * fx, a.x, 0.01f);
        Assert.Equal((W - b.width) * fx, b.x, 0.01f);
        // Height from the first line's top to the last line's bottom; with fy = 1 that bottom
        // lands on H.
        float block = b.top + b.height - a.top;
        Assert.Equal((H - block) * fy, a.top, 0.01f);
        Assert.Equal(a.top + a.height, b.top, 0.01f);
        Assert.Equal(a.top + a.ascent, a.baseline, 0.01f);
    }

    [Fact]
    public void TrailingSpacesDoNotShiftRightAlignedLines()
    {
        var layout = TextLayout.Build("ab   ", Style() with { alignment = TextAnchor.UpperRight }, W, H);
        // The expected x leaves out the three spaces: if they counted towards the width, the
        // visible text would stand away from the right edge.
        Assert.Equal(W - Measure("ab"), layout.lines[0].x, 0.01f);
    }

    [Fact]
    public void LineSpacingSpreadsLines()
    {
        var one = TextLayout.Build("a\nb", Style(), W, H);
        var two = TextLayout.Build("a\nb", Style() with { lineSpacing = 2 }, W, H);
        // Doubling the second line's top holds only because the block starts at 0, so that top is
        // exactly one line advance.
        Assert.Equal(one.lines[1].top * 2, two.lines[1].top, 0.01f);
    }

    [Fact]
    public void TruncateCutsLinesBelowTheRectangle()
    {
        float lh = LineHeight();
        // At 1.5 line heights the second line would end at 2, so it is hidden whole although its
        // upper half has room. Hidden lines stay in layout.lines with visible set to false.
        var layout = TextLayout.Build("あ\nい\nう", Style(), W, lh * 1.5f);
        Assert.Equal([true, false, false], layout.lines.Select(l => l.visible));
        Assert.Equal(1, layout.visibleLineCount);
        Assert.False(layout.fits);
    }

    [Fact]
    public void VerticalOverflowKeepsEveryLine()
    {
        float lh = LineHeight();
        // Three lines need 3 line heights and the rectangle has 1.5, so bottom alignment puts the
        // first line's top at -1.5 line heights.
        var layout = TextLayout.Build("あ\nい\nう", Style() with { verticalOverflow = VerticalWrapMode.Overflow, alignment = TextAnchor.LowerLeft }, W, lh * 1.5f);
        Assert.All(layout.lines, l => Assert.True(l.visible));
        Assert.True(layout.fits);
        // Bottom-aligned text that is too tall rises above the rectangle.
        Assert.True(layout.lines[0].top < 0);
        Assert.True(layout.renderBounds.y < 0);
        Assert.Equal(layout.size.Y, lh * 3, 0.5f);
    }

    [Fact]
    public void CaretPositionsFollowTheGlyphs()
    {
        // Caret indices count the break: 0 and 1 stand before あ and い, 2 before the break at the
        // first line's end, 3 before う and 4 after it.
        var layout = TextLayout.Build("あい\nう", Style() with { alignment = TextAnchor.UpperCenter }, W, H);
        var l0 = layout.lines[0];
        Assert.Equal(l0.x, layout.GetCaretPosition(0).X, 0.01f);
        Assert.Equal(l0.x + l0.width, layout.GetCaretPosition(2).X, 0.01f);
        Assert.Equal(1, layout.GetLineIndex(3));
        Assert.Equal(layout.lines[1].x + layout.lines[1].width, layout.GetCaretPosition(4).X, 0.01f);
        // Kana are 20 wide, so 21 units in is just past あ and gives boundary 1. Points beyond a
        // line's right end or below the text clamp to the nearest line's end.
        Assert.Equal(1, layout.GetIndexAt(new(l0.x + 21, l0.top + 5)));
        Assert.Equal(2, layout.GetIndexAt(new(W, l0.top + 5)));
        Assert.Equal(4, layout.GetIndexAt(new(W, H)));
    }
}
