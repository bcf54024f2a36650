/*
 * Checks how Text measures, wraps, counts fitting characters and draws itself. MakeText creates an
 * element of a given size on the canvas, and the tests read its measurements directly or collect
 * its quads with PopulateQuads. Most need no frame, because the values are worked out when asked
 * for; only the size fitter has to wait for one.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class TextElementTests : WidgetScene
{
    private Text MakeText(string s, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        var o = new SceneObject("Text", parent: Canvas.transform);
        o.rectTransform!.sizeDelta = size;
        var t = o.AddComponent<Text>();
        t.fontSize = 24;
        t.alignment = align;
        t.text = s;
        return t;
    }

    [Fact]
    public void Preferred_size_grows_with_the_text_and_wraps_at_the_width()
    {
        var t = MakeText("short", new Vector2(200, 50));
        float w1 = t.preferredWidth, h1 = t.preferredHeight;
        t.text = "a much longer line of text that cannot fit";
        // The second text has 42 characters against 5, so three times the width is a cautious
        // limit.
        Assert.True(t.preferredWidth > w1 * 3);
        Assert.True(t.preferredHeight > h1 * 1.5f, $"{t.preferredHeight} vs {h1}"); // wraps in 200 units
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Without wrapping, the long text is back to the height of a single line.
        Assert.Equal(h1, t.preferredHeight, 0.5f);
    }

    [Fact]
    public void Counts_the_characters_that_fit_its_rectangle()
    {
        var t = MakeText("一行目\n二行目\n三行目", new Vector2(300, 40));
        int n = t.CountFittingCharacters();
        // Only one line fits a height of 40. Its line break counts as fitting, so the result is 3
        // + 1 = 4.
        Assert.Equal("一行目\n".Length, n);
        Assert.False(t.GetFitResult().fits);
        // Another text measured with the element's settings and rectangle, its own text untouched.
        Assert.Equal("二行目\n".Length, t.CountFittingCharacters("二行目\n三行目"));
        Assert.Equal(2, t.CountFittingCharacters("短い"));
        Assert.Equal("一行目\n二行目\n三行目", t.text);
        t.rectTransform!.sizeDelta = new Vector2(300, 400);
        // With 400 units of height all three lines fit, and the count is the full length with both
        // breaks: 11.
        Assert.Equal(t.text.Length, t.CountFittingCharacters());
    }

    /// <summary>
    /// The signs tell which side spills more: 1 is right or above, −1 is left or below, 0 is
    /// neither. Upper left spills right and down, so it expects 1 and −1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 1, -1)]
    [InlineData(TextAnchor.LowerRight, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    public void Text_spilling_out_of_its_rectangle_is_drawn_past_the_side_its_alignment_leaves_open(TextAnchor align, int sx, int sy)
    {
        // Three long lines in a small box, nothing cut: the raster outgrows the box on the far sides.
        var t = MakeText("overflowing line one\noverflowing line two\noverflowing line three", new Vector2(100, 30), align);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        var quads = new List<UiQuad>();
        t.PopulateQuads(quads);
        var q = Assert.Single(quads);
        Assert.NotNull(q.Texture);
        var r = t.rectTransform!.rect;
        // Each margin is positive where the quad reaches beyond the rectangle and negative where
        // it stays inside.
        float left = r.xMin - q.Local.xMin, right = q.Local.xMax - r.xMax;
        float below = r.yMin - q.Local.yMin, above = q.Local.yMax - r.yMax;
        // Grown turns a margin into 1 above 20 units and 0 otherwise, so small differences cancel
        // out. Two equal sides also give 0 when neither spills, which is why the centred case
        // needs its own check.
        Assert.Equal(sx, Math.Sign(Grown(right) - Grown(left)));
        Assert.Equal(sy, Math.Sign(Grown(above) - Grown(below)));
        // Ink margins aside, it spills past both sides when centred.
        if (sx == 0) Assert.True(left > 20 && right > 20);
        static float Grown(float v) => v > 20 ? 1 : 0;
    }

    [Fact]
    public void The_raster_is_kept_until_the_text_changes_and_colour_rides_on_the_quad()
    {
        var t = MakeText("same", new Vector2(200, 60));
        var quads = new List<UiQuad>();
        t.PopulateQuads(quads);
        var first = quads[0].Texture!;
        // The number is stored because the same texture object may be drawn on again, in which
        // case comparing references would show no change.
        int version = first.Version;
        t.color = Color.red;
        // Emptied before each call so that index 0 is the quad of the latest one.
        quads.Clear();
        t.PopulateQuads(quads);
        Assert.Same(first, quads[0].Texture);
        Assert.Equal(version, first.Version);
        Assert.Equal(Color.red, quads[0].Color);
        t.text = "changed";
        quads.Clear();
        t.PopulateQuads(quads);
        Assert.NotEqual(version, quads[0].Texture!.Version);
    }

    [Fact]
    public void Empty_text_draws_nothing()
    {
        var t = MakeText("", new Vector2(200, 60));
        var quads = new List<UiQuad>();
        t.PopulateQuads(quads);
        Assert.Empty(quads);
    }

    [Fact]
    public void A_size_fitter_on_a_text_sizes_it_to_its_content()
    {
        // The box starts far too small at 10 × 10, so the final size can only come from the
        // fitter.
        var t = MakeText("Pictavo", new Vector2(10, 10));
        var fitter = t.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Host.RunFrame();
        Assert.Equal(t.preferredWidth, t.rectTransform!.rect.width);
        Assert.True(t.rectTransform.rect.height > 20);
        Assert.True(t.GetFitResult().fits);
    }
}
