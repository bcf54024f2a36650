/*
 * Offers one made-up camera whose pictures come from disk. The listing gives its single name, and
 * CreateStream answers only to that name with a PictureStream, driven by the paced base class on
 * its worker thread. Prepare lists the files and fixes the frame size once; Produce then maps the
 * running number to a file, renders it on first use and copies it into a rented buffer. Sizing and
 * rendering both go by the orientation tag, so they agree on which side is the width.
 */
using SkiaSharp;

namespace Pictavo.Platform;

/// <summary>
/// Pictures standing in for a camera: a single picture, or the pictures of a folder shown one per
/// frame in file-name order (ordinal), at 30 frames per second. The first picture sets the size,
/// fitted within the requested size (turned to the picture's own orientation) and never enlarged;
/// later pictures are fitted into it with black bars. Photographs are turned upright by their
/// orientation tag.
/// </summary>
public sealed class PictureCameraDevices : CameraDevices
{
    public const int FramesPerSecond = 30;
    /// <summary>
    /// In lower case, because file extensions are lowered before the comparison; ".JPG" therefore
    /// matches.
    /// </summary>
    internal static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".webp", ".gif"];

    public PictureCameraDevices(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Made absolute now, so a later change of the current directory does not matter.
        // System.IO.Path is written out because the Path property hides the class name.
        Path = System.IO.Path.GetFullPath(path);
        // Trimming makes "/a/shots/" give "shots"; a root such as "/" has no leaf, so the whole
        // path is shown.
        var leaf = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(Path));
        DeviceName = $"Pictures: {(leaf.Length > 0 ? leaf : Path)}";
    }

    /// <summary>The picture or folder, as a full path.</summary>
    public string Path { get; }

    public string DeviceName { get; }

    /// <summary>
    /// Does not look at the disk, so a missing path shows up only when the stream prepares.
    /// </summary>
    public override IReadOnlyList<WebCamDevice> GetDevices() => [new WebCamDevice(DeviceName, false)];

    public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink) =>
        deviceName == DeviceName ? new PictureStream(DeviceName, Path, request, sink) : null;

    /// <summary>The pictures a path stands for, in the order they are shown.</summary>
    public static IReadOnlyList<string> ListPictures(string path)
    {
        // A single file is accepted whatever its extension; the filter applies to folders, whose
        // subfolders are not searched.
        if (File.Exists(path)) return [System.IO.Path.GetFullPath(path)];
        if (!Directory.Exists(path)) throw new FileNotFoundException($"no picture or folder at {path}");
        return [.. Directory.EnumerateFiles(path)
            .Where(f => Extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)];
    }

    private sealed class PictureStream(string name, string path, CameraRequest request, CameraFrameSink sink)
        : PacedCameraStream(name, sink, FramesPerSecond)
    {
        /// <summary>
        /// Holds 32 rendered pictures at 1920 × 1080 (8,294,400 bytes each). Nothing is evicted:
        /// once it is full, further pictures are rendered anew each time they are shown.
        /// </summary>
        private const long CacheBudgetBytes = 256L * 1024 * 1024;

        private IReadOnlyList<string> _files = [];
        /// <summary>
        /// Parallel to _files, like _unreadable. Null means not rendered yet, unreadable or over
        /// the budget.
        /// </summary>
        private byte[]?[] _cache = [];
        private bool[] _unreadable = [];
        private long _cached;
        private int _width, _height;

        /// <summary>
        /// Runs once on the worker, and an exception here ends the camera with its message. Files
        /// added to the folder later are not seen.
        /// </summary>
        protected override void Prepare()
        {
            _files = ListPictures(path);
            if (_files.Count == 0) throw new InvalidOperationException($"no pictures in {path}");
            _cache = new byte[_files.Count][];
            _unreadable = new bool[_files.Count];
            // Stops at the first readable picture, since FitFrame returns at least 1 for the
            // width; zero therefore means no size yet.
            for (int i = 0; i < _files.Count && _width == 0; i++)
            {
                var size = UprightSize(_files[i]);
                if (size is not { } s)
                {
                    MarkUnreadable(i);
                    continue;
                }
                (_width, _height) = FitFrame(s.w, s.h, request.width, request.height);
            }
            if (_width == 0) throw new InvalidOperationException($"none of the pictures in {path} can be read");
        }

        protected override CameraFrame? Produce(long index)
        {
            // Tries each file at most once, starting at the one due. With three files, index 7 is
            // due file 1; if that is unreadable, file 2 is shown, and again for index 8.
            for (int tries = 0; tries < _files.Count; tries++)
            {
                int k = (int)((index + tries) % _files.Count);
                if (_unreadable[k]) continue;
                var pixels = _cache[k] ?? Load(k);
                if (pixels == null) continue;
                var frame = Sink.Rent(_width, _height);
                // Copied because the rendered array may be in the cache and must survive for the
                // next round, while the frame goes to the sink.
                Buffer.BlockCopy(pixels, 0, frame.Pixels, 0, pixels.Length);
                return frame;
            }
            // Reached only when every file has failed, so the camera ends instead of searching
            // again at each period.
            Sink.Fail($"none of the pictures in {path} can be read");
            return null;
        }

        private byte[]? Load(int k)
        {
            var pixels = Render(_files[k], _width, _height);
            if (pixels == null)
            {
                MarkUnreadable(k);
                return null;
            }
            if (_cached + pixels.Length <= CacheBudgetBytes)
            {
                _cache[k] = pixels;
                _cached += pixels.Length;
            }
            return pixels;
        }

        /// <summary>
        /// The mark is not taken back during the stream, so a file is tried and warned about once.
        /// </summary>
        private void MarkUnreadable(int k)
        {
            _unreadable[k] = true;
            Log.Warning($"camera {Name}: cannot read {_files[k]}; skipped");
        }
    }

    /// <summary>The frame size for a picture of <paramref name="w"/> × <paramref name="h"/>: within the request, turned to the picture's orientation, never enlarged.</summary>
    internal static (int w, int h) FitFrame(int w, int h, int requestW, int requestH)
    {
        // The request is turned to match the picture; a square counts as landscape. For 3000 ×
        // 4000 and a request of 1920 × 1080 the box is 1080 × 1920, the scale 0.36 and the result
        // 1080 × 1440.
        int longSide = Math.Max(requestW, requestH), shortSide = Math.Min(requestW, requestH);
        var (boxW, boxH) = w >= h ? (longSide, shortSide) : (shortSide, longSide);
        double scale = Math.Min(1.0, Math.Min((double)boxW / w, (double)boxH / h));
        // Rounding could give 0 for very thin pictures: 10000 × 1 scales to a height of 0.192,
        // which is raised to 1.
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }

    /// <summary>
    /// These four orientations swap width and height.
    /// </summary>
    private static bool Turned(SKEncodedOrigin o) => o is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>
    /// Takes the size from the codec's information without decoding pixels. Null, for an unreadable
    /// file, makes Prepare move on to the next one.
    /// </summary>
    private static (int w, int h)? UprightSize(string file)
    {
        try
        {
            using var codec = SKCodec.Create(file);
            if (codec == null) return null;
            var (w, h) = (codec.Info.Width, codec.Info.Height);
            return Turned(codec.EncodedOrigin) ? (h, w) : (w, h);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The picture upright, fitted and centred in <paramref name="frameW"/> × <paramref name="frameH"/> on black, as straight RGBA; null when unreadable.</summary>
    internal static byte[]? Render(string file, int frameW, int frameH)
    {
        try
        {
            using var codec = SKCodec.Create(file);
            if (codec == null) return null;
            var origin = codec.EncodedOrigin;
            bool turned = Turned(origin);
            int rawW = codec.Info.Width, rawH = codec.Info.Height;
            int upW = turned ? rawH : rawW, upH = turned ? rawW : rawH;
            // Not capped at 1, unlike FitFrame, so a small later picture is enlarged: 100 × 50 in
            // a 1920 × 1080 frame is drawn at 1920 × 960.
            float scale = Math.Min((float)frameW / upW, (float)frameH / upH);

            // Let the decoder shrink large photographs (JPEG scales by eighths cheaply).
            var decoded = scale < 1 ? codec.GetScaledDimensions(scale) : codec.Info.Size;
            // The decoder chooses the size nearest to what it supports, so the drawing below must
            // work from decoded and correct the remaining difference.
            using var bitmap = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var r = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
            if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput) return null;
            using var image = SKImage.FromBitmap(bitmap);

            var pixels = new byte[frameW * frameH * 4];
            // Premultiplied for drawing, yet the result counts as straight RGBA: over opaque black
            // every alpha ends at 255, where both forms are equal.
            var info = new SKImageInfo(frameW, frameH, SKColorType.Rgba8888, SKAlphaType.Premul);
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    // Draws directly into the pinned array, so the surface must be disposed before
                    // the fixed block ends.
                    using var surface = SKSurface.Create(info, (nint)p, frameW * 4) ?? throw new InvalidOperationException("no drawing surface");
                    var c = surface.Canvas;
                    c.Clear(SKColors.Black);
                    // The transforms reach the picture in reverse order of these calls:
                    // orientation first, then scale, then the shift to the frame's centre.
                    c.Translate(frameW / 2f, frameH / 2f);
                    // Once turned, the decoded height runs across the frame, hence the swapped
                    // divisors. A turned 4000 × 3000 photograph in 1080 × 1440, decoded at 1500 ×
                    // 1125, gets 3000 × 0.36 / 1125 = 0.96 across and 4000 × 0.36 / 1500 = 0.96
                    // down.
                    c.Scale(upW * scale / (turned ? decoded.Height : decoded.Width), upH * scale / (turned ? decoded.Width : decoded.Height));
                    c.Concat(OriginMatrix(origin));
                    // Decoded pixels per drawn pixel. Above 2, plain linear filtering would skip
                    // source pixels, so mipmaps are used.
                    float ratio = (float)decoded.Width / (rawW * scale);
                    var sampling = ratio > 2 ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear) : new SKSamplingOptions(SKFilterMode.Linear);
                    // Centred on the origin because OriginMatrix turns and mirrors about that
                    // point.
                    c.DrawImage(image, new SKRect(-decoded.Width / 2f, -decoded.Height / 2f, decoded.Width / 2f, decoded.Height / 2f), sampling);
                    c.Flush();
                }
            }
            return pixels;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Covers the missing drawing surface too; Load then marks the file unreadable.
            return null;
        }
    }

    // Maps the stored picture, centred on the origin, to its upright form (y down, positive angles clockwise).
    private static SKMatrix OriginMatrix(SKEncodedOrigin o) => o switch
    {
        SKEncodedOrigin.TopRight => SKMatrix.CreateScale(-1, 1),
        SKEncodedOrigin.BottomRight => SKMatrix.CreateRotationDegrees(180),
        SKEncodedOrigin.BottomLeft => SKMatrix.CreateScale(1, -1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => SKMatrix.CreateRotationDegrees(90),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, 0, -1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => SKMatrix.CreateRotationDegrees(-90),
        _ => SKMatrix.Identity,
    };
}
