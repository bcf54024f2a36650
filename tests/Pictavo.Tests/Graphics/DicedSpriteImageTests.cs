/*
 * Dices generated pictures into a sprite set and checks the image component that puts them
 * together again. The first test renders each pattern through a camera into a texture of the
 * picture's own size and compares it pixel by pixel with the source. The second needs no GPU and
 * asks the component which points take touches. Both rely on Picture, whose clear margins,
 * half-transparent band and differing block give known places to look at.
 */
using System.Numerics;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Tests.Graphics;

/// <summary>Patterns drawn by the diced-sprite image through the GPU match their source pictures.</summary>
[Collection("GL")]
public sealed class DicedSpriteImageTests(GlFixture gl)
{
    private const int W = 70, H = 100;

    // Noise with a transparent margin and a half-transparent band; the patterns differ in one block.
    private static Texture2D Picture(int seed)
    {
        // The fixed seed gives all pictures the same noise; the parameter changes only the red of
        // one block, 90 for 1 and 180 for 2. Skipped pixels draw no random numbers, but they are
        // the same ones in each picture, so the sequences stay in step.
        var rng = new Random(7);
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                if (x < 16 || y > 90) continue;
                px[i] = (byte)rng.Next(256);
                px[i + 1] = (byte)rng.Next(256);
                px[i + 2] = (byte)rng.Next(256);
                px[i + 3] = (byte)(y is > 40 and < 50 ? 128 : 255);
                if (x is > 20 and < 40 && y is > 10 and < 30) { px[i] = (byte)(seed * 90); px[i + 1] = 0; px[i + 3] = 255; }
            }
        return new Texture2D(W, H, px);
    }

    [Fact]
    public void Every_pattern_drawn_from_its_dice_equals_its_picture()
    {
        var sources = new[] { ("smile", Picture(1)), ("angry", Picture(2)) };
        var (set, _) = Dicer.Dice("fg_test", sources, 16);
        var drawn = gl.Run(b =>
        {
            var engine = new Engine(new SceneRenderer(b), 640, 1136);
            try
            {
                engine.Scenes.Register("S", _ => { });
                engine.LoadSceneNow("S");
                var camObj = new SceneObject("Cam", rect: false);
                camObj.transform.position = new Vector3(0, 0, -10);
                var cam = camObj.AddComponent<Camera>();
                // The orthographic size is half the view height, so 50 shows 100 units. On a 70 ×
                // 100 target one unit is then one pixel, which the exact comparison needs.
                cam.orthographicSize = H / 2f;
                cam.targetTexture = new RenderTexture(W, H);
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
                canvas.rectTransform!.sizeDelta = new Vector2(W, H);
                var part = new SceneObject("Part", parent: canvas.transform);
                var img = part.AddComponent<DicedSpriteImage>();
                img.spriteSet = set;
                img.SetNativeSize();
                var result = new List<Texture2D>();
                foreach (var (name, _) in sources)
                {
                    // One component draws both patterns in turn, so anything left over from the
                    // first would show in the second. The target is read back before the next
                    // render draws over it.
                    Assert.True(img.ChangePattern(name));
                    cam.Render();
                    result.Add(cam.targetTexture.ReadPixels());
                }
                // An unknown name is refused and leaves the last pattern in place.
                Assert.False(img.ChangePattern("nope"));
                Assert.Equal("angry", img.currentPatternName);
                return result;
            }
            finally { engine.Dispose(); }
        });
        for (int p = 0; p < sources.Length; p++)
        {
            var src = sources[p].Item2.GetRawData();
            int worst = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    int i = (y * W + x) * 4;
                    // A red of 200 at alpha 128 is expected as 200 × 128 / 255, about 100.
                    float a = src[i + 3] / 255f;
                    // Raw data starts with the top row while GetPixel counts from the bottom,
                    // hence the flipped y.
                    var got = drawn[p].GetPixel(x, H - 1 - y);
                    // The camera clears to black: the picture comes out composited over black.
                    worst = Math.Max(worst, Math.Abs((int)MathF.Round(src[i] * a) - (int)MathF.Round(got.r * 255)));
                    worst = Math.Max(worst, Math.Abs((int)MathF.Round(src[i + 1] * a) - (int)MathF.Round(got.g * 255)));
                    worst = Math.Max(worst, Math.Abs((int)MathF.Round(src[i + 2] * a) - (int)MathF.Round(got.b * 255)));
                }
            // Two steps are left for rounding; showing the wrong pattern would differ by 90 in the
            // block.
            Assert.True(worst <= 2, $"pattern {sources[p].Item1}: largest channel difference {worst}");
        }
    }

    [Fact]
    public void Only_cells_with_pixels_take_touches()
    {
        var (set, _) = Dicer.Dice("fg_test", [("a", Picture(1))], 16);
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", _ => { });
        host.LoadScene("S");
        var o = new SceneObject("Part");
        var img = o.AddComponent<DicedSpriteImage>();
        img.spriteSet = set;
        img.SetNativeSize();
        Assert.Equal(["a"], img.patternNames);
        // Points are measured from the centre, so the picture spans -35 to 35 and -50 to 50. An x
        // of -34 falls in the 16 clear columns, and a y of -49 in the clear rows below row 90.
        Assert.True(img.IsRaycastLocationValid(new Vector2(0, 0)));      // the middle
        Assert.False(img.IsRaycastLocationValid(new Vector2(-34, 0)));   // the clear left margin
        Assert.False(img.IsRaycastLocationValid(new Vector2(0, -49)));   // the clear bottom rows
        Assert.False(img.IsRaycastLocationValid(new Vector2(100, 0)));   // outside
    }
}
