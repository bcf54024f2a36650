using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>Why a file could not be taken as a picture.</summary>
public enum PictureProblem
{
    /// <summary>The bytes are no picture of a known format.</summary>
    NotAPicture,
    /// <summary>The picture is cut off or damaged.</summary>
    Truncated,
    /// <summary>The picture has more pixels than <see cref="PictureDecoder.MaxPixels"/>.</summary>
    TooLarge,
    /// <summary>The file is gone or cannot be read.</summary>
    Unreadable,
    /// <summary>The picture's copy cannot be written (the disk is full, the folder not writable).</summary>
    Unwritable,
}

public sealed class PictureException : IOException
{
    public PictureException(PictureProblem problem, string message) : base(message) => Problem = problem;

    public PictureException(PictureProblem problem, string message, Exception inner) : base(message, inner) => Problem = problem;

    public PictureProblem Problem { get; }
}

/// <summary>Straight-alpha RGBA8 pixels, top row first.</summary>
public sealed record DecodedPicture(int width, int height, byte[] rgba);

/// <summary>
/// Decodes a picture file (PNG, JPEG, WebP, BMP, the first frame of a GIF) turned upright by its
/// EXIF orientation and reduced so that its longer side is at most a given length. Formats the
/// codec can scale while decoding (JPEG, WebP) are decoded at the nearest size above the target;
/// the others are read row by row and averaged down, so a large picture is never held whole.
/// </summary>
public static class PictureDecoder
{
    public const long MaxPixels = 100_000_000;

