/*
 * Times the photo import by driving the real picker and edit scene through a CameraSceneRig, frame
 * by frame on the calling thread. Run first makes sure the generated photos exist and measures a
 * plain full decode, the yardstick for the later ratios. Each round then opens the library with no
 * thumbnails on disk, scrolls until all have arrived, times idle frames, and opens it again over
 * the folder that scroll filled, so the order within a round matters. Dropped photos are timed
 * last, and medians are printed. A wait that does not finish throws TimeoutException, so no
 * partial result is reported.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pictavo.Benchmarks.Capture;
using Pictavo.Benchmarks.Graphics;
using Pictavo.Platform;
using SkiaSharp;

namespace Pictavo.Benchmarks.Picker;

/// <summary>
/// Timed runs of the photo import in one window and one process (<c>--picker [runs]</c>): the
/// library opened over 200 photos of 4000 × 3000 until its first screenful of thumbnails shows
/// (with an empty and with a filled thumbnail cache), the frame time while the library scrolls
/// through all of them as their thumbnails arrive, and a 4000 × 3000 JPEG dropped on the edit
/// scene until it shows as the background. Each beside the codec's plain full decode of the
/// same photo, measured in the same run.
/// </summary>
public static class PickerTimer
{
    private const int Photos = 200, W = 4000, H = 3000;
    /// <summary>
    /// Stays in the temp folder after the run, so later runs can reuse the photos.
    /// </summary>
    private static readonly string PhotoDir = Path.Combine(Path.GetTempPath(), "pictavo-picker-bench", "pictures");

    public static int Run(string[] args)
    {
        // The count is the second argument: "--picker 3" gives 3 rounds, while a missing or
        // unreadable number gives 5.
        int runs = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 5;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        var ci = CultureInfo.InvariantCulture;

        MakePhotos();
        var sample = Directory.GetFiles(PhotoDir, "*.jpg").Order(StringComparer.Ordinal).First();
        var bytes = File.ReadAllBytes(sample);
        var fullDecode = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            var sw = Stopwatch.StartNew();
            using var tex = Texture2D.Decode(bytes);
            fullDecode.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The first two decodes are warm-up and are dropped; the median is taken over the
        // remaining ten.
        fullDecode.RemoveRange(0, 2);
        double md = FrameTimes.Median(fullDecode);

        CameraSceneRig.PreparePack();
        using var rig = new CameraSceneRig();
        var thumbs = Path.Combine(Path.GetTempPath(), "pictavo-picker-bench", "thumbnails");
        AppPaths.Configure(CameraSceneRig.DataDir, Path.Combine(Path.GetTempPath(), "pictavo-picker-bench", "cache"), PhotoDir);
        rig.Engine.LoadSceneNow(FrameScenes.EditMode);
        rig.Frame();
        if (!rig.RunUntil(() => !rig.Composer.IsLoadingFrame)) throw new TimeoutException("the edit scene did not load");
        for (int i = 0; i < 30; i++) rig.Frame();
        var pickerController = SceneObject.Find("Picker")!.GetComponent<PickerController>()!;
        var picker = pickerController.imagePicker!;

        var cold = new List<double>();
        var warm = new List<double>();
        var loadingFrames = new List<double>();
        var idleFrames = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // Done while the library is closed, so the next opening has to make its thumbnails
            // from the photos.
            if (Directory.Exists(thumbs)) Directory.Delete(thumbs, true);
            picker.thumbnailFolder = thumbs;
            cold.Add(OpenUntilFirstScreen(rig, pickerController, picker));
            ScrollThroughAll(rig, picker.view!, loadingFrames);
            // The scroll returns only once every thumbnail has arrived, so these frames carry no
            // thumbnail loading and compare directly with loadingFrames.
            for (int i = 0; i < 60; i++) { var sw = Stopwatch.StartNew(); rig.Frame(); idleFrames.Add(sw.Elapsed.TotalMilliseconds); }
            // The picker is called here from the timer, not from inside a frame, so the engine is
            // made current first. The ten frames after Cancel let the closing play out untimed.
            rig.Engine.MakeCurrent();
            picker.Cancel();
            for (int i = 0; i < 10; i++) rig.Frame();
            // The thumbnail folder is left as the scroll filled it, which is the only difference
            // from the cold opening.
            warm.Add(OpenUntilFirstScreen(rig, pickerController, picker));
            rig.Engine.MakeCurrent();
            picker.Cancel();
            for (int i = 0; i < 10; i++) rig.Frame();
        }

        // A dropped photo, each time replacing the background.
        var import = new List<double>();
        var raw = SceneObject.FindWithTag("BackgroundImage")!.GetComponent<RawImage>()!;
        // Two drops per run plus two for warm-up, which are removed afterwards: 5 runs take 12
        // photos and keep 10 times. Each drop is a different photo, and Take stops at the number
        // available.
        var drops = Directory.GetFiles(PhotoDir, "*.jpg").Order(StringComparer.Ordinal).Take(runs * 2 + 2).ToArray();
        foreach (var photo in drops)
        {
            // Must be read before the drop is posted, because arrival is recognised by the
            // background holding a different texture object.
            var before = raw.texture;
            var sw = Stopwatch.StartNew();
            rig.Engine.Drops.Post([photo]);
            if (!rig.RunUntil(() => raw.texture != null && raw.texture != before)) throw new TimeoutException("the dropped photo did not arrive");
            rig.Frame(); // the frame that draws it
            import.Add(sw.Elapsed.TotalMilliseconds);
            for (int i = 0; i < 5; i++) rig.Frame();
        }
        import.RemoveRange(0, 2);

        Console.WriteLine(string.Create(ci, $"Photo import, {Photos} JPEG photos of {W}x{H} ({new FileInfo(sample).Length / 1024} KB each), window {rig.Engine.ScreenWidth}x{rig.Engine.ScreenHeight}, {runs} runs"));
        Console.WriteLine(string.Create(ci, $"  codec's full decode of one photo      median {md,8:F1} ms"));
        Console.WriteLine(string.Create(ci, $"  library to first screenful, no cache  median {FrameTimes.Median(cold),8:F1} ms  ({FrameTimes.Median(cold) / md:F2} full decodes)"));
        Console.WriteLine(string.Create(ci, $"  library to first screenful, cached    median {FrameTimes.Median(warm),8:F1} ms  ({FrameTimes.Median(warm) / md:F2} full decodes)"));
        Console.WriteLine(string.Create(ci, $"  frame while thumbnails load           median {FrameTimes.Median(loadingFrames),8:F2} ms  p90 {FrameTimes.P90(loadingFrames),6:F2} ms  ({loadingFrames.Count} frames)"));
        Console.WriteLine(string.Create(ci, $"  frame with the library idle           median {FrameTimes.Median(idleFrames),8:F2} ms"));
        Console.WriteLine(string.Create(ci, $"  dropped photo to shown background     median {FrameTimes.Median(import),8:F1} ms  ({FrameTimes.Median(import) / md:F2} full decodes)"));
        return 0;
    }

    /// <summary>
    /// Returns the milliseconds from the button press to the frame that draws the filled screen.
    /// The view is read only after the press.
    /// </summary>
    private static double OpenUntilFirstScreen(CameraSceneRig rig, PickerController controller, ImagePicker picker)
    {
        rig.Engine.MakeCurrent();
        var sw = Stopwatch.StartNew();
        controller.OnButtonPicturePicEdit();
        var view = picker.view!;
        // All three conditions are needed: with no pictures listed yet, nothing visible is waiting
        // either, and an empty library would pass as a filled one.
        if (!rig.RunUntil(() => !view.IsListing && view.Pictures.Count > 0 && view.VisibleWaiting == 0)) throw new TimeoutException("the first screenful did not fill in");
        rig.Frame(); // drawn
        return sw.Elapsed.TotalMilliseconds;
    }

    // Scrolls down a little every frame, as a reader would, until every thumbnail has arrived.
    private static void ScrollThroughAll(CameraSceneRig rig, PictureLibraryView view, List<double> frames)
    {
        var content = view.transform.Find("Scroll View/Viewport/Content")!.GetComponent<RectTransform>()!;
        var deadline = Stopwatch.StartNew();
        // At the bottom the position stops changing, but frames go on running until the last
        // thumbnails arrive or 120 seconds pass.
        while (view.ThumbnailsShown < view.Pictures.Count)
        {
            if (deadline.Elapsed.TotalSeconds > 120) throw new TimeoutException("the thumbnails did not all arrive");
            var p = content.anchoredPosition;
            // Moves 12 units a frame, up to the content height less 900: a height of 5000 stops at
            // 4100, and one of 600 stays at 0.
            content.anchoredPosition = new Vector2(p.X, Math.Min(p.Y + 12, Math.Max(0, content.sizeDelta.Y - 900)));
            var sw = Stopwatch.StartNew();
            rig.Frame();
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    // Photos with fine detail, so the codec has real work: a gradient, rings and noise, a different hue each.
    private static void MakePhotos()
    {
        Directory.CreateDirectory(PhotoDir);
        // Only the number of files is checked, so after changing the photo size or the drawing
        // below, empty the folder by hand. Any other count clears it and makes the whole set
        // again.
        if (Directory.GetFiles(PhotoDir, "*.jpg").Length == Photos) return;
        foreach (var f in Directory.GetFiles(PhotoDir)) File.Delete(f);
        var start = DateTime.UtcNow.AddDays(-1);
        // Iterations share only the start time; each has its own surface and file, and its index
        // fixes hue, noise, name and date whatever order they run in.
        Parallel.For(0, Photos, i =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul))!;
            var c = surface.Canvas;
            // Hues step by 7 degrees and wrap: photo 60 runs from 420 % 360 = 60 to 180.
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H),
                [SKColor.FromHsv(i * 7 % 360, 70, 90), SKColor.FromHsv((i * 7 + 120) % 360, 60, 40)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            c.DrawRect(0, 0, W, H, paint);
            using var ring = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = SKColors.White.WithAlpha(90), IsAntialias = true };
            // Radii run from 50 to 1950, so rings beyond 1500 are cut off at the top and bottom
            // edges.
            for (int k = 1; k < 40; k++) c.DrawCircle(W / 2f, H / 2f, k * 50, ring);
            using var noise = SKShader.CreatePerlinNoiseTurbulence(0.05f, 0.05f, 2, i);
            using var grain = new SKPaint { Shader = noise, BlendMode = SKBlendMode.Overlay };
            c.DrawRect(0, 0, W, H, grain);
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 88);
            // Four padded digits make the ordinal sort in Run follow the index: IMG_0002 comes
            // before IMG_0010.
            var path = Path.Combine(PhotoDir, $"IMG_{i:D4}.jpg");
            File.WriteAllBytes(path, data.ToArray());
            // Gives each photo its own time, a minute apart; starting a day back keeps all 200 in
            // the past.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
        });
    }


}
