using SkiaSharp;

namespace Pictavo.Platform;

public enum FilterMode
{
    Bilinear,
    Trilinear,
    Point,
}

/// <summary>
/// A picture: straight-alpha RGBA8 pixels on the CPU, rows stored top row first, plus whatever the
/// renderer uploads. <see cref="Version"/> grows with every pixel change so a renderer knows when
/// to upload again; the headless renderer never uploads.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private byte[] _pixels;

    public Texture2D(int width, int height) : this(width, height, new byte[checked(width * height * 4)]) { }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        this.width = width;
        this.height = height;
        _pixels = rgba;
        EngineState.Current.Pictures.Add(this, null);
    }

    /// <summary>The current engine's pictures not yet collected (disposed ones included: their pixels live until then).</summary>
    internal static List<Texture2D> LivePictures()
    {
        var list = new List<Texture2D>();
        foreach (var (t, _) in EngineState.Current.Pictures) list.Add(t);
        return list;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>
    /// Hint that every pixel has alpha 255 (camera frames, JPEG). The GL renderer then uploads the
    /// pixels as they are instead of premultiplying them first. A wrong hint shows as bright fringes.
    /// </summary>
    public bool isOpaque { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Grows with every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-owned GPU resource; disposed with the texture.</summary>
    public IDisposable? GpuResource { get; set; }

    /// <summary>The live pixel buffer (straight RGBA8, top row first). Call <see cref="MarkChanged"/> after writing it.</summary>
    public byte[] GetRawData() => _pixels;

    public void SetRawData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    /// <summary>Pixel with a bottom-left origin, as read-backs of rendered pictures are addressed.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = ((height - 1 - y) * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Decodes PNG or JPEG bytes; null when the bytes are no picture.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var r = codec.GetPixels(info, (nint)p);
                // A cut-off file is no picture: a partial one would pass for the whole.
                if (r != SKCodecResult.Success) return null;
            }
        }
        return new Texture2D(info.Width, info.Height, pixels) { isOpaque = codec.Info.AlphaType == SKAlphaType.Opaque };
    }

    /// <summary>Draws a picture in code with Skia on a transparent canvas; straight RGBA pixels come back.</summary>
    public static Texture2D FromDrawing(int width, int height, Action<SKCanvas> draw)
    {
        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(premul) ?? throw new InvalidOperationException("cannot create a drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        var pixels = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (!surface.ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, width * 4, 0, 0))
                    throw new InvalidOperationException("cannot read the drawing back");
            }
        }
        return new Texture2D(width, height, pixels);
    }

    /// <summary>Encodes as PNG. A low zlib level keeps a full capture fast at a small size cost.</summary>
    public byte[] EncodeToPNG(int zlibLevel = 3)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = _pixels)
            {
                using var pixmap = new SKPixmap(info, (nint)p, width * 4);
                using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, zlibLevel))
                    ?? throw new InvalidOperationException($"PNG encoding of a {width} x {height} picture failed");
                return data.ToArray();
            }
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
