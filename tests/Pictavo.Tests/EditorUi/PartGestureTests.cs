using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.EditorUi;

[Collection(DictionaryCollection.Name)]
public sealed class PartGestureTests : IDisposable
{
    private readonly PartsWorld _w = new();
    private HeadlessHost Host => _w.Host;

    public void Dispose() => _w.Dispose();

    private static Vector2 P(float x, float y) => new(x, y);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // ---- dragging ----

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_drag_moves_the_part_by_the_pointer_displacement_keeping_offset_and_depth(int pointer)
    {
        var part = _w.Character(P(0, 100));
        part.m_rectTransform!.localPosition = part.m_rectTransform.localPosition with { Z = 37 };
        part.changeFocus(true);
        var before = part.transform.position;
        var offset = P(30, -40);
        var from = _w.ScreenOf(part) + offset;
        var to = from + P(130, 60);

        Host.Drag(from, to, 0.25f, pointer);

        var moved = _w.World(to) - _w.World(from);
        Near(before + moved with { Z = 0 }, part.transform.position);
        Assert.Equal(before.Z, part.transform.position.Z);
        // Still under the pointer at the point where it was taken, not centred on it.
        Assert.True(Vector2.Distance(offset, to - _w.ScreenOf(part)) < 0.01f, $"offset {to - _w.ScreenOf(part)}");
        Assert.Equal(["Drag終わり"], _w.Ends);
        Assert.Equal(1, _w.Edits);
        Assert.False(part.isDraging);
    }

    [Fact]
    public void A_drag_released_off_the_part_is_reported_in_the_first_frame_without_touches()
    {
        var part = _w.Character(P(0, 100));
        part.changeFocus(true);
        // Into the overlay strip along the bottom, which takes the release: no click on the part.
        Host.Drag(_w.ScreenOf(part), P(320, PartsWorld.OverlayTop / 2), 0.25f, pointerId: 0, release: false);
        Assert.True(part.isDraging);
        Host.PointerUp(0);
        Host.RunFrame();
        Assert.Equal(0, _w.Edits);

        Host.RunFrame();
        Assert.Equal(["Drag終わり(another)"], _w.Ends);
        Assert.Equal(1, _w.Edits);
        Host.RunFrames(5);
        Assert.Equal(1, _w.Edits);
    }

    // ---- pinching ----

    /// <summary>Fingers 0 and 1 land, then both move for a few frames, spreading apart.</summary>
    private void Spread(Vector2 f0, Vector2 f1, int frames = 5)
    {
        Host.PointerDown(0, f0);
        Host.PointerDown(1, f1);
        Host.RunFrame();
        for (int i = 1; i <= frames; i++)
        {
            Host.PointerMove(0, f0 - P(3 * i, 0));
            Host.PointerMove(1, f1 + P(3 * i, 0));
            Host.RunFrame();
        }
    }

    private void Lift(string order)
    {
        if (order == "together")
        {
            Host.PointerUp(0);
            Host.PointerUp(1);
            Host.RunFrames(4);
            return;
        }
        foreach (char c in order)
        {
            Host.PointerUp(c - '0');
            Host.RunFrames(3);
        }
        Host.RunFrames(2);
    }

    [Theory]
    [InlineData(false, false, "10", "Drag終わり(another)")]
    [InlineData(false, false, "01", "Drag終わり(another)")]
    [InlineData(false, false, "together", "Drag終わり(another)")]
    // The finger on the part lifts last: its click ends the gesture.
    [InlineData(true, false, "10", "Drag終わり")]
    // It lifts first, with the other still down: the click waits for the fallback.
    [InlineData(true, false, "01", "Drag終わり(another)")]
    [InlineData(true, true, "01", "Drag終わり")]
    // Both lift over the part in one frame: reported by the click, and not again by the fallback.
    [InlineData(true, true, "together", "Drag終わり(2)")]
    public void A_pinch_is_reported_once_however_its_fingers_lift(bool f0OnPart, bool f1OnPart, string order, string line)
    {
        var part = _w.Character(P(-150, 250));
        part.changeFocus(true);
        var c = _w.ScreenOf(part);
        var f0 = f0OnPart ? c - P(20, 0) : P(380, 420);
        var f1 = f1OnPart ? c + P(20, 0) : P(560, 420);

        Spread(f0, f1);
        Assert.True(part.isDraging);
        Assert.Equal(0, _w.Edits);
        Lift(order);

        Assert.Equal([line], _w.Ends);
        Assert.Equal(1, _w.Edits);
        Assert.False(part.isDraging);
    }

