using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Graphics;

namespace Pictavo.Tests.Capture;

/// <summary>
/// The pictures each camera effect gives, on screen and in a saved shot, compared pixel by pixel
/// with pictures the renderer made before its pass chain was reworked.
/// </summary>
[Collection("GL")]
public sealed class EffectPictureTests(GlFixture gl)
{
    private static readonly string[] Names = ["none", "watercolour", "sepia", "pencil", "dithering"];

    private static string ReferenceFolder => Path.Combine(AppContext.BaseDirectory, "Capture", "References");

    /// <summary>
    /// A camera scene with structure for every effect to work on: a warm camera picture, a
    /// patterned picture on the camera picture's layer, and on the frame a gradient with
    /// graded alpha and half-transparent boxes.
    /// </summary>
    private static CaptureWorld Scene(GlBackend b)
    {
        var cams = new ManualCameraDevicesForCapture("Front");
        cams.Pictures["Front"] = (1280, 720, 200, 100, 50);
        var w = new CaptureWorld(new SceneRenderer(b), 640, 1136, cameras: cams)
        {
            Content = (world, camera) =>
            {
                if (!camera) return;
                var back = new SceneObject("Pattern Canvas") { layer = CaptureWorld.PictureLayer };
                back.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
                back.rectTransform!.sizeDelta = new Vector2(639, 1136);
                back.transform.localScale = new Vector3(16f / 1136, 16f / 1136, 1);
                var pattern = new SceneObject("Pattern", parent: back.transform) { layer = CaptureWorld.PictureLayer };
                pattern.rectTransform!.sizeDelta = new Vector2(500, 300);
                pattern.rectTransform.anchoredPosition = new Vector2(0, -150);
                pattern.AddComponent<RawImage>().texture = Pattern(97, 61, alpha: false);

                var ramp = new SceneObject("Ramp", parent: world.Frame.transform) { layer = CaptureWorld.FrameLayer };
                ramp.rectTransform!.sizeDelta = new Vector2(420, 260);
                ramp.rectTransform.anchoredPosition = new Vector2(40, 260);
                ramp.AddComponent<RawImage>().texture = Pattern(80, 50, alpha: true);
                CaptureWorld.Box(world.Frame, new Vector2(-150, -380), new Vector2(180, 120), new Color(0.2f, 0.9f, 0.3f, 0.5f));
                CaptureWorld.Box(world.Frame, new Vector2(160, -420), new Vector2(140, 200), new Color(1f, 1f, 1f, 0.8f));
            },
        };
        w.Load("CameraMode");
        Assert.True(w.RunUntil(() => w.Preview!.cameraTexture?.width == 1280 && MathF.Abs(w.Preview.transform.localScale.Y) > 1));
        w.Host.RunFrame();
        return w;
    }

    private static Texture2D Pattern(int width, int height, bool alpha)
    {
        var t = new Texture2D(width, height);
        var d = t.GetRawData();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                d[i] = (byte)(x * 255 / (width - 1));
                d[i + 1] = (byte)((x / 8 + y / 8) % 2 == 0 ? 220 : 40);
                d[i + 2] = (byte)(y * 255 / (height - 1));
                d[i + 3] = alpha ? (byte)(40 + y * 215 / (height - 1)) : (byte)255;
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A 320 × 480 screen and the saved shot of the scene with <paramref name="effect"/> chosen.</summary>
    private static (Texture2D screen, Texture2D saved) Pictures(GlBackend b, int effect)
    {
        using var w = Scene(b);
        var menu = SceneObject.FindObjectOfType<CameraEffectController>()!;
        Action[] choose = [menu.OnButtonNoEffect, menu.OnButtonWater, menu.OnButtonSepia, menu.OnButtonPencil, menu.OnButtonDithering];
        choose[effect]();
        var renderer = (SceneRenderer)w.Engine.Renderer;
        renderer.Viewport = new Rect(0, 0, 320, 480);
        w.Engine.SetScreenSize(320, 480);
        w.Host.RunFrame();
        var path = Path.Combine(w.Data.Path, "screen.png");
        renderer.RequestScreenshot(path);
        w.Host.RunFrame();
        var screen = Texture2D.Decode(File.ReadAllBytes(path))!;
        w.Capture.OnButtonStorage();
        w.Settle();
        return (screen, Texture2D.Decode(File.ReadAllBytes(Path.Combine(w.GalleryAlbum, PhotographController.GalleryFileName)))!);
    }

    /// <summary>Every <paramref name="step"/>-th pixel of every <paramref name="step"/>-th row: the references stay small.</summary>
    private static Texture2D Sample(Texture2D t, int step)
    {
        int w = (t.width + step - 1) / step, h = (t.height + step - 1) / step;
        var s = new Texture2D(w, h) { isOpaque = true };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = t.GetPixel(x * step, y * step);
                int i = ((h - 1 - y) * w + x) * 4;
                var d = s.GetRawData();
                (d[i], d[i + 1], d[i + 2], d[i + 3]) = (Px.B(c.r), Px.B(c.g), Px.B(c.b), 255);
            }
        s.MarkChanged();
        return s;
    }

