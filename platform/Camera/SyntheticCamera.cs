using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>
/// A camera that needs no hardware: a moving, colourful picture of 1280 × 720 at 30 frames per
/// second, drawn on a worker thread. Whatever the request, it delivers its own size, as a real
/// camera delivers its own mode.
/// </summary>
public sealed class SyntheticCameraDevices : CameraDevices
{
    public const int Width = 1280, Height = 720, FramesPerSecond = 30;

    public override IReadOnlyList<WebCamDevice> GetDevices() => [new WebCamDevice(SyntheticName, false)];

    public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink) =>
        deviceName == SyntheticName ? new SyntheticStream(sink) : null;

    private sealed class SyntheticStream(CameraFrameSink sink) : PacedCameraStream(SyntheticName, sink, FramesPerSecond)
    {
        private readonly SyntheticPicture _picture = new(Width, Height);

        protected override CameraFrame Produce(long index)
        {
            var frame = Sink.Rent(Width, Height);
            _picture.Draw(frame.Pixels, index / (double)FramesPerSecond);
            return frame;
        }
    }
}

/// <summary>
/// The synthetic camera's picture at a moment: a drifting colour gradient, colour bars, bouncing
/// discs, a turning square and a clock whose hands go round every 8 and 60 seconds. Neighbouring
/// moments always differ. Everything drawn is opaque, so straight and premultiplied pixels agree.
/// One instance per thread.
/// </summary>
internal sealed class SyntheticPicture(int width, int height) : IDisposable
{
    private static readonly SKColor[] Bars =
    [
        new(235, 235, 235), new(235, 235, 16), new(16, 235, 235), new(16, 235, 16),
        new(235, 16, 235), new(235, 16, 16), new(16, 16, 235), new(16, 16, 16),
    ];

    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private byte[] _ramp = [];
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Draws the picture at <paramref name="seconds"/> into straight RGBA, top row first (all opaque).</summary>
    public unsafe void Draw(byte[] rgba, double seconds)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("buffer size does not match the picture", nameof(rgba));
        float t = (float)seconds;
        Background(rgba, t);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* p = rgba)
        {
            using var surface = SKSurface.Create(info, (nint)p, Width * 4) ?? throw new InvalidOperationException("no drawing surface");
            Paint(surface.Canvas, t);
            surface.Canvas.Flush();
        }
    }

    // A diagonal gradient: colour depends on x + y only, so every row is a slice of one ramp (a
    // full-picture gradient shader costs several times more).
    private unsafe void Background(byte[] rgba, float t)
    {
        int n = Width + Height;
        if (_ramp.Length != n * 4) _ramp = new byte[n * 4];
        float hue = t * 24 % 360;
        var info = new SKImageInfo(n, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* r = _ramp)
        {
            using var surface = SKSurface.Create(info, (nint)r, n * 4) ?? throw new InvalidOperationException("no drawing surface");
            using var shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(n, 0),
                [SKColor.FromHsv(hue, 70, 95), SKColor.FromHsv((hue + 120) % 360, 80, 70), SKColor.FromHsv((hue + 240) % 360, 70, 90)],
                null, SKShaderTileMode.Clamp);
            _fill.Shader = shader;
            surface.Canvas.DrawRect(0, 0, n, 1, _fill);
            _fill.Shader = null;
            surface.Canvas.Flush();
        }
        int row = Width * 4;
        for (int y = 0; y < Height; y++) Buffer.BlockCopy(_ramp, y * 4, rgba, y * row, row);
    }

    private void Paint(SKCanvas c, float t)
    {
        float w = Width, h = Height;
        float hue = t * 24 % 360;

        float barH = h * 0.12f, barW = w / Bars.Length;
        for (int i = 0; i < Bars.Length; i++)
        {
            _fill.Color = Bars[i];
            c.DrawRect(i * barW, h - barH, barW + 1, barH, _fill);
        }

        // The seconds bar across the top fills once a second.
        _fill.Color = SKColors.White;
        c.DrawRect(0, 0, w * (t % 1f), h * 0.02f, _fill);

        for (int i = 0; i < 3; i++)
        {
            float r = h * (0.07f + 0.025f * i);
            float x = r + Bounce(t * (0.23f + 0.11f * i) + i * 0.3f) * (w - 2 * r);
            float y = r + Bounce(t * (0.31f + 0.07f * i) + i * 0.5f) * (h - barH - 2 * r);
            _fill.Color = SKColor.FromHsv((hue + 90 * i + 45) % 360, 90, 100);
            c.DrawCircle(x, y, r, _fill);
        }

        c.Save();
        c.Translate(w * 0.2f, h * 0.4f);
        c.RotateDegrees(t * 45);
        _fill.Color = new SKColor(255, 255, 255, 220);
        float s = h * 0.09f;
        c.DrawRect(-s, -s, 2 * s, 2 * s, _fill);
        _fill.Color = new SKColor(30, 30, 30);
        c.DrawRect(-s / 3, -s / 3, 2 * s / 3, 2 * s / 3, _fill);
        c.Restore();

        float cx = w * 0.68f, cy = (h - barH) * 0.5f, cr = h * 0.28f;
        _fill.Color = new SKColor(250, 250, 245);
        c.DrawCircle(cx, cy, cr, _fill);
        _stroke.Color = new SKColor(40, 40, 40);
        _stroke.StrokeWidth = cr * 0.04f;
        c.DrawCircle(cx, cy, cr, _stroke);
        for (int i = 0; i < 12; i++)
        {
            var (dx, dy) = Direction(i / 12f);
            c.DrawLine(cx + dx * cr * 0.82f, cy + dy * cr * 0.82f, cx + dx * cr * 0.95f, cy + dy * cr * 0.95f, _stroke);
        }
        Hand(c, cx, cy, cr * 0.55f, cr * 0.07f, t / 60f % 1f, new SKColor(30, 30, 90));
        Hand(c, cx, cy, cr * 0.85f, cr * 0.03f, t / 8f % 1f, new SKColor(220, 30, 30));
        _fill.Color = new SKColor(30, 30, 30);
        c.DrawCircle(cx, cy, cr * 0.06f, _fill);
    }

    private void Hand(SKCanvas c, float cx, float cy, float length, float width, float turn, SKColor color)
    {
        var (dx, dy) = Direction(turn);
        _stroke.Color = color;
        _stroke.StrokeWidth = width;
        c.DrawLine(cx, cy, cx + dx * length, cy + dy * length, _stroke);
    }

    // Clockwise from twelve o'clock, y down.
    private static (float dx, float dy) Direction(float turn)
    {
        double a = turn * 2 * Math.PI;
        return ((float)Math.Sin(a), (float)-Math.Cos(a));
    }

    // 0 → 1 → 0 over one unit.
    private static float Bounce(float x)
    {
        float f = x % 2f;
        return f < 1 ? f : 2 - f;
    }

    public void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
    }
}
