/*
 * Turns drawing callbacks into Texture2D pictures and supplies the paints, paths and colour
 * changes that drawing code shares. Fit redraws a picture at a smaller size by passing its own
 * callback to Render. The Shape overloads meet in the SKPath one, which gets its paints from Fill
 * and Stroke and disposes them. SeededRandom keeps its state between calls, so its results depend
 * on call order.
 */
using Pictavo.Platform;
using SkiaSharp;

namespace Pictavo.Content;

/// <summary>Small helpers for drawing pictures in code with Skia's CPU rasteriser.</summary>
internal static class Raster
{
    /// <summary>Draws on a transparent canvas and returns straight RGBA pixels.</summary>
    public static Texture2D Render(int width, int height, Action<SKCanvas> draw) => Texture2D.FromDrawing(width, height, draw);

    /// <summary>Scales a picture down (never up) to fit in a <paramref name="box"/> square, keeping its aspect.</summary>
    public static Texture2D Fit(Texture2D source, int box)
    {
        // The tighter side decides and 1.0 caps enlargement: 600 × 1000 in a box of 200 gives
        // min(0.33, 0.2) = 0.2, so 120 × 200.
        double scale = Math.Min(1.0, Math.Min((double)box / source.width, (double)box / source.height));
        // Rounding could take a thin side to 0, hence the floor of 1.
        int w = Math.Max(1, (int)Math.Round(source.width * scale)), h = Math.Max(1, (int)Math.Round(source.height * scale));
        var info = new SKImageInfo(source.width, source.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = source.GetRawData())
            {
                // The pixels are copied, so the image does not rely on p staying pinned; a row is
                // width × 4 bytes.
                using var image = SKImage.FromPixelCopy(info, (nint)p, source.width * 4);
                return Render(w, h, c => c.DrawImage(image, new SKRect(0, 0, w, h),
                    new SKSamplingOptions(SKCubicResampler.Mitchell), new SKPaint { IsAntialias = true }));
            }
        }
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills a path and outlines it.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, SKColor line, float lineWidth = 4)
    {
        using var f = Fill(fill);
        c.DrawPath(path, f);
        // Skia draws a stroke of width 0 as a hairline, so having no outline needs this test.
        if (lineWidth > 0)
        {
            using var s = Stroke(line, lineWidth);
            c.DrawPath(path, s);
        }
    }

    public static void Shape(SKCanvas c, SKPathBuilder path, SKColor fill, SKColor line, float lineWidth = 4)
    {
        using var p = path.Snapshot();
        Shape(c, p, fill, line, lineWidth);
    }

    public static void DrawPath(this SKCanvas c, SKPathBuilder path, SKPaint paint)
    {
        // An SKPath argument binds to the canvas's instance method, so this does not call itself.
        using var p = path.Snapshot();
        c.DrawPath(p, paint);
    }

    public static SKPathBuilder Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPathBuilder();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        return p;
    }

    /// <summary>
    /// Factors above 1 brighten, and the clamp keeps the byte cast in range.
    /// </summary>
    public static SKColor Shade(SKColor c, float f)
        => new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);

    /// <summary>
    /// Keep t within 0 to 1, as nothing is clamped: 100 at 0.55 becomes 185.
    /// </summary>
    public static SKColor Tint(SKColor c, float t)
        => new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);
}

/// <summary>A fixed-seed generator (SplitMix64), so drawn scatterings are the same on every run.</summary>
internal sealed class SeededRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (float)((Next() >> 11) * (1.0 / (1UL << 53))) * (max - min);
}
