/*
 * Passes marked-up strings to TextLayout.Build and inspects the layout that comes back: the
 * display text, the runs of each line, and the index maps between source and display. The shared
 * Style() helper supplies a size 20 style, and the 1000 by 100 area leaves these short strings
 * room on one line. No state is shared between the tests, so they need no order.
 */
using Pictavo.Platform;
using static Pictavo.Tests.Typesetting.TextTestSupport;

namespace Pictavo.Tests.Typesetting;

public class RichTextTests
{
    /// <summary>
    /// A tag is hidden only if it parses completely; otherwise its characters are kept. In
    /// "&lt;&lt;b&gt;&gt;" the first &lt; and the last &gt; belong to no tag, so "&lt;&gt;"
    /// remains. In "1 &lt;b&gt;2&lt;/b&gt;&lt;/b&gt;" the second closing tag has nothing left to
    /// close and stays visible.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<color=#FF000080>half</color>", "half")]
    [InlineData("<color=blue>x</color>", "x")]
    [InlineData("<color=\"#00FF00\">g</color>", "g")]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("<b><color=red>a</color>b</b>", "ab")]
    [InlineData("<b>open to the end", "open to the end")]
    // Malformed or unknown markup stays visible as written.
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=>x</color>", "<color=>x</color>")]
    [InlineData("<color=#FF00>x", "<color=#FF00>x")]
    [InlineData("<colour=red>x", "<colour=red>x")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<B>x</B>", "<B>x</B>")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<size=-5>x</size>", "<size=-5>x</size>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=2000>x</size>", "<size=2000>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>>", "<>")]
    [InlineData("1 <b>2</b></b>", "1 2</b>")]
    public void TagsAreHiddenAndMalformedOnesShown(string source, string display)
    {
        var layout = TextLayout.Build(source, Style(), 1000, 100);
        Assert.Equal(display, layout.displayText);
        // The run lengths must add up to the display text, so hidden tags may not be counted in a
        // run.
        Assert.Equal(display.Length, layout.lines.Sum(l => l.runs.Sum(r => r.length)));
    }

    [Fact]
    public void RichTextOffShowsTagsLiterally()
    {
        var layout = TextLayout.Build("<b>x</b>", Style() with { richText = false }, 1000, 100);
        Assert.Equal("<b>x</b>", layout.displayText);
        Assert.All(layout.lines[0].runs, r => Assert.False(r.bold));
    }

    [Fact]
    public void FormatsApplyToTheirCharacters()
    {
        // Overlapping, not nested: each kind of tag closes its own innermost opening.
        var layout = TextLayout.Build("<b>a<color=#FF000080>b</b>c</color><size=30>d</size>e", Style(), 1000, 100);
        Assert.Equal("abcde", layout.displayText);
        // ToDictionary throws on a repeated key, so this works only while each displayed letter is
        // unique and lies in a single run.
        var byChar = layout.lines[0].runs
            .SelectMany(r => Enumerable.Range(r.start, r.length).Select(i => (ch: layout.displayText[i], r)))
            .ToDictionary(x => x.ch, x => x.r);
        Assert.True(byChar['a'].bold);
        Assert.Null(byChar['a'].color);
        Assert.True(byChar['b'].bold);
        // The last two hex digits are alpha: 80 is 128, hence 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), byChar['b'].color);
        Assert.False(byChar['c'].bold);
        Assert.Equal(byChar['b'].color, byChar['c'].color);
        Assert.Equal(30, byChar['d'].fontSize);
        Assert.Equal(20, byChar['e'].fontSize);
        Assert.True(layout.hasRichColor);
    }

    [Fact]
    public void LargerSizeMakesTheLineTaller()
    {
        float plain = TextLayout.Build("ab", Style(), 1000, 100).lines[0].height;
        var layout = TextLayout.Build("a<size=40>b</size>", Style(), 1000, 100);
        // Size 40 is twice the default 20, so the tallest run should double the line height.
        Assert.Equal(plain * 2, layout.lines[0].height, 0.5f);
        // Both sizes share one baseline.
        Assert.All(layout.lines[0].runs, r => Assert.All(r.positions, p => Assert.Equal(0, p.Y, 0.01f)));
    }

    [Fact]
    public void MapsBetweenSourceAndDisplay()
    {
        var layout = TextLayout.Build("<b>ab</b>c", Style(), 1000, 100);
        // In the source, a is at 3, b at 4, the closing tag at 5 to 8, c at 9, and the end is 10.
        // A display index maps past the tags before it, so 2 gives 9.
        Assert.Equal(3, layout.VisibleToSource(0));
        Assert.Equal(9, layout.VisibleToSource(2));
        Assert.Equal(10, layout.VisibleToSource(3));
        Assert.Equal(0, layout.SourceToVisible(0));
        Assert.Equal(2, layout.SourceToVisible(5));
    }
}
