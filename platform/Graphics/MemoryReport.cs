using System.Globalization;

namespace Pictavo.Platform;

/// <summary>
/// Where the process's memory is, taken at one moment: GPU textures and render targets (with a
/// software GL these live in the process too), the pixels of decoded pictures, the data of loaded
/// bundles, the managed heap, and the resident size the system reports.
/// </summary>
public sealed record MemoryReport
{
    private const double Mb = 1024 * 1024;

    public required IReadOnlyList<GpuAllocation> Gpu { get; init; }
    /// <summary>Pictures still reachable: not disposed, and disposed ones not yet collected.</summary>
    public required IReadOnlyList<(string name, int width, int height, long bytes, bool disposed)> Pictures { get; init; }
    public required IReadOnlyList<(string name, long bytes)> Bundles { get; init; }
    public required long ManagedHeapBytes { get; init; }
    public required long ManagedCommittedBytes { get; init; }
    /// <summary>Resident and peak resident size in bytes; −1 where the system does not tell.</summary>
    public required long ResidentBytes { get; init; }
    public required long PeakResidentBytes { get; init; }
    /// <summary>The resident bytes of mapped files (code, fonts) and of the process's own memory.</summary>
    public long ResidentFileBytes { get; init; } = -1;
    public long ResidentAnonymousBytes { get; init; } = -1;

    public long TextureBytes => Gpu.Where(g => g.kind == GpuAllocationKind.Texture).Sum(g => g.bytes);
    public long RenderTargetBytes => Gpu.Where(g => g.kind == GpuAllocationKind.RenderTarget).Sum(g => g.bytes);
    public int TextureCount => Gpu.Count(g => g.kind == GpuAllocationKind.Texture);
    public int RenderTargetCount => Gpu.Count(g => g.kind == GpuAllocationKind.RenderTarget);
    public long PictureBytes => Pictures.Sum(p => p.bytes);
    public long BundleBytes => Bundles.Sum(b => b.bytes);

    /// <summary>The report for the current engine's renderer (no GPU part without one that draws).</summary>
    public static MemoryReport Take() => Take(Engine.HasCurrent && Engine.Current.Renderer is SceneRenderer r ? r.Backend : null);

    public static MemoryReport Take(IRenderBackend? backend)
    {
        var gc = GC.GetGCMemoryInfo();
        var (rss, peak, file, anon) = Resident();
        return new MemoryReport
        {
            Gpu = backend?.Allocations() ?? [],
            Pictures = Texture2D.LivePictures().Select(t => (t.name, t.width, t.height, (long)t.GetRawData().Length, t.IsDisposed)).ToList(),
            Bundles = AssetBundle.GetAllLoadedAssetBundles().Select(b => (b.name, b.StoredBytes)).ToList(),
            ManagedHeapBytes = GC.GetTotalMemory(false),
            ManagedCommittedBytes = gc.TotalCommittedBytes,
            ResidentBytes = rss,
            PeakResidentBytes = peak,
            ResidentFileBytes = file,
            ResidentAnonymousBytes = anon,
        };
    }

    /// <summary>One line: the totals of every kind.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"memory: resident {M(ResidentBytes)} MB (peak {M(PeakResidentBytes)}, files {M(ResidentFileBytes)}, own {M(ResidentAnonymousBytes)}); textures {TextureCount} {M(TextureBytes)} MB; render targets {RenderTargetCount} {M(RenderTargetBytes)} MB; " +
        $"pictures {Pictures.Count} {M(PictureBytes)} MB ({Pictures.Count(p => p.disposed)} disposed); bundles {Bundles.Count} {M(BundleBytes)} MB; managed heap {M(ManagedHeapBytes)} MB (committed {M(ManagedCommittedBytes)})");

    /// <summary>The summary, then the largest items of each kind.</summary>
    public IEnumerable<string> Lines(int largest = 8)
    {
        var ci = CultureInfo.InvariantCulture;
        yield return Summary();
        // Alike items in one line: many small textures of one kind show as what they are.
        foreach (var g in Gpu.Where(g => g.kind != GpuAllocationKind.Shader).GroupBy(g => (g.kind, g.name, g.width, g.height))
                     .OrderByDescending(k => k.Sum(g => g.bytes)).Take(largest))
            yield return string.Create(ci, $"  {(g.Key.kind == GpuAllocationKind.Texture ? "texture" : "render target"),-13} {g.Key.width,5} x {g.Key.height,-5} {M(g.Sum(a => a.bytes)),6} MB  {g.Key.name}{(g.Count() > 1 ? $" ({g.Count()})" : "")}");
        foreach (var p in Pictures.OrderByDescending(p => p.bytes).Take(largest))
            yield return string.Create(ci, $"  picture       {p.width,5} x {p.height,-5} {M(p.bytes),6} MB  {p.name}{(p.disposed ? " (disposed)" : "")}");
        foreach (var b in Bundles.OrderByDescending(b => b.bytes))
            yield return string.Create(ci, $"  bundle                      {M(b.bytes),6} MB  {b.name}");
    }

    public override string ToString() => Summary();

    private static string M(long bytes) => bytes < 0 ? "?" : (bytes / Mb).ToString("F1", CultureInfo.InvariantCulture);

    private static (long rss, long peak, long file, long anon) Resident()
    {
        long rss = -1, peak = -1, file = -1, anon = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (rss, peak, file, anon);

        static long Kb(string line) =>
            long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
