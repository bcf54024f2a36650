/*
 * Checks where TextLayout.Build ends lines: Japanese and Chinese rules on which characters may
 * start or end a line, Latin word wrapping, explicit breaks, and cutting by character when no
 * break fits. The wrapping tables give a text, a sample string whose measured width becomes the
 * line width, and the expected lines; AssertWraps turns a row into a layout and compares it. The
 * remaining tests cover the extremes: overflow, zero width and surrogate pairs.
 */
using Pictavo.Platform;
using static Pictavo.Tests.Typesetting.TextTestSupport;

namespace Pictavo.Tests.Typesetting;

public class LineBreakingTests
{
    // text, the sample whose width is the line width, expected lines
    public static TheoryData<string, string, string[]> Japanese => new()
    {
        { "あいうえおかきくけこ", "あいうえお", ["あいうえお", "かきくけこ"] },
        { "あいうえお、かきく", "あいうえお", ["あいうえ", "お、かきく"] },      // 、 may not start a line
        { "あいうえお。", "あいうえお", ["あいうえ", "お。"] },
        { "アイウエオーカ", "あいうえお", ["アイウエ", "オーカ"] },                // nor the long-vowel mark
        { "あいうえおっかき", "あいうえお", ["あいうえ", "おっかき"] },            // nor small kana
        { "あいうえお」かき", "あいうえお", ["あいうえ", "お」かき"] },            // nor a closing bracket
        { "あいうえ「かきく", "あいうえお", ["あいうえ", "「かきく"] },            // an opening bracket may not end one
        { "あいう「え」おかき", "あいうえお", ["あいう", "「え」おか", "き"] },
        { "、、、、、、、", "あいうえお", ["、、、、、", "、、"] },              // no legal break at all: cut by character
    };

    /// <summary>
    /// In the first row six characters fit, but ， would then start the second line, so 试 moves down
    /// with it. The same happens again: 。 may not start the third line and takes 子 along.
    /// </summary>
    public static TheoryData<string, string, string[]> Chinese => new()
    {
        { "简体中文测试，这是句子。", "中文测试文字", ["简体中文测", "试，这是句", "子。"] },
        { "简体中文测试文字", "中文测试", ["简体中文", "测试文字"] },
    };

    /// <summary>
    /// Four characters would end the first line with 「, so the bracket moves down and only three
    /// stay. In the second row ！ may not start a line and pulls 試 with it.
    /// </summary>
    public static TheoryData<string, string, string[]> TraditionalChinese => new()
    {
        { "繁體中「文」測試", "中文測試", ["繁體中", "「文」測", "試"] },
        { "繁體中文測試！好", "中文測試文字", ["繁體中文測", "試！好"] },
    };

    /// <summary>
    /// Spaces at a wrap point belong to the line before but not to its visible text or width, so
    /// five spaces after "Hello" neither force another line nor indent "world".
    /// </summary>
    public static TheoryData<string, string, string[]> Latin => new()
    {
        { "Hello world", "world", ["Hello", "world"] },
        { "Hello world again", "Hello world", ["Hello world", "again"] },
        { "Hello     world", "world", ["Hello", "world"] },                     // spaces hang at the line end
        { "日本語 and English", "日本語 and", ["日本語 and", "English"] },
        { "あいうえHello", "あいうえ", ["あいうえ", "Hello"] },                // a break is allowed between CJK and Latin
    };

    [Theory]
    [MemberData(nameof(Japanese))]
    [MemberData(nameof(Latin))]
    public void WrapsJapaneseAndLatin(string text, string sample, string[] expected) =>
        AssertWraps(text, Style(), sample, expected);

    [Theory]
    [MemberData(nameof(Chinese))]
    public void WrapsSimplifiedChinese(string text, string sample, string[] expected) =>
        AssertWraps(text, Style(FontLibrary.SimplifiedChineseFont), sample, expected);

    [Theory]
    [MemberData(nameof(TraditionalChinese))]
    public void WrapsTraditionalChinese(string text, string sample, string[] expected) =>
        AssertWraps(text, Style(FontLibrary.TraditionalChineseFont), sample, expected);

