using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.EditorUi;

/// <summary>Touches on placed parts in the edit scene, through the engine's input and event system.</summary>
public sealed class PartGestureTests(FramePackFixture pack) : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly PartsWorld _w = new(pack);
    private HeadlessHost Host => _w.Host;

    // Above the open menu, below the top bar, clear of a sticker at the origin.
    private static readonly Vector2 OffPart = new(320, 900);
    // On the open catalogue menu.
    private static readonly Vector2 OnMenu = new(560, 200);

    public void Dispose() => _w.Dispose();

    private static Vector2 P(float x, float y) => new(x, y);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The topmost thing a touch at this screen point would hit is the part.</summary>
    private static void AssertHits(FramePartsController part, Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(screen, hits);
        Assert.True(hits.Count > 0 && hits[0].gameObject == part.gameObject, $"{screen} hits {(hits.Count > 0 ? hits[0].gameObject?.name : "nothing")}");
    }

    // ---- dragging ----

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_drag_moves_the_part_by_the_pointer_displacement_keeping_offset_and_depth(int pointer)
    {
        var part = _w.Character();
        float z = part.transform.localPosition.Z;
        var before = part.transform.position;
        var offset = P(30, -40);
        var from = _w.ScreenOf(part) + offset;
        var to = from + P(130, 60);
        AssertHits(part, from);

        Host.Drag(from, to, 0.25f, pointer);

        var moved = _w.World3(to) - _w.World3(from);
        Near(before + moved with { Z = 0 }, part.transform.position);
        // Float steps through the world and back leave some 1e-5 at this depth; a depth change is whole units.
        Assert.Equal(z, part.transform.localPosition.Z, 0.001f);
        // Still held at the point where it was taken, not centred under the pointer.
        Assert.True(Vector2.Distance(offset, to - _w.ScreenOf(part)) < 0.01f, $"offset {to - _w.ScreenOf(part)}");
        Assert.Equal(["Drag終わり"], _w.Ends);
        Assert.Equal(1, _w.Edits);
        Assert.False(part.isDraging);
    }

    [Fact]
    public void A_drag_released_off_the_part_is_reported_in_the_first_frame_without_touches()
    {
        var part = _w.Sticker();
        // Down onto the catalogue menu, which takes the release: no click reaches the part.
        Host.Drag(_w.ScreenOf(part), P(320, 150), 0.25f, pointerId: 0, release: false);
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
    // It lifts first, with the other still down: the click leaves it to the fallback.
    [InlineData(true, false, "01", "Drag終わり(another)")]
    [InlineData(true, true, "01", "Drag終わり")]
    // Both lift over the part in one frame: reported by the click, and not again by the fallback.
    [InlineData(true, true, "together", "Drag終わり(2)")]
    public void A_pinch_is_reported_once_however_its_fingers_lift(bool f0OnPart, bool f1OnPart, string order, string line)
    {
        var part = _w.Sticker();
        var c = _w.ScreenOf(part);
        var f0 = f0OnPart ? c - P(40, 0) : OffPart - P(100, 0);
        var f1 = f1OnPart ? c + P(40, 0) : OffPart + P(100, 0);
        if (f0OnPart) AssertHits(part, f0);
        if (f1OnPart) AssertHits(part, f1);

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
        var other = _w.Character();
        var part = _w.Sticker();
        // The fingers lie off the sticker (on the unfocused character): a pinch acts on the focused part wherever it lands.
        Host.PointerDown(0, OffPart - P(landing / 2, 0));
        Host.PointerDown(1, OffPart + P(landing / 2, 0));
        Host.RunFrame();
        float step = (held - landing) / 5000f;
        float last = 1f;
        for (int i = 1; i <= frames; i++)
        {
            // Both fingers move every frame; their distance stays the held one.
            float y = OffPart.Y + i % 2;
            Host.PointerMove(0, P(OffPart.X - held / 2, y));
            Host.PointerMove(1, P(OffPart.X + held / 2, y));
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
        var unfocused = _w.Character();
        var focused = _w.Sticker();
        focused.transform.localPosition = new Vector3(150, 300, 5);
        unfocused.transform.localPosition = new Vector3(-150, -300, 0);
        // The fingers lie where no part shows: a press there keeps the focus where it is.
        var u = _w.EmptyPoint(room: 30);
        Spread(u - P(30, 0), u + P(30, 0), frames: 10);
        Lift("together");

        Assert.True(focused.transform.localScale.X > 1.01f);
        Assert.Equal(Vector3.One, unfocused.transform.localScale);
        Assert.False(unfocused.isFocused);
        Assert.False(unfocused.isDraging);
        Assert.Equal(1, _w.Edits);
    }

    [Fact]
    public void A_tap_on_an_unfocused_part_focuses_the_topmost_one_there_and_does_nothing_else()
    {
        var below = _w.Character();
        var above = _w.Sticker();
        var image = below.GetComponent<DicedSpriteImage>()!;
        string first = image.currentPatternName;

        _w.Focus(below);
        _w.ClearLog();
        // Both lie at the origin: the sticker on top takes the tap although the character has the focus.
        var c = _w.ScreenOf(above);
        AssertHits(above, c);
        Host.Tap(c.X, c.Y);
        Assert.True(above.isFocused);
        Assert.False(below.isFocused);
        Assert.Equal(first, image.currentPatternName);
        Assert.Equal(0, _w.Edits);

        // Focused, a character's tap changes its pattern as before.
        above.transform.localPosition = new Vector3(2000, 0, 0);
        _w.Focus(below);
        _w.ClearLog();
        var b = _w.ScreenOf(below);
        Host.Tap(b.X, b.Y);
        Assert.NotEqual(first, image.currentPatternName);
        Assert.Equal(1, _w.Edits);
    }

    // ---- taps ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_tap_on_a_character_shows_its_next_pattern_wrapping_after_the_last(int from)
    {
        var part = _w.Character(1);
        var image = part.GetComponent<DicedSpriteImage>()!;
        var names = image.patternNames;
        Assert.True(names.Count >= 3);
        int index = from < 0 ? names.Count - 1 : from;
        Assert.True(image.ChangePattern(names[index]));
        string next = names[(index + 1) % names.Count];

        var c = _w.ScreenOf(part);
        AssertHits(part, c);
        Host.Tap(c.X, c.Y);

        Assert.Equal(next, image.currentPatternName);
        Assert.Equal(next, part.patternName);
        var lines = _w.Lines();
        int named = Array.IndexOf(lines, next), pushed = Array.FindIndex(lines, l => l.StartsWith("hst_push:")), done = Array.IndexOf(lines, "クリック終わり");
        Assert.True(named >= 0 && named < pushed && pushed < done, string.Join(" | ", lines));
        Assert.Equal(1, _w.Edits);
        Assert.Empty(_w.Ends);
        // The edit carries the new pattern into the automatic slot.
        Assert.Contains(next, _w.World.Store.GetString("frameSaveData0"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tap_on_a_sticker_or_decoration_changes_and_reports_nothing(int type)
    {
        var part = type == 2 ? _w.Sticker() : _w.Decoration();
        var before = part.transform.localToWorldMatrix;
        var c = _w.VisiblePointOf(part);
        AssertHits(part, c);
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
        var back = _w.Background();
        var c = P(320, 700);
        AssertHits(back, c);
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
        var part = type == 1 ? _w.Character() : _w.Background();
        var image = part.GetComponent<DicedSpriteImage>();
        string? pattern = image?.currentPatternName;
        var c = type == 1 ? _w.ScreenOf(part) : P(320, 700);
        AssertHits(part, c);

        Host.PointerDown(1, OnMenu);
        Host.RunFrame();
        Host.PointerDown(0, c);
        Host.RunFrame();
        Host.PointerUp(0);
        Host.RunFrame();
        Host.PointerUp(1);
        Host.RunFrames(3);

        Assert.Equal(pattern, image?.currentPatternName);
        Assert.Equal(0f, part.transform.localEulerAngles.Z);
        Assert.Equal(Vector3.One, part.transform.localScale);
        Assert.Equal(["Drag終わり(another)"], _w.Ends);
        Assert.Equal(1, _w.Edits);
    }
}
