/*
 * Tests shader passes that change a render target's pixels where they are, against ordinary passes
 * that read from another target. The shaders share Head, whose here() yields the current pixel in
 * either way, so one source can be built as both kinds. Each test does its GL work inside gl.Run
 * and hands back pictures or plain values to check afterwards, except the one on wrong use, which
 * asserts on the GL thread while its passes and targets are alive.
 */
using Pictavo.Platform;
using static Pictavo.Tests.Graphics.Px;

namespace Pictavo.Tests.Graphics;

/// <summary>Passes that work on their target's own pixels, in the same run of drawing as what came before them.</summary>
[Collection("GL")]
public sealed class GlInPlacePassTests(GlFixture gl)
{
    // One source for both kinds of pass: in place the pixel is finalColor, otherwise the source's pixel.
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 targetOrigin;
        #ifdef IN_PLACE
        inout vec4 finalColor;
        vec4 here() { return finalColor; }
        #else
        out vec4 finalColor;
        vec4 here() { return texelFetch(texture0, ivec2(gl_FragCoord.xy - targetOrigin), 0); }
        #endif

        """;

    // Premultiplied colour turned and darkened, alpha kept.
    private const string Turn = Head + "void main() { vec4 c = here(); finalColor = vec4(c.gbr * 0.8, c.a); }";

    // Depends on the place as well: where in the area the pixel lies, and its texture coordinate.
    private const string Placed = Head + """
        void main()
        {
            vec4 c = here();
            vec2 p = gl_FragCoord.xy - targetOrigin;
            finalColor = vec4(mix(c.rgb, vec3(fragTexCoord, mod(p.x, 4.0) / 4.0) * c.a, 0.5), c.a);
        }
        """;

    /// <summary>A 24 × 12 picture with colour ramps and alpha from a quarter to whole.</summary>
    private static Texture2D Ramps()
    {
        var t = new Texture2D(24, 12);
        var d = t.GetRawData();
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 24; x++)
            {
                // The factors keep the casts in range: at the last pixel (23, 11) red is 253,
                // green 231 and alpha 64 + 34 × 5 = 234. Blue would reach 304 there, so it is
                // wrapped, to 48.
                int i = (y * 24 + x) * 4;
                (d[i], d[i + 1], d[i + 2], d[i + 3]) = ((byte)(x * 11), (byte)(y * 21), (byte)((x * 7 + y * 13) % 256), (byte)(64 + (x + y) * 5));
            }
        t.MarkChanged();
        return t;
    }

    private static void Same(Texture2D expected, Texture2D actual, int tolerance)
    {
        // Near fails at the first pixel with a channel off by more than the tolerance, so a
        // failure names one place, not all of them.
        for (int y = 0; y < expected.height; y++)
            for (int x = 0; x < expected.width; x++)
                Near(expected.GetPixel(x, y), actual.GetPixel(x, y), tolerance, $"({x}, {y} from the bottom)");
    }

    [Theory]
    [InlineData(Turn)]
    [InlineData(Placed)]
    public void In_place_a_pass_gives_what_it_gives_from_a_copy_of_its_target(string shader)
    {
        var (fromCopy, inPlace) = gl.Run(b =>
        {
            using var ramps = Ramps();
            using var pass = b.CreateShaderPass(shader);
            using var own = b.CreateInPlaceShaderPass(shader);
            // The backend answers null for a source it cannot build in place, which here is a
            // failure.
            Assert.NotNull(own);
            Assert.True(own.inPlace);
            using var copy = b.CreateRenderTarget(24, 12);
            b.SetTarget(copy);
            b.Clear(Color.clear);
            b.DrawQuad(ramps, QuadMatrix.Rect(0, 0, 24, 12), Color.white);
            var whole = new Rect(0, 0, 24, 12);
            var one = Render(b, 24, 12, Color.clear, () => b.DrawShaderPass(pass, copy, whole, replace: true));
            // Clears to the same colour and draws the same ramps as were put into the copy, so
            // both passes start from equal pixels. The copy is only read by the first pass, as
            // Render has set a target of its own.
            var two = Render(b, 24, 12, Color.clear, () =>
            {
                b.DrawQuad(ramps, QuadMatrix.Rect(0, 0, 24, 12), Color.white);
                b.DrawShaderPassInPlace(own, whole);
            });
            return (one, two);
        });
        // The same arithmetic on the same bytes.
        Same(fromCopy, inPlace, tolerance: 0);
    }

    [Fact]
    public void An_in_place_pass_sees_what_was_drawn_before_it_and_what_comes_after_lands_on_its_result()
    {
        var picture = gl.Run(b =>
        {
            using var pass = b.CreateInPlaceShaderPass(Turn)!;
            using var red = Solid(4, 4, Color.red);
            using var halfBlue = Solid(4, 4, new Color(0, 0, 1, 0.5f));
            return Render(b, 32, 16, Color.green, () =>
            {
                b.DrawQuad(red, QuadMatrix.Rect(0, 0, 16, 16), Color.white);
                // Over part of the target only: (8, 4, 12, 6), pixels, y down.
                b.DrawShaderPassInPlace(pass, new Rect(8, 4, 12, 6));
                b.DrawQuad(halfBlue, QuadMatrix.Rect(18, 0, 14, 16), Color.white);
            });
        });
        // Red turned is blue, green turned is red, both darkened.
        Near(Rgb(0, 0, 204), AtDrawn(picture, 10, 6), where: "the red quad, passed");
        Near(Rgb(204, 0, 0), AtDrawn(picture, 16, 6), where: "the green, passed");
        // The passed green is (204, 0, 0); half of it is 102, and half of full blue is 127.5,
        // rounded to 128.
        Near(Rgb(102, 0, 128), AtDrawn(picture, 19, 6), where: "the half blue drawn after, over the passed green");
        Near(Color.red, AtDrawn(picture, 10, 3), where: "red above the area");
        Near(Color.red, AtDrawn(picture, 7, 6), where: "red left of the area");
        // The area covers rows 4 to 9, so row 10 is the first below it. Were y counted from the
        // bottom, the area would cover rows 6 to 11 and this pixel would have turned red.
        Near(Color.green, AtDrawn(picture, 16, 10), where: "green below the area");
        Near(Rgb(0, 128, 128), AtDrawn(picture, 24, 2), where: "the half blue over untouched green");
    }

    [Fact]
    public void Each_kind_of_pass_is_drawn_only_its_own_way_and_in_place_only_on_a_render_target()
    {
        gl.Run(b =>
        {
            using var pass = b.CreateShaderPass(Turn);
            using var own = b.CreateInPlaceShaderPass(Turn)!;
            using var source = b.CreateRenderTarget(4, 4);
            using var target = b.CreateRenderTarget(4, 4);
            b.SetTarget(target);
            // A proper render target is set for both of these calls, so the kind of pass is the
            // only thing wrong with them.
            Assert.Throws<ArgumentException>(() => b.DrawShaderPass(own, source, new Rect(0, 0, 4, 4), replace: true));
            Assert.Throws<ArgumentException>(() => b.DrawShaderPassInPlace(pass, new Rect(0, 0, 4, 4)));
            // The window is no render target: Mesa's software GL would crash reading it.
            b.SetTarget(null);
            // Here the pass is of the right kind, which leaves the missing render target as the
            // cause.
            Assert.Throws<InvalidOperationException>(() => b.DrawShaderPassInPlace(own, new Rect(0, 0, 4, 4)));
            return 0;
        });
    }

    [Fact]
    public void A_source_that_does_not_compile_in_place_gives_no_pass_and_others_still_do()
    {
        var (broken, good) = gl.Run(b =>
        {
            // The #error is met only where IN_PLACE is defined, so it is the in-place build that
            // fails. The next pass is made on the same backend to show that the failure does not
            // carry over.
            var broken = b.CreateInPlaceShaderPass(Head + "#ifdef IN_PLACE\n#error not in place\n#endif\nvoid main() { finalColor = here(); }");
            using var good = b.CreateInPlaceShaderPass(Turn);
            // The good pass is disposed when the lambda ends, so only whether it existed is handed
            // out.
            return (broken, good != null);
        });
        Assert.Null(broken);
        Assert.True(good);
    }
}
