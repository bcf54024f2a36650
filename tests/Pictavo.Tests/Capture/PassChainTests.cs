/*
 * Renders small scenes through SceneRenderer with tiny shaders whose effect on a pixel can be
 * worked out by hand, then compares pixels read back. Render sends two cameras into a texture,
 * while the opacity and in-place tests can draw to the screen and read a screenshot file. Effects
 * are registered by name before a frame is drawn, and a PostPass refers to them by that name and
 * links to the following one through Next. The GL work goes through gl.Run, and the assertions on
 * pixels come after it returns.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Graphics;

namespace Pictavo.Tests.Capture;

/// <summary>Camera passes as the effects use them: chains run in order, and a camera that does not clear works on what lies beneath.</summary>
[Collection("GL")]
public sealed class PassChainTests(GlFixture gl)
{
    /// <summary>
    /// Each shader string starts with this, since a #version directive has to come before the rest
    /// of the source.
    /// </summary>
    private const string Head = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n";
    // Halves every channel; then swaps red and blue. Run the other way round, the result differs.
    private const string Half = Head + "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(c.rgb * 0.5, c.a); }";
    private const string Swap = Head + "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(c.b, c.g, c.r, c.a); }";
    /// <summary>
    /// Adds half the alpha to red and caps it at alpha, which keeps a colour premultiplied by alpha
    /// valid. Opaque blue (0, 0, 1) becomes (0.5, 0, 1).
    /// </summary>
    private const string AddRed = Head + "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(min(c.r + 0.5 * c.a, c.a), c.g, c.b, c.a); }";

    /// <summary>
    /// Allows just under 8 steps of 255 per channel, enough for 0.5 being stored as 127 or 128.
    /// Alpha is not compared.
    /// </summary>
    private static void Near(Color expected, Color actual, string where) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f,
            $"{where}: expected {expected}, got {actual}");

    /// <summary>Two cameras into one 64 × 114 target: "Below" clears to blue, "Above" draws a white box in the middle on another layer.</summary>
    private static Texture2D Render(GlBackend b, Action<Camera> setUp, Action<SceneRenderer>? register = null)
    {
        var renderer = new SceneRenderer(b);
        var engine = new Engine(renderer, 640, 1136);
        try
        {
            renderer.RegisterEffect("half", Half);
            renderer.RegisterEffect("swap", Swap);
            renderer.RegisterEffect("addRed", AddRed);
            register?.Invoke(renderer);
            engine.Scenes.Register("S", _ => { });
            engine.LoadSceneNow("S");
            // About 9:16, like the canvas. The cameras see 16 units of height, so a unit is about
            // 7 pixels and the 3-unit box covers roughly 21 pixels around (32, 57); a corner such
            // as (4, 4) shows what the lower camera drew.
            var target = new RenderTexture(64, 114);
            var below = Cam("Below", 8, CameraClearFlags.SolidColor, new Color(0, 0, 1));
            var above = Cam("Above", 9, CameraClearFlags.Depth, Color.black);
            var canvas = new SceneObject("Frame") { layer = 9 };
            canvas.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            canvas.rectTransform!.sizeDelta = new Vector2(9, 16);
            var box = new SceneObject("Box", parent: canvas.transform) { layer = 9 };
            box.rectTransform!.sizeDelta = new Vector2(3, 3);
            box.AddComponent<Image>().color = Color.white;
            // Runs after the scene is built and before anything is drawn, so a test can change the
            // upper camera's pass, clear flags or rect.
            setUp(above);
            // The order matters: the lower camera has to fill the target with blue before the
            // upper one, which by default clears depth alone, draws and runs its passes over it.
            foreach (var c in new[] { below, above })
            {
                c.targetTexture = target;
                c.Render();
                c.targetTexture = null;
            }
            return target.ReadPixels();
        }
        finally { engine.Dispose(); }
    }

    /// <summary>
    /// The mask holds a single bit, for example 1 &lt;&lt; 8 for layer 8, so each camera draws just
    /// its own layer. Standing at z = -10 puts the objects at z = 0 in front of it.
    /// </summary>
    private static Camera Cam(string name, int layer, CameraClearFlags clear, Color background)
    {
        var o = new SceneObject(name, rect: false);
        o.transform.position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.orthographicSize = 8;
        c.cullingMask = 1 << layer;
        c.clearFlags = clear;
        c.backgroundColor = background;
        return c;
    }

    // Red where the pass runs compiled for an opaque picture, green where not.
    private const string Marker = Head + "void main()\n{\n#ifdef " + SceneRenderer.OpaqueDefine + "\n    finalColor = vec4(1, 0, 0, 1);\n#else\n    finalColor = vec4(0, 1, 0, 1);\n#endif\n}\n";

    /// <summary>
    /// Opaque is expected in the first row alone. Alpha 0.5 and 0 rule it out, and so does a pass
    /// on the lower camera, even though "half" leaves alpha as it was: the renderer is not expected
    /// to reason about what a pass writes.
    /// </summary>
    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0.5f, false, false)]
    [InlineData(0f, false, false)]
    [InlineData(1f, true, false)]
    public void Passes_over_the_screen_are_told_the_picture_is_opaque_only_when_nothing_beneath_can_see_through(float belowAlpha, bool belowRunsPasses, bool opaque)
    {
        var (first, later) = gl.Run(b =>
        {
            var renderer = new SceneRenderer(b) { Viewport = new Rect(0, 0, 64, 114) };
            var engine = new Engine(renderer, 64, 114);
            var dir = Directory.CreateTempSubdirectory("pictavo-opaque-");
            try
            {
                renderer.RegisterEffect("marker", Marker);
                renderer.RegisterEffect("half", Half);
                engine.Scenes.Register("S", _ => { });
                engine.LoadSceneNow("S");
                var below = Cam("Below", 8, CameraClearFlags.SolidColor, new Color(0, 0, 1, belowAlpha));
                if (belowRunsPasses) below.postPass = new PostPass("half");
                // Nothing needs drawing on this layer: the marker ignores its input and fills the
                // picture with red or green, so one pixel tells which variant ran.
                Cam("Above", 9, CameraClearFlags.Depth, Color.black).postPass = new PostPass("marker");
                // The first frame compiles the pass; a later one reuses it.
                var path = Path.Combine(dir.FullName, "screen.png");
                // The request goes in before the frame that is to be saved, and the file is read
                // as soon as RenderFrame returns.
                renderer.RequestScreenshot(path);
                renderer.RenderFrame(engine);
                var once = Texture2D.Decode(File.ReadAllBytes(path))!;
                // A frame without a screenshot lies between the two, so the second picture comes
                // from the third frame. It overwrites the first file, which has been decoded by
                // then.
                renderer.RenderFrame(engine);
                renderer.RequestScreenshot(path);
                renderer.RenderFrame(engine);
                return (once, Texture2D.Decode(File.ReadAllBytes(path))!);
            }
            finally
            {
                engine.Dispose();
                renderer.Dispose();
                dir.Delete(true);
            }
        });
        var expected = opaque ? new Color(1, 0, 0) : new Color(0, 1, 0);
        Near(expected, first.GetPixel(32, 57), "the first frame");
        Near(expected, later.GetPixel(32, 57), "a later frame");
    }

    /// <summary>
    /// Blue (0, 0, 1) traced through the rows: half then swap gives (0, 0, 0.5), then (0.5, 0, 0).
    /// Swap then addRed gives (1, 0, 0), and the cap keeps red at 1. AddRed then swap gives (0.5,
    /// 0, 1), then (1, 0, 0.5). Half and swap give the same result in either order, so it is the
    /// two addRed rows that pin the order down.
    /// </summary>
    [Theory]
    [InlineData("half", "swap", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData("swap", "addRed", 1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData("addRed", "swap", 1f, 1f, 1f, 1f, 0f, 0.5f)]
    public void A_chain_runs_its_passes_in_order_over_what_lies_beneath(string first, string second,
        float boxR, float boxG, float boxB, float bgR, float bgG, float bgB)
    {
        var picture = gl.Run(b => Render(b, cam => cam.postPass = new PostPass(first) { Next = new PostPass(second) }));
        Near(new Color(boxR, boxG, boxB), picture.GetPixel(32, 57), "the box the passing camera drew");
        // The blue the camera below drew went through the passes too.
        Near(new Color(bgR, bgG, bgB), picture.GetPixel(4, 4), "what the camera below drew");
    }

    [Fact]
    public void A_camera_with_part_of_the_target_changes_only_its_part()
    {
        var picture = gl.Run(b => Render(b, cam =>
        {
            // The left 32 of 64 columns: x = 4 lies inside and must be halved, x = 60 lies outside
            // and must keep the full blue.
            cam.rect = new Rect(0, 0, 0.5f, 1);
            cam.postPass = new PostPass("half");
        }));
        Near(new Color(0, 0, 0.5f), picture.GetPixel(4, 4), "inside the camera's half");
        Near(new Color(0, 0, 1), picture.GetPixel(60, 4), "outside it");
    }

    [Fact]
    public void A_camera_that_clears_keeps_its_pass_to_its_own_drawing()
    {
        var picture = gl.Run(b => Render(b, cam =>
        {
            // Replaces the depth-only clear from Render, so the pass works on the camera's own
            // picture: a transparent ground with the white box, which goes from 1 to 0.5.
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.clear;
            cam.postPass = new PostPass("half");
        }));
        Near(new Color(0.5f, 0.5f, 0.5f), picture.GetPixel(32, 57), "its own box");
    }

    // Passes written to run in place too: the pixel's colour is finalColor there.
    private const string OwnHead = "#version 330\nuniform sampler2D texture0;\nuniform vec2 sourceSize;\nuniform vec2 targetOrigin;\n"
        + "#ifdef IN_PLACE\ninout vec4 finalColor;\nvec4 here() { return finalColor; }\n"
        + "#else\nout vec4 finalColor;\nvec4 here() { return texelFetch(texture0, ivec2(gl_FragCoord.xy - targetOrigin), 0); }\n#endif\n";
    /// <summary>
    /// Green is scaled by 0.75 and the others by 0.5, so white becomes (0.5, 0.75, 0.5). It reads
    /// the pixel through here(), so the same source compiles both with and without IN_PLACE.
    /// </summary>
    private const string OwnHalf = OwnHead + "void main() { vec4 c = here(); finalColor = vec4(c.rgb * vec3(0.5, 0.75, 0.5), c.a); }";
    // Not in place: takes the pixel three to the right, so the picture moves left.
    private const string FromRight = OwnHead + "void main() { ivec2 p = ivec2(gl_FragCoord.xy - targetOrigin) + ivec2(3, 0);\n"
        + "finalColor = texelFetch(texture0, min(p, ivec2(sourceSize) - 1), 0); }";
    /// <summary>
    /// The same arithmetic as OwnHalf, but the #error stops compilation when IN_PLACE is defined.
    /// That forces the renderer back to the copying route, whose picture must then match.
    /// </summary>
    private const string NotInPlace = OwnHead + "#ifdef IN_PLACE\n#error no\n#endif\nvoid main() { vec4 c = here(); finalColor = vec4(c.rgb * vec3(0.5, 0.75, 0.5), c.a); }";

    /// <summary>
    /// The picture of a chain whose first pass reads its own pixel only, registered as such or not, on
    /// the screen (<paramref name="screen"/>) or into a camera's target, and the render targets alive after it.
    /// </summary>
    private static (Texture2D picture, int targets) OwnPixelChain(GlBackend b, bool screen, string first, bool ownPixelOnly)
    {
        // Used by both routes, so they run the same chain. The second effect keeps the default
        // flag because it reads a neighbouring pixel, which running in place could not supply.
        void Register(SceneRenderer r)
        {
            r.RegisterEffect("first", first, ownPixelOnly: ownPixelOnly);
            r.RegisterEffect("fromRight", FromRight);
        }
        // The backend is shared between the runs, so targets alive before this one are subtracted
        // from the count.
        int before = b.Allocations().Count(g => g.kind == GpuAllocationKind.RenderTarget);
        int Targets() => b.Allocations().Count(g => g.kind == GpuAllocationKind.RenderTarget) - before;
        if (!screen)
        {
            var picture = Render(b, cam => cam.postPass = new PostPass("first") { Next = new PostPass("fromRight") }, Register);
            return (picture, Targets());
        }
        var renderer = new SceneRenderer(b) { Viewport = new Rect(0, 0, 64, 114) };
        var engine = new Engine(renderer, 64, 114);
        var dir = Directory.CreateTempSubdirectory("pictavo-own-");
        try
        {
            Register(renderer);
            engine.Scenes.Register("S", _ => { });
            engine.LoadSceneNow("S");
            Cam("Below", 8, CameraClearFlags.SolidColor, new Color(0, 0, 1));
            Cam("Above", 9, CameraClearFlags.Depth, Color.black).postPass = new PostPass("first") { Next = new PostPass("fromRight") };
            var canvas = new SceneObject("Frame") { layer = 9 };
            canvas.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            canvas.rectTransform!.sizeDelta = new Vector2(9, 16);
            var box = new SceneObject("Box", parent: canvas.transform) { layer = 9 };
            box.rectTransform!.sizeDelta = new Vector2(3, 3);
            // Partly transparent, so the blue beneath shows through the box and the comparison
            // also covers blended pixels.
            box.AddComponent<Image>().color = new Color(1, 1, 1, 0.6f);
            var path = Path.Combine(dir.FullName, "screen.png");
            renderer.RequestScreenshot(path);
            renderer.RenderFrame(engine);
            // The saved picture is from the first frame. This second one lets the count reflect a
            // chain that has run more than once.
            renderer.RenderFrame(engine);
            // Taken while the renderer is still alive, since the finally block disposes it.
            int targets = Targets();
            return (Texture2D.Decode(File.ReadAllBytes(path))!, targets);
        }
        finally
        {
            engine.Dispose();
            renderer.Dispose();
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_pass_that_reads_its_own_pixel_runs_in_place_with_the_same_picture(bool screen)
    {
        // Three runs on one backend: the pass copying its source, the pass in place, and a pass
        // registered for in place that fails to compile that way.
        var ((copied, copyTargets), (inPlace, inPlaceTargets), (fallback, fallbackTargets)) = gl.Run(b => (
            OwnPixelChain(b, screen, OwnHalf, ownPixelOnly: false),
            OwnPixelChain(b, screen, OwnHalf, ownPixelOnly: true),
            OwnPixelChain(b, screen, NotInPlace, ownPixelOnly: true)));
        // Checked first, because the loops below use the copied picture's size to index all the
        // pictures.
        Assert.Equal((copied.width, copied.height), (inPlace.width, inPlace.height));
        for (int y = 0; y < copied.height; y++)
            for (int x = 0; x < copied.width; x++)
            {
                // A difference of 0 is allowed, unlike in Near: both routes do the same arithmetic
                // on the same pixels, so even a rounding step would show that they diverge.
                Px.Near(copied.GetPixel(x, y), inPlace.GetPixel(x, y), 0, $"in place at ({x}, {y})");
                Px.Near(copied.GetPixel(x, y), fallback.GetPixel(x, y), 0, $"where it does not compile in place, at ({x}, {y})");
            }
        // The passes did run: the blue beneath is halved.
        Near(new Color(0, 0, 0.5f), copied.GetPixel(copied.width - 2, 2), "the blue beneath");
        // The count shows which route ran, which equal pictures cannot: in place saves one render
        // target, while the fallback needs as many as the copying run.
        Assert.Equal(copyTargets - 1, inPlaceTargets);
        Assert.Equal(copyTargets, fallbackTargets);
    }

    [Fact]
    public void An_unknown_effect_in_a_chain_is_skipped()
    {
        // The unknown name comes first, so the test also shows that the chain goes on past it.
        // White at 0.5 means "half" ran once; a chain dropped at the unknown pass would leave it
        // at 1.
        var picture = gl.Run(b => Render(b, cam => cam.postPass = new PostPass("nothing such") { Next = new PostPass("half") }));
        Near(new Color(0.5f, 0.5f, 0.5f), picture.GetPixel(32, 57), "the box, halved");
    }
}
