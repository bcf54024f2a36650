/*
 * Measures what loading, composing and caching asset bundles costs, and adds size columns to the
 * result table. For each parameter value BenchmarkDotNet runs Setup, then the timed methods, then
 * Cleanup, so files are read and caches filled before timing starts. CharacterBundleBenchmarks
 * keeps one bundle loaded for the whole run beside the bundles its methods load and unload
 * themselves. BundleCacheBenchmarks stores one bundle in a temporary folder and queries it through
 * a new or an already used BundleCache. The size columns don't come from the timed runs: they are
 * worked out from the sample pack when the table is written.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Content;

public sealed class ContentConfig : ManualConfig
{
    public ContentConfig()
    {
        AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
        AddColumn(StatisticColumn.Median);
        AddColumn(new FigureColumn("Bundle KB", f => (f.bundleBytes / 1024.0).ToString("F1")));
        // The ≈ marks OnePng as the median, so count times median need not give the sum: files of
        // 1, 2 and 6 KB show as 3 × ≈2.0 = 9.0.
        AddColumn(new FigureColumn("Pattern PNGs KB", f => $"{f.patternPngBytes.Length} × ≈{f.OnePng / 1024:F1} = {f.PngSum / 1024.0:F1}"));
        // Both operands are long, so without the cast a bundle smaller than the PNGs would divide
        // to 0. P1 multiplies by 100: 512 KB against 2048 KB gives 25.0 percent.
        AddColumn(new FigureColumn("Bundle/PNG sum", f => ((double)f.bundleBytes / f.PngSum).ToString("P1")));
        AddColumn(new FigureColumn("Bundle/one PNG", f => ((double)f.bundleBytes / f.OnePng).ToString("F2") + "×"));
        AddColumn(new FigureColumn("Atlas", f => $"{f.atlasWidth}×{f.atlasHeight}"));
        AddColumn(new FigureColumn("Atlas/one texture", f => ((double)f.AtlasBytes / f.FullTextureBytes).ToString("F2") + "×"));
        AddColumn(new FigureColumn("Quads/pattern", f => ((double)f.quads / f.patterns).ToString("F0")));
        AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
    }
}

/// <summary>A column of size figures of the benchmark's character (the "Character" parameter).</summary>
public sealed class FigureColumn(string name, Func<CharacterFigures, string> value) : IColumn
{
    public string Id => "figure." + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => name;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    /// <summary>
    /// Finds the character through the row's parameter and has SamplePack measure it, which builds
    /// the pack if this process has not done so yet. A row without a string "Character" shows a
    /// dash.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        => benchmarkCase.Parameters["Character"] is string c ? value(SamplePack.Figures(c)) : "-";
}

/// <summary>
/// Loading a sample character: the bundle from its bytes (checksums, archive, atlas PNG decode),
/// and one pattern composed on the CPU, against decoding that pattern as a PNG of its own.
/// </summary>
[Config(typeof(ContentConfig))]
public class CharacterBundleBenchmarks
{
    private byte[] _bundle = [];
    private byte[] _patternPng = [];
    private SpriteSet? _loaded;
    private AssetBundle? _holder;
    private string _first = "";

    public static IEnumerable<string> Characters() => SamplePack.Characters();

    [ParamsSource(nameof(Characters))]
    public string Character { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _bundle = File.ReadAllBytes(SamplePack.BundlePath(Character));
        // Stays loaded until Cleanup because _loaded comes from it, so Compose times composing
        // without any loading.
        _holder = AssetBundle.LoadFromMemory(_bundle);
        _loaded = _holder.LoadAsset<SpriteSet>(Character + ".asset")!;
        _first = _loaded.patternNames[0];
        // Picks the PNG named after the set's first pattern, so the baseline decodes the same
        // pattern that the compose methods build. First throws if no file has that name.
        _patternPng = File.ReadAllBytes(SamplePack.PatternFiles(Character).First(f => Path.GetFileNameWithoutExtension(f) == _first));
    }

    [GlobalCleanup]
    public void Cleanup() => _holder?.Unload(true);

    [Benchmark(Baseline = true, Description = "decode one pattern PNG")]
    public int DecodePatternPng()
    {
        // The texture is disposed within the measured call, so its release is part of the time.
        // Returning the width keeps the result in use, so the JIT cannot drop the work.
        using var t = BundlePng.Decode(_patternPng);
        return t.width;
    }

    [Benchmark(Description = "load bundle + sprite set")]
    public int LoadBundle()
    {
        // Loads from bytes that Setup already read, which keeps disk access out of the time. The
        // unload below is timed too and stops bundles piling up over the iterations.
        var b = AssetBundle.LoadFromMemory(_bundle);
        int n = b.LoadAsset<SpriteSet>(Character + ".asset")!.patternNames.Count;
        b.Unload(true);
        return n;
    }

    [Benchmark(Description = "load bundle + compose one pattern")]
    public int LoadAndCompose()
    {
        var b = AssetBundle.LoadFromMemory(_bundle);
        // Composing has to come before the unload, since the sprite set belongs to the bundle. The
        // composed texture is still read afterwards and is released by the using at the end of the
        // method.
        using var t = b.LoadAsset<SpriteSet>(Character + ".asset")!.ComposePattern(_first);
        b.Unload(true);
        return t.width;
    }

    [Benchmark(Description = "compose one pattern (loaded)")]
    public int Compose()
    {
        using var t = _loaded!.ComposePattern(_first);
        return t.width;
    }
}

/// <summary>What asking the cache costs: the first check of a file in a process reads it whole, later ones only look at it.</summary>
[Config(typeof(CacheConfig))]
public class BundleCacheBenchmarks
{
    private string _root = "";
    private BundleCache _warm = null!;
    /// <summary>
    /// Storing, checking and loading must all pass this same value, or the lookups would ask for a
    /// version that Setup did not store.
    /// </summary>
    private static readonly Hash128 Version = Hash128.Parse("bench");

    public sealed class CacheConfig : ManualConfig
    {
        public CacheConfig()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
            AddColumn(StatisticColumn.Median);
            AddColumn(new BundleSizeColumn());
        }
    }

    public sealed class BundleSizeColumn : IColumn
    {
        public string Id => "bundle.size";
        public string ColumnName => "Bundle KB";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "size of the cached bundle";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        /// <summary>
        /// Reads the size from the pack's own bundle file, not from the cached copy, so it works
        /// after Cleanup has deleted the cache folder. It needs a "Bundle" parameter on the
        /// benchmark.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
            => (new FileInfo(SamplePack.BundlePath((string)benchmarkCase.Parameters["Bundle"])).Length / 1024.0).ToString("F1");
    }

    [Params("fg_mika", "sticker")]
    public string Bundle { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), $"pictavo-bench-cache-{Environment.ProcessId}");
        var cache = new BundleCache(_root);
        // Setup is synchronous, so it blocks until the bundle is stored; GetResult rethrows a
        // failed store and stops the run before anything is timed.
        using (var s = File.OpenRead(SamplePack.BundlePath(Bundle)))
            cache.StoreAsync(Bundle, Version, s, s.Length, null, default).GetAwaiter().GetResult();
        _warm = new BundleCache(_root);
        // Spends this instance's first check here, so that LaterCheck times only repeated ones.
        _warm.IsVersionCached(Bundle, Version);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>
    /// Makes a new BundleCache on each call, so nothing an earlier instance keeps in its own fields
    /// can shorten the check.
    /// </summary>
    [Benchmark(Baseline = true, Description = "first check in a process (full)")]
    public bool FirstCheck() => new BundleCache(_root).IsVersionCached(Bundle, Version);

    [Benchmark(Description = "later check (size and time)")]
    public bool LaterCheck() => _warm.IsVersionCached(Bundle, Version);

    [Benchmark(Description = "load from cache")]
    public int LoadCached()
    {
        // Relies on Setup having stored this name and version; a null result would fail at the
        // next line.
        var b = _warm.LoadCached(Bundle, Version)!;
        int n = b.GetAllAssetNames().Length;
        b.Unload(true);
        return n;
    }
}
