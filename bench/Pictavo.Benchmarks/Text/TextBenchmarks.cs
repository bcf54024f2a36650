/*
 * Times text layout on its own, layout with raster, and the fitting of lines to a box, on two
 * fixed Japanese samples. Setup runs once before the measurements, checks that the story message
 * wraps as expected, and builds the text block that the keystroke benchmark then changes on every
 * call. The benchmarks return a number from their result so that the work cannot be optimised
 * away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Text;

/// <summary>Layout plus raster of the texts that change while the user edits: a story message and an input line.</summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class TextBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }

    private const string StoryMessage =
        "ようこそ、ヴェルモラの街へ！今日は「星見の丘」まで一緒に歩きましょう。" +
        "途中でお店に寄って、おいしいお菓子を買っていくのもいいですね。";

    private static readonly TextStyle StoryStyle = new()
    {
        font = FontLibrary.JapaneseFont,
        fontSize = 26,
        color = Color.white,
        lineSpacing = 1.1f,
    };

    private static readonly TextStyle InputStyle = new()
    {
        font = FontLibrary.JapaneseFont,
        fontSize = 28,
        color = Color.black,
        alignment = TextAnchor.MiddleLeft,
        horizontalOverflow = HorizontalWrapMode.Overflow,
    };

    private const string InputLine = "チーム名を入力してください ABC";

    private TextBlock _input = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        // Open the fonts outside the measurement; that happens once per process.
        var layout = TextLayout.Build(StoryMessage, StoryStyle, 560, 130);
        // A different wrap, from another font for instance, would change the amount of work, so
        // the run stops rather than give figures that cannot be compared.
        if (layout.visibleLineCount != 3) throw new InvalidOperationException($"story message takes {layout.visibleLineCount} lines, expected 3");
        TextRasterizer.Render(layout).Dispose();
        _input = new TextBlock(InputLine, InputStyle, new Vector2(480, 48));
        // Reading the texture here keeps its first creation out of the keystroke figures.
        _ = _input.texture;
    }

    [GlobalCleanup]
    public void Cleanup() => _input.Dispose();

    [Benchmark]
    public int StoryMessageLayout() => TextLayout.Build(StoryMessage, StoryStyle, 560, 130).visibleLineCount;

    [Benchmark]
    public int StoryMessageLayoutAndRaster()
    {
        var layout = TextLayout.Build(StoryMessage, StoryStyle, 560, 130);
        using var tex = TextRasterizer.Render(layout);
        return tex.width;
    }

    [Benchmark]
    public int StoryMessageFitCheck() => TextLayout.FitLines(StoryMessage, StoryStyle, 560, 130).fittingLineCount;

    /// <summary>One keystroke in an input field: new text, layout and raster into the existing texture.</summary>
    [Benchmark]
    public int InputLineKeystroke()
    {
        // Tick 0 appends "D", tick 1 takes it away again, so each assignment differs from the text
        // before it, beginning with the plain line from Setup.
        _input.text = (_tick++ & 1) == 0 ? InputLine + "D" : InputLine;
        return _input.texture.Version;
    }
}
