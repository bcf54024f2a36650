/*
 * Checks ScrollRect under drags, flings, wheel input and positions set from code. Strip builds the
 * usual horizontal view, and the tests then feed input through Host and compare the content's
 * position, read with Pos, against the distance that can be scrolled. Motion after a release
 * happens only as frames run, so each test decides whether to read at once or after some time.
 * Forwarder stands for an element that receives drags itself and hands them to the view.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

/// <summary>Drags on an element with its own handlers, passed on to the scroll view by hand.</summary>
internal sealed class Forwarder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// While this is null, the element still receives the drags but does nothing with them.
    /// </summary>
    public ScrollRect? Target;
    public void OnBeginDrag(PointerEventData e) => Target?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => Target?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => Target?.OnEndDrag(e);
}

public sealed class ScrollRectTests : WidgetScene
{
    // Viewport 400 × 200 centred at (320, 568): x 120..520, y 468..668. Content 1200 wide.
    private ScrollRect Strip(ScrollRect.MovementType type = ScrollRect.MovementType.Elastic)
    {
        var s = Scroll(P(320, 568), P(400, 200), P(1200, 200));
        s.movementType = type;
        Host.RunFrame();
        return s;
    }

    [Fact]
    public void Coasting_velocity_decays_by_the_deceleration_rate_each_second_and_stops()
    {
        var s = Strip(ScrollRect.MovementType.Unrestricted);
        s.velocity = new Vector2(-1000, 0);
        float x0 = Pos(s).X;
        Host.RunFor(1f);
        // The rate is the share of velocity left after one second, whatever the frame length.
        Assert.Equal(-1000 * s.decelerationRate, s.velocity.X, 5f);
        // Distance is the integral of v0·r^t: v0·(r − 1)/ln r.
        float expected = -1000 * (s.decelerationRate - 1) / MathF.Log(s.decelerationRate);
        // With a rate of 0.135, for example, the distance is about −432. The tolerance of 15
        // leaves room for moving in frame steps rather than continuously.
        Assert.Equal(expected, Pos(s).X - x0, 15f);

        // Pure decay would only approach zero, so this needs a cut-off that sets the velocity to
        // exactly zero.
        Assert.True(Host.RunUntil(() => s.velocity == Vector2.Zero, 600));
        float stopped = Pos(s).X;
        Host.RunFrames(30);
        Assert.Equal(stopped, Pos(s).X);
        Assert.Equal(0f, s.velocity.Y);
    }

    /// <summary>
    /// Half a second leaves the square root of the rate: −600 × √0.135 ≈ −220, and −600 × √0.5 ≈
    /// −424.
    /// </summary>
    [Theory]
    [InlineData(0.135f)]
    [InlineData(0.5f)]
    public void Velocity_after_half_a_second_follows_the_rate(float rate)
    {
        var s = Strip(ScrollRect.MovementType.Unrestricted);
        s.decelerationRate = rate;
        s.velocity = new Vector2(-600, 0);
        Host.RunFor(0.5f);
        Assert.Equal(-600 * MathF.Pow(rate, 0.5f), s.velocity.X, 10f);
    }

    [Fact]
    public void Without_inertia_the_content_stops_at_release()
    {
        var s = Strip();
        s.inertia = false;
        Drag(P(400, 568), P(250, 568), 0.1f);
        float x = Pos(s).X;
        Host.RunFrames(20);
        Assert.Equal(x, Pos(s).X);
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_and_a_touch_stops_it()
    {
        var s = Strip();
        Drag(P(450, 568), P(250, 568), 0.1f);
        float atRelease = Pos(s).X;
        // The drag covers 200 units in 0.1 seconds, about 2000 per second, so 500 is a loose lower
        // limit.
        Assert.True(s.velocity.X < -500, $"velocity {s.velocity}");
        Host.RunFrames(5);
        Assert.True(Pos(s).X < atRelease - 20);
        // A press without any movement is enough to stop the coasting, and the content stays put
        // while the pointer is held.
        Host.PointerDown(-1, P(320, 568));
        Host.RunFrame();
        Assert.Equal(Vector2.Zero, s.velocity);
        float held = Pos(s).X;
        Host.RunFrames(5);
        Assert.Equal(held, Pos(s).X);
        Host.PointerUp(-1);
        Host.RunFrame();
    }

    [Fact]
    public void Elastic_end_stretches_less_than_the_drag_and_springs_back_exactly()
    {
        var s = Strip();
        // The pointer stays down so that the stretch can be read before the spring starts to undo
        // it. Past the start the normalized position is negative.
        Drag(P(200, 568), P(400, 568), 0.2f, release: false); // pull the start 200 units right
        float stretched = Pos(s).X;
        Assert.InRange(stretched, 20f, 150f);
        Assert.True(s.horizontalNormalizedPosition < 0);
        Host.PointerUp(-1);
        Host.RunFor(1f);
        Assert.Equal(0f, Pos(s).X, 0.01f);
        Assert.Equal(0f, s.horizontalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, s.velocity);
    }

    [Fact]
    public void Elastic_far_end_springs_back_to_the_last_position()
    {
        var s = Strip();
        s.horizontalNormalizedPosition = 1;
        Host.RunFrame();
        Assert.Equal(-800f, Pos(s).X, 0.01f);
        // Pulls 250 units beyond the far end, which the spring must undo back to −800 and not to
        // the start.
        Drag(P(400, 568), P(150, 568), 0.2f);
        Host.RunFor(1.5f);
        Assert.Equal(-800f, Pos(s).X, 0.01f);
    }

    [Fact]
    public void Clamped_movement_never_passes_an_end()
    {
        var s = Strip(ScrollRect.MovementType.Clamped);
        float max = float.MinValue;
        // Records the largest x at every reported change, so an overshoot in the middle of the
        // drag is caught even if the end position is right.
        s.onValueChanged.AddListener(_ => max = MathF.Max(max, Pos(s).X));
        Drag(P(200, 568), P(500, 568), 0.2f);
        Host.RunFrames(30);
        Assert.Equal(0f, Pos(s).X);
        Assert.True(max <= 0);
        // At this speed the 800 units are covered well within the two seconds. Reaching the end
        // must also clear the velocity.
        s.velocity = new Vector2(-5000, 0);
        Host.RunFor(2f);
        Assert.Equal(-800f, Pos(s).X, 0.01f);
        Assert.Equal(Vector2.Zero, s.velocity);
    }

    [Fact]
    public void Unrestricted_movement_stays_where_dragged()
    {
        var s = Strip(ScrollRect.MovementType.Unrestricted);
        // Inertia is off so that the position is the drag alone: 200 units past the start, with
        // nothing pulling it back.
        s.inertia = false;
        Drag(P(200, 568), P(400, 568), 0.2f);
        Host.RunFrames(30);
        Assert.Equal(200f, Pos(s).X, 0.5f);
    }

    [Fact]
    public void Horizontal_only_view_ignores_the_vertical_part_of_a_drag()
    {
        var s = Strip();
        Drag(P(400, 568), P(300, 640), 0.2f);
        // The pointer also moves 72 units up, none of which may reach the content.
        Assert.Equal(0f, Pos(s).Y);
        Assert.True(Pos(s).X < -50);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 0.25f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 1f)]
    [InlineData(true, 1.2f)]
    [InlineData(true, -0.3f)]
    [InlineData(false, 0f)]
    [InlineData(false, 0.4f)]
    [InlineData(false, 1f)]
    public void Normalized_position_reads_back_what_was_set(bool horizontal, float value)
    {
        var s = horizontal ? Strip() : Scroll(P(320, 568), P(200, 400), P(200, 1000), horizontal: false, vertical: true);
        if (horizontal) s.horizontalNormalizedPosition = value;
        else s.verticalNormalizedPosition = value;
        // Read before a frame runs, so values beyond the ends, such as 1.2 (x = −960), are seen
        // before the elastic pull can act.
        float read = horizontal ? s.horizontalNormalizedPosition : s.verticalNormalizedPosition;
        Assert.Equal(value, read, 4);
        // Vertically the range is 1000 − 400 = 600 and runs the other way: 0.4 puts the content at
        // y = 600 × 0.6 = 360.
        if (horizontal) Assert.Equal(-800 * value, Pos(s).X, 0.01f);
        else Assert.Equal(600 * (1 - value), Pos(s).Y, 0.01f); // pinned at the top: 1 is the top
    }

    [Fact]
    public void Normalized_position_of_a_content_smaller_than_the_view_is_zero()
    {
        var s = Scroll(P(320, 568), P(400, 200), P(300, 200));
        Host.RunFrame();
        Assert.Equal(0f, s.horizontalNormalizedPosition);
        s.horizontalNormalizedPosition = 0.7f; // nothing to scroll
        Assert.Equal(0f, Pos(s).X);
    }

    [Fact]
    public void Normalized_position_holds_under_a_scaled_and_mirrored_parent()
    {
        var s = Strip();
        var root = s.transform;
        // The position is in the content's own units, so neither the halved scale nor the
        // mirroring changes 0.25 × −800 = −200.
        root.localScale = new Vector3(-0.5f, 0.5f, 1);
        s.horizontalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, s.horizontalNormalizedPosition, 4);
        Assert.Equal(-200f, Pos(s).X, 0.01f);
    }

    /// <summary>
    /// One wheel unit moves the content 35 units. A horizontal view follows the vertical wheel too,
    /// and although Strip is elastic, the wheel does not stretch it past an end.
    /// </summary>
    [Theory]
    [InlineData(true, -1f, -35f)]   // wheel down: towards the end, content moves left
    [InlineData(true, 2f, 0f)]      // wheel up at the start: held at the end
    [InlineData(false, -1f, 35f)]   // vertical, wheel down: content moves up
    [InlineData(false, 3f, 0f)]
    public void Wheel_scrolls_by_the_sensitivity_and_stops_at_the_ends(bool horizontal, float wheel, float expectedMove)
    {
        var s = horizontal ? Strip() : Scroll(P(320, 568), P(200, 400), P(200, 1000), horizontal: false, vertical: true);
        Host.RunFrame();
        var before = Pos(s);
        Host.Engine.Raw.MousePosition = P(320, 568);
        Host.Engine.Raw.Scroll = new Vector2(0, wheel);
        Host.RunFrame();
        var moved = Pos(s) - before;
        Assert.Equal(expectedMove, horizontal ? moved.X : moved.Y, 0.01f);
        // The wheel move is complete after its frame; it must neither repeat nor coast.
        Host.RunFrames(20);
        Assert.Equal(expectedMove, (horizontal ? Pos(s).X - before.X : Pos(s).Y - before.Y), 0.01f);
    }

    [Fact]
    public void Value_changed_reports_the_normalized_position_once_per_frame_of_movement()
    {
        var s = Strip();
        var seen = new List<Vector2>();
        s.onValueChanged.AddListener(seen.Add);
        Host.RunFrames(3);
        // The listener is added after the view's first frame, and frames without movement report
        // nothing.
        Assert.Empty(seen);
        s.horizontalNormalizedPosition = 0.5f;
        Host.RunFrame();
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].X, 4);
    }

    [Fact]
    public void An_element_with_its_own_drag_handlers_can_forward_drags()
    {
        var s = Strip();
        s.inertia = false;
        var element = Box("LayerElement", P(300, 568), P(100, 100), s.content!.transform);
        element.AddComponent<Forwarder>().Target = s;
        Drag(P(300, 568), P(200, 568), 0.2f);
        // The view follows the forwarded drag one to one, 100 units to the left.
        Assert.Equal(-100f, Pos(s).X, 0.5f);
    }

    [Fact]
    public void Velocity_set_from_outside_each_frame_scrolls_and_the_elastic_end_pulls_back()
    {
        var s = Strip();
        for (int i = 0; i < 30; i++)
        {
            // Set again before each frame, so neither decay nor the spring can wear the push down
            // until the loop ends.
            s.velocity = new Vector2(600, 0); // keeps pushing past the start
            Host.RunFrame();
        }
        Assert.True(Pos(s).X > 0);
        Host.RunFor(1.5f);
        Assert.Equal(0f, Pos(s).X, 0.01f);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_a_drag()
    {
        var s = Strip();
        s.inertia = false;
        Host.PointerDown(0, P(400, 568));
        Host.RunFrame();
        for (int i = 1; i <= 10; i++) { Host.PointerMove(0, P(400 - i * 10, 568)); Host.RunFrame(); }
        float x = Pos(s).X;
        // The second pointer moves 200 units right while the first is still down. The content must
        // stay where the first one left it, about 100 units to the left.
        Host.PointerDown(1, P(300, 568));
        Host.RunFrame();
        for (int i = 1; i <= 10; i++) { Host.PointerMove(1, P(300 + i * 20, 568)); Host.RunFrame(); }
        Assert.Equal(x, Pos(s).X, 0.5f);
        Host.PointerUp(0);
        Host.PointerUp(1);
        Host.RunFrame();
    }
}