    [Theory]
    // Landing distance, distance held while moving, frames of movement, scale reached from 1.
    [InlineData(200f, 300f, 10, 1.2f)]
    [InlineData(200f, 300f, 100, 3.0f)]
    [InlineData(200f, 300f, 250, 3.0f)]
    [InlineData(300f, 200f, 10, 0.8f)]
    [InlineData(300f, 200f, 35, 0.3f)]
    [InlineData(300f, 200f, 100, 0.3f)]
    [InlineData(250f, 250f, 30, 1.0f)]
    public void A_pinch_changes_the_scale_at_a_rate_set_by_the_distance_gained_since_landing(float landing, float held, int frames, float expected)
    {
        var part = _w.Picture(2, P(0, 300));
        part.changeFocus(true);
        var other = _w.Character(P(-200, -200));
        // Fingers well away from the parts: the pinch acts on the focused part wherever it is.
        var centre = P(320, 420);
        Host.PointerDown(0, centre - P(landing / 2, 0));
        Host.PointerDown(1, centre + P(landing / 2, 0));
        Host.RunFrame();
        float step = (held - landing) / 5000f;
        float last = 1f;
        for (int i = 1; i <= frames; i++)
        {
            // Both fingers move every frame; their distance stays the held one.
            float y = centre.Y + i % 2;
            Host.PointerMove(0, P(centre.X - held / 2, y));
            Host.PointerMove(1, P(centre.X + held / 2, y));
            Host.RunFrame();
            float s = part.transform.localScale.X;
            float want = Math.Clamp(last + step, 0.3f, 3.0f);
            Assert.True(MathF.Abs(want - s) < 1e-4f, $"frame {i}: scale {s}, expected {want}");
            last = s;
        }
        Assert.Equal(expected, part.transform.localScale.X, 3);
        Assert.Equal(part.transform.localScale.X, part.transform.localScale.Y);
        Assert.Equal(1f, part.transform.localScale.Z);
        Assert.Equal(Vector3.One, other.transform.localScale);

        Lift("together");
        Assert.Equal(1, _w.Edits);
        Assert.Equal(expected, part.transform.localScale.X, 3);
    }

    [Fact]
    public void Only_the_focused_part_is_scaled_and_reported()
    {
        var focused = _w.Picture(3, P(150, 300), "deco");
        var unfocused = _w.Character(P(-150, 300));
        focused.changeFocus(true);
        unfocused.changeFocus(false);
        var u = _w.ScreenOf(unfocused);
        // The fingers even lie on the unfocused part.
        Spread(u - P(30, 0), u + P(30, 0), frames: 10);
        Lift("together");

        Assert.True(focused.transform.localScale.X > 1.01f);
        Assert.Equal(Vector3.One, unfocused.transform.localScale);
        Assert.False(unfocused.isDraging);
        Assert.Equal(1, _w.Edits);
    }

    [Fact]
    public void Focus_switches_hit_testing_so_touches_pass_through_unfocused_parts()
    {
        var below = _w.Character(P(0, 300), "a", "b");
        var above = _w.Picture(2, P(0, 300));
        var image = below.GetComponent<DicedSpriteImage>()!;
        var raw = above.GetComponent<RawImage>()!;
        Assert.False(image.raycastTarget);
        Assert.False(raw.raycastTarget);

        below.changeFocus(true);
        Assert.True(below.isFocused);
        Assert.True(image.raycastTarget);
        var c = _w.ScreenOf(below);
        Host.Tap(c.X, c.Y);
        // The sticker on top is unfocused: the tap reached the character under it.
        Assert.Equal("b", image.currentPatternName);

        below.changeFocus(false);
        above.changeFocus(true);
        Assert.False(image.raycastTarget);
        Assert.True(raw.raycastTarget);
        Host.Tap(c.X, c.Y);
        Assert.Equal("b", image.currentPatternName);
        Assert.Equal(1, _w.Edits);
    }

    // ---- taps ----

