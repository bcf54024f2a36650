/*
 * Checks the geometry of transforms, anchored rectangles, cameras and canvases against numbers
 * worked out by hand. The constructor loads an empty scene, so the objects a test creates are the
 * only ones in it. Most tests set local values and read back world or derived ones, then change a
 * parent, a size or a setting and read again, which would expose a stale cached result. The canvas
 * test also has to run a frame before its scale is read.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TransformTests()
    {
        _host.Engine.Scenes.Register("S", _ => { });
        _host.LoadScene("S");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Angles wrap into one turn: -90 reads as 270 and 450 as 90. The tiny negative angle must read
    /// as 0, since plain wrapping would give a value that rounds to 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(450f, 90f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(12.5f, 12.5f)]
    public void Z_angle_is_reported_in_0_to_360(float set, float reported)
    {
        var t = new SceneObject("O", rect: false).transform;
        t.localEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(reported, t.localEulerAngles.Z, 3);
    }

    [Fact]
    public void Four_quarter_turns_come_back_to_zero_through_270()
    {
        var t = new SceneObject("O", rect: false).transform;
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            t.Rotate(0, 0, -90);
            seen.Add(t.localEulerAngles.Z);
        }
        // The comparison has no tolerance, so rounding errors must not build up over the turns;
        // the last one has to read 0, not a hair under 360.
        Assert.Equal([270f, 180f, 90f, 0f], seen);
    }

    [Fact]
    public void World_position_composes_scale_rotation_and_translation_and_inverts()
    {
        var parent = new SceneObject("P", rect: false).transform;
        parent.localPosition = new Vector3(100, 50, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("C", rect: false, parent: parent).transform;
        child.localPosition = new Vector3(10, 0, 3);
        // Scale comes first, then rotation, then translation: (10, 0) doubles to (20, 0), turns to
        // (0, 20) and moves by (100, 50) to (100, 70). Z is scaled by 1 and stays 3.
        GraphTests.AssertNear(new Vector3(100, 70, 3), child.position);
        GraphTests.AssertNear(new Vector3(10, 0, 3), parent.InverseTransformPoint(child.position));
        child.position = new Vector3(80, 50, 0);
        // Setting the world position runs the steps backwards: (80, 50) less (100, 50) is (-20,
        // 0), turned back by 90 degrees it is (0, 20), and halved (0, 10).
        GraphTests.AssertNear(new Vector3(0, 10, 0), child.localPosition);
        // The cache follows a parent change.
        parent.localPosition = Vector3.Zero;
        GraphTests.AssertNear(new Vector3(-20, 0, 0), child.position);
    }

    [Fact]
    public void Rect_follows_anchors_pivot_and_parent_size()
    {
        var root = new SceneObject("Root").rectTransform!;
        root.sizeDelta = new Vector2(640, 1136);
        var child = new SceneObject("C", parent: root).rectTransform!;

        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.sizeDelta = new Vector2(-40, -40);
        // With anchors on opposite corners, sizeDelta is added to the parent's size: 640 - 40 =
        // 600 and 1136 - 40 = 1096. The pivot is in the middle, so the rectangle starts at minus
        // half of each.
        Assert.Equal(new Rect(-300, -548, 600, 1096), child.rect);
        Assert.Equal(Vector3.Zero, child.localPosition);

        // Bottom-left anchored, pivot at its own bottom-left.
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.pivot = Vector2.Zero;
        child.sizeDelta = new Vector2(100, 50);
        child.anchoredPosition = new Vector2(10, 20);
        // The parent's bottom-left corner is (-320, -568) from its centre; adding (10, 20) gives
        // the position.
        Assert.Equal(new Vector3(-310, -548, 0), child.localPosition);

        // The parent grows; an anchored child follows its corner.
        root.sizeDelta = new Vector2(1000, 1136);
        Assert.Equal(new Vector3(-490, -548, 0), child.localPosition);
        GraphTests.AssertNear(new Vector3(-490, -548, 0), child.position);

        child.localPosition = new Vector3(0, 0, 5);
        // The anchored position is measured from the parent's corner, now at (-500, -568), so a
        // local position of zero reads as (500, 568).
        Assert.Equal(new Vector2(500, 568), child.anchoredPosition);
        Assert.Equal(5, child.localPosition.Z);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 321);
        Assert.Equal(321, child.rect.width);
        // The pivot is on the left edge, so the new width grows to the right only: offsetMin
        // stays, and offsetMax becomes 500 + 321 and 568 + 50.
        Assert.Equal(new Vector2(500, 568), child.offsetMin);
        Assert.Equal(new Vector2(821, 618), child.offsetMax);
    }

    [Fact]
    public void Orthographic_camera_maps_screen_and_world_both_ways()
    {
        // The frame canvas: 1136 units tall seen by a camera of size 8 on a 640 × 1136 screen.
        var camObj = new SceneObject("Cam", rect: false);
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // The size is half the visible height, so the 1136 pixels cover 16 units, from -8 to 8.
        cam.orthographicSize = 8;
        Assert.Equal(640f / 1136f, cam.aspect, 5);

        // The z of a screen point is the distance in front of the camera: 10 from z = -10 lands on
        // the plane z = 0, while 0 below stays at the camera's own depth.
        GraphTests.AssertNear(new Vector3(0, 0, 0), cam.ScreenToWorldPoint(new Vector3(320, 568, 10)));
        GraphTests.AssertNear(new Vector3(0, 8, 0), cam.ScreenToWorldPoint(new Vector3(320, 1136, 10)));
        GraphTests.AssertNear(new Vector3(-8 * 640f / 1136f, -8, -10), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));
        var s = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        GraphTests.AssertNear(new Vector3(1, 2, 0), cam.ScreenToWorldPoint(s));
        Assert.Equal(10, s.Z, 4);

        // A render target changes the aspect; an explicit aspect wins until reset.
        cam.targetTexture = new RenderTexture(1136, 639);
        Assert.Equal(1136f / 639f, cam.aspect, 5);
        cam.aspect = 2;
        Assert.Equal(2, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(1136f / 639f, cam.aspect, 5);

        // A moved and turned camera.
        cam.targetTexture = null;
        camObj.transform.position = new Vector3(5, 5, -10);
        camObj.transform.localEulerAngles = new Vector3(0, 0, 90);
        GraphTests.AssertNear(new Vector3(5, 5, 0), cam.ScreenToWorldPoint(new Vector3(320, 568, 10)));
        // Turned by 90 degrees, the camera's up points to world -x, so the top of the screen lies
        // 8 units to the left of its centre.
        GraphTests.AssertNear(new Vector3(5 - 8, 5, 0), cam.ScreenToWorldPoint(new Vector3(320, 1136, 10)));
    }

    /// <summary>
    /// The reference is 640 × 1136; match 0 follows the width ratio and 1 the height ratio. In
    /// between, the ratios are blended as powers of two: 320 wide gives 0.5 and 1, and halfway that
    /// is 2^-0.5 = 0.7071, not the plain average 0.75.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 0.5f, 1f)]
    [InlineData(1280, 2272, 0f, 2f)]
    [InlineData(1280, 1136, 0f, 2f)]
    [InlineData(1280, 1136, 1f, 1f)]
    [InlineData(320, 1136, 0.5f, 0.70710677f)]
    public void Screen_canvas_scales_from_the_reference_resolution(int w, int h, float match, float scale)
    {
        _host.Engine.SetScreenSize(w, h);
        var o = new SceneObject("Canvas");
        var c = o.AddComponent<Canvas>();
        c.matchWidthOrHeight = match;
        _host.RunFrame();
        Assert.Equal(scale, c.scaleFactor, 4);
        Assert.Equal(w / scale, o.rectTransform!.rect.width, 2);
        Assert.Equal(h / scale, o.rectTransform!.rect.height, 2);
        // Overlay canvases sit in screen pixels: the canvas centre is the screen centre.
        GraphTests.AssertNear(new Vector3(w / 2f, h / 2f, 0), o.transform.position);
    }

    // Parent 200 × 100 centred on the origin; the child asks for 40 × 20, 5 and 6 in from its anchored edges.
    [Theory]
    [InlineData(AnchorPreset.Stretch, 0, 0, -100, -50, 200, 100)]
    [InlineData(AnchorPreset.Top, 0, -6, -100, 24, 200, 20)]
    [InlineData(AnchorPreset.Bottom, 0, 6, -100, -44, 200, 20)]
    [InlineData(AnchorPreset.Left, 5, 0, -95, -50, 40, 100)]
    [InlineData(AnchorPreset.Right, -5, 0, 55, -50, 40, 100)]
    [InlineData(AnchorPreset.Center, 5, 6, -15, -4, 40, 20)]
    [InlineData(AnchorPreset.TopLeft, 5, -6, -95, 24, 40, 20)]
    [InlineData(AnchorPreset.TopRight, -5, -6, 55, 24, 40, 20)]
    [InlineData(AnchorPreset.BottomLeft, 5, 6, -95, -44, 40, 20)]
    [InlineData(AnchorPreset.BottomRight, -5, 6, 55, -44, 40, 20)]
    public void Anchor_presets_place_the_rectangle_against_their_edge(AnchorPreset preset, float ox, float oy, float x, float y, float w, float h)
    {
        var parent = new SceneObject("P");
        parent.rectTransform!.sizeDelta = new Vector2(200, 100);
        var child = new SceneObject("C", parent: parent.transform);
        child.rectTransform!.SetAnchors(preset, new Vector2(40, 20), new Vector2(ox, oy));
        var corners = new Vector3[4];
        child.rectTransform.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, so their difference is the size.
        Assert.Equal(x, corners[0].X, 3);
        Assert.Equal(y, corners[0].Y, 3);
        Assert.Equal(w, corners[2].X - corners[0].X, 3);
        Assert.Equal(h, corners[2].Y - corners[0].Y, 3);

        // The placement follows the parent's size: spanned axes grow, anchored edges move.
        parent.rectTransform.sizeDelta = new Vector2(400, 100);
        child.rectTransform.GetWorldCorners(corners);
        bool spansX = preset is AnchorPreset.Stretch or AnchorPreset.Top or AnchorPreset.Bottom;
        Assert.Equal(spansX ? 400 : w, corners[2].X - corners[0].X, 3);
        // Doubling the width moves the parent's side edges out by 100. A spanning child's left
        // goes from -100 to -200, a left-anchored one from -95 to -195, a right-anchored one from
        // 55 to 155, and a centred one stays. The sign of x tells left from right, which is why
        // Center needs its own case.
        Assert.Equal(spansX || preset is AnchorPreset.Center ? x * (spansX ? 2 : 1) : x + Math.Sign(x) * 100, corners[0].X, 3);
    }
}
