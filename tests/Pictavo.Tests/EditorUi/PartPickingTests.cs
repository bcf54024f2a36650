/*
 * Drives the mouse and keyboard against parts placed in the edit scene and checks focus, position,
 * scale, deletion and the number of history entries. A test places parts through PartsWorld, which
 * leaves the last one placed focused and the log cleared, then sends input through the headless
 * host and reads the result from the composer, the transforms or the log. The edit count comes
 * from log lines, so placing a part or clearing the log halfway through a test restarts it. Screen
 * points have to be read after the frames that lay out the scene, since handles and bin are found
 * by where they currently are.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.EditorUi;

/// <summary>
/// The mouse and keys on placed parts of the edit scene: a press picks the topmost part by its
/// visible pixels, Alt picks the one below, a drag onto the bin deletes, the arrow keys move.
/// </summary>
public sealed class PartPickingTests(FramePackFixture pack) : IClassFixture<FramePackFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so parts, focus and log start
    /// afresh, while the loaded pack is shared through the class fixture.
    /// </summary>
    private readonly PartsWorld _w = new(pack);
    private HeadlessHost Host => _w.Host;

    public void Dispose() => _w.Dispose();

    /// <summary>A point over <paramref name="top"/>'s rectangle where it is see-through and <paramref name="below"/> shows.</summary>
    private Vector2? ThroughPoint(FramePartsController top, FramePartsController below)
    {
        // Samples the rectangle on a 6-pixel grid, starting 2 pixels in from its lower corner, row
        // by row upwards. The first match wins, and null means that no sampled point qualified,
        // not that no such pixel exists.
        var r = RectTransformUtility.ScreenRectOf(top.rectTransform!, Camera.main);
        for (float y = r.yMin + 2; y < r.yMax; y += 6)
            for (float x = r.xMin + 2; x < r.xMax; x += 6)
            {
                var p = new Vector2(x, y);
                // All three conditions matter: the upper part must be transparent here, the lower
                // one opaque, and no menu or bar may lie on top, or the tap would never reach a
                // part.
                if (top.ShowsPixelAt(p) || !below.ShowsPixelAt(p) || OverInterface(p)) continue;
                return p;
            }
        return null;
    }

    // The menu and the bars lie over the frame's edges.
    private static bool OverInterface(Vector2 p)
    {
        // Only the first hit counts, because it is the one that takes the touch. An empty hit list
        // counts as not covered.
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(p, hits);
        return hits.Count > 0 && hits[0].gameObject!.GetComponent<FramePartsController>() == null;
    }

    [Fact]
    public void A_press_on_a_see_through_pixel_of_the_top_part_picks_the_part_showing_beneath()
    {
        var below = _w.Character();
        var top = _w.Decoration();
        var p = ThroughPoint(top, below) ?? throw new InvalidOperationException("the decoration has no see-through pixel over the character");
        // The see-through decoration is missing from the composer's list although its rectangle
        // covers the point. The raycast below must agree with that list, since the tap is routed
        // by the raycast.
        Assert.Equal([below], _w.Composer.PartsAt(p));
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(p, hits);
        Assert.Equal(below.gameObject, hits[0].gameObject);
        Host.Tap(p.X, p.Y);
        Assert.True(below.isFocused);
        Assert.False(top.isFocused);
        Assert.Equal(0, _w.Edits);
    }

    [Fact]
    public void Alt_and_a_press_pick_the_next_part_below_and_come_round_to_the_top()
    {
        // Each sticker is placed above the earlier ones and takes the focus, so the test starts
        // with the top sticker focused and all three showing a pixel at the same point.
        var bottom = _w.Sticker(0);
        var middle = _w.Sticker(1);
        var top = _w.Sticker(2);
        var p = _w.ScreenOf(top);
        Assert.Equal([top, middle, bottom], _w.Composer.PartsAt(p));
        var picked = new List<FramePartsController>();
        Host.KeyDown(KeyCode.LeftAlt);
        for (int i = 0; i < 3; i++)
        {
            Host.Tap(p.X, p.Y);
            picked.Add(_w.World.Focused!);
        }
        Host.KeyUp(KeyCode.LeftAlt);
        // Each press steps down from the part focused at that moment: top to middle, middle to
        // bottom, then from the bottom round to the top. Changing the focus alone leaves no
        // history entry.
        Assert.Equal([middle, bottom, top], picked);
        Assert.Equal(0, _w.Edits);
    }

    // A press keeps the modifiers held at it: a quick Alt+click whose Alt was let go within the
    // press's frame still picks below; Alt pressed after the press, in the same frame, does not.
    [Theory]
    [InlineData(KeyModifiers.Alt, false, 1)]
    [InlineData(KeyModifiers.None, true, 2)]
    public void A_press_picks_by_the_modifiers_held_at_it(KeyModifiers atPress, bool altHeld, int picked)
    {
        // The expected value is an index into this array, where 2 is the focused top sticker. A
        // press carrying Alt gives 1, the middle one; a press without it stays at 2 even though
        // the Alt key is down by then.
        var stickers = new[] { _w.Sticker(0), _w.Sticker(1), _w.Sticker(2) };
        var p = _w.ScreenOf(stickers[2]);
        if (altHeld) Host.KeyDown(KeyCode.LeftAlt);
        Host.TapWith(atPress, p.X, p.Y);
        Host.KeyUp(KeyCode.LeftAlt);
        Assert.Same(stickers[picked], _w.World.Focused);
    }

    [Fact]
    public void A_drag_from_an_unfocused_part_moves_it_and_not_the_focused_one()
    {
        var character = _w.Character();
        var sticker = _w.Sticker();
        // Moving the sticker up by 300 uncovers part of it beside the character. Placing it also
        // gave it the focus, so the character has to be focused again for the drag to start from
        // an unfocused part.
        sticker.transform.localPosition = new Vector3(0, 300, 0);
        _w.Focus(character);
        _w.ClearLog();
        var from = _w.VisiblePointOf(sticker);
        Assert.True(character.isFocused);
        // Both positions are taken before the drag, because the press itself shifts the focus to
        // the sticker and the movement must then apply to that part alone.
        var characterAt = character.transform.position;
        var stickerAt = sticker.transform.position;

        Host.Drag(from, from + new Vector2(60, -40));

        Assert.True(sticker.isFocused);
        Assert.Equal(characterAt, character.transform.position);
        // Checks only that the sticker moved noticeably; the single edit shows that the focus
        // change and the move together make one history entry.
        Assert.True(Vector3.Distance(stickerAt, sticker.transform.position) > 0.1f);
        Assert.Equal(1, _w.Edits);
    }

    [Fact]
    public void A_part_dropped_on_the_bin_is_deleted_in_one_edit_and_the_bin_lights_while_it_is_over_it()
    {
        // The wide layout shows the bin beside the frame while the catalogue is open.
        Host.Engine.SetScreenSize(1600, 1000);
        // The new screen size needs some frames to take effect before the screen points of bin and
        // sticker are worked out.
        Host.RunFrames(3);
        var keep = _w.Character();
        var part = _w.Sticker();
        var taken = part.transform.localPosition;
        var bin = SceneObject.Find(SceneNames.ReturnIcon)!;
        var to = Host.ScreenPointOf(bin);
        var from = _w.VisiblePointOf(part);

        // Leaves the pointer pressed over the bin, because the highlight exists only during the
        // drag and is gone again after the release.
        Host.Drag(from, to, release: false);
        Assert.True(_w.Composer.BinLit);
        Host.PointerUp(-1);
        Host.RunFrames(3);

        Assert.False(_w.Composer.BinLit);
        // The move towards the bin and the deletion share one history entry, so a single undo has
        // to bring back both the part and its old place.
        Assert.Equal([keep.assetName], _w.World.PartNames);
        Assert.Equal(1, _w.Edits);
        // Undone, it comes back where it was taken from.
        _w.World.Undo();
        // The restored part is looked up by asset name instead of through the old reference.
        // Single also fails if undo brings back none or more than one.
        var back = _w.World.Parts.Single(p => p.assetName == part.assetName);
        Assert.Equal(taken, back.transform.localPosition);
    }

    [Fact]
    public void A_drag_ending_off_the_bin_moves_the_part_and_deletes_nothing()
    {
        Host.Engine.SetScreenSize(1600, 1000);
        Host.RunFrames(3);
        var part = _w.Sticker();
        var from = _w.VisiblePointOf(part);
        // Ends 40 pixels from the start in each direction, short of the bin, so the release is an
        // ordinary move with its one edit.
        Host.Drag(from, from + new Vector2(40, 40), release: false);
        Assert.False(_w.Composer.BinLit);
        Host.PointerUp(-1);
        Host.RunFrames(3);
        Assert.Single(_w.World.Parts);
        Assert.Equal(1, _w.Edits);
    }

    /// <summary>
    /// Pairs a handle number with the factor by which its distance from the part's centre changes.
    /// The scale should change by the same factor, above 1 when dragged outwards and below 1
    /// inwards.
    /// </summary>
    public static TheoryData<int, float> Corners() => new()
    {
        // Top right outwards, bottom left outwards, top left inwards.
        { 2, 1.5f },
        { 0, 1.3f },
        { 3, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Dragging_a_corner_handle_scales_the_part_about_its_centre_in_one_edit(int corner, float factor)
    {
        var part = _w.Sticker();
        part.transform.localPosition = new Vector3(0, 150, 0);
        // The outline is placed as frames run, so the handles can be located only after it has
        // caught up with the moved sticker.
        Host.RunFrames(2);
        var centre = SelectionOutline.ScreenCentre(part);
        var before = part.transform.localScale.X;
        var where = part.transform.position;
        var handle = SceneObject.Find($"{SelectionOutline.Name}/Shown/Handle{corner}")!;
        var from = Host.ScreenPointOf(handle);
        // The target lies on the line from the centre through the handle. With the handle 40 right
        // and 40 up of the centre and a factor of 1.5, the drag ends 60 right and 60 up.
        Host.Drag(from, centre + (from - centre) * factor, 0.3f);

        // Compared to one decimal place, as the pointer's path goes through screen coordinates.
        // The position below must stay exactly equal, which proves that the scaling pivots on the
        // centre.
        Assert.Equal(before * factor, part.transform.localScale.X, 1);
        Assert.Equal(where, part.transform.position);
        Assert.Equal(1, _w.Edits);
        // The outline follows the part, its corner under the pointer again.
        Host.RunFrames(1);
        Assert.True(Vector2.Distance(centre + (from - centre) * factor, Host.ScreenPointOf(handle)) < 3, $"{Host.ScreenPointOf(handle)}");
    }

    [Fact]
    public void The_outline_shows_the_focused_part_on_screen_only_and_goes_with_the_focus()
    {
        var outline = SceneObject.FindObjectOfType<SelectionOutline>()!;
        var part = _w.Sticker();
        Host.RunFrames(1);
        Assert.Same(part, outline.Target);
        // Drawn by the interface's camera, which no capture renders.
        int bit = 1 << outline.gameObject.layer;
        // A camera draws a layer only if that layer's bit is set in its culling mask, so a zero
        // result for each capture camera keeps the outline out of saved pictures.
        Assert.All(CameraSceneParts.CaptureCameras, n => Assert.Equal(0, SceneObject.Find(n)!.GetComponent<Camera>()!.cullingMask & bit));
        var box = SelectionOutline.ScreenBox(part)!.Value;
        var handle = Host.ScreenPointOf(SceneObject.Find($"{SelectionOutline.Name}/Shown/Handle2")!);
        // Handle 2 sits on the box's maximum corner, the top right, because screen y grows
        // upwards.
        Assert.True(Vector2.Distance(box.max, handle) < 1, $"{box} {handle}");

        _w.World.Run(_w.Composer.UnfocusAll);
        Host.RunFrames(1);
        Assert.Null(outline.Target);
        // The pattern accepts both outcomes that mean hidden: the object is not found, or it is
        // found but inactive in the hierarchy.
        Assert.False(SceneObject.Find($"{SelectionOutline.Name}/Shown") is { activeInHierarchy: true });
    }

    [Fact]
    public void The_pointer_shape_follows_what_it_is_over_and_what_it_drags()
    {
        var part = _w.Sticker();
        part.transform.localPosition = new Vector3(0, 150, 0);
        Host.RunFrames(2);
        // Moves the mouse with no button pressed and runs one frame, so that the event system
        // notices what lies under it before the shape is read.
        CursorShape Over(Vector2 at)
        {
            Host.Engine.Raw.MousePosition = at;
            Host.RunFrame();
            return EventSystem.current!.CurrentCursor();
        }
        // The points are all worked out here, before the pointer moves. The two upper handles lie
        // on opposite diagonals and therefore need different resize shapes.
        var shapes = new (string what, Vector2 at, CursorShape shape)[]
        {
            ("a part", _w.VisiblePointOf(part), CursorShape.Move),
            ("the top right handle", Host.ScreenPointOf(SceneObject.Find($"{SelectionOutline.Name}/Shown/Handle2")!), CursorShape.ResizeRising),
            ("the top left handle", Host.ScreenPointOf(SceneObject.Find($"{SelectionOutline.Name}/Shown/Handle3")!), CursorShape.ResizeFalling),
            ("the search field", Host.ScreenPointOf(SceneObject.Find("MenuPanel/TabPanel/InputField")!), CursorShape.Text),
            ("a tab", Host.ScreenPointOf(SceneObject.Find("MenuPanel/TabPanel/Button2")!), CursorShape.Pointer),
            ("the empty frame", _w.EmptyPoint(), CursorShape.Default),
        };
        foreach (var (what, at, shape) in shapes) Assert.True(Over(at) == shape, $"over {what}: {Over(at)}");

        // A drag keeps the shape of what it took, wherever the pointer goes.
        var from = _w.VisiblePointOf(part);
        // Ends beside an empty point, where mere hovering gives the default shape, so Move can
        // only come from the part still being dragged.
        Host.Drag(from, _w.EmptyPoint() + new Vector2(0, 5), release: false);
        Assert.Equal(CursorShape.Move, EventSystem.current!.CurrentCursor());
        Host.PointerUp(-1);
        Host.RunFrame();
    }

    /// <summary>
    /// The expected offset is the sum of the steps: two lefts and one up give (-2, 1). With shift
    /// each step is 10 long, so down and right give (10, -10).
    /// </summary>
    public static TheoryData<KeyCode[], bool, Vector2> Nudges() => new()
    {
        { [KeyCode.RightArrow], false, new Vector2(1, 0) },
        { [KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.UpArrow], false, new Vector2(-2, 1) },
        { [KeyCode.DownArrow, KeyCode.RightArrow], true, new Vector2(10, -10) },
    };

    [Theory]
    [MemberData(nameof(Nudges))]
    public void Arrow_keys_move_the_focused_part_by_frame_pixels_and_a_run_of_them_is_one_edit(KeyCode[] keys, bool shift, Vector2 moved)
    {
        var part = _w.Sticker();
        var before = part.transform.localPosition;
        if (shift) Host.KeyDown(KeyCode.LeftShift);
        foreach (var k in keys) Host.Key(k);
        if (shift) Host.KeyUp(KeyCode.LeftShift);
        // The part moves at once but the history waits: the entry is written when no arrow key has
        // followed for the length of the pause, so a run counts as one.
        Assert.Equal(0, _w.Edits);
        Host.RunFor(FrameMasterController.NudgePause + 0.1f);
        Assert.Equal(before + new Vector3(moved, 0), part.transform.localPosition);
        Assert.Equal(1, _w.Edits);
        // A second run after the pause is a second edit.
        Host.Key(KeyCode.RightArrow);
        Host.RunFor(FrameMasterController.NudgePause + 0.1f);
        Assert.Equal(2, _w.Edits);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow)]
    [InlineData(KeyCode.Delete)]
    [InlineData(KeyCode.Backspace)]
    public void Keys_leave_the_part_alone_while_a_text_field_has_the_keyboard(KeyCode key)
    {
        var part = _w.Sticker();
        var before = part.transform.localPosition;
        var field = SceneObject.Find("MenuPanel/TabPanel/InputField")!;
        Host.Click(field);
        Host.RunFrames(2);
        // Confirms the precondition; without keyboard focus in the field, the unchanged part below
        // would prove nothing.
        Assert.True(field.GetComponent<InputField>()!.isFocused);
        Host.Key(key);
        // Waits out the nudge pause, since an arrow key that wrongly reached the part would add
        // its history entry only then.
        Host.RunFor(FrameMasterController.NudgePause + 0.1f);
        Assert.Equal(before, part.transform.localPosition);
        Assert.Single(_w.World.Parts);
        Assert.Equal(0, _w.Edits);
    }

    [Theory]
    [InlineData(KeyCode.Delete)]
    [InlineData(KeyCode.Backspace)]
    public void Delete_and_backspace_remove_the_focused_part_in_one_edit(KeyCode key)
    {
        // The character is placed first and loses the focus to the sticker, so the key must remove
        // the sticker and leave the character.
        var keep = _w.Character();
        _w.Sticker();
        Host.Key(key);
        Assert.Equal([keep.assetName], _w.World.PartNames);
        Assert.Equal(1, _w.Edits);
    }
}