    /// <summary>
    /// Builds the text at the sample's width and checks three things: the visible text of the
    /// lines, that the lines' full ranges join up to the source, and that no line is wider than the
    /// limit. The sample is measured in the same style as the text, since character widths depend
    /// on the font.
    /// </summary>
    private static void AssertWraps(string text, TextStyle style, string sample, string[] expected)
    {
        float width = Measure(sample, style) + 0.5f;
        var layout = TextLayout.Build(text, style with { verticalOverflow = VerticalWrapMode.Overflow }, width, 1000);
        Assert.Equal(expected, LineTexts(layout));
        // Lines tile the text without losing or repeating a character.
        Assert.Equal(text, string.Concat(layout.lines.Select(l => layout.displayText.Substring(l.start, l.length))));
        foreach (var line in layout.lines) Assert.True(line.width <= width + 0.01f, $"line '{layout.displayText[line.start..line.contentEnd]}' is {line.width} wide, limit {width}");
    }

    /// <summary>
    /// A break ends its line and opens another, so a final "\n" leaves an empty last line and "\n"
    /// alone gives two. "\r\n" counts as one break, and empty text still has one line.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd", new[] { "ab", "cd" })]
    [InlineData("ab\n\ncd", new[] { "ab", "", "cd" })]
    [InlineData("ab\r\ncd", new[] { "ab", "cd" })]
    [InlineData("ab\n", new[] { "ab", "" })]
    [InlineData("\n", new[] { "", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("ab  \ncd", new[] { "ab", "cd" })]
    public void BreaksAtLineBreaks(string text, string[] expected)
    {
        // Overflow turns off wrapping at the width but must leave explicit breaks alone, so both
        // modes give the same lines.
        foreach (var mode in new[] { HorizontalWrapMode.Wrap, HorizontalWrapMode.Overflow })
        {
            var layout = TextLayout.Build(text, Style() with { horizontalOverflow = mode }, 500, 500);
            Assert.Equal(expected, LineTexts(layout));
        }
    }

    /// <summary>
    /// An empty firstLine means the long word starts the text. In the second row "a very" would fit
    /// the line, but the break at the space wins: "a" stands alone and the long word is cut from
    /// the start of the next line.
    /// </summary>
    [Theory]
    [InlineData("Supercalifragilistic", "Supercal", "")]
    [InlineData("a verylongword b", "a very", "a")]
    public void WordWiderThanTheLineBreaksByCharacter(string text, string sample, string firstLine)
    {
        var style = Style() with { verticalOverflow = VerticalWrapMode.Overflow };
        float width = Measure(sample) + 0.5f;
        var layout = TextLayout.Build(text, style, width, 1000);
        var lines = LineTexts(layout);
        if (firstLine != "") Assert.Equal(firstLine, lines[0]);
        Assert.True(lines.Length >= 3);
        // Compared without spaces, because the line texts leave out those at a line's end.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        // Greedy: each line of the broken word is full, one more character would not fit.
        for (int i = firstLine == "" ? 0 : 1; i < lines.Length - 1; i++)
        {
            Assert.True(layout.lines[i].width <= width + 0.01f);
            // Measures the line plus the next line's first character. The last line is not
            // checked, as it holds whatever remains.
            Assert.True(Measure(lines[i] + lines[i + 1][0]) > width, $"line {i} '{lines[i]}' could take one more character");
        }
    }

    [Fact]
    public void HorizontalOverflowKeepsOneLine()
    {
        var style = Style() with { horizontalOverflow = HorizontalWrapMode.Overflow };
        // The text is far wider than 30, yet fits stays true: with horizontal overflow the excess
        // width is not a failure.
        var layout = TextLayout.Build("Hello world again and again", style, 30, 100);
        Assert.Single(layout.lines);
        Assert.True(layout.lines[0].width > 30);
        Assert.True(layout.fits);
    }

    [Fact]
    public void ZeroWidthPutsEachCharacterOnItsOwnLine()
    {
        // No character fits a width of 0, so each line must take at least one anyway, or the
        // layout could not advance.
        var layout = TextLayout.Build("あい", Style() with { verticalOverflow = VerticalWrapMode.Overflow }, 0, 1000);
        Assert.Equal(["あ", "い"], LineTexts(layout));
    }

    [Fact]
    public void SurrogatePairsAreNeverSplit()
    {
        // U+20B9F, a supplementary ideograph, takes two UTF-16 units.
        var text = "𠮟𠮟𠮟";
        // Width 1 forces a break after each character. Cutting by UTF-16 unit would give six lines
        // of lone surrogates instead of three.
        var layout = TextLayout.Build(text, Style() with { verticalOverflow = VerticalWrapMode.Overflow }, 1, 1000);
        Assert.Equal(["𠮟", "𠮟", "𠮟"], LineTexts(layout));
    }
}
