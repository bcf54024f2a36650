/*
 * Checks drawing into render targets, reading them back, drawing them as quads and running shader
 * passes over them. Rows are counted in two ways: drawing and AtDrawn count y down from the top,
 * while GetPixel and the regions of ReadPixels count it up from the bottom. Several tests
 * therefore use pictures whose top and bottom differ, so that a flip shows. Render supplies a
 * cleared target and reads it back, and Pass adds a shader and a source of one colour. Backend
 * calls stay inside the fixture's Run, on the GL thread; most pixel checks follow after it.
 */
using System.Numerics;
using Pictavo.Platform;
using static Pictavo.Tests.Graphics.Px;

namespace Pictavo.Tests.Graphics;

[Collection("GL")]
public sealed class GlTargetTests(GlFixture gl)
{
    private static readonly Color R = Color.red, G = Color.green, Bl = Color.blue, W = Color.white, K = Color.black;

    [Fact]
    public void Read_back_has_a_bottom_left_origin_and_top_row_first_storage()
    {
        // A wide target so that swapped sizes or rows show.
        var picture = gl.Run(b => Render(b, 64, 32, K, () => b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 8, 4), R))); // drawn at the top-left
        Assert.Equal((64, 32), (picture.width, picture.height));
        // The quad fills drawn rows 0 to 3, which GetPixel calls y 31 down to 28 in a picture 32
        // high.
        Near(R, picture.GetPixel(0, 31), where: "GetPixel(0, top)");
        Near(K, picture.GetPixel(0, 0), where: "GetPixel(0, 0)");
        Near(K, picture.GetPixel(8, 31), where: "right of the quad");
        var raw = picture.GetRawData();
        Assert.Equal([255, 0, 0, 255], raw[..4]); // first stored row is the top one
        // Clear and quad both have alpha 255, so the read-back must mark the picture opaque.
        Assert.True(picture.isOpaque);
    }

    [Fact]
    public void Region_read_back_is_addressed_from_the_bottom_left()
    {
        var (top, bottomRight, into) = gl.Run(b =>
        {
            using var rt = b.CreateRenderTarget(64, 32);
            b.SetTarget(rt);
            b.Clear(K);
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 8, 4), R);      // top-left
            b.DrawSolidQuad(QuadMatrix.Rect(56, 28, 8, 4), G);    // bottom-right
            b.SetTarget(null);
            var reused = new Texture2D(8, 4);
            // Reading into an existing picture must change its Version, since a texture with an
            // unchanged version is not uploaded again.
            int v = reused.Version;
            b.ReadPixels(rt, 56, 0, reused);
            Assert.NotEqual(v, reused.Version);
            // The red quad's drawn rows 0 to 3 start at 32 - 4 = 28 from the bottom; the green
            // quad's rows 28 to 31 start at 0.
            return (b.ReadPixels(rt, 0, 28, 8, 4), b.ReadPixels(rt, 56, 0, 8, 4), reused);
        });
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
            {
                Near(R, top.GetPixel(x, y), where: $"top region {x},{y}");
                Near(G, bottomRight.GetPixel(x, y), where: $"bottom-right region {x},{y}");
                Near(G, into.GetPixel(x, y), where: $"reused picture {x},{y}");
            }
    }

    /// <summary>
    /// In turn: starts left of the target, is one pixel too wide, ends at 60 + 8 = 68 of 64
    /// columns, ends at 30 + 8 = 38 of 32 rows.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 8, 8)]
    [InlineData(0, 0, 65, 8)]
    [InlineData(60, 0, 8, 8)]
    [InlineData(0, 30, 8, 8)]
    public void Region_outside_the_target_is_refused(int x, int y, int w, int h)
    {
        gl.Run(b =>
        {
            using var rt = b.CreateRenderTarget(64, 32);
            Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadPixels(rt, x, y, w, h));
        });
    }

    [Fact]
    public void Read_back_of_transparent_pixels_is_straight_alpha()
    {
        // Targets hold premultiplied colour, so half red is stored as about (128, 0, 0, 128); the
        // read-back divides by alpha and gives (255, 0, 0, 128). Untouched pixels have alpha 0 and
        // must come back as plain zeros.
        var picture = gl.Run(b => Render(b, 8, 8, Color.clear, () => b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 4, 8), new Color(1, 0, 0, 0.5f))));
        Near(Rgb(255, 0, 0, 128), AtDrawn(picture, 2, 4), where: "half red");
        Near(Color.clear, AtDrawn(picture, 6, 4), where: "untouched");
        Assert.False(picture.isOpaque);
    }

    [Fact]
    public void Render_target_drawn_as_a_quad_is_upright()
    {
        var (whole, lowerHalf) = gl.Run(b =>
        {
            using var a = b.CreateRenderTarget(32, 32);
            b.SetTarget(a);
            b.Clear(Bl);
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 32, 16), R); // red upper half
            // Render makes its own target current first, so a is no longer the target when it is
            // drawn.
            var w1 = Render(b, 32, 32, K, () => b.DrawRenderTarget(a, QuadMatrix.Rect(0, 0, 32, 32), W));
            // The source rectangle counts y down as drawing does: rows 16 to 31 are the blue half,
            // stretched over the whole target. Counted from the bottom it would pick the red half.
            var w2 = Render(b, 32, 32, K, () => b.DrawRenderTarget(a, new Rect(0, 16, 32, 16), QuadMatrix.Rect(0, 0, 32, 32), W));
            return (w1, w2);
        });
        Near(R, AtDrawn(whole, 16, 4), where: "upper half");
        Near(Bl, AtDrawn(whole, 16, 28), where: "lower half");
        Near(Bl, AtDrawn(lowerHalf, 16, 4), where: "source rectangle from the lower half");
    }

    [Fact]
    public void Target_cannot_be_drawn_into_itself()
    {
        // GL leaves the result undefined when a texture is sampled while it is being drawn into,
        // so both ways of doing it must be refused.
        gl.Run(b =>
        {
            using var rt = b.CreateRenderTarget(8, 8);
            using var pass = b.CreateShaderPass(Invert);
            b.SetTarget(rt);
            Assert.Throws<ArgumentException>(() => b.DrawRenderTarget(rt, QuadMatrix.Rect(0, 0, 8, 8), W));
            Assert.Throws<ArgumentException>(() => b.DrawShaderPass(pass, rt));
        });
    }

    /// <summary>
    /// With premultiplied colour the inverse is alpha minus colour, not one minus colour: half red
    /// (0.5, 0, 0, 0.5) becomes half cyan (0, 0.5, 0.5, 0.5), and a clear pixel stays clear.
    /// </summary>
    private const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(vec3(c.a) - c.rgb, c.a); // premultiplied invert
        }
        """;

    /// <summary>
    /// Mixes each pixel with its luma times the tone. For blue the luma is 0.114, so at amount 1
    /// the tone (1, 0.84, 0.66) gives about 29, 24 and 19 of 255.
    /// </summary>
    private const string Sepia = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float amount;
        uniform vec4 tone;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, y * tone.rgb, amount), c.a);
        }
        """;

    /// <summary>
    /// Turns the source size into colour, so a 64 × 32 source reads back as red 64 and green 32.
    /// The tests never set sourceSize; the backend has to.
    /// </summary>
    private const string ShowSize = """
        #version 330
        uniform vec2 sourceSize;
        out vec4 finalColor;
        void main() { finalColor = vec4(sourceSize / 255.0, 0.0, 1.0); }
        """;

    /// <summary>
    /// Texture coordinates grow upwards, so y above 0.5 is the upper half of the picture.
    /// </summary>
    private const string UpperHalfRed = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main() { finalColor = fragTexCoord.y > 0.5 ? vec4(1, 0, 0, 1) : vec4(0, 0, 1, 1); }
        """;

    /// <summary>
    /// Runs a shader over a source of one colour, into a target of the same size cleared to green,
    /// so that pixels the pass misses or blends show up. Uniforms are set through the callback
    /// before the draw. The result is a picture of its own that outlives the pass and both targets.
    /// </summary>
    private Texture2D Pass(string shader, Color source, Action<ShaderPass>? set = null, int w = 16, int h = 16) => gl.Run(b =>
    {
        using var pass = b.CreateShaderPass(shader);
        set?.Invoke(pass);
        using var src = b.CreateRenderTarget(w, h);
        b.SetTarget(src);
        b.Clear(source);
        return Render(b, w, h, G, () => b.DrawShaderPass(pass, src));
    });

    [Fact]
    public void Invert_pass_changes_every_pixel()
    {
        var picture = Pass(Invert, R);
        Near(Rgb(0, 255, 255), AtDrawn(picture, 3, 3));
        // The last pixel of the 16 × 16 target, which a pass one row or column short would leave
        // green.
        Near(Rgb(0, 255, 255), AtDrawn(picture, 15, 15));
    }

    [Theory]
    [InlineData(0f, 0, 0, 255)]       // amount 0 leaves the picture alone
    [InlineData(1f, 29, 24, 19)]      // blue's luma (0.114) times the tone
    public void Sepia_pass_follows_its_uniforms(float amount, int r, int g, int b)
    {
        var picture = Pass(Sepia, Bl, p =>
        {
            p.SetFloat("amount", amount);
            p.SetVector("tone", new Vector4(1f, 0.84f, 0.66f, 1f));
            p.SetFloat("notInTheShader", 3); // ignored
        });
        Near(Rgb(r, g, b), AtDrawn(picture, 8, 8), tolerance: 2);
    }

    [Fact]
    public void Changed_uniforms_reach_the_next_draw_of_the_same_pass()
    {
        var (first, second) = gl.Run(b =>
        {
            using var pass = b.CreateShaderPass(Sepia);
            // Set once for both draws, so the pass must keep it while only amount changes. With a
            // white tone, blue turns into the grey 0.114 × 255 = 29.
            pass.SetVector("tone", new Vector4(1, 1, 1, 1));
            using var src = b.CreateRenderTarget(8, 8);
            b.SetTarget(src);
            b.Clear(Bl);
            pass.SetFloat("amount", 0);
            var one = Render(b, 8, 8, K, () => b.DrawShaderPass(pass, src));
            pass.SetFloat("amount", 1);
            var two = Render(b, 8, 8, K, () => b.DrawShaderPass(pass, src));
            return (one, two);
        });
        Near(Bl, first.GetPixel(4, 4));
        Near(Rgb(29, 29, 29), second.GetPixel(4, 4), tolerance: 2);
    }

    [Fact]
    public void Pass_gets_the_source_size_and_upright_coordinates()
    {
        // Width and height differ so that swapped components show.
        var sized = Pass(ShowSize, K, w: 64, h: 32);
        Near(Rgb(64, 32, 0), sized.GetPixel(10, 10), tolerance: 1);
        var upright = Pass(UpperHalfRed, K);
        Near(R, AtDrawn(upright, 8, 2), where: "top");
        Near(Bl, AtDrawn(upright, 8, 13), where: "bottom");
    }

    private const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>
    /// Here the shader samples its source, so a flip between source and target shows, which a
    /// shader that only colours by coordinate cannot reveal.
    /// </summary>
    [Fact]
    public void Pass_keeps_the_picture_upright()
    {
        var picture = gl.Run(b =>
        {
            using var pass = b.CreateShaderPass(Copy);
            using var src = b.CreateRenderTarget(16, 16);
            b.SetTarget(src);
            b.Clear(Bl);
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 16, 4), R);
            return Render(b, 16, 16, K, () => b.DrawShaderPass(pass, src));
        });
        Near(R, AtDrawn(picture, 8, 1), where: "top");
        Near(Bl, AtDrawn(picture, 8, 12), where: "bottom");
    }

    [Fact]
    public void Pass_replaces_the_target_alpha_included()
    {
        // Inverting a clear source gives zero in all four channels. Blending that would leave the
        // green untouched; only replacing yields a clear pixel.
        var picture = Pass(Invert, Color.clear);
        Near(Color.clear, picture.GetPixel(4, 4)); // not green shining through
    }

    [Fact]
    public void Broken_shader_is_refused_with_the_compiler_message()
    {
        // Neither finalColor nor nope is declared, so compilation fails. Run returns the caught
        // exception, and its message must hold both the backend's own wording and the compiler's
        // text, whose letter case may differ between drivers.
        var e = gl.Run(b => Assert.Throws<ArgumentException>(() => b.CreateShaderPass("#version 330\nvoid main() { finalColor = nope; }")));
        Assert.Contains("does not compile", e.Message);
        Assert.Contains("error", e.Message, StringComparison.OrdinalIgnoreCase);
    }
}
