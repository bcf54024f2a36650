namespace Pictavo.Platform;

public enum CameraPixelFormat
{
    Unknown,
    Jpeg,
    Png,
    Yuyv,
    Uyvy,
    Rgb24,
    Rgb32,
    Argb32,
    Nv12,
    Other,
}

/// <summary>One mode a camera offers.</summary>
public readonly record struct CameraFormat(CameraPixelFormat format, int width, int height, double fps);

/// <summary>Which of a camera's modes to open for a request.</summary>
public static class CameraFormatChoice
{
    /// <summary>Formats we can turn into pictures (YUYV and UYVY arrive as bitmaps after the capture library's transcoding).</summary>
    public static bool IsUsable(CameraPixelFormat f) =>
        f is CameraPixelFormat.Jpeg or CameraPixelFormat.Png or CameraPixelFormat.Yuyv or CameraPixelFormat.Uyvy
            or CameraPixelFormat.Rgb24 or CameraPixelFormat.Rgb32 or CameraPixelFormat.Argb32;

    /// <summary>
    /// The index of the mode to use, or −1 when none is usable. JPEG comes first (uncompressed
    /// modes of large sizes run at a few frames per second over USB), then the pixel count nearest
    /// the request, then the frame rate nearest the request (the faster on a tie), then the order listed.
    /// </summary>
    public static int Choose(IReadOnlyList<CameraFormat> formats, int width, int height, double fps)
    {
        long wanted = (long)width * height;
        int best = -1;
        (int jpeg, long size, double rate, double faster) bestKey = default;
        for (int i = 0; i < formats.Count; i++)
        {
            var f = formats[i];
            if (!IsUsable(f.format) || f.width <= 0 || f.height <= 0) continue;
            var key = (f.format == CameraPixelFormat.Jpeg ? 0 : 1, Math.Abs((long)f.width * f.height - wanted), Math.Abs(f.fps - fps), -f.fps);
            if (best < 0 || Less(key, bestKey))
            {
                best = i;
                bestKey = key;
            }
        }
        return best;
    }

    private static bool Less((int, long, double, double) a, (int, long, double, double) b)
    {
        if (a.Item1 != b.Item1) return a.Item1 < b.Item1;
        if (a.Item2 != b.Item2) return a.Item2 < b.Item2;
        if (Math.Abs(a.Item3 - b.Item3) > 1e-6) return a.Item3 < b.Item3;
        return a.Item4 < b.Item4 - 1e-6;
    }
}
