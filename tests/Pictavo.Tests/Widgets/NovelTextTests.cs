/*
 * Checks how NovelText reports whether a message fits its rectangle and which leading lines do.
 * The constructor loads an empty scene on a headless host before it creates the text object, and
 * xUnit builds a new instance per test, so no state carries over.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class NovelTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly NovelText _text;

    public NovelTextTests()
    {
        _host.Engine.Scenes.Register("S", _ => { });
        _host.LoadScene("S");
        var o = new SceneObject("MessageText");
        o.rectTransform!.sizeDelta = new Vector2(300, 70);
        _text = o.AddComponent<NovelText>();
        _text.fontSize = 28;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_short_text_fits_and_stays_whole()
    {
        Assert.True(_text.SetTextAndCheckFit("こんにちは", out var lines));
        Assert.Equal("こんにちは", lines);
        Assert.Equal("こんにちは", _text.text);
    }

    [Fact]
    public void A_long_text_reports_the_leading_lines_that_fit_each_with_a_break()
    {
        const string message = "これはとても長いメッセージです。ウィンドウには入りきらないので、途中で切られるはずです。さらに続きます。";
        // The element keeps the whole message even when it does not fit; only the out value is
        // cut.
        Assert.False(_text.SetTextAndCheckFit(message, out var lines));
        Assert.Equal(message, _text.text);
        Assert.EndsWith("\n", lines);
        var parts = lines.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(parts.Length, 1, 2);
        // Joining the lines gives an exact start of the message, so breaks are added between
        // characters and replace none.
        Assert.StartsWith(string.Concat(parts), message);
        // What the check hands back fits by itself.
        Assert.True(_text.SetTextAndCheckFit(lines[..^1], out _));
    }
}
