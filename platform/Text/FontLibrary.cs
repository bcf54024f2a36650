using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Pictavo.Platform;

/// <summary>
/// Font resources by name. Registering only records where a face lives; the file is opened on
/// the first <see cref="Get"/> of that name and kept for the process. Safe to use from any thread.
/// </summary>
public sealed class FontLibrary
{
    public const string JapaneseFont = "mplus-1c-bold";
    public const string TraditionalChineseFont = "MYingHeiHK-W7";
    public const string SimplifiedChineseFont = "MYingHeiPRC-W7";

    public const string NotoJapaneseFont = "NotoSansCJKjp-Bold";
    public const string NotoSimplifiedChineseFont = "NotoSansCJKsc-Bold";
    public const string NotoTraditionalChineseFont = "NotoSansCJKtc-Bold";
    public const string NotoHongKongFont = "NotoSansCJKhk-Bold";

    public const string MplusFileName = "Mplus1-Bold.otf";
    public const string NotoCollectionFileName = "NotoSansCJK-Bold.ttc";

    // Faces inside NotoSansCJK-Bold.ttc (family names read from the file):
    // 0 "Noto Sans CJK JP", 1 KR, 2 SC, 3 TC, 4 HK, 5-9 the Mono variants in the same order.
    public const int NotoJapaneseIndex = 0;
    public const int NotoSimplifiedChineseIndex = 2;
    public const int NotoTraditionalChineseIndex = 3;
    public const int NotoHongKongIndex = 4;

    private static readonly Lazy<FontLibrary> SharedLazy = new(CreateShared, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);
    private FontResource? _lastResort;

    /// <summary>
    /// The process-wide library. Created on first use with <see cref="RegisterDefaults"/> on the
    /// "fonts" folder next to the application, when that folder exists.
    /// </summary>
    public static FontLibrary Shared => SharedLazy.Value;

    public static string DefaultFontsFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static FontLibrary CreateShared()
    {
        var lib = new FontLibrary();
        if (Directory.Exists(DefaultFontsFolder)) lib.RegisterDefaults(DefaultFontsFolder);
        else Log.Warning($"font folder missing: {DefaultFontsFolder}");
        return lib;
    }

    /// <summary>Records (or replaces) a font resource. Nothing is read until the name is first asked for.</summary>
    public void Register(string resourceName, string filePath, int collectionIndex = 0, params string[] fallbackResourceNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentOutOfRangeException.ThrowIfNegative(collectionIndex);
        var entry = new Entry(resourceName, filePath, collectionIndex, fallbackResourceNames.ToArray());
        lock (_gate) _entries[resourceName] = entry;
    }

    /// <summary>
    /// Registers the application's fonts from <paramref name="fontsFolder"/>: "mplus-1c-bold"
    /// (M+ 1 Bold, with the Japanese Noto face for glyphs M+ lacks), "MYingHeiHK-W7" (the
    /// traditional Chinese Noto face, Taiwan forms, for zh-tw) and "MYingHeiPRC-W7" (the simplified
    /// Chinese Noto face), plus the four Noto faces under their own names.
    /// </summary>
    public void RegisterDefaults(string fontsFolder)
    {
        var noto = Path.Combine(fontsFolder, NotoCollectionFileName);
        Register(NotoJapaneseFont, noto, NotoJapaneseIndex);
        Register(NotoSimplifiedChineseFont, noto, NotoSimplifiedChineseIndex);
        Register(NotoTraditionalChineseFont, noto, NotoTraditionalChineseIndex);
        Register(NotoHongKongFont, noto, NotoHongKongIndex);
        Register(JapaneseFont, Path.Combine(fontsFolder, MplusFileName), 0, NotoJapaneseFont);
        Register(TraditionalChineseFont, noto, NotoTraditionalChineseIndex, JapaneseFont);
        Register(SimplifiedChineseFont, noto, NotoSimplifiedChineseIndex, JapaneseFont);
    }

    public bool IsRegistered(string name)
    {
        lock (_gate) return _entries.ContainsKey(name);
    }

    public IReadOnlyList<string> Names
    {
        get { lock (_gate) return _entries.Keys.ToArray(); }
    }

