using System.Buffers.Binary;
using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// The stored form of a <see cref="SpriteSet"/> (one bundle entry): little-endian, every count
/// checked against the bytes that remain before anything is allocated.
/// <code>
/// "PSPR"  uint16 version (1)  int32 width  int32 height  int32 patternCount
/// per pattern: int32 nameLength, UTF-8 name, int32 quadCount,
///              quadCount × 6 int32 (sourceX, sourceY, destX, destY, width, height)
/// int32 atlasLength, atlas PNG bytes (and nothing after them)
/// </code>
/// </summary>
internal static class SpriteSetCodec
{
    private static ReadOnlySpan<byte> Magic => "PSPR"u8;
    private const ushort Version = 1;
    private const int MaxPatterns = 4096;
    private const int MaxNameBytes = 256;

    public static byte[] Encode(SpriteSet set, byte[] atlasPng)
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms, Encoding.UTF8);
        bw.Write(Magic);
        bw.Write(Version);
        bw.Write(set.width);
        bw.Write(set.height);
        bw.Write(set.patternNames.Count);
        foreach (var p in set.patternNames)
        {
            var nameBytes = Encoding.UTF8.GetBytes(p);
            bw.Write(nameBytes.Length);
            bw.Write(nameBytes);
            var quads = set.GetQuads(p);
            bw.Write(quads.Count);
            foreach (var q in quads)
            {
                bw.Write(q.sourceX); bw.Write(q.sourceY); bw.Write(q.destX); bw.Write(q.destY); bw.Write(q.width); bw.Write(q.height);
            }
        }
        bw.Write(atlasPng.Length);
        bw.Write(atlasPng);
        bw.Flush();
        return ms.ToArray();
    }

    /// <summary>Decodes a stored sprite set; throws <see cref="InvalidDataException"/> for anything malformed.</summary>
    public static SpriteSet Decode(ReadOnlySpan<byte> data, string name)
    {
        var patterns = new List<KeyValuePair<string, SpriteQuad[]>>();
        var atlasPng = Layout(data, patterns, out int width, out int height);
        var atlas = BundlePng.Decode(atlasPng);
        atlas.name = name;
        try
        {
            return new SpriteSet(name, atlas, width, height, patterns);
        }
        catch (ArgumentException ex)
        {
            atlas.Dispose();
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    /// <summary>
    /// The atlas PNG of a stored sprite set, found the way <see cref="Decode"/> finds it but
    /// without decoding anything; false when the data is malformed (which decoding refuses too).
    /// </summary>
    public static bool TryFindAtlas(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> atlasPng)
    {
        try
        {
            atlasPng = Layout(data, null, out _, out _);
            return true;
        }
        catch (InvalidDataException)
        {
            atlasPng = default;
            return false;
        }
    }

    // Walks the stored form; patterns are collected only when a list is given.
    private static ReadOnlySpan<byte> Layout(ReadOnlySpan<byte> data, List<KeyValuePair<string, SpriteQuad[]>>? patterns, out int width, out int height)
    {
        var r = new Reader(data);
        if (!r.Take(4).SequenceEqual(Magic)) throw new InvalidDataException("not a sprite set");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(r.Take(2));
        if (version != Version) throw new InvalidDataException($"sprite set format {version} is not supported");
        width = r.Int();
        height = r.Int();
        if (width <= 0 || height <= 0 || width > BundlePng.MaxSide || height > BundlePng.MaxSide)
            throw new InvalidDataException($"invalid picture size {width} × {height}");
        int count = r.Int();
        if (count <= 0 || count > MaxPatterns) throw new InvalidDataException($"invalid pattern count {count}");
        for (int i = 0; i < count; i++)
        {
            int nameLength = r.Int();
            if (nameLength <= 0 || nameLength > MaxNameBytes) throw new InvalidDataException("invalid pattern name length");
            var nameBytes = r.Take(nameLength);
            int quadCount = r.Int();
            if (quadCount < 0 || (long)quadCount * 24 > r.Remaining)
                throw new InvalidDataException($"invalid quad count for pattern \"{Encoding.UTF8.GetString(nameBytes)}\"");
            if (patterns == null)
            {
                r.Take(quadCount * 24);
                continue;
            }
            var quads = new SpriteQuad[quadCount];
            for (int k = 0; k < quadCount; k++)
                quads[k] = new SpriteQuad(r.Int(), r.Int(), r.Int(), r.Int(), r.Int(), r.Int());
            patterns.Add(new(Encoding.UTF8.GetString(nameBytes), quads));
        }
        int atlasLength = r.Int();
        if (atlasLength <= 0 || atlasLength != r.Remaining) throw new InvalidDataException("invalid atlas length");
        return r.Take(atlasLength);
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly int Remaining => _data.Length - _pos;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > Remaining) throw new InvalidDataException("sprite set data ends early");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    }
}
