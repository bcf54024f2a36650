namespace Pictavo.Platform;

/// <summary>
/// A loaded bundle: a named set of assets read from one bundle file. The whole file is checked
/// when it is loaded (every entry against its SHA-256, the entry list against the manifest
/// checksum), so a damaged file fails at once with <see cref="AssetBundleException"/> and never
/// yields some assets and not others. Assets are decoded on first request and the same object is
/// returned for later requests of that name.
///
/// Loading a bundle whose name is already loaded is allowed: each load is an independent
/// bundle with its own assets, so one owner's unload never pulls pictures from under another.
/// <see cref="GetAllLoadedAssetBundles"/> shows what is loaded (by the current engine, <see cref="EngineState"/>).
///
/// Each loaded bundle holds the pixels its pictures announce against <see cref="MaxLoadedPixels"/>
/// of its engine until it is unloaded; a load past it throws <see cref="AssetBundleBudgetException"/>.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>
    /// Decoded pixels the loaded bundles may announce together (1 GiB of RGBA). Every bundle is
    /// bounded on its own, but a handful of them at that bound would still take all the memory of
    /// an ordinary desktop; the pictures the application shows at once need a small part of this.
    /// </summary>
    public const long MaxLoadedPixels = 256L << 20;

    /// <summary>The bundles one engine has loaded, and the pixels they announce together.</summary>
    internal sealed class Registry
    {
        public readonly object Gate = new();
        public readonly List<AssetBundle> Loaded = [];
        public long Pixels;
    }

    // Where this bundle was registered: its unload frees that budget, whichever engine runs then.
    private Registry? _registry;

    private readonly object _gate = new();
    private Dictionary<string, BundleEntry>? _entries;
    private readonly string[] _assetNames;
    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<(string name, int maxSide), Texture2D> _thumbnails = [];
    private readonly long _pixels;

    private AssetBundle(BundleContents contents)
    {
        name = contents.name;
        checksum = contents.checksum;
        _pixels = contents.pixels;
        _entries = contents.entries.ToDictionary(e => e.name, StringComparer.Ordinal);
        _assetNames = contents.entries.Select(e => e.name).ToArray();
    }

    /// <summary>The bundle's own name, as stored in its manifest.</summary>
    public string name { get; }

    /// <summary>The manifest checksum (64 hex digits): identifies the content exactly.</summary>
    public string checksum { get; }

    public bool isUnloaded => _entries == null;

    /// <summary>Bytes of stored asset data the bundle holds in memory (0 once unloaded).</summary>
    internal long StoredBytes
    {
        get
        {
            lock (_gate) return _entries?.Values.Sum(e => (long)e.data.Length) ?? 0;
        }
    }

    /// <summary>Loads a bundle from the bytes of a bundle file.</summary>
    public static AssetBundle LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Register(new AssetBundle(BundleFormat.Read(data, "bundle data")));
    }

    /// <summary>Loads a bundle file; a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        var bytes = ReadFile(path);
        return Register(new AssetBundle(BundleFormat.Read(bytes, $"bundle file \"{path}\"")));
    }

    /// <summary>Checks a bundle file without loading it; returns its bundle name.</summary>
    internal static string VerifyFile(string path) => BundleFormat.Read(ReadFile(path), $"bundle file \"{path}\"").name;

    private static byte[] ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"bundle file \"{path}\" does not exist", path);
        if (info.Length > BundleFormat.MaxFileBytes) throw new AssetBundleException($"bundle file \"{path}\" is larger than {BundleFormat.MaxFileBytes} bytes");
        return File.ReadAllBytes(path);
    }

    private static Registry Current => EngineState.Current.Bundles;

    private static AssetBundle Register(AssetBundle b)
    {
        var r = Current;
        lock (r.Gate)
        {
            if (r.Pixels + b._pixels > MaxLoadedPixels)
                throw new AssetBundleBudgetException(
                    $"bundle \"{b.name}\" announces {b._pixels} pixels; with the {r.Pixels} of the bundles loaded that is more than {MaxLoadedPixels}");
            r.Pixels += b._pixels;
            r.Loaded.Add(b);
            b._registry = r;
        }
        return b;
    }

    /// <summary>The pixels the loaded bundles announce together.</summary>
    internal static long LoadedPixels
    {
        get
        {
            var r = Current;
            lock (r.Gate) return r.Pixels;
        }
    }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        var r = Current;
        lock (r.Gate) return r.Loaded.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Every asset name in the bundle, in stored order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfUnloaded();
        return (string[])_assetNames.Clone();
    }

    public bool Contains(string assetName)
    {
        ThrowIfUnloaded();
        return _entries!.ContainsKey(assetName);
    }

    /// <summary>
    /// The asset of that exact name (ordinal comparison) as a <typeparamref name="T"/>, or null when
    /// the bundle has no such asset or it is of another type. Textures are "*.png" entries, sprite
    /// sets "*.asset" entries; <c>object</c> gives either.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName) as T;

    public object? LoadAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        lock (_gate)
        {
            ThrowIfUnloaded();
            if (_objects.TryGetValue(assetName, out var existing) && !IsDisposed(existing)) return existing;
            if (!_entries!.TryGetValue(assetName, out var entry)) return null;
            object? made;
            try
            {
                made = entry.type switch
                {
                    BundleFormat.TypeTexture => DecodeTexture(entry),
                    BundleFormat.TypeSpriteSet => SpriteSetCodec.Decode(entry.data, Path.GetFileNameWithoutExtension(entry.name)),
                    _ => null,
                };
            }
            catch (InvalidDataException ex)
            {
                throw Unreadable(assetName, ex);
            }
            if (made != null) _objects[assetName] = made;
            return made;
        }
    }

    /// <summary>
    /// A picture of the bundle reduced so its longer side is at most <paramref name="maxSide"/>
    /// (the picture itself when it is that small), for showing it small: the full-size picture is
    /// not kept for it. Null when the bundle has no such picture. Kept until the bundle is unloaded,
    /// like the bundle's other objects.
    /// </summary>
    public Texture2D? LoadThumbnail(string assetName, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        lock (_gate)
        {
            ThrowIfUnloaded();
            var key = (assetName, maxSide);
            if (_thumbnails.TryGetValue(key, out var made) && !made.IsDisposed) return made;
            if (!_entries!.TryGetValue(assetName, out var entry) || entry.type != BundleFormat.TypeTexture) return null;
            // A picture already loaded whole is reduced from; otherwise decoded just for this.
            var loaded = _objects.TryGetValue(assetName, out var o) && o is Texture2D { IsDisposed: false } t ? t : null;
            Texture2D small;
            // Small enough already: the picture itself, as LoadAsset gives and keeps it.
            if (loaded == null ? !BundlePng.LargerThan(entry.data, maxSide) : Math.Max(loaded.width, loaded.height) <= maxSide)
                return LoadAsset<Texture2D>(assetName);
            try { small = loaded != null ? BundlePng.Reduce(loaded, maxSide) : BundlePng.DecodeReduced(entry.data, maxSide); }
            catch (InvalidDataException ex) { throw Unreadable(assetName, ex); }
            small.name = Path.GetFileNameWithoutExtension(entry.name);
            _thumbnails[key] = small;
            return small;
        }
    }

    private AssetBundleException Unreadable(string assetName, InvalidDataException ex) =>
        new($"asset \"{assetName}\" of bundle \"{name}\" cannot be read: {ex.Message}", ex);

    private static Texture2D DecodeTexture(BundleEntry entry)
    {
        var t = BundlePng.Decode(entry.data);
        t.name = Path.GetFileNameWithoutExtension(entry.name);
        return t;
    }

    private static bool IsDisposed(object o) => o switch
    {
        Texture2D t => t.IsDisposed,
        SpriteSet s => s.IsDisposed,
        _ => false,
    };

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> true the textures and sprite
    /// sets loaded from it are disposed too; with false they stay usable and belong to whoever holds
    /// them. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (_entries == null) return;
            _entries = null;
            if (unloadAllLoadedObjects)
            {
                foreach (var o in _objects.Values) (o as IDisposable)?.Dispose();
                foreach (var t in _thumbnails.Values) t.Dispose();
            }
            _objects.Clear();
            _thumbnails.Clear();
        }
        if (_registry is { } r)
            lock (r.Gate)
                if (r.Loaded.Remove(this)) r.Pixels -= _pixels;
    }

    private void ThrowIfUnloaded()
    {
        if (_entries == null) throw new InvalidOperationException($"bundle \"{name}\" has been unloaded");
    }

    public override string ToString() => $"AssetBundle {name}";
}
