/*
 * Builds the sample pack that the benchmarks read and measures its characters. The first use of a
 * path under the pack or source folder triggers the build through Root, and later uses share the
 * result until the process exits. Figures loads a character's bundle once, keeps only numbers from
 * it and answers later calls from Cache.
 */
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Content;

/// <summary>Size figures of one sample character, measured on the built pack.</summary>
public sealed record CharacterFigures(
    string asset, long bundleBytes, long[] patternPngBytes, int pictureWidth, int pictureHeight,
    int atlasWidth, int atlasHeight, int patterns, int quads)
{
    public long PngSum => patternPngBytes.Sum();
    public double OnePng => Median(patternPngBytes.Select(b => (double)b));
    /// <summary>
    /// Widening the first factor makes the whole product long, so large sizes can't overflow int.
    /// With four bytes a pixel, 2048 × 1024 gives 8,388,608.
    /// </summary>
    public long AtlasBytes => (long)atlasWidth * atlasHeight * 4;
    public long FullTextureBytes => (long)pictureWidth * pictureHeight * 4;

    /// <summary>
    /// Averages the middle two for an even count: 40, 10, 30, 20 sort to 10, 20, 30, 40 and give
    /// 25. An empty sequence throws.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

/// <summary>The sample pack, built once per process into a temporary folder.</summary>
public static class SamplePack
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "pictavo-bench-" + Environment.ProcessId);
        // Process ids are reused, so an earlier run may have left a folder of this name.
        if (Directory.Exists(root)) Directory.Delete(root, true);
        SampleContent.WriteSource(Path.Combine(root, "source"));
        PackBuilder.Build(Path.Combine(root, "source"), Path.Combine(root, "pack"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        return root;
    });

    private static readonly Dictionary<string, CharacterFigures> Cache = [];

    public static string PackDir => Path.Combine(Root.Value, "pack");
    public static string SourceDir => Path.Combine(Root.Value, "source");

    public static string BundlePath(string name) => Path.Combine(PackDir, PackBuilder.PlatformFolder, name);

    /// <summary>
    /// Skips the header and takes the sixth field. The plain split needs the fields before it to be
    /// free of commas.
    /// </summary>
    public static string[] Characters()
        => File.ReadAllLines(Path.Combine(PackDir, PackBuilder.CharacterCatalogue)).Skip(1).Select(l => l.Split(',')[5]).ToArray();

    public static string[] PatternFiles(string asset)
        => Directory.GetFiles(Path.Combine(SourceDir, "characters", asset), "*.png").Where(f => Path.GetFileName(f) != "icon.png").Order().ToArray();

    public static CharacterFigures Figures(string asset)
    {
        // Held during the measuring too, so concurrent callers don't measure a character twice. If
        // measuring throws, nothing is stored and the next call tries again.
        lock (Cache)
        {
            if (Cache.TryGetValue(asset, out var f)) return f;
            var bundle = AssetBundle.LoadFromFile(BundlePath(asset));
            try
            {
                var set = bundle.LoadAsset<SpriteSet>(asset + ".asset")!;
                f = new CharacterFigures(asset, new FileInfo(BundlePath(asset)).Length,
                    PatternFiles(asset).Select(p => new FileInfo(p).Length).ToArray(),
                    set.width, set.height, set.atlas.width, set.atlas.height, set.patternNames.Count,
                    set.patternNames.Sum(p => set.GetQuads(p).Count));
            }
            finally
            {
                bundle.Unload(true);
            }
            Cache[asset] = f;
            return f;
        }
    }
}
