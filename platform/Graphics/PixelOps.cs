using System.Runtime.InteropServices;

namespace Pictavo.Platform;

/// <summary>
/// Conversions between the CPU's straight top-row-first pixels and the GPU's premultiplied ones.
/// Pixels are handled as little-endian uints (R in the low byte), as on every machine we ship for.
/// </summary>
internal static class PixelOps
{
    private const uint AlphaMask = 0xFF000000u;

    /// <summary>Straight RGBA8 to premultiplied RGBA8 (same length spans, may not overlap).</summary>
    public static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        var src = MemoryMarshal.Cast<byte, uint>(straight);
        var dst = MemoryMarshal.Cast<byte, uint>(premultiplied);
        for (int i = 0; i < src.Length; i++)
        {
            uint p = src[i];
            uint a = p >> 24;
            if (a == 255) { dst[i] = p; continue; }
            if (a == 0) { dst[i] = 0; continue; }
            dst[i] = (a << 24) | (Mul(p >> 16 & 0xFF, a) << 16) | (Mul(p >> 8 & 0xFF, a) << 8) | Mul(p & 0xFF, a);
        }
    }

    /// <summary>Premultiplied RGBA8 back to straight alpha, in place; true when every pixel is opaque.</summary>
    public static bool Unpremultiply(Span<byte> pixels)
    {
        var px = MemoryMarshal.Cast<byte, uint>(pixels);
        bool opaque = true;
        for (int i = 0; i < px.Length; i++)
        {
            uint p = px[i];
            if ((p & AlphaMask) == AlphaMask) continue;
            opaque = false;
            uint a = p >> 24;
            if (a == 0) { px[i] = 0; continue; }
            px[i] = (a << 24) | (Div(p >> 16 & 0xFF, a) << 16) | (Div(p >> 8 & 0xFF, a) << 8) | Div(p & 0xFF, a);
        }
        return opaque;
    }

    /// <summary>
    /// Copies a region of GL pixels (rows bottom first, <paramref name="sourceWidth"/> wide) whose
    /// bottom-left corner is (x, y) into <paramref name="destination"/> (rows top first), so that
    /// destination.GetPixel(i, j) is the GL pixel (x + i, y + j).
    /// </summary>
    public static void CopyRowsFlipped(ReadOnlySpan<byte> glPixels, int sourceWidth, int x, int y, Span<byte> destination, int width, int height)
    {
        int rowBytes = width * 4;
        for (int r = 0; r < height; r++)
        {
            int glRow = y + height - 1 - r;
            glPixels.Slice((glRow * sourceWidth + x) * 4, rowBytes).CopyTo(destination.Slice(r * rowBytes, rowBytes));
        }
    }

    /// <summary>Turns the rows of a picture over in place (bottom first becomes top first).</summary>
    public static void FlipRows(Span<byte> pixels, int rowBytes, int rows)
    {
        Span<byte> row = rowBytes <= 16384 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * rowBytes, rowBytes);
            var b = pixels.Slice(bottom * rowBytes, rowBytes);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    // c * a / 255, rounded.
    private static uint Mul(uint c, uint a)
    {
        uint t = c * a + 128;
        return (t + (t >> 8)) >> 8;
    }

    private static uint Div(uint c, uint a) => Math.Min(255u, (c * 255 + a / 2) / a);

    /// <summary>Straight RGBA colour to premultiplied bytes.</summary>
    public static (byte r, byte g, byte b, byte a) PremultipliedBytes(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return (ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
