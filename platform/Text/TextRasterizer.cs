using System.Buffers;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>
/// Draws a <see cref="TextLayout"/> into a texture covering its <see cref="TextLayout.renderBounds"/>
/// (pixel (0, 0) of the top row is the bounds' top-left corner), antialiased, straight alpha.
/// </summary>
public static class TextRasterizer
{
    /// <summary>Textures are never made larger than this per side; ink beyond is clipped.</summary>
    public const int MaxTextureSize = 4096;

    /// <summary>Pixel size of the raster of <paramref name="layout"/> at <paramref name="scale"/> pixels per layout unit.</summary>
    public static (int width, int height) GetPixelSize(TextLayout layout, float scale = 1f)
    {
        scale = SanitizeScale(scale);
        var b = layout.renderBounds;
        int w = (int)Math.Clamp(MathF.Ceiling(b.width * scale), 1, MaxTextureSize);
        int h = (int)Math.Clamp(MathF.Ceiling(b.height * scale), 1, MaxTextureSize);
        return (w, h);
    }

    /// <summary>
    /// A new texture with the visible lines of <paramref name="layout"/>. Characters without a
    /// colour of their own take <paramref name="baseColor"/> (default: the style's colour).
    /// </summary>
    public static Texture2D Render(TextLayout layout, float scale = 1f, Color? baseColor = null)
    {
        var (w, h) = GetPixelSize(layout, scale);
        var tex = new Texture2D(w, h) { name = "text" };
        RenderInto(layout, tex, scale, baseColor);
        return tex;
    }

    /// <summary>Redraws into an existing texture of exactly <see cref="GetPixelSize"/>, then marks it changed.</summary>
    public static void RenderInto(TextLayout layout, Texture2D target, float scale = 1f, Color? baseColor = null)
    {
        scale = SanitizeScale(scale);
        var (w, h) = GetPixelSize(layout, scale);
        if (target.width != w || target.height != h)
            throw new ArgumentException($"texture is {target.width}x{target.height}, the text needs {w}x{h}", nameof(target));
        var color = baseColor ?? layout.style.color;
        var pixels = target.GetRawData();

        if (!layout.hasRichColor)
        {
            // One colour: draw coverage only and colour it, which is exact straight alpha.
            var coverage = ArrayPool<byte>.Shared.Rent(w * h);
            try
            {
                Array.Clear(coverage, 0, w * h);
                Draw(layout, coverage, new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul), w, scale, SKColors.Black);
                Colorize(coverage, pixels, w * h, color);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(coverage);
            }
        }
        else
        {
            Array.Clear(pixels);
            Draw(layout, pixels, new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), w * 4, scale, ToSk(color));
            Unpremultiply(pixels);
        }
        target.MarkChanged();
    }

    private static unsafe void Draw(TextLayout layout, byte[] buffer, SKImageInfo info, int rowBytes, float scale, SKColor baseColor)
    {
        var origin = layout.renderBounds;
        fixed (byte* p = buffer)
        {
            using var surface = SKSurface.Create(info, (nint)p, rowBytes);
            if (surface == null) throw new InvalidOperationException("could not create a text surface");
            var canvas = surface.Canvas;
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            foreach (var line in layout.lines)
            {
                if (!line.visible) continue;
                float ox = (line.x - origin.x) * scale;
                float oy = MathF.Round((line.baseline - origin.y) * scale);
                foreach (var run in line.runs)
                {
                    using var font = new SKFont(run.font.typeface, run.fontSize * scale)
                    {
                        Embolden = run.bold,
                        Subpixel = true,
                        Edging = SKFontEdging.Antialias,
                        Hinting = SKFontHinting.Slight,
                    };
                    var points = new SKPoint[run.positions.Length];
                    for (int i = 0; i < points.Length; i++)
                        points[i] = new SKPoint(run.positions[i].X * scale, run.positions[i].Y * scale);
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(run.glyphs, font, points);
                    using var blob = builder.Build();
                    if (blob == null) continue;
                    paint.Color = run.color is { } c ? ToSk(c) : baseColor;
                    canvas.DrawText(blob, ox, oy, paint);
                }
            }
            canvas.Flush();
        }
    }

    private static void Colorize(byte[] coverage, byte[] rgba, int count, Color color)
    {
        // RGBA8 bytes read as one little- or big-endian word: build the word from bytes.
        Span<byte> rgb = [ToByte(color.r), ToByte(color.g), ToByte(color.b), 0];
        uint rgbWord = MemoryMarshal.Read<uint>(rgb);
        int alphaShift = BitConverter.IsLittleEndian ? 24 : 0;
        int a = ToByte(color.a);
        var words = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, count * 4));
        var alphaOf = new byte[256];
        for (int c = 0; c < 256; c++) alphaOf[c] = (byte)((c * a + 127) / 255);
        for (int i = 0; i < count; i++)
        {
            int cov = coverage[i];
            words[i] = cov == 0 ? 0u : rgbWord | ((uint)alphaOf[cov] << alphaShift);
        }
    }

    /// <summary>Premultiplied RGBA8 to straight alpha, in place.</summary>
    internal static void Unpremultiply(byte[] rgba)
    {
        for (int j = 0; j + 3 < rgba.Length; j += 4)
        {
            int a = rgba[j + 3];
            if (a == 255) continue;
            if (a == 0) { rgba[j] = rgba[j + 1] = rgba[j + 2] = 0; continue; }
            rgba[j] = (byte)Math.Min(255, (rgba[j] * 255 + a / 2) / a);
            rgba[j + 1] = (byte)Math.Min(255, (rgba[j + 1] * 255 + a / 2) / a);
            rgba[j + 2] = (byte)Math.Min(255, (rgba[j + 2] * 255 + a / 2) / a);
        }
    }

    private static float SanitizeScale(float scale) => float.IsFinite(scale) && scale > 0 ? scale : 1f;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private static SKColor ToSk(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
