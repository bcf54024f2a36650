using Pictavo.Platform;

namespace Pictavo.Tests.Content;

/// <summary>The pixels of all loaded bundles together have a budget; a refusal for it is no damage of the file.</summary>
public sealed class LoadedPixelsTests : IDisposable
{
    // The budget is the engine state's: bundles other tests load meanwhile count against their own.
    private readonly IDisposable _own = EngineState.Isolate();
    private static readonly Hash128 V1 = Hash128.Parse("2024/05/01 10:00:00");
    private readonly TempFolder _dir = new();
    private readonly BundleCache _cache;
    private readonly List<AssetBundle> _fillers = [];

    public LoadedPixelsTests() => _cache = new BundleCache(_dir["cache"]);

    public void Dispose()
    {
        foreach (var b in _fillers) b.Unload(true);
        _dir.Dispose();
        _own.Dispose();
    }

    public static TheoryData<string, int, bool, bool> CachedFiles => new()
    {
        // what, pictures of 4096 × 4096 in the file, other bundles filling the budget, the file is kept
        { "within every budget", 4, false, true },
        { "past its own budget", 5, false, false },
        { "past the budget of the bundles loaded", 4, true, true },
    };

    [Theory]
    [MemberData(nameof(CachedFiles))]
    public void A_cached_file_refused_for_the_loaded_total_is_kept_and_loads_once_a_bundle_is_unloaded(string what, int pictures, bool filled, bool kept)
    {
        var path = _cache.GetBundlePath("fg_big", V1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written straight to the cache path, past the check in StoreAsync, so that even a bundle
        // over its own limit can lie there.
        File.WriteAllBytes(path, PixelHeavy.Full("fg_big", pictures));
        if (filled) _fillers.AddRange(PixelHeavy.FillLoadedPixels());
        long before = AssetBundle.LoadedPixels;

        if (filled)
        {
            var e = Assert.Throws<AssetBundleBudgetException>(() => _cache.LoadCached("fg_big", V1));
            Assert.Contains("fg_big", e.Message);
            Assert.Equal(before, AssetBundle.LoadedPixels);
            Assert.True(File.Exists(path), what);
            Assert.True(_cache.IsVersionCached("fg_big", V1), what);

            _fillers[^1].Unload(true);
            // Off the list, so that Dispose does not unload this filler again.
            _fillers.RemoveAt(_fillers.Count - 1);
        }
        var loaded = _cache.LoadCached("fg_big", V1);

        Assert.Equal(kept, loaded != null);
        Assert.Equal(kept, File.Exists(path));
        if (loaded == null) return;
        Assert.Contains(loaded, AssetBundle.GetAllLoadedAssetBundles());
        long with = AssetBundle.LoadedPixels;
        loaded.Unload(true);
        loaded.Unload(true); // the second gives nothing back
        // Four pictures of 4096 × 4096 are 67,108,864 pixels, exactly MaxBundlePixels. Counting
        // the second Unload as well would take that off twice.
        Assert.Equal(with - BundleFormat.MaxBundlePixels, AssetBundle.LoadedPixels);
    }

    [Fact]
    public async Task A_full_budget_stops_no_download_into_the_cache()
    {
        // Storing checks the file but loads nothing, so it needs no room.
        _fillers.AddRange(PixelHeavy.FillLoadedPixels());
        var data = PixelHeavy.Full("fg_big");
        await _cache.StoreAsync("fg_big", V1, new MemoryStream(data), data.Length, null, default);
        Assert.True(_cache.IsVersionCached("fg_big", V1));
        // Proves that the total really was full while the store succeeded.
        Assert.Throws<AssetBundleBudgetException>(() => AssetBundle.LoadFromMemory(data));
    }
}