    /// <summary>
    /// How far a picture may stray from its reference: two steps of 255 per channel, and a few
    /// pixels in a thousand more (a rounding step may tip a dither threshold).
    /// </summary>
    private static void Same(Texture2D expected, Texture2D actual, string what)
    {
        Assert.Equal((expected.width, expected.height), (actual.width, actual.height));
        byte[] e = expected.GetRawData(), a = actual.GetRawData();
        int off = 0, worst = 0, worstAt = 0;
        for (int i = 0; i < e.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(e[i] - a[i]), Math.Max(Math.Abs(e[i + 1] - a[i + 1]), Math.Abs(e[i + 2] - a[i + 2])));
            if (d > 2) off++;
            if (d > worst) (worst, worstAt) = (d, i / 4);
        }
        int pixels = e.Length / 4;
        Assert.True(off * 1000 <= pixels * 3,
            $"{what}: {off} of {pixels} pixels differ by more than 2; the worst by {worst} at ({worstAt % expected.width}, {worstAt / expected.width} from the top)");
    }

    [Theory]
    [MemberData(nameof(CaptureWorld.EveryEffect), MemberType = typeof(CaptureWorld))]
    public void Each_effect_shows_and_saves_the_picture_it_always_has(int effect)
    {
        var (screen, saved) = gl.Run(b => Pictures(b, effect));
        Assert.Equal((320, 480), (screen.width, screen.height));
        Assert.Equal((639, 1136), (saved.width, saved.height));
        var name = Names[effect];
        Same(Texture2D.Decode(File.ReadAllBytes(Path.Combine(ReferenceFolder, $"{name}-screen.png")))!, Sample(screen, 2), $"{name} on screen");
        Same(Texture2D.Decode(File.ReadAllBytes(Path.Combine(ReferenceFolder, $"{name}-shot.png")))!, Sample(saved, 4), $"{name} in a saved shot");
    }

    [Fact]
    public void Work_pictures_are_reused_while_an_effect_runs_and_freed_once_none_does()
    {
        var (withEffect, afterShots, afterwards) = gl.Run(b =>
        {
            using var w = Scene(b);
            // Counted from here: other tests' renderers may still hold targets of the shared window.
            int before = b.Allocations().Count(g => g.kind == GpuAllocationKind.RenderTarget);
            int Targets() => b.Allocations().Count(g => g.kind == GpuAllocationKind.RenderTarget) - before;
            SceneObject.FindObjectOfType<CameraEffectController>()!.OnButtonWater();
            for (int i = 0; i < 3; i++) w.Host.RunFrame();
            int running = Targets();
            // Captures at their own size, one after another, with the screen drawn between them.
            for (int i = 0; i < 3; i++)
            {
                w.Capture.OnButtonStorage();
                w.Settle();
            }
            int shots = Targets();
            w.Capture.OnButtonStorage();
            w.Settle();
            Assert.Equal(shots, Targets());
            SceneObject.FindObjectOfType<CameraEffectController>()!.OnButtonNoEffect();
            for (int i = 0; i < 200; i++) w.Host.RunFrame();
            return (running, shots, Targets());
        });
        // Watercolour on screen: the picture beneath and its pattern; the tone runs in place, so no picture lies between the two passes.
        Assert.Equal(2, withEffect);
        // A capture adds its own target and, at its size, a copy of the picture beneath and a pattern.
        Assert.True(afterShots <= withEffect + 3, $"{afterShots} render targets after the shots");
        // Only the capture's own target stays.
        Assert.Equal(1, afterwards);
    }
}