    /// <summary>
    /// The font resource of that name, loading it on first use; null (with one warning) when the
    /// name is unknown or its file cannot be read.
    /// </summary>
    public FontResource? Get(string name)
    {
        Entry? entry;
        lock (_gate)
        {
            if (!_entries.TryGetValue(name, out entry))
            {
                if (_warnedUnknown.Add(name)) Log.Warning($"font not found: {name}");
                return null;
            }
        }
        return entry.Load(this);
    }

    /// <summary>
    /// <paramref name="name"/>, else "mplus-1c-bold", else any typeface the system offers: layout
    /// always has something to measure with.
    /// </summary>
    public FontResource GetOrDefault(string name)
    {
        var font = Get(name);
        if (font != null) return font;
        if (name != JapaneseFont && IsRegistered(JapaneseFont) && Get(JapaneseFont) is { } jp) return jp;
        lock (_gate)
        {
            if (_lastResort == null)
            {
                Log.Warning("no font available, using the system default typeface");
                _lastResort = new FontResource(this, "default", "", 0, SKTypeface.Default, []);
            }
            return _lastResort;
        }
    }

    private sealed class Entry(string name, string path, int index, string[] fallbacks)
    {
        private readonly object _loadGate = new();
        private bool _attempted;
        private FontResource? _resource;

        public FontResource? Load(FontLibrary owner)
        {
            lock (_loadGate)
            {
                if (_attempted) return _resource;
                _attempted = true;
                SKTypeface? face = null;
                try
                {
                    if (File.Exists(path)) face = SKTypeface.FromFile(path, index);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
                if (face == null)
                {
                    Log.Warning($"font could not be loaded: {name} ({path}, face {index})");
                    return null;
                }
                _resource = new FontResource(owner, name, path, index, face, fallbacks);
                return _resource;
            }
        }
    }
}

/// <summary>One loaded face plus the resources that supply glyphs it lacks.</summary>
public sealed class FontResource
{
    private readonly FontLibrary _library;
    private readonly string[] _fallbackNames;
    private readonly object _gate = new();
    private readonly SKFont _probe;
    private SKShaper? _shaper;
    private FontResource[]? _fallbacks;

    internal FontResource(FontLibrary library, string name, string filePath, int collectionIndex, SKTypeface typeface, string[] fallbackNames)
    {
        _library = library;
        this.name = name;
        this.filePath = filePath;
        this.collectionIndex = collectionIndex;
        this.typeface = typeface;
        _fallbackNames = fallbackNames;
        _probe = new SKFont(typeface, 16);
    }

    public string name { get; }
    public string filePath { get; }
    public int collectionIndex { get; }
    public SKTypeface typeface { get; }
    public string familyName => typeface.FamilyName;

    /// <summary>The registered fallbacks that could be loaded, in order (resolved on first use).</summary>
    public IReadOnlyList<FontResource> fallbacks
    {
        get
        {
            lock (_gate)
            {
                if (_fallbacks != null) return _fallbacks;
            }
            // Resolve outside our lock: a fallback may name us back.
            var list = new List<FontResource>();
            foreach (var n in _fallbackNames)
                if (n != name && _library.Get(n) is { } f) list.Add(f);
            lock (_gate) return _fallbacks ??= list.ToArray();
        }
    }

    public bool HasGlyph(int codepoint)
    {
        lock (_gate) return _probe.ContainsGlyph(codepoint);
    }

    /// <summary>This face when it has the character, else the first fallback (searched depth-first) that has it, else this face.</summary>
    public FontResource ResolveFor(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        return FindInFallbacks(codepoint, [this]) ?? this;
    }

    private FontResource? FindInFallbacks(int codepoint, HashSet<FontResource> seen)
    {
        foreach (var f in fallbacks)
        {
            if (!seen.Add(f)) continue;
            if (f.HasGlyph(codepoint)) return f;
            if (f.FindInFallbacks(codepoint, seen) is { } deeper) return deeper;
        }
        return null;
    }

    internal SKShaper.Result Shape(HarfBuzzSharp.Buffer buffer, SKFont font)
    {
        lock (_gate)
        {
            _shaper ??= new SKShaper(typeface);
            return _shaper.Shape(buffer, font);
        }
    }

    public override string ToString() => $"{name} ({familyName})";
}
