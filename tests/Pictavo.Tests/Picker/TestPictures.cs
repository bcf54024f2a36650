using SkiaSharp;

namespace Pictavo.Tests.Picker;

/// <summary>Picture files made in code: four coloured quarters, in every format the picker reads, with or without an EXIF orientation.</summary>
internal static class TestPictures
{
    public static readonly SKColor TopLeft = new(230, 30, 30), TopRight = new(30, 200, 40), BottomLeft = new(30, 60, 230), BottomRight = new(250, 250, 250);

    /// <summary>Straight RGBA pixels: the four quarters in their colours.</summary>
    public static byte[] Quarters(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = y < h / 2 ? (x < w / 2 ? TopLeft : TopRight) : (x < w / 2 ? BottomLeft : BottomRight);
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.Red, c.Green, c.Blue, 255);
            }
        return px;
    }

    public static byte[] Encode(SKEncodedImageFormat format, int w, int h, int quality = 92)
    {
        if (format == SKEncodedImageFormat.Bmp) return Bmp(w, h, Quarters(w, h));
        var px = Quarters(w, h);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bitmap.GetPixels(), px.Length);
        using var data = bitmap.Encode(format, quality) ?? throw new InvalidOperationException($"cannot encode {format}");
        return data.ToArray();
    }

    public static byte[] Jpeg(int w, int h) => Encode(SKEncodedImageFormat.Jpeg, w, h);

    public static byte[] Png(int w, int h) => Encode(SKEncodedImageFormat.Png, w, h);

    /// <summary>A JPEG whose EXIF block says how to turn it upright (1 to 8).</summary>
    public static byte[] JpegWithOrientation(int w, int h, ushort orientation)
    {
        var jpeg = Jpeg(w, h);
        byte[] tiff =
        [
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8,
            0, 1, // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0,
            0, 0, 0, 0, // no next directory
        ];
        var exif = new List<byte> { 0xFF, 0xE1 };
        int length = 2 + 6 + tiff.Length;
        exif.Add((byte)(length >> 8));
        exif.Add((byte)length);
        exif.AddRange("Exif\0\0"u8.ToArray());
        exif.AddRange(tiff);
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    /// <summary>A 24-bit BMP (rows stored bottom up).</summary>
    public static byte[] Bmp(int w, int h, byte[] rgba)
    {
        int stride = (w * 3 + 3) & ~3;
        var b = new byte[54 + stride * h];
        void U32(int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        b[0] = (byte)'B'; b[1] = (byte)'M';
        U32(2, b.Length); U32(10, 54); U32(14, 40); U32(18, w); U32(22, h);
        b[26] = 1; b[28] = 24; U32(34, stride * h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = (y * w + x) * 4, d = 54 + (h - 1 - y) * stride + x * 3;
                (b[d], b[d + 1], b[d + 2]) = (rgba[s + 2], rgba[s + 1], rgba[s]);
            }
        return b;
    }

    /// <summary>A GIF of two frames, the first all <paramref name="first"/>, the second all <paramref name="second"/>.</summary>
    public static byte[] TwoFrameGif(int w, int h, SKColor first, SKColor second)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        o.Add((byte)w); o.Add((byte)(w >> 8)); o.Add((byte)h); o.Add((byte)(h >> 8));
        o.Add(0xF6); // global table of 128 colours
        o.Add(0); o.Add(0);
        for (int i = 0; i < 128; i++)
        {
            var c = i == 0 ? first : i == 1 ? second : SKColors.Black;
            o.Add(c.Red); o.Add(c.Green); o.Add(c.Blue);
        }
        foreach (byte index in new byte[] { 0, 1 })
        {
            o.AddRange(new byte[] { 0x21, 0xF9, 4, 0x04, 10, 0, 0, 0 }); // keep the frame, 0.1 s
            o.Add(0x2C); o.AddRange(new byte[] { 0, 0, 0, 0 });
            o.Add((byte)w); o.Add((byte)(w >> 8)); o.Add((byte)h); o.Add((byte)(h >> 8));
            o.Add(0);
            o.Add(7); // codes of 8 bits while the table is cleared often enough
            var codes = new List<byte>();
            int n = w * h;
            for (int i = 0; i < n; i++)
            {
                if (i % 100 == 0) codes.Add(128);
                codes.Add(index);
            }
            codes.Add(129);
            for (int i = 0; i < codes.Count; i += 255)
            {
                int len = Math.Min(255, codes.Count - i);
                o.Add((byte)len);
                o.AddRange(codes.GetRange(i, len));
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return [.. o];
    }

    /// <summary>A PNG whose header claims <paramref name="w"/> × <paramref name="h"/> pixels over the data of a tiny picture.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var png = Png(4, 4);
        // IHDR follows the 8-byte signature: length, type, then width and height, then the CRC.
        void U32(int at, uint v) { png[at] = (byte)(v >> 24); png[at + 1] = (byte)(v >> 16); png[at + 2] = (byte)(v >> 8); png[at + 3] = (byte)v; }
        U32(16, (uint)w);
        U32(20, (uint)h);
        U32(29, Crc32CheckStream.Compute(png.AsSpan(12, 17)));
        return png;
    }

    public static SKColor At(Pictavo.Platform.DecodedPicture p, int x, int y)
    {
        int i = (y * p.width + x) * 4;
        return new SKColor(p.rgba[i], p.rgba[i + 1], p.rgba[i + 2], p.rgba[i + 3]);
    }

    public static bool Near(SKColor a, SKColor b, int tolerance = 40) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;
}
