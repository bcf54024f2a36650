using Pictavo.Platform;
using static Pictavo.Tests.Graphics.Px;

namespace Pictavo.Tests.Graphics;

/// <summary>Passes drawn into a part of their target, clears under a clip, and uploads of pictures with alpha.</summary>
[Collection("GL")]
public sealed class GlPassAreaTests(GlFixture gl)
{
    private static readonly Color R = Color.red, G = Color.green, Bl = Color.blue, K = Color.black;

    // Half-transparent blue, premultiplied; and the position within the area drawn, as colour.
    private const string HalfBlue = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0, 0, 0.5, 0.5); }
        """;

    private const string Position = """
        #version 330
        uniform vec2 targetOrigin;
        out vec4 finalColor;
        void main() { vec2 p = gl_FragCoord.xy - targetOrigin; finalColor = vec4(p.x / 255.0, p.y / 255.0, 0, 1); }
        """;

    /// <summary>A 32 × 16 green target with a pass drawn into (8, 4, 12, 6) (pixels, y down).</summary>
    private Texture2D Draw(string shader, bool replace) => gl.Run(b =>
    {
        using var pass = b.CreateShaderPass(shader);
        using var src = b.CreateRenderTarget(12, 6);
        b.SetTarget(src);
        b.Clear(R);
        return Render(b, 32, 16, G, () => b.DrawShaderPass(pass, src, new Rect(8, 4, 12, 6), replace));
    });

    [Theory]
    [InlineData(true, 0f, 1f, 0.5f)]    // replaced: the pass's own colour and alpha, nothing of the green
    [InlineData(false, 0.5f, 0.5f, 1f)] // blended: half of the green shows through
    public void A_pass_into_an_area_replaces_or_blends_there_and_leaves_the_rest(bool replace, float g, float b, float a)
    {
        var picture = Draw(HalfBlue, replace);
        Near(new Color(0, g, b, a), AtDrawn(picture, 10, 6), tolerance: 2, where: "inside");
        Near(G, AtDrawn(picture, 7, 6), where: "left of the area");
        Near(G, AtDrawn(picture, 20, 6), where: "right of the area");
        Near(G, AtDrawn(picture, 10, 3), where: "above the area");
        Near(G, AtDrawn(picture, 10, 10), where: "below the area");
    }

    [Fact]
    public void Positions_in_a_pass_count_from_the_corner_of_its_area()
    {
        var picture = Draw(Position, replace: true);
        // Bottom-left pixel of the area (8, 9 from the top) is (0.5, 0.5); its top-right (19, 4) is (11.5, 5.5).
        Near(Rgb(0, 0, 0), AtDrawn(picture, 8, 9), tolerance: 1, where: "bottom-left of the area");
        Near(Rgb(11, 5, 0), AtDrawn(picture, 19, 4), tolerance: 1, where: "top-right of the area");
    }

    [Theory]
    [InlineData(0, 0, 32, 16)]  // the whole target: cleared at once
    [InlineData(0, 0, 32, 15)]  // one row short: that row keeps its colour
    [InlineData(4, 2, 10, 10)]
    public void A_clear_under_a_clip_fills_the_clip_only(int x, int y, int w, int h)
    {
        var picture = gl.Run(b => Render(b, 32, 16, G, () =>
        {
            b.PushScissor(new Rect(x, y, w, h));
            b.Clear(Bl);
            b.PopScissor();
        }));
        for (int py = 0; py < 16; py++)
            for (int px = 0; px < 32; px++)
            {
                bool inside = px >= x && px < x + w && py >= y && py < y + h;
                Near(inside ? Bl : G, AtDrawn(picture, px, py), where: $"({px}, {py})");
            }
    }

    [Theory]
    [InlineData(8, 5, false)]
    [InlineData(300, 700, false)] // taller than one band of the upload buffer
    [InlineData(300, 700, true)]
    public void A_picture_with_alpha_uploads_whole_row_by_row(int w, int h, bool opaque)
    {
        var texture = new Texture2D(w, h) { isOpaque = opaque };
        var d = texture.GetRawData();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (d[i], d[i + 1], d[i + 2], d[i + 3]) = ((byte)(y * 7), (byte)(x * 3), 200, opaque ? (byte)255 : (byte)(y % 2 == 0 ? 255 : 128));
            }
        texture.MarkChanged();
        var picture = gl.Run(b => Render(b, w, h, K, () => b.DrawQuad(texture, QuadMatrix.Rect(0, 0, w, h), Color.white)));
        foreach (var y in new[] { 0, 1, h / 2, h - 2, h - 1 })
            foreach (var x in new[] { 0, w / 2, w - 1 })
            {
                int i = (y * w + x) * 4;
                float a = d[i + 3] / 255f;
                // Drawn over black: the colour times its alpha.
                Near(Rgb((int)MathF.Round(d[i] * a), (int)MathF.Round(d[i + 1] * a), (int)MathF.Round(d[i + 2] * a)), AtDrawn(picture, x, y), tolerance: 2, where: $"({x}, {y})");
            }
    }
}
