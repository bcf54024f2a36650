/*
 * Checks which face a font name leads to and how text is laid out when a glyph or a whole font is
 * missing. Tests of the shipped faces ask Fonts, while tests of failures, late loading and
 * concurrent use build a FontLibrary of their own, so that nothing is loaded or reported in it
 * beforehand. TextLayout.Build then shows the effect: its runs name the font and the glyphs used
 * for each stretch of text. Warnings are collected by listening to Log while an action runs.
 */
using System.Collections.Concurrent;
using Pictavo.Platform;
using SkiaSharp;
using static Pictavo.Tests.Typesetting.TextTestSupport;

namespace Pictavo.Tests.Typesetting;

public class FontLibraryTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();

    public void Dispose() => _own.Dispose();

    private static string FontsFolder => FontLibrary.DefaultFontsFolder;

    /// <summary>
    /// The faces share one collection file and are chosen by index alone. A wrong index would still
    /// open a font, but with the glyph shapes of another region, so the family name is compared.
    /// </summary>
    [Theory]
    [InlineData(FontLibrary.NotoJapaneseIndex, "Noto Sans CJK JP")]
    [InlineData(FontLibrary.NotoSimplifiedChineseIndex, "Noto Sans CJK SC")]
    [InlineData(FontLibrary.NotoTraditionalChineseIndex, "Noto Sans CJK TC")]
    [InlineData(FontLibrary.NotoHongKongIndex, "Noto Sans CJK HK")]
    public void CollectionFacesSitAtTheDocumentedIndices(int index, string family)
    {
        using var face = SKTypeface.FromFile(Path.Combine(FontsFolder, FontLibrary.NotoCollectionFileName), index);
        Assert.NotNull(face);
        Assert.Equal(family, face.FamilyName);
    }

    [Theory]
    [InlineData(FontLibrary.JapaneseFont, "M PLUS 1")]
    [InlineData(FontLibrary.TraditionalChineseFont, "Noto Sans CJK TC")]
    [InlineData(FontLibrary.SimplifiedChineseFont, "Noto Sans CJK SC")]
    public void DefaultResourcesMapToTheShippedFaces(string name, string family)
    {
        var font = Fonts.Get(name);
        Assert.NotNull(font);
        Assert.Equal(family, font.familyName);
    }

    [Theory]
    [InlineData(FontLibrary.JapaneseFont, "こんにちは、世界")]
    [InlineData(FontLibrary.JapaneseFont, "Hello, world")]
    [InlineData(FontLibrary.TraditionalChineseFont, "繁體中文測試")]
    [InlineData(FontLibrary.SimplifiedChineseFont, "简体中文测试")]
    // M+ lacks simplified forms; its Noto fallback supplies them.
    [InlineData(FontLibrary.JapaneseFont, "简体中文测试")]
    public void SampleSentencesShapeWithoutMissingGlyphs(string font, string text)
    {
        var layout = TextLayout.Build(text, Style(font), 1000, 100);
        var runs = layout.lines.SelectMany(l => l.runs).ToArray();
        // The runs together have to cover the whole text, so a character that was dropped cannot
        // pass as one without a missing glyph.
        Assert.Equal(text.Length, runs.Sum(r => r.length));
        // Glyph 0 is what a font gives for a character it does not have.
        foreach (var run in runs)
            Assert.DoesNotContain((ushort)0, run.glyphs);
    }

    [Fact]
    public void MissingGlyphsComeFromTheFallbackFace()
    {
        var mplus = Fonts.Get(FontLibrary.JapaneseFont)!;
        // The test rests on this: if M PLUS 1 had the character, no fallback would be needed and
        // the assertions below would mean nothing.
        Assert.False(mplus.HasGlyph('测'));
        var layout = TextLayout.Build("漢字测试", Style(), 1000, 100);
        var runs = layout.lines[0].runs;
        // Distinct keeps the order of first appearance: the line starts in the asked-for font and
        // changes to the fallback within the same line.
        Assert.Equal([FontLibrary.JapaneseFont, FontLibrary.NotoJapaneseFont], runs.Select(r => r.font.name).Distinct());
        Assert.Equal(FontLibrary.NotoJapaneseFont, runs.Single(r => layout.displayText.Substring(r.start, r.length).Contains('测')).font.name);
    }

    [Fact]
    public void UnknownNameGivesNullAndOneWarning()
    {
        var lib = new FontLibrary();
        var warnings = CaptureWarnings(() =>
        {
            Assert.Null(lib.Get("no-such-font-xyz"));
            // The second call has to give null again without a second warning, so the library must
            // remember that the name failed. Text asks for its font again and again, and would
            // otherwise flood the log.
            Assert.Null(lib.Get("no-such-font-xyz"));
        }, "no-such-font-xyz");
        Assert.Single(warnings);
    }

    [Fact]
    public void UnreadableFileGivesNullOnceAndLayoutStillWorks()
    {
        var dir = Directory.CreateTempSubdirectory("pictavo-fonts-");
        try
        {
            var bad = Path.Combine(dir.FullName, "broken-font-abc.otf");
            File.WriteAllText(bad, "not a font");
            var lib = new FontLibrary();
            lib.Register("broken-abc", bad);
            // Registering notes the path without judging the file; that it is no font shows at the
            // first Get.
            Assert.True(lib.IsRegistered("broken-abc"));
            var warnings = CaptureWarnings(() =>
            {
                Assert.Null(lib.Get("broken-abc"));
                Assert.Null(lib.Get("broken-abc"));
            }, "broken-abc");
            Assert.Single(warnings);

            // Measuring falls back to some face rather than failing.
            var layout = TextLayout.Build("Hello", Style("broken-abc"), 500, 100, lib);
            Assert.Single(layout.lines);
            Assert.True(layout.lines[0].height > 0);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void RegisteringReadsNothingUntilAskedFor()
    {
        var lib = new FontLibrary();
        // The folder does not exist, so a registration that opened the files would fail here. The
        // missing file comes to light in Get, as null and not as an exception.
        lib.RegisterDefaults("/nonexistent-fonts-folder");
        Assert.True(lib.IsRegistered(FontLibrary.JapaneseFont));
        Assert.Null(lib.Get(FontLibrary.SimplifiedChineseFont));
    }

    [Fact]
    public void ConcurrentFirstUseLoadsOneInstanceAndLaysOutAlike()
    {
        // A new library, so that the parallel calls meet at the very first load instead of finding
        // the font ready.
        var lib = new FontLibrary();
        lib.RegisterDefaults(FontsFolder);
        var got = new ConcurrentBag<FontResource?>();
        var widths = new ConcurrentBag<float>();
        Parallel.For(0, 16, i =>
        {
            got.Add(lib.Get(FontLibrary.JapaneseFont));
            // The text mixes Japanese with simplified characters, so the fallback face is loaded
            // under the same contention as the main one.
            var layout = TextLayout.Build("こんにちは、世界 简体", Style(), 1000, 100, lib);
            widths.Add(layout.lines[0].width);
        });
        Assert.Single(got.Distinct());
        // Needed beside the check above: sixteen nulls would also count as one distinct value.
        Assert.NotNull(got.First());
        // Widths are compared exactly, without a tolerance: the same text and fonts must give the
        // same result, whichever thread came first.
        Assert.Single(widths.Distinct());
    }

    /// <summary>
    /// Runs the action and returns the warnings logged meanwhile whose message contains the given
    /// text. The filter keeps unrelated warnings out of the count, the lock allows for lines from
    /// other threads, and the handler is removed even if the action throws.
    /// </summary>
    private static List<string> CaptureWarnings(Action action, string containing)
    {
        var list = new List<string>();
        void Handler(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && e.Message.Contains(containing)) lock (list) list.Add(e.Message);
        }
        Log.MessageReceived += Handler;
        try { action(); }
        finally { Log.MessageReceived -= Handler; }
        return list;
    }
}
