using System.Runtime.InteropServices;
using Pictavo.Platform;
using SkiaSharp;

/// <summary>The pixel work of a capture: cutting the read-back to size, the landscape turn, PNG encoding.</summary>
public static class CapturePicture
{
    /// <summary>
    /// The region (0, 0)–(<paramref name="width"/>, <paramref name="height"/>) of a read-back
    /// (bottom-left origin) as an opaque picture: a capture has no alpha channel. A read-back of
    /// exactly that size is made opaque in place and returned itself.
    /// </summary>
    public static Texture2D Cut(Texture2D readBack, int width, int height)
    {
        width = Math.Min(width, readBack.width);
        height = Math.Min(height, readBack.height);
        if (width == readBack.width && height == readBack.height)
        {
            var px = readBack.GetRawData();
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            readBack.isOpaque = true;
            readBack.MarkChanged();
            return readBack;
        }
        var result = new Texture2D(width, height) { isOpaque = true };
        var src = readBack.GetRawData();
        var dst = result.GetRawData();
        // Rows are stored top first: the bottom rows of the read-back are its last ones.
        int skip = readBack.height - height;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(src, ((skip + y) * readBack.width) * 4, dst, y * width * 4, width * 4);
        for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
        result.MarkChanged();
        return result;
    }

    /// <summary>
    /// The picture a device held landscape-left saves: turned a quarter anticlockwise, so the pixel
    /// at (x, y) lands at (h − 1 − y, x) (bottom-left origin). Any other orientation leaves it as it is
    /// (and returns the same texture).
    /// </summary>
    public static Texture2D TurnFor(Texture2D picture, DeviceOrientation orientation) =>
        orientation == DeviceOrientation.LandscapeLeft ? TurnLeft(picture) : picture;

    public static Texture2D TurnLeft(Texture2D picture)
    {
        int w = picture.width, h = picture.height;
        var turned = new Texture2D(h, w) { isOpaque = picture.isOpaque };
        var src = picture.GetRawData();
        var dst = turned.GetRawData();
        // Bottom-left (x, y) is stored at row h − 1 − y; the turned picture is h wide and w tall.
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w;
            int nx = h - 1 - y;
            for (int x = 0; x < w; x++)
            {
                int ny = x;
                int d = ((w - 1 - ny) * h + nx) * 4;
                int s = (srcRow + x) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
        turned.MarkChanged();
        return turned;
    }

    /// <summary>PNG bytes; an opaque picture is written without an alpha channel.</summary>
    public static byte[] EncodePng(Texture2D picture)
    {
        if (!picture.isOpaque) return picture.EncodeToPNG();
        var info = new SKImageInfo(picture.width, picture.height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var pin = GCHandle.Alloc(picture.GetRawData(), GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject(), picture.width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 3))
                ?? throw new InvalidOperationException($"PNG encoding of a {picture.width} x {picture.height} picture failed");
            return data.ToArray();
        }
        finally { pin.Free(); }
    }
}
