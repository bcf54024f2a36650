/*
 * Checks how much text fits a rectangle, through TextLayout.CountFittingCharacters and
 * TextLayout.FitLines. The first returns a length in the source string, markup and line breaks
 * included; the second returns a FitResult with the leading lines as text, their count and the
 * total line count. Most rectangles are FiveWide across and Lines(n) high, so kana text wraps
 * after five characters. The last test chains the calls as a caller would: fit, shorten, fit
 * again, then build the layout.
 */
using Pictavo.Platform;
using static Pictavo.Tests.Typesetting.TextTestSupport;

namespace Pictavo.Tests.Typesetting;

public class FittingTests
{
    private const string Kana15 = "あいうえおかきくけこさしすせそ";

    /// <summary>
    /// The half unit absorbs rounding in the summed widths and is far too little for a sixth kana,
    /// which needs about 20 more.
    /// </summary>
    private static float FiveWide => Measure("あいうえお") + 0.5f;
    /// <summary>
    /// Room for n lines with half a unit to spare, never enough for line n + 1.
    /// </summary>
    private static float Lines(int n) => LineHeight() * n + 0.5f;

    /// <summary>
    /// The results index the source, not the displayed text: &lt;b&gt; is 3 characters and five
    /// kana make 8, while a closing tag directly after the cut adds its 4 for 12.
    /// </summary>
    [Theory]
    [InlineData("", 1, 0)]
    [InlineData("あいう", 1, 3)]
    [InlineData("あいうえおかきくけこ", 1, 5)]
    [InlineData("あいうえおかきくけこ", 2, 10)]
    [InlineData("<b>あいうえおかきくけこ</b>", 1, 8)]          // the opening tag counts
    [InlineData("<b>あいうえお</b>かきくけこ", 1, 12)]        // so does a closing tag right after the cut
    [InlineData("あいうえお\nかきく", 1, 6)]                 // the line break belongs to the shown line
    [InlineData("あいう\n", 1, 4)]                           // nothing follows the final break
    public void CountsSourceCharactersOfTheShownLines(string text, int lines, int expected)
    {
        Assert.Equal(expected, TextLayout.CountFittingCharacters(text, Style(), FiveWide, Lines(lines)));
    }

    [Fact]
    public void RectangleLowerThanOneLineShowsNothing()
    {
        // One unit short of a line height is enough to show nothing, as lines are shown whole or
        // not at all.
        Assert.Equal(0, TextLayout.CountFittingCharacters("あいう", Style(), 500, LineHeight() - 1));
        Assert.Equal(0, TextLayout.CountFittingCharacters("あいう", Style(), 500, 0));
    }

    [Fact]
    public void LongWordInOneLineShowsTheCharactersThatFit()
    {
        // The word has no break opportunity, so it is cut by character: the width of "Supercal"
        // holds 8.
        float w = Measure("Supercal") + 0.5f;
        Assert.Equal(8, TextLayout.CountFittingCharacters("Supercalifragilistic", Style(), w, Lines(1)));
    }

    [Fact]
    public void ExactFitFits()
    {
        // No slack here: a line or block exactly as large as its limit must count as fitting. A
        // strict comparison would lose the last kana or the second line.
        float w = Measure("あいうえお"), h = LineHeight() * 2;
        Assert.Equal(10, TextLayout.CountFittingCharacters("あいうえおかきくけこ", Style(), w, h));
        Assert.Equal(5, TextLayout.CountFittingCharacters("あいうえおかきくけこさ", Style(), w, LineHeight()));
        Assert.True(TextLayout.FitLines("あいうえおかきくけこ", Style(), w, h).fits);
    }

