using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// One piece of a diced pattern: copy the <see cref="width"/> × <see cref="height"/> pixels at
/// (<see cref="sourceX"/>, <see cref="sourceY"/>) of the atlas to (<see cref="destX"/>, <see cref="destY"/>)
/// of the picture. All coordinates are whole pixels with the top-left corner as origin and y
/// growing downwards, in the atlas and in the picture alike. Quads are never scaled: source and
/// destination have the same size.
/// </summary>
public readonly record struct SpriteQuad(int sourceX, int sourceY, int destX, int destY, int width, int height)
{
    /// <summary>Source rectangle in atlas pixels (top-left origin, y down).</summary>
    public Rect source => new(sourceX, sourceY, width, height);

    /// <summary>Destination rectangle in picture pixels (top-left origin, y down).</summary>
    public Rect destination => new(destX, destY, width, height);
}

/// <summary>
/// A diced sprite set: several named patterns of one picture size, all rebuilt from quads of one
/// shared atlas. Every cell in the atlas has a gutter of at least one pixel holding the pixels that
/// surround it in the picture it was cut from (transparent beyond the picture's edge), so bilinear
/// sampling at a quad's edge reads what the whole picture would have shown there.
/// </summary>
public sealed class SpriteSet : IDisposable
{
    private readonly string[] _patternNames;
    private readonly Dictionary<string, SpriteQuad[]> _quads;

    public SpriteSet(string name, Texture2D atlas, int width, int height, IEnumerable<KeyValuePair<string, SpriteQuad[]>> patterns)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(atlas);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture sizes must be positive");
        var names = new List<string>();
        _quads = new Dictionary<string, SpriteQuad[]>(StringComparer.Ordinal);
        foreach (var (pattern, quads) in patterns)
        {
            if (string.IsNullOrEmpty(pattern)) throw new ArgumentException("a pattern name is empty", nameof(patterns));
            if (!_quads.TryAdd(pattern, quads)) throw new ArgumentException($"pattern \"{pattern}\" appears twice", nameof(patterns));
            foreach (var q in quads)
            {
                if (q.width <= 0 || q.height <= 0
                    || q.sourceX < 0 || q.sourceY < 0 || q.sourceX + (long)q.width > atlas.width || q.sourceY + (long)q.height > atlas.height
                    || q.destX < 0 || q.destY < 0 || q.destX + (long)q.width > width || q.destY + (long)q.height > height)
                    throw new ArgumentException($"pattern \"{pattern}\" has a quad outside the atlas or the picture: {q}", nameof(patterns));
            }
            names.Add(pattern);
        }
        if (names.Count == 0) throw new ArgumentException("a sprite set needs at least one pattern", nameof(patterns));
        this.name = name;
        this.atlas = atlas;
        this.width = width;
        this.height = height;
        _patternNames = names.ToArray();
    }

    public string name { get; }

    /// <summary>The texture every quad samples from. Owned by the set: disposing the set disposes it.</summary>
    public Texture2D atlas { get; }

    /// <summary>Width of the picture in pixels (every pattern has the same size).</summary>
    public int width { get; }
    public int height { get; }
    public Vector2 nativeSize => new(width, height);

    /// <summary>Pattern names in their stored order; the first is the default pattern.</summary>
    public IReadOnlyList<string> patternNames => _patternNames;

    public bool IsDisposed { get; private set; }

    public bool HasPattern(string pattern) => _quads.ContainsKey(pattern);

    /// <summary>The quads that rebuild <paramref name="pattern"/>; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public IReadOnlyList<SpriteQuad> GetQuads(string pattern)
        => _quads.TryGetValue(pattern, out var q) ? q : throw new KeyNotFoundException($"sprite set \"{name}\" has no pattern \"{pattern}\"");

    public bool TryGetQuads(string pattern, out IReadOnlyList<SpriteQuad> quads)
    {
        var ok = _quads.TryGetValue(pattern, out var q);
        quads = q ?? [];
        return ok;
    }

    /// <summary>Rebuilds one pattern on the CPU as a new texture of the picture's size (the caller owns it).</summary>
    public Texture2D ComposePattern(string pattern)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var quads = GetQuads(pattern);
        var result = new Texture2D(width, height) { name = pattern };
        var dst = result.GetRawData();
        var src = atlas.GetRawData();
        int srcStride = atlas.width * 4, dstStride = width * 4;
        foreach (var q in quads)
        {
            int rowBytes = q.width * 4;
            for (int row = 0; row < q.height; row++)
            {
                Buffer.BlockCopy(src, (q.sourceY + row) * srcStride + q.sourceX * 4,
                                 dst, (q.destY + row) * dstStride + q.destX * 4, rowBytes);
            }
        }
        result.MarkChanged();
        return result;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        atlas.Dispose();
    }
}
