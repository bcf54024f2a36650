/*
 * Decides by the first two bytes how a picture is decoded: "BM" goes to the direct bitmap copy,
 * everything else, and bitmap kinds the copy does not handle, to the image codec. Both ways check
 * the size before renting a buffer from the sink and deliver alpha 255 throughout. A frame that is
 * returned belongs to the caller, who publishes it; when decoding fails after renting, the buffer
 * goes back to the sink here.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>
/// Turns what a webcam delivers into straight RGBA, top row first: JPEG (MJPEG) and PNG through
/// the image codecs, uncompressed 24- and 32-bit bitmaps (BGR, as YUYV arrives after transcoding)
/// by a direct copy.
/// </summary>
internal static class FrameDecoder
{
    /// <summary>
    /// The info header follows these 14 bytes, and offsets into it are counted from there: width at
    /// 4 is byte 18 of the data.
    /// </summary>
    private const int FileHeaderSize = 14;

    /// <summary>Decodes one picture into a buffer rented from <paramref name="sink"/>; null with a reason when it cannot.</summary>
    public static CameraFrame? Decode(ReadOnlySpan<byte> data, CameraFrameSink sink, out string? error)
    {
        error = null;
        if (data.Length >= 2 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            var f = DecodeBitmap(data, sink, out error);
            // Neither frame nor error means a bitmap kind left to the codec, so only that case
            // falls through.
            if (f != null || error != null) return f;
        }
        return DecodeWithCodec(data, sink, out error);
    }

    private static unsafe CameraFrame? DecodeWithCodec(ReadOnlySpan<byte> data, CameraFrameSink sink, out string? error)
    {
        error = null;
        fixed (byte* p = data)
        {
            // Wraps the pinned bytes without copying them, so the codec must be used and disposed
            // inside the fixed block.
            using var skData = SKData.Create((nint)p, data.Length);
            using var codec = skData == null ? null : SKCodec.Create(skData);
            if (codec == null)
            {
                error = "not a picture";
                return null;
            }
            int w = codec.Info.Width, h = codec.Info.Height;
            // Multiplied as long, since two large sides would overflow an int. The limit is
            // 67,108,864 pixels, or 256 MiB at four bytes each; 8192 × 8192 just passes.
            if (w <= 0 || h <= 0 || (long)w * h > 64L * 1024 * 1024)
            {
                error = $"unusable size {w} × {h}";
                return null;
            }
            var frame = sink.Rent(w, h);
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            SKCodecResult r;
            fixed (byte* dst = frame.Pixels) r = codec.GetPixels(info, (nint)dst);
            // A frame cut short still shows most of the picture; anything else is dropped.
            if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
            {
                sink.Return(frame);
                error = $"decoding failed ({r})";
                return null;
            }
            // Overwrites transparency only; the colours are unpremultiplied and stay as decoded.
            if (codec.Info.AlphaType != SKAlphaType.Opaque) MakeOpaque(frame.Pixels);
            return frame;
        }
    }

    /// <summary>Uncompressed bitmaps; null without an error for kinds left to the codec.</summary>
    private static CameraFrame? DecodeBitmap(ReadOnlySpan<byte> data, CameraFrameSink sink, out string? error)
    {
        error = null;
        // With 54 bytes present, all the header reads below stay in range.
        if (data.Length < FileHeaderSize + 40) { error = "bitmap header cut short"; return null; }
        int offBits = BinaryPrimitives.ReadInt32LittleEndian(data[10..]);
        var ih = data[FileHeaderSize..];
        int headerSize = BinaryPrimitives.ReadInt32LittleEndian(ih);
        int w = BinaryPrimitives.ReadInt32LittleEndian(ih[4..]);
        int hRaw = BinaryPrimitives.ReadInt32LittleEndian(ih[8..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(ih[14..]);
        uint compression = BinaryPrimitives.ReadUInt32LittleEndian(ih[16..]);
        if (headerSize < 40) return null;
        if (compression is not (0 or 3) || bits is not (24 or 32)) return null; // BI_RGB / BI_BITFIELDS only
        if (compression == 3 && bits != 32) return null;
        // A positive height means the bottom row is stored first, a negative one the top row.
        bool bottomUp = hRaw > 0;
        // int.MinValue has no positive counterpart and Math.Abs would throw; 0 makes the next
        // check refuse it.
        int h = hRaw == int.MinValue ? 0 : Math.Abs(hRaw);
        if (w <= 0 || h <= 0 || (long)w * h > 64L * 1024 * 1024) { error = $"unusable size {w} × {hRaw}"; return null; }
        int bpp = bits / 8;
        // Stored rows are padded to a multiple of four bytes: 5 pixels of 3 bytes take 15, so the
        // stride is 16.
        long stride = ((long)w * bpp + 3) & ~3L;
        // Computed as long, so a huge offset or height cannot wrap around. Passing this keeps each
        // row slice below inside the data and lets its start fit an int.
        if (offBits < FileHeaderSize + 40 || offBits + stride * h > data.Length) { error = "bitmap data cut short"; return null; }

        // No refusal follows this point, so no failure path has to return the buffer.
        var frame = sink.Rent(w, h);
        var src = data[offBits..];
        var dst = frame.Pixels.AsSpan();
        for (int y = 0; y < h; y++)
        {
            // With 480 rows stored bottom first, output row 0 reads stored row 479.
            int srcRow = bottomUp ? h - 1 - y : y;
            var s = src.Slice((int)(srcRow * stride), w * bpp);
            var d = dst.Slice(y * w * 4, w * 4);
            if (bpp == 3)
            {
                // Swaps blue and red: stored bytes 10, 20, 30 become 30, 20, 10, 255.
                for (int x = 0, si = 0, di = 0; x < w; x++, si += 3, di += 4)
                {
                    d[di] = s[si + 2];
                    d[di + 1] = s[si + 1];
                    d[di + 2] = s[si];
                    d[di + 3] = 255;
                }
            }
            else
            {
                // Same swap, but the stored fourth byte is ignored and alpha set to 255.
                for (int x = 0, si = 0, di = 0; x < w; x++, si += 4, di += 4)
                {
                    d[di] = s[si + 2];
                    d[di + 1] = s[si + 1];
                    d[di + 2] = s[si];
                    d[di + 3] = 255;
                }
            }
        }
        return frame;
    }

    private static void MakeOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }
}