    [Theory]
    [InlineData("a", "b")]
    [InlineData("b", "c")]
    [InlineData("c", "a")]
    public void A_tap_on_a_character_shows_its_next_pattern_wrapping_at_the_end(string current, string next)
    {
        var part = _w.Character(P(0, 300), "a", "b", "c");
        var image = part.GetComponent<DicedSpriteImage>()!;
        image.ChangePattern(current);
        part.patternName = current;
        part.changeFocus(true);
        _w.ClearLog();

        var c = _w.ScreenOf(part);
        Host.Tap(c.X, c.Y);

        Assert.Equal(next, image.currentPatternName);
        Assert.Equal(next, part.patternName);
        var lines = _w.Lines();
        int named = Array.IndexOf(lines, next), pushed = Array.FindIndex(lines, l => l.StartsWith("hst_push:")), done = Array.IndexOf(lines, "クリック終わり");
        Assert.True(named >= 0 && named < pushed && pushed < done, string.Join(" | ", lines));
        Assert.Equal(1, _w.Edits);
        Assert.Empty(_w.Ends);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tap_on_a_sticker_or_decoration_changes_and_reports_nothing(int type)
    {
        var part = _w.Picture(type, P(0, 300));
        part.changeFocus(true);
        var before = part.transform.localToWorldMatrix;
        _w.ClearLog();
        var c = _w.ScreenOf(part);
        Host.Tap(c.X, c.Y);
        Host.RunFrames(3);

        Assert.Equal(before, part.transform.localToWorldMatrix);
        Assert.Equal(0, _w.Edits);
        Assert.Empty(_w.Ends);
        Assert.DoesNotContain("クリック終わり", _w.Lines());
    }

    [Fact]
    public void Each_tap_turns_the_background_a_quarter_clockwise_and_four_come_back()
    {
        var back = _w.Picture(4, P(0, 250));
        back.changeFocus(true);
        var c = _w.ScreenOf(back);
        var angles = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Host.Tap(c.X, c.Y);
            angles.Add(back.transform.localEulerAngles.Z);
        }
        Assert.Equal([270f, 180f, 90f, 0f], angles);
        Assert.Equal(4, _w.Edits);
        Assert.Empty(_w.Ends);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_tap_while_a_second_finger_is_down_is_one_gesture_and_changes_nothing(int type)
    {
        var part = type == 1 ? _w.Character(P(0, 300), "a", "b") : _w.Picture(4, P(0, 300));
        part.changeFocus(true);
        var image = part.GetComponent<DicedSpriteImage>();
        var c = _w.ScreenOf(part);

        Host.PointerDown(1, P(560, 420));
        Host.RunFrame();
        Host.PointerDown(0, c);
        Host.RunFrame();
        Host.PointerUp(0);
        Host.RunFrame();
        Host.PointerUp(1);
        Host.RunFrames(3);

        if (image != null) Assert.Equal("a", image.currentPatternName);
        Assert.Equal(0f, part.transform.localEulerAngles.Z);
        Assert.Equal(Vector3.One, part.transform.localScale);
        Assert.Equal(["Drag終わり(another)"], _w.Ends);
        Assert.Equal(1, _w.Edits);
    }

    // ---- the free picture ----

    private DragObject FreePicture(Vector2 at, float scale)
    {
        var o = new SceneObject("Free", parent: _w.Frame);
        o.AddComponent<RawImage>().texture = new Texture2D(120, 120);
        o.GetComponent<RawImage>()!.SetNativeSize();
        var d = o.AddComponent<DragObject>();
        o.rectTransform!.localPosition = new Vector3(at, 12);
        o.transform.localScale = new Vector3(scale, scale, 1);
        Host.RunFrame();
        return d;
    }

    [Theory]
    [InlineData(200f, 300f, 1, 0.6f)]
    [InlineData(200f, 300f, 5, 1.0f)]
    [InlineData(200f, 300f, 40, 2.0f)]
    [InlineData(300f, 200f, 10, 0.1f)]
    public void A_free_picture_pinched_the_first_time_starts_from_half_scale(float landing, float held, int frames, float expected)
    {
        var free = FreePicture(P(0, 300), 1.7f);
        var centre = P(320, 420);
        Host.PointerDown(0, centre - P(landing / 2, 0));
        Host.PointerDown(1, centre + P(landing / 2, 0));
        Host.RunFrame();
        Assert.Equal(1.7f, free.transform.localScale.X);
        for (int i = 1; i <= frames; i++)
        {
            float y = centre.Y + i % 2;
            Host.PointerMove(0, P(centre.X - held / 2, y));
            Host.PointerMove(1, P(centre.X + held / 2, y));
            Host.RunFrame();
        }
        Assert.Equal(expected, free.transform.localScale.X, 3);
        Host.PointerUp(0);
        Host.PointerUp(1);
        Host.RunFrames(3);
        Assert.Equal(0, _w.Edits);
    }

    [Fact]
    public void A_free_picture_jumps_under_the_pointer_keeping_its_depth()
    {
        var free = FreePicture(P(0, 300), 1f);
        float z = free.transform.position.Z;
        var from = _w.ScreenOf(free) + P(40, 30);
        var to = P(200, 500);
        Host.Drag(from, to, 0.2f);
        Near(_w.World(to) with { Z = z }, free.transform.position);
        Assert.Equal(0, _w.Edits);
    }
}
