/*
 * Draws small scenes through the GL backend and checks single pixels against colours worked out by
 * hand. A typical test passes a lambda to gl.Run, where Render draws into a target of the given
 * size and background and hands back a picture, which is then sampled outside the lambda. Drawing
 * positions and AtDrawn count from the top left, whereas GetPixel counts from the bottom left. The
 * tests cover placement, blending, filtering, clearing, and the scissor stack with its rules about
 * targets and frames.
 */
using System.Numerics;
using Pictavo.Platform;
using static Pictavo.Tests.Graphics.Px;

namespace Pictavo.Tests.Graphics;

/// <summary>
/// Classes in one xUnit collection do not run in parallel and share the fixture, so a test must
/// leave the backend with no scissor pushed and no frame open.
/// </summary>
[Collection("GL")]
public sealed class GlDrawingTests(GlFixture gl)
{
    private static readonly Color R = Color.red, G = Color.green, Bl = Color.blue, W = Color.white, K = Color.black;

    // 2 x 2 picture: red green / blue white (top row first), drawn sharp.
    private static Texture2D Quadrants() => FromRows([R, G], [Bl, W]).With(FilterMode.Point);

    /// <summary>
    /// The letters give the expected colours in the order top-left, top-right, bottom-left,
    /// bottom-right.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, "RGBW")]
    [InlineData(90f, 1f, 1f, "BRWG")]   // clockwise on screen: the top-left corner goes to the top right
    [InlineData(180f, 1f, 1f, "WBGR")]
    [InlineData(-90f, 1f, 1f, "GWRB")]
    [InlineData(0f, -1f, 1f, "GRWB")]   // mirrored left-right (a negative scale winds the quad the other way)
    [InlineData(0f, 1f, -1f, "BWRG")]   // mirrored upside down
    public void Quad_lands_turned_and_mirrored_as_its_matrix_says(float degrees, float sx, float sy, string quadrants)
    {
        var picture = gl.Run(b =>
        {
            // The texture is disposed when the lambda ends, after Render has drawn with it; only
            // the finished picture leaves.
            using var tex = Quadrants();
            return Render(b, 64, 64, K, () =>
                b.DrawQuad(tex, QuadMatrix.Place(new Vector2(24, 24), new Vector2(32 * sx, 32 * sy), degrees, new Vector2(0.5f, 0.5f)), W));
        });
        var colours = quadrants.Select(c => c switch { 'R' => R, 'G' => G, 'B' => Bl, _ => W }).ToArray();
        // The quad covers 8..40 in both directions.
        Near(colours[0], AtDrawn(picture, 12, 12), where: "top-left");
        // Samples lie 4 pixels inside the quad's edges, at 12 and 36, well away from the borders
        // between colours. Those at 6 and 41 lie just outside 8..40.
        Near(colours[1], AtDrawn(picture, 36, 12), where: "top-right");
        Near(colours[2], AtDrawn(picture, 12, 36), where: "bottom-left");
        Near(colours[3], AtDrawn(picture, 36, 36), where: "bottom-right");
        Near(K, AtDrawn(picture, 6, 24), where: "left of the quad");
        Near(K, AtDrawn(picture, 41, 24), where: "right of the quad");
        Near(K, AtDrawn(picture, 24, 41), where: "below the quad");
    }

    [Fact]
    public void Rotation_turns_about_the_pivot()
    {
        var picture = gl.Run(b =>
        {
            using var tex = Solid(1, 1, R);
            // Pivot at the top-left corner, placed at (32, 8): a quarter turn swings the quad to the left of it.
            return Render(b, 64, 64, K, () =>
                b.DrawQuad(tex, QuadMatrix.Place(new Vector2(32, 8), new Vector2(16, 16), 90, Vector2.Zero), W));
        });
        // Unturned, the quad would cover x 32..48; turned about its corner it covers 16..32, with
        // y 8..24 in both cases. One sample in each area tells the two apart.
        Near(R, AtDrawn(picture, 24, 16), where: "swung area");
        Near(K, AtDrawn(picture, 36, 16), where: "unturned area");
    }

    [Fact]
    public void Source_rectangle_picks_pixels_from_the_top_left()
    {
        var picture = gl.Run(b =>
        {
            using var tex = Quadrants();
            // Counted from the bottom, the same rectangle would pick the green quadrant, so white
            // proves the direction.
            return Render(b, 16, 16, K, () => b.DrawQuad(tex, new Rect(1, 1, 1, 1), QuadMatrix.Rect(0, 0, 16, 16), W));
        });
        Near(W, AtDrawn(picture, 8, 8)); // (1, 1) from the top-left is the white quadrant
    }

