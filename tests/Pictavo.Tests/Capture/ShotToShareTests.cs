using System.Diagnostics;
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Frame;
using Pictavo.Tests.Graphics;

namespace Pictavo.Tests.Capture;

/// <summary>
/// The application's own frame scenes in the window renderer, driven by a script: a shot with
/// the synthetic camera, the edit scene with the shot as background, two saves and a share.
/// </summary>
[Collection("GL")]
public sealed class ShotToShareTests(GlFixture gl, FramePackFixture pack) : IClassFixture<FramePackFixture>
{
    private const string Script = """
        frames 20
        expect-scene CameraMode
        click OnButtonShot
        expect-scene EditMode
        expect-log Permission result:
        expect-object OnButtonStorage
        click OnButtonStorage
        expect-log Permission result:
        click OnButtonStorage
        expect-log Permission result:
        click OnButtonShare
        expect-log share:
        """;

    /// <summary>The scene code's call of the capture's parts, made here on each load of a frame scene.</summary>
    internal static void AddCaptureParts(Scene scene)
    {
        var ui = SceneObject.Find("Canvas UI")!.transform;
        if (scene.name == FrameScenes.CameraMode) CameraSceneParts.AddToCameraMode(ui);
        else if (scene.name == FrameScenes.EditMode) CameraSceneParts.AddToEditMode(ui);
    }

    [Fact]
    public void A_shot_an_edit_two_saves_and_a_share_leave_the_pictures_of_the_camera_and_the_frame()
    {
        var result = gl.Run(b =>
        {
            using var world = new FrameWorld(pack);
            var engine = world.Host.Engine;
            engine.Renderer = new SceneRenderer(b);
            engine.Device.Cameras = new SyntheticCameraDevices();
            engine.Scenes.SceneLoaded += AddCaptureParts;
            world.LoadCamera();
            world.Settle();
            Assert.True(world.RunUntil(() => SceneObject.Find("Camera Screen")!.GetComponent<DeviceCameraControllerQuad>()!.cameraTexture?.width > 16));
            world.Pick(2, world.Stickers[0]);
            var part = SceneObject.FindWithTag("FrameMaster")!.transform.GetChild(0).gameObject;
            var box = PixelBox(part.rectTransform!);

            var runner = new ScriptRunner(engine, ScriptRunner.Parse(Script));
            var wall = Stopwatch.StartNew();
            while (!runner.Finished && wall.Elapsed.TotalSeconds < 60)
            {
                runner.Tick();
                world.Host.RunFrame();
                Thread.Sleep(4); // saves finish in wall time
            }
            Assert.True(runner.Finished, "the script did not finish");
            Assert.Null(runner.Failure);
            var capture = world.Central.GetComponent<PhotographController>()!;
            Assert.True(world.RunUntil(() => !capture.isCapturing));

            var album = Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);
            var files = Directory.GetFiles(album).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            var pictures = files.Select(f => Texture2D.Decode(File.ReadAllBytes(Path.Combine(album, f)))!).ToArray();
            var background = FrameMasterController.BackgroundImageData!;
            var shared = Texture2D.Decode(File.ReadAllBytes(PhotographController.SharePath))!;
            var backgroundShown = SceneObject.FindWithTag("BackgroundImage")!.GetComponent<RawImage>()!.texture;
            var preview = (Texture2D)SceneObject.FindObjectOfType<DesktopSharePanel>()!.preview!.texture!;
            return (files, pictures, background, shared, box, backgroundShown, previewPixels: preview.GetRawData().ToArray());
        });

        // The shot's own save, then the two saves of the edit scene.
        Assert.Equal(["Image (2).png", "Image (3).png", "Image.png"], result.files);
        Assert.Same(result.background, result.backgroundShown);
        Assert.Equal((639, 1136), (result.background.width, result.background.height));
        // The camera picture covers the frame, so its middle part fills it: fewer colours than the whole picture has.
        Assert.True(Colours(result.background) > 100, $"the background should be the synthetic camera's picture: {Colours(result.background)} colours, middle {result.background.GetPixel(319, 568)}");
        foreach (var picture in result.pictures)
        {
            Assert.Equal((639, 1136), (picture.width, picture.height));
            var (inside, outsideDiffer) = Compare(picture, result.background, result.box);
            Assert.True(outsideDiffer < 60, $"{outsideDiffer} pixels away from the sticker differ from the camera picture");
            Assert.True(inside > 400, $"only {inside} pixels of the sticker show over the camera picture");
        }
        // Nothing changed since the last save: the share, its preview and what "Copy picture" copies
        // (the share file) are that saved picture, pixel for pixel.
        var lastSaved = result.pictures[Array.IndexOf(result.files, "Image (3).png")];
        Assert.Equal((639, 1136), (result.shared.width, result.shared.height));
        Assert.Equal(0, DifferingPixels(lastSaved, result.shared.GetRawData()));
        Assert.Equal(0, DifferingPixels(lastSaved, result.previewPixels));
    }

    private static int DifferingPixels(Texture2D expected, ReadOnlySpan<byte> actual)
    {
        ReadOnlySpan<byte> want = expected.GetRawData();
        Assert.Equal(want.Length, actual.Length);
        int differ = 0;
        for (int i = 0; i < want.Length; i += 4)
            if (!want.Slice(i, 4).SequenceEqual(actual.Slice(i, 4))) differ++;
        return differ;
    }

    /// <summary>The part's rectangle in picture pixels (bottom-left origin), grown by a few pixels for filtering.</summary>
    private static (int x0, int y0, int x1, int y1) PixelBox(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            float px = w.X / FrameScenes.FrameUnit + 319.5f, py = w.Y / FrameScenes.FrameUnit + 568f;
            x0 = MathF.Min(x0, px); y0 = MathF.Min(y0, py); x1 = MathF.Max(x1, px); y1 = MathF.Max(y1, py);
        }
        return ((int)x0 - 3, (int)y0 - 3, (int)x1 + 3, (int)y1 + 3);
    }

    /// <summary>Pixels that differ clearly from the reference inside the box, and outside it.</summary>
    private static (int inside, int outside) Compare(Texture2D picture, Texture2D reference, (int x0, int y0, int x1, int y1) box)
    {
        int inside = 0, outside = 0;
        for (int y = 0; y < picture.height; y += 2)
            for (int x = 0; x < picture.width; x += 2)
            {
                var a = picture.GetPixel(x, y);
                var r = reference.GetPixel(x, y);
                float d = MathF.Abs(a.r - r.r) + MathF.Abs(a.g - r.g) + MathF.Abs(a.b - r.b);
                if (d < 0.12f) continue;
                bool inBox = x >= box.x0 && x <= box.x1 && y >= box.y0 && y <= box.y1;
                if (inBox) inside++;
                else outside++;
            }
        return (inside, outside);
    }

    /// <summary>How many distinct colours (in steps of 16) a picture holds: a camera picture has many.</summary>
    private static int Colours(Texture2D t)
    {
        var set = new HashSet<int>();
        var px = t.GetRawData();
        for (int i = 0; i < px.Length; i += 4 * 7) set.Add((px[i] >> 4) << 8 | (px[i + 1] >> 4) << 4 | (px[i + 2] >> 4));
        return set.Count;
    }
}