    /// <summary>
    /// Vertical overflow shows lines below the rectangle too, so the count is the full 15 even
    /// though the height holds one line.
    /// </summary>
    [Theory]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow)]
    [InlineData(HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow)]
    public void OverflowingLinesCountAsShown(HorizontalWrapMode h, VerticalWrapMode v)
    {
        var style = Style() with { horizontalOverflow = h, verticalOverflow = v };
        Assert.Equal(Kana15.Length, TextLayout.CountFittingCharacters(Kana15, style, FiveWide, Lines(1)));
    }

    [Fact]
    public void EllipsisFromTheCountFitsItsRectangle()
    {
        // How a one-line label is cut: the first c - 3 characters and "...".
        var style = Style();
        // c is 5 here, so two kana remain and the dots take the place of the other three. This
        // works because three dots are no wider than three kana.
        int c = TextLayout.CountFittingCharacters(Kana15, style, FiveWide, Lines(1));
        var cut = Kana15[..(c - 3)] + "...";
        Assert.Equal("あい...", cut);
        Assert.Equal(cut.Length, TextLayout.CountFittingCharacters(cut, style, FiveWide, Lines(1)));
    }

    /// <summary>
    /// Each fitting line ends in "\n" even where the source had no break, and trailing spaces are
    /// dropped. Counts differ from TextLayout.Build: empty text has 0 lines here and "あいう\n" has 1,
    /// while Build adds an empty line in both cases.
    /// </summary>
    public static TheoryData<string, int, bool, string, int, int> FitCases => new()
    {
        // text, lines of height, fits, fitting lines, fitting line count, line count
        { "", 1, true, "", 0, 0 },
        { "あいうえお", 1, true, "あいうえお\n", 1, 1 },
        { "あいう\n", 1, true, "あいう\n", 1, 1 },
        { Kana15, 2, false, "あいうえお\nかきくけこ\n", 2, 3 },
        { Kana15, 3, true, "あいうえお\nかきくけこ\nさしすせそ\n", 3, 3 },
        { "あい\n\nう\nえ", 2, false, "あい\n\n", 2, 4 },
        { "あい  \nう", 1, false, "あい\n", 1, 2 },
        { Kana15, 0, false, "", 0, 3 },
        // Markup is kept; a closing tag at a line's end moves to the next line's start.
        { "<color=red>" + Kana15 + "</color>", 2, false, "<color=red>あいうえお\nかきくけこ\n", 2, 3 },
        { "<b>あいうえお</b>かきくけこさ", 2, false, "<b>あいうえお\n</b>かきくけこ\n", 2, 3 },
        { "あいう<b>えおか</b>きくけこさ", 2, false, "あいう<b>えお\nか</b>きくけこ\n", 2, 3 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void FitLinesGivesTheLeadingLinesThatFit(string text, int lines, bool fits, string fitting, int count, int total)
    {
        // Zero lines becomes a height of 1, positive but lower than a line: nothing fits, yet the
        // total is still computed.
        var r = TextLayout.FitLines(text, Style(), FiveWide, lines == 0 ? 1 : Lines(lines));
        Assert.Equal(new FitResult(fits, fitting, count, total), r);
    }

    [Fact]
    public void WrappedLatinLinesLoseTheirTrailingSpace()
    {
        float w = Measure("Hello world") + 0.5f;
        var r = TextLayout.FitLines("Hello world again and more", Style(), w, Lines(1));
        Assert.Equal("Hello world\n", r.fittingLines);
    }

    [Theory]
    [InlineData(Kana15)]
    [InlineData("<color=#3366FF>" + Kana15 + "</color>")]
    [InlineData("<b>あいうえお</b>かきくけこさしすせそ")]
    [InlineData("あいうえお\nかきくけこ\nさしすせそ")]
    public void ShortenedStoryMessageFits(string text)
    {
        // The story window: drop the last three characters of the fitting lines (the final
        // break is one of them), append "...", and check again.
        var style = Style();
        float w = FiveWide, h = Lines(2);
        var first = TextLayout.FitLines(text, style, w, h);
        Assert.False(first.fits);
        // For plain kana the fitting lines are "あいうえお\nかきくけこ\n"; dropping three characters takes
        // the break, こ and け, leaving "かきく..." on the second line.
        var shortened = first.fittingLines[..^3] + "...";
        var second = TextLayout.FitLines(shortened, style, w, h);
        Assert.True(second.fits, $"'{shortened}' does not fit");
        var shown = TextLayout.Build(shortened, style, w, h);
        Assert.EndsWith("...", shown.displayText);
        // The cut can leave an opening tag without its closing one; it must still act as markup
        // and not appear as text.
        Assert.DoesNotContain("<", shown.displayText);
        Assert.Equal(2, shown.visibleLineCount);
    }
}