    /// <summary>
    /// Texture and tint are multiplied, alpha included, then laid over the background. Green at
    /// 0.25 over red gives 0.75 × 255 = 191 red and 64 green. The fourth case shows that the opaque
    /// hint does not stop a half-transparent tint from blending; the last multiplies 0.2 by 0.5 to
    /// get 26.
    /// </summary>
    public static TheoryData<Color, Color, Color, bool, Color> AlphaCases => new()
    {
        // background, texture, tint, opaque hint, expected
        { K, W.WithAlpha(0.5f), W, false, Rgb(128, 128, 128) },
        { Bl, W, new Color(1, 0, 0, 0.5f), false, Rgb(128, 0, 127) },
        { R, G.WithAlpha(0.25f), W, false, Rgb(191, 64, 0) },
        { K, R, W.WithAlpha(0.5f), true, Rgb(128, 0, 0) },
        { W, new Color(0.2f, 0.4f, 0.6f), new Color(0.5f, 0.5f, 1f), true, Rgb(26, 51, 153) },
    };

    [Theory]
    [MemberData(nameof(AlphaCases))]
    public void Alpha_and_tint_blend_over_the_background(Color background, Color texture, Color tint, bool opaqueHint, Color expected)
    {
        var picture = gl.Run(b =>
        {
            using var tex = Solid(4, 4, texture, opaqueHint);
            return Render(b, 16, 16, background, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 16, 16), tint));
        });
        Near(expected, AtDrawn(picture, 8, 8));
    }

    [Fact]
    public void Large_opaque_quads_replace_what_lies_beneath_and_the_quads_after_them_still_blend()
    {
        // Quads of 128 x 128 and more that are opaque are drawn without blending; each step here
        // switches between the two ways, in one batch of drawing and across targets.
        var (first, second) = gl.Run(b =>
        {
            using var red = Solid(4, 4, R, opaqueHint: true);
            using var black = Solid(4, 4, K, opaqueHint: true);
            using var halfWhite = Solid(4, 4, W.WithAlpha(0.5f));
            var first = Render(b, 256, 256, Bl, () =>
            {
                // The order matters, as each expected colour is built up from the layers. At (64,
                // 32) red under half green gives (128, 128, 0), and half white on top gives (191,
                // 191, 128).
                b.DrawQuad(red, QuadMatrix.Rect(0, 0, 256, 256), W);
                b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 128, 256), new Color(0, 1, 0, 0.5f));
                b.DrawSolidQuad(QuadMatrix.Rect(128, 128, 128, 128), W);
                // The picture is opaque and the quad is large, but the tint is half transparent,
                // so this one must not take the path without blending.
                b.DrawQuad(black, QuadMatrix.Rect(128, 0, 128, 128), W.WithAlpha(0.5f));
                b.DrawQuad(halfWhite, QuadMatrix.Rect(0, 0, 256, 64), W);
                b.DrawQuad(black, QuadMatrix.Rect(0, 192, 256, 64), W);
            });
            // The last quad of the target before was opaque: this one's must blend again.
            var second = Render(b, 256, 256, Bl, () => b.DrawQuad(halfWhite, QuadMatrix.Rect(0, 0, 256, 256), W));
            return (first, second);
        });
        // At y = 100 the samples lie below the white band, which ends at 64, and above the squares
        // and bands that start at 128 and 192.
        Near(Rgb(128, 128, 0), AtDrawn(first, 64, 100), where: "half green over the opaque red");
        Near(Rgb(128, 0, 0), AtDrawn(first, 192, 100), where: "an opaque picture tinted half see-through blends");
        Near(W, AtDrawn(first, 192, 160), where: "opaque white square");
        Near(Rgb(191, 191, 128), AtDrawn(first, 64, 32), where: "half white over the green blend");
        Near(Rgb(191, 128, 128), AtDrawn(first, 192, 32), where: "half white over the darkened red");
        Near(K, AtDrawn(first, 64, 224), where: "opaque black band");
        Near(Rgb(128, 128, 255), AtDrawn(second, 128, 128), where: "half white over blue in the next target");
    }

    [Fact]
    public void Solid_quad_blends_its_colour()
    {
        var picture = gl.Run(b => Render(b, 16, 16, W, () => b.DrawSolidQuad(QuadMatrix.Rect(4, 4, 8, 8), new Color(0, 0, 1, 0.5f))));
        // Half blue over white keeps blue at 255 and halves red and green. The second sample lies
        // outside the quad's 4..12 and must stay white.
        Near(Rgb(128, 128, 255), AtDrawn(picture, 8, 8));
        Near(W, AtDrawn(picture, 2, 2));
    }

    [Fact]
    public void Bilinear_edges_of_a_transparent_picture_keep_their_colour()
    {
        // White next to transparent black: blending straight colours under filtering would darken the seam to grey.
        var picture = gl.Run(b =>
        {
            using var tex = FromRows([W, new Color(0, 0, 0, 0)]);
            return Render(b, 64, 8, W, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 64, 8), W));
        });
        // Halfway across the seam the filter gives 0.5 in all channels. Blended as a straight
        // colour over white that is 0.25 + 0.5, or 191; with colour already multiplied by alpha it
        // is 0.5 + 0.5, so the whole row stays white.
        for (int x = 0; x < 64; x++) Near(W, AtDrawn(picture, x, 4), tolerance: 3, where: $"x={x}");
    }

    [Theory]
    [InlineData(FilterMode.Point)]
    [InlineData(FilterMode.Bilinear)]
    public void Magnified_filter_is_sharp_or_smooth(FilterMode mode)
    {
        var picture = gl.Run(b =>
        {
            using var tex = FromRows([K, W]).With(mode);
            return Render(b, 64, 4, R, () => b.DrawQuad(tex, QuadMatrix.Rect(0, 0, 64, 4), W));
        });
        // Two texels over 64 pixels meet at x = 32, so these are the pixels on either side of the
        // seam. Smooth filtering puts both near the middle, about 124 and 131, which the wide
        // range allows for.
        var left = AtDrawn(picture, 31, 2);
        var right = AtDrawn(picture, 32, 2);
        if (mode == FilterMode.Point)
        {
            Near(K, left); Near(W, right);
        }
        else
        {
            Assert.InRange(B(left.r), 80, 175);
            Assert.InRange(B(right.r), 80, 175);
        }
    }

    [Fact]
    public void Trilinear_averages_a_minified_checkerboard_also_after_an_update()
    {
        using var checker = new Texture2D(64, 64);
        var d = checker.GetRawData();
        for (int i = 0; i < 64 * 64; i++)
        {
            // Neighbours alternate between 0 and 255 along rows and columns, so any large area
            // averages about 128.
            byte v = (byte)(((i % 64) + (i / 64)) % 2 * 255);
            d[i * 4] = d[i * 4 + 1] = d[i * 4 + 2] = v; d[i * 4 + 3] = 255;
        }
        // The pixels were written straight into the raw data, so the texture has to be told that
        // they changed.
        checker.MarkChanged();

        var (bilinear, trilinear, updated) = gl.Run(b =>
        {
            // The shots share one texture and change its filter, so their order counts: the first
            // two must be taken before Fill replaces the checkerboard.
            Texture2D Shot(FilterMode mode)
            {
                checker.filterMode = mode;
                return Render(b, 5, 5, R, () => b.DrawQuad(checker, QuadMatrix.Rect(0, 0, 5, 5), W));
            }
            var bi = Shot(FilterMode.Bilinear);
            var tri = Shot(FilterMode.Trilinear);
            Fill(checker, W); // new pixels must reach the small levels too
            var up = Shot(FilterMode.Trilinear);
            return (bi, tri, up);
        });
        var all = Enumerable.Range(0, 25).Select(i => (x: i % 5, y: i / 5)).ToArray();
        // One stray pixel is enough, because some can hit grey by chance: the middle one samples
        // at texel 32, right between four texels.
        Assert.Contains(all, p => Math.Abs(B(bilinear.GetPixel(p.x, p.y).r) - 128) > 50); // aliased without mipmaps
        foreach (var p in all) Assert.InRange(B(trilinear.GetPixel(p.x, p.y).r), 118, 138);
        // Levels still built from the checkerboard would give grey here instead of white.
        foreach (var p in all) Near(W, updated.GetPixel(p.x, p.y), where: $"updated {p}");
    }

    [Fact]
    public void Clear_after_draws_wins()
    {
        var picture = gl.Run(b => Render(b, 8, 8, K, () =>
        {
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 8, 8), R);
            // Should the quad still be waiting in a batch, it must not be drawn after the clear,
            // or red would show.
            b.Clear(Bl);
        }));
        Near(Bl, AtDrawn(picture, 4, 4));
    }

    [Fact]
    public void Nested_scissors_intersect_and_pop_back()
    {
        // Starts as a rectangle, not null, so the null check at the end proves that popping
        // emptied the stack.
        Rect? inner = null, afterPops = new Rect();
        var picture = gl.Run(b => Render(b, 64, 64, K, () =>
        {
            b.PushScissor(new Rect(8, 8, 32, 32));
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 64, 64), Bl);
            b.PushScissor(new Rect(24, 24, 32, 32));
            inner = b.CurrentScissor;
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 64, 64), R);
            b.PopScissor();
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 12, 64), G); // clipped by the outer one again
            b.PopScissor();
            afterPops = b.CurrentScissor;
            b.DrawSolidQuad(QuadMatrix.Rect(60, 60, 4, 4), W); // unclipped
        }));
        // The scissors span 8..40 and 24..56, which leaves 24..40. The sample at x = 44 lies in
        // the second one alone and must stay black.
        Assert.Equal(new Rect(24, 24, 16, 16), inner);
        Assert.Null(afterPops);
        Near(R, AtDrawn(picture, 30, 30), where: "both");
        Near(Bl, AtDrawn(picture, 30, 12), where: "outer only");
        Near(K, AtDrawn(picture, 44, 30), where: "inner only");
        Near(G, AtDrawn(picture, 10, 30), where: "outer after the pop");
        Near(K, AtDrawn(picture, 4, 30), where: "left of the outer");
        Near(W, AtDrawn(picture, 62, 62), where: "after all pops");
    }

    [Fact]
    public void Disjoint_scissors_clip_everything_and_clear_stays_inside_the_scissor()
    {
        var picture = gl.Run(b => Render(b, 32, 32, K, () =>
        {
            b.PushScissor(new Rect(0, 0, 8, 8));
            b.PushScissor(new Rect(16, 16, 8, 8));
            // The two scissors share no area, so nothing may be drawn. Red at (20, 20) would mean
            // that the second had replaced the first instead of being cut by it.
            b.DrawSolidQuad(QuadMatrix.Rect(0, 0, 32, 32), R);
            b.PopScissor();
            // Only the first scissor is active again, so the clear fills 0..8 and leaves (12, 4)
            // black.
            b.Clear(G);
            b.PopScissor();
        }));
        Near(G, AtDrawn(picture, 4, 4));
        Near(K, AtDrawn(picture, 20, 20));
        Near(K, AtDrawn(picture, 12, 4));
    }

    [Fact]
    public void Scissor_rules_are_enforced()
    {
        gl.Run(b =>
        {
            Assert.Throws<InvalidOperationException>(b.PopScissor);
            using var rt = b.CreateRenderTarget(8, 8);
            b.SetTarget(rt);
            b.PushScissor(new Rect(0, 0, 4, 4));
            // The target cannot change while a scissor is pushed; after the pop the same call goes
            // through.
            Assert.Throws<InvalidOperationException>(() => b.SetTarget(null));
            b.PopScissor();
            b.SetTarget(null);

            b.BeginFrame();
            b.PushScissor(new Rect(0, 0, 4, 4));
            // EndFrame throws for the scissor left pushed, yet it also closes the frame and drops
            // the scissor, so the shared backend is usable for the next test.
            Assert.Throws<InvalidOperationException>(b.EndFrame); // the frame still ends
            Assert.False(b.IsFrameActive);
            Assert.Null(b.CurrentScissor);
        });
    }

    [Fact]
    public void Window_frame_draws_with_scissor_and_reads_back_bottom_left()
    {
        var (picture, w, h) = gl.Run(b =>
        {
            b.BeginFrame();
            b.Clear(R);
            b.PushScissor(new Rect(0, 0, 20, 10)); // top-left corner of the window
            b.Clear(G);
            b.PopScissor();
            // Read while the frame is still active, before EndFrame.
            var shot = b.ReadWindowPixels();
            b.EndFrame();
            return (shot, b.RenderWidth, b.RenderHeight);
        });
        Assert.Equal((GlFixture.WindowOptions.Width, GlFixture.WindowOptions.Height), (w, h));
        Assert.Equal((w, h), (picture.width, picture.height));
        // The scissor's 10 rows count from the top but GetPixel counts from the bottom: y = h - 5
        // is the fifth row from the top, inside the green corner.
        Near(G, picture.GetPixel(5, h - 5), where: "top-left");
        Near(R, picture.GetPixel(5, 5), where: "bottom-left");
        Near(R, picture.GetPixel(25, h - 5), where: "right of the scissor");
    }
}

internal static class TextureTestExtensions
{
    /// <summary>
    /// Changes the texture it is given and returns that same one, so it can be chained after
    /// creation and there is still only one texture to dispose.
    /// </summary>
    public static Texture2D With(this Texture2D t, FilterMode mode)
    {
        t.filterMode = mode;
        return t;
    }
}
