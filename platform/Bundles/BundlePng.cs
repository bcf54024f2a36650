using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>
/// PNG reading and writing for bundles and the content tools: decoding refuses anything that is
/// not a complete PNG of a sane size (a picture header can announce gigapixels), and encoding
/// favours size over speed because bundles are built once and downloaded many times.
/// </summary>
public static class BundlePng
{
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG into straight RGBA8; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static unsafe Texture2D Decode(ReadOnlySpan<byte> png)
    {
        var (data, codec, info) = Open(png);
        using (data)
        using (codec)
        {
            var pixels = new byte[info.BytesSize];
            fixed (byte* p = pixels) Read(codec, info, (nint)p);
            return new Texture2D(info.Width, info.Height, pixels);
        }
    }

    // The checks every decode makes before it takes pixel memory.
    private static (SKData data, SKCodec codec, SKImageInfo info) Open(ReadOnlySpan<byte> png)
    {
        if (!HasSignature(png)) throw new InvalidDataException("not a PNG file");
        var data = SKData.CreateCopy(png);
        var codec = SKCodec.Create(data);
        if (codec == null)
        {
            data.Dispose();
            throw new InvalidDataException("unreadable PNG");
        }
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
        {
            codec.Dispose();
            data.Dispose();
            throw new InvalidDataException($"PNG of {w} × {h} pixels is larger than allowed ({MaxSide} per side)");
        }
        return (data, codec, new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    }

    private static void Read(SKCodec codec, SKImageInfo info, nint pixels)
    {
        var r = codec.GetPixels(info, pixels);
        if (r != SKCodecResult.Success) throw new InvalidDataException($"unreadable PNG ({r})");
    }

    /// <summary>Whether the PNG's header gives a side longer than <paramref name="side"/> (true for what is no PNG: decoding says why).</summary>
    public static bool LargerThan(ReadOnlySpan<byte> png, int side)
    {
        if (!HasSignature(png) || png.Length < 24) return true;
        long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[16..]), h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        return Math.Max(w, h) > side;
    }

    /// <summary>
    /// Decodes a PNG reduced so its longer side is at most <paramref name="maxSide"/>. The full-size
    /// pixels live in native memory only while the picture is reduced: a thumbnail leaves no
    /// picture-sized block on the managed heap behind.
    /// </summary>
    public static unsafe Texture2D DecodeReduced(ReadOnlySpan<byte> png, int maxSide)
    {
        var (data, codec, info) = Open(png);
        using (data)
        using (codec)
        {
            var full = NativeMemory.Alloc((nuint)info.BytesSize);
            try
            {
                Read(codec, info, (nint)full);
                using var pixmap = new SKPixmap(info, (nint)full, info.Width * 4);
                return Reduce(pixmap, maxSide);
            }
            finally
            {
                NativeMemory.Free(full);
            }
        }
    }

    /// <summary>The pixels of <paramref name="picture"/> (straight RGBA8) reduced so the longer side is at most <paramref name="maxSide"/>.</summary>
    public static unsafe Texture2D Reduce(Texture2D picture, int maxSide)
    {
        fixed (byte* p = picture.GetRawData())
        {
            using var pixmap = new SKPixmap(new SKImageInfo(picture.width, picture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, picture.width * 4);
            return Reduce(pixmap, maxSide);
        }
    }

    private static unsafe Texture2D Reduce(SKPixmap from, int maxSide)
    {
        float scale = Math.Min(1f, (float)maxSide / Math.Max(from.Width, from.Height));
        int w = Math.Max(1, (int)MathF.Round(from.Width * scale)), h = Math.Max(1, (int)MathF.Round(from.Height * scale));
        var small = new Texture2D(w, h);
        // Straight alpha on both sides: the scaler filters premultiplied, so soft edges keep their colour.
        fixed (byte* dst = small.GetRawData())
        {
            using var to = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)dst, w * 4);
            if (!from.ScalePixels(to, new SKSamplingOptions(SKCubicResampler.Mitchell)))
                throw new InvalidDataException("the picture could not be reduced");
        }
        small.MarkChanged();
        return small;
    }

    /// <summary>Encodes straight RGBA8 pixels as a PNG, trying every row filter at the highest zlib level.</summary>
    public static byte[] EncodeCompact(Texture2D texture) => Encode(texture, SKPngEncoderFilterFlags.AllFilters, 9);

    public static byte[] Encode(Texture2D texture, SKPngEncoderFilterFlags filters, int zlibLevel)
    {
        var info = new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = texture.GetRawData())
            {
                using var pixmap = new SKPixmap(info, (nint)p, texture.width * 4);
                using var data = pixmap.Encode(new SKPngEncoderOptions(filters, zlibLevel))
                    ?? throw new InvalidOperationException("PNG encoding failed");
                return data.ToArray();
            }
        }
    }
}
