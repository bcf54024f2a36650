/*
 * Checks that RawImage takes its size from the visible part of its texture, passes its settings on
 * to one quad, and blocks clicks only while it is a raycast target.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class RawImageTests : WidgetScene
{
    /// <summary>
    /// Size is texture size times the width and height of uvRect: 200 × 0.25 by 100 × 0.5 gives 50
    /// × 50. The offset plays no part, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 200f, 100f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 100f, 100f)]
    [InlineData(0f, 0f, 0.25f, 0.5f, 50f, 50f)]
    public void Native_size_is_the_shown_part_of_the_texture(float u, float v, float w, float h, float width, float height)
    {
        var o = new SceneObject("FrameSticker", parent: Canvas.transform);
        o.rectTransform!.anchorMin = Vector2.Zero;
        o.rectTransform.anchorMax = Vector2.One; // stretched: native size pins the anchors together
        var raw = o.AddComponent<RawImage>();
        raw.texture = new Texture2D(200, 100);
        raw.uvRect = new Rect(u, v, w, h);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(width, height), o.rectTransform.rect.size);

        // Half transparency must arrive in the quad's colour, next to the same texture object.
        raw.color = new Color(1, 1, 1, 0.5f);
        var quads = new List<UiQuad>();
        raw.PopulateQuads(quads);
        var q = Assert.Single(quads);
        Assert.Same(raw.texture, q.Texture);
        Assert.Equal(raw.uvRect, q.Uv);
        Assert.Equal(o.rectTransform.rect, q.Local);
        Assert.Equal(raw.color, q.Color);
    }

    [Fact]
    public void Hit_testing_follows_the_switch()
    {
        var o = Box("Below", P(320, 568), P(200, 200));
        int clicks = 0;
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(() => clicks++);
        var top = new SceneObject("FrameSticker", parent: Canvas.transform);
        top.rectTransform!.sizeDelta = new Vector2(200, 200);
        top.rectTransform.position = new Vector3(320, 568, 0);
        var raw = top.AddComponent<RawImage>();
        // The image covers the button and takes the first tap. With raycastTarget off, the same
        // tap reaches the button below.
        Tap(P(320, 568));
        Assert.Equal(0, clicks);
        raw.raycastTarget = false;
        Tap(P(320, 568));
        Assert.Equal(1, clicks);
    }
}