    /// <summary>Larger files are refused before they are read: no picture of at most 100 megapixels needs that much.</summary>
    public const long MaxFileBytes = 1L << 30;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".jpe", ".webp", ".bmp", ".gif"];

    /// <summary>Whether a file name ends in the extension of a format this decoder reads.</summary>
    public static bool HasPictureExtension(string path) =>
        Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Reads and decodes the file at <paramref name="path"/>; throws <see cref="PictureException"/>.</summary>
    public static DecodedPicture DecodeFile(string path, int maxSide) => Decode(ReadFile(path), maxSide);

    public static byte[] ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new PictureException(PictureProblem.Unreadable, $"no file {path}");
            if (info.Length > MaxFileBytes) throw new PictureException(PictureProblem.TooLarge, $"{path} is {info.Length} bytes long");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException and not PictureException or UnauthorizedAccessException)
        {
            throw new PictureException(PictureProblem.Unreadable, $"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>Decodes encoded bytes upright with the longer side at most <paramref name="maxSide"/>.</summary>
    public static DecodedPicture Decode(byte[] encoded, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(new SKMemoryStream(data), out var created);
        if (codec == null)
            // The codec asks for more data also of bytes that are no picture at all.
            throw created == SKCodecResult.IncompleteInput && HasKnownSignature(encoded)
                ? new PictureException(PictureProblem.Truncated, "the picture is cut off")
                : new PictureException(PictureProblem.NotAPicture, "the data is no picture");
        int w = codec.Info.Width, h = codec.Info.Height;
        if ((long)w * h > MaxPixels) throw new PictureException(PictureProblem.TooLarge, $"the picture has {w} x {h} pixels");

        var origin = codec.EncodedOrigin;
        bool turned = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        float scale = Math.Min(1f, (float)maxSide / Math.Max(w, h));
        int tw = Math.Max(1, (int)MathF.Round(w * scale)), th = Math.Max(1, (int)MathF.Round(h * scale));

        using var reduced = DecodeNear(codec, tw, th);
        int ow = turned ? th : tw, oh = turned ? tw : th;
        return Finish(reduced, tw, th, ow, oh, origin);
    }

    private static bool HasKnownSignature(ReadOnlySpan<byte> b) =>
        b.StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }) || b.StartsWith(new byte[] { 0xFF, 0xD8, 0xFF })
        || b.StartsWith("GIF8"u8) || b.StartsWith("BM"u8) || (b.Length >= 12 && b.StartsWith("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8));

    // Decodes at or a little above tw × th: scaled by the codec where it can, else averaged row by row.
    private static SKBitmap DecodeNear(SKCodec codec, int tw, int th)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        var size = new SKSizeI(w, h);
        if (tw < w)
        {
            for (int n = 1; n < 8; n++)
            {
                var d = codec.GetScaledDimensions(n / 8f);
                if (d.Width >= tw && d.Height >= th && d.Width < size.Width) { size = d; break; }
            }
        }
        if (size.Width < w || tw >= w || codec.EncodedFormat is SKEncodedImageFormat.Gif or SKEncodedImageFormat.Wbmp)
            return Whole(codec, size);
        int factor = Math.Max(1, Math.Min(w / tw, h / th));
        return factor == 1 ? Whole(codec, size) : Averaged(codec, factor) ?? Whole(codec, size);
    }

    private static SKBitmap Whole(SKCodec codec, SKSizeI size)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var r = codec.GetPixels(info, bitmap.GetPixels(), new SKCodecOptions(0));
        if (r != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw Problem(r);
        }
        return bitmap;
    }

    // Box-averages factor × factor blocks while reading rows; null when the codec cannot read rows
    // in order (interlaced pictures), so the caller decodes the whole picture instead.
    private static SKBitmap? Averaged(SKCodec codec, int factor)
    {
        int w = codec.Info.Width, h = codec.Info.Height;
        var rowInfo = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        var full = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (codec.StartScanlineDecode(full) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown) return null;
        int dw = w / factor, dh = h / factor;
        var bitmap = new SKBitmap(new SKImageInfo(dw, dh, SKColorType.Rgba8888, SKAlphaType.Premul));
        var row = new byte[w * 4];
        var sum = new uint[dw * 4];
        uint area = (uint)(factor * factor);
        unsafe
        {
            byte* dst = (byte*)bitmap.GetPixels();
            fixed (byte* src = row)
            {
                for (int y = 0; y < dh; y++)
                {
                    Array.Clear(sum);
                    for (int k = 0; k < factor; k++)
                    {
                        if (codec.GetScanlines((nint)src, 1, w * 4) != 1)
                        {
                            bitmap.Dispose();
                            throw new PictureException(PictureProblem.Truncated, "the picture is cut off");
                        }
                        for (int x = 0, s = 0; x < dw; x++)
                        {
                            int o = x * 4;
                            for (int j = 0; j < factor; j++, s += 4)
                            {
                                sum[o] += src[s];
                                sum[o + 1] += src[s + 1];
                                sum[o + 2] += src[s + 2];
                                sum[o + 3] += src[s + 3];
                            }
                        }
                    }
                    byte* line = dst + (long)y * bitmap.RowBytes;
                    for (int i = 0; i < dw * 4; i++) line[i] = (byte)((sum[i] + area / 2) / area);
                }
            }
        }
        return bitmap;
    }

    private static PictureException Problem(SKCodecResult r) => r switch
    {
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => new PictureException(PictureProblem.Truncated, $"the picture is cut off or damaged ({r})"),
        _ => new PictureException(PictureProblem.NotAPicture, $"the picture cannot be decoded ({r})"),
    };

    // Scales to tw × th (in the stored orientation) and turns upright into ow × oh in one draw.
    private static DecodedPicture Finish(SKBitmap source, int tw, int th, int ow, int oh, SKEncodedOrigin origin)
    {
        float sx = (float)tw / source.Width, sy = (float)th / source.Height;
        // Maps stored coordinates (after scaling to tw × th) onto the upright picture.
        var m = origin switch
        {
            SKEncodedOrigin.TopRight => new SKMatrix(-sx, 0, tw, 0, sy, 0, 0, 0, 1),
            SKEncodedOrigin.BottomRight => new SKMatrix(-sx, 0, tw, 0, -sy, th, 0, 0, 1),
            SKEncodedOrigin.BottomLeft => new SKMatrix(sx, 0, 0, 0, -sy, th, 0, 0, 1),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, sy, 0, sx, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -sy, th, sx, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -sy, th, -sx, 0, tw, 0, 0, 1),
            SKEncodedOrigin.LeftBottom => new SKMatrix(0, sy, 0, -sx, 0, tw, 0, 0, 1),
            _ => new SKMatrix(sx, 0, 0, 0, sy, 0, 0, 0, 1),
        };
        var pixels = new byte[ow * oh * 4];
        var outInfo = new SKImageInfo(ow, oh, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var surface = SKSurface.Create(outInfo) ?? throw new InvalidOperationException("cannot create a drawing surface"))
        using (var image = SKImage.FromBitmap(source))
        {
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.SetMatrix(m);
            var sampling = sx == 1 && sy == 1 ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKCubicResampler.Mitchell);
            using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
            canvas.DrawImage(image, 0, 0, sampling, paint);
            canvas.Flush();
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    if (!surface.ReadPixels(new SKImageInfo(ow, oh, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, ow * 4, 0, 0))
                        throw new InvalidOperationException("cannot read the picture back");
                }
            }
        }
        return new DecodedPicture(ow, oh, pixels);
    }

    /// <summary>Encodes straight RGBA pixels as PNG (a low zlib level: these files are read back at once).</summary>
    public static byte[] EncodePng(DecodedPicture picture, int zlibLevel = 3)
    {
        var info = new SKImageInfo(picture.width, picture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = picture.rgba)
            {
                using var pixmap = new SKPixmap(info, (nint)p, picture.width * 4);
                using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, zlibLevel))
                    ?? throw new InvalidOperationException("PNG encoding failed");
                return data.ToArray();
            }
        }
    }
}
