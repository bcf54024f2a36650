/*
 * Draws small scenes with SceneRenderer inside gl.Run and checks single pixels of what the camera
 * leaves in its texture. Each test builds its scene with FrameScene, adds flat rectangles with
 * Box, gives the camera a RenderTexture, then calls Render and ReadPixels; the engine is disposed
 * in a finally block once the pixels are read. The assertions run outside gl.Run, on the returned
 * values alone. In a 639 × 1136 texture one canvas unit is one pixel and the canvas centre lies at
 * (319.5, 568), with y counted up from the bottom.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Graphics;

/// <summary>The scene renderer through the real GL backend: cameras, canvases, layers, clipping, read-back.</summary>
[Collection("GL")]
public sealed class SceneRendererTests(GlFixture gl)
{
    /// <summary>
    /// All four channels must lie within eps, alpha included. The default lets a channel be off by
    /// up to 7 steps of 255 (7 / 255 ≈ 0.027), enough for the rounding of a half-transparent blend.
    /// </summary>
    private static void Near(Color expected, Color actual, float eps = 0.03f)
        => Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps && MathF.Abs(expected.b - actual.b) < eps && MathF.Abs(expected.a - actual.a) < eps,
            $"expected {expected}, got {actual}");

    /// <summary>A 639 × 1136 world canvas under a size-8 camera rendering into a texture, like the frame capture.</summary>
    private static (Engine engine, Camera cam, SceneObject canvas) FrameScene(GlBackend b, int layer = 8)
    {
        // The caller owns the returned engine and has to dispose it.
        var engine = new Engine(new SceneRenderer(b), 640, 1136);
        engine.Scenes.Register("S", _ => { });
        engine.LoadSceneNow("S");
        var camObj = new SceneObject("MainCamera", rect: false) { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 8;
        cam.backgroundColor = Color.black;
        // One bit per layer: layer 8 gives 256, so an object on layer 9 (bit 512) is outside the
        // mask.
        cam.cullingMask = 1 << layer;
        var canvas = new SceneObject("FrameMaster") { layer = layer };
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform!.sizeDelta = new Vector2(639, 1136);
        // An orthographic size of 8 shows 16 world units from bottom to top, so this scale makes
        // the 1136 canvas units fill the height exactly. Changing the size, the canvas height or
        // the scale alone shifts the pixel positions the tests expect.
        canvas.transform.localScale = new Vector3(16f / 1136, 16f / 1136, 1);
        return (engine, cam, canvas);
    }

    /// <summary>
    /// The position is the offset of the box's centre from its parent's centre, in canvas units. Of
    /// two overlapping boxes under one parent, the one created later is drawn on top.
    /// </summary>
    private static SceneObject Box(SceneObject parent, Vector2 pos, Vector2 size, Color color, int layer)
    {
        var o = new SceneObject("Box", parent: parent.transform) { layer = layer };
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = pos;
        o.AddComponent<Image>().color = color;
        return o;
    }

    [Fact]
    public void Camera_renders_into_a_texture_and_reads_back_with_a_bottom_left_origin()
    {
        var picture = gl.Run(b =>
        {
            var (engine, cam, canvas) = FrameScene(b);
            try
            {
                // Red in the bottom-left corner, green turned a quarter at the top, a half-transparent blue over it.
                Box(canvas, new Vector2(-319.5f + 50, -568 + 50), new Vector2(100, 100), Color.red, 8);
                var g = Box(canvas, new Vector2(0, 400), new Vector2(200, 100), Color.green, 8);
                g.transform.localEulerAngles = new Vector3(0, 0, 90);
                Box(canvas, new Vector2(0, 400), new Vector2(40, 40), Color.blue.WithAlpha(0.5f), 8);
                cam.targetTexture = new RenderTexture(639, 1136);
                cam.Render();
                return cam.targetTexture.ReadPixels();
            }
            finally { engine.Dispose(); }
        });
        Assert.Equal(639, picture.width);
        Assert.Equal(1136, picture.height);
        // The red box covers 0 to 100 on both axes; with the top row first this pixel would be
        // black.
        Near(Color.red, picture.GetPixel(10, 10));
        Near(Color.black, picture.GetPixel(150, 10));
        // The turned green box stands 200 tall and 100 wide around (319.5, 968).
        Near(Color.green, picture.GetPixel(319 + 40, 968 + 80));
        // 80 from the centre is outside the turned box (half width 50) but inside an unturned one
        // (half width 100), so a lost rotation fails here.
        Near(Color.black, picture.GetPixel(319 + 80, 968));
        // Half blue over opaque green: 0.5 × (0, 0, 1) + 0.5 × (0, 1, 0).
        Near(new Color(0, 0.5f, 0.5f), picture.GetPixel(319, 968));
    }

    [Fact]
    public void Camera_draws_only_the_layers_of_its_mask()
    {
        var picture = gl.Run(b =>
        {
            var (engine, cam, canvas) = FrameScene(b);
            try
            {
                Box(canvas, Vector2.Zero, new Vector2(300, 300), Color.red, 8);
                Box(canvas, Vector2.Zero, new Vector2(100, 100), Color.white, 9); // another camera's layer
                cam.targetTexture = new RenderTexture(64, 114);
                cam.Render();
                return cam.targetTexture.ReadPixels();
            }
            finally { engine.Dispose(); }
        });
        // The target is about a tenth of the canvas size, so the white box would span some 10
        // pixels around this one and hide the red if its layer were drawn.
        Near(Color.red, picture.GetPixel(32, 57));
    }

    [Fact]
    public void A_mask_clips_its_children()
    {
        var picture = gl.Run(b =>
        {
            var (engine, cam, canvas) = FrameScene(b);
            try
            {
                var viewport = Box(canvas, Vector2.Zero, new Vector2(200, 200), Color.clear, 8);
                viewport.AddComponent<RectMask2D>();
                Box(viewport, Vector2.Zero, new Vector2(600, 600), Color.red, 8);
                cam.targetTexture = new RenderTexture(639, 1136);
                cam.Render();
                return cam.targetTexture.ReadPixels();
            }
            finally { engine.Dispose(); }
        });
        Near(Color.red, picture.GetPixel(319, 568));
        Near(Color.red, picture.GetPixel(319 + 95, 568));
        // The mask ends at 319.5 + 100 = 419.5, while the child reaches 619.5, so only clipping
        // can make x = 429 black.
        Near(Color.black, picture.GetPixel(319 + 110, 568));
        Near(Color.black, picture.GetPixel(319, 568 + 250));
    }

    [Fact]
    public void Quads_wholly_outside_a_mask_are_left_out_and_those_reaching_into_it_are_drawn()
    {
        var (picture, quads) = gl.Run(b =>
        {
            var (engine, cam, canvas) = FrameScene(b);
            try
            {
                var viewport = Box(canvas, Vector2.Zero, new Vector2(200, 200), Color.clear, 8);
                viewport.AddComponent<RectMask2D>();
                // A row of icons scrolled so that one lies inside, one across the edge and two beyond it.
                foreach (var x in new[] { 0f, 120f, 400f, 650f }) Box(viewport, new Vector2(x, 0), new Vector2(100, 100), Color.red, 8);
                // A frame of the whole screen (drawn off the small test window) counts the quads; the camera's own picture shows them.
                var renderer = (SceneRenderer)engine.Renderer;
                var shot = Path.Combine(Path.GetTempPath(), $"pictavo-mask-{Guid.NewGuid():N}.png");
                renderer.RequestScreenshot(shot);
                engine.Step(1f / 60f);
                File.Delete(shot);
                // Read before cam.Render() below, so that the count is that of the stepped frame.
                int drawn = renderer.QuadsLastFrame;
                cam.targetTexture = new RenderTexture(639, 1136);
                cam.Render();
                return (cam.targetTexture.ReadPixels(), drawn);
            }
            finally { engine.Dispose(); }
        });
        // The icons at 0 and 120 (spanning 70 to 170, across the edge at 100) make up the two,
        // which leaves no room for a quad from the fully transparent viewport.
        Assert.Equal(2, quads);
        Near(Color.red, picture.GetPixel(319, 568));
        Near(Color.red, picture.GetPixel(319 + 95, 568));
        Near(Color.black, picture.GetPixel(319 + 110, 568));
    }

    [Fact]
    public void Camera_pass_changes_what_the_camera_drew()
    {
        const string invert = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform float amount;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(mix(c.rgb, c.a - c.rgb, amount), c.a); }
            """;
        var picture = gl.Run(b =>
        {
            var (engine, cam, canvas) = FrameScene(b);
            try
            {
                ((SceneRenderer)engine.Renderer).RegisterEffect("invert", invert);
                Box(canvas, Vector2.Zero, new Vector2(639, 1136), Color.red, 8);
                // The key has to match the uniform's name in the shader. An amount of 0 would
                // leave the red unchanged, so the test also shows that the parameter arrives.
                cam.postPass = new PostPass("invert") { Parameters = { ["amount"] = 1f } };
                cam.targetTexture = new RenderTexture(64, 114);
                cam.Render();
                return cam.targetTexture.ReadPixels();
            }
            finally { engine.Dispose(); }
        });
        // Opaque red (1, 0, 0) becomes c.a - c.rgb = (0, 1, 1).
        Near(new Color(0, 1, 1), picture.GetPixel(32, 57));
    }
}
