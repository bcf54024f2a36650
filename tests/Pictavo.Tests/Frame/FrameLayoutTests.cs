/*
 * Sets a window size on the test host's engine, loads the camera or the edit scene and checks
 * where its objects land in screen pixels. The scene tests set the size before the load, settle
 * the scene and only then measure; several then resize the running window and let a few frames
 * pass before they measure again. FrameLayout.For makes the choice between wide and narrow, and
 * one test asks it directly, without a scene. Object rectangles come from ScreenRect, and Overlap
 * and Inside compare them with half a pixel of slack.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

/// <summary>
/// Where the captured area and the panels lie in windows of desktop and phone shapes, and that a
/// window changing between the two layouts keeps what the user was doing.
/// </summary>
public sealed class FrameLayoutTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory row, so a test gets
    /// a world of its own, while the fixture's pack is shared by them all. Dispose ends that world
    /// after the test.
    /// </summary>
    public FrameLayoutTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Two scenes times eight sizes make sixteen rows. The last value says whether the size must be
    /// laid out as wide; the four narrow sizes are all taller than they are wide.
    /// </summary>
    public static TheoryData<string, int, int, bool> Shapes()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var scene in new[] { FrameScenes.EditMode, FrameScenes.CameraMode })
        {
            foreach (var (w, h) in new[] { (1280, 720), (1600, 1000), (1920, 1080), (2560, 1440) }) data.Add(scene, w, h, true);
            foreach (var (w, h) in new[] { (560, 1300), (640, 1136), (360, 640), (640, 2000) }) data.Add(scene, w, h, false);
        }
        return data;
    }

    /// <summary>
    /// Goes through the event camera that belongs to the object's own transform, so rectangles of
    /// objects seen through different cameras come out in the same screen pixels and can be
    /// compared. The object must have a RectTransform.
    /// </summary>
    private static Rect ScreenRect(SceneObject o) => RectTransformUtility.ScreenRectOf(o.rectTransform!, RectTransformUtility.EventCameraOf(o.transform));

    /// <summary>
    /// Shared width and shared height must both exceed half a pixel. If a ends at x = 100 and b
    /// starts at 99.6, the shared width is 0.4, so edges that touch or are rounded do not count;
    /// rectangles that lie apart give a negative number.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 0.5f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 0.5f;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Wide_windows_give_the_frame_most_of_the_height_and_the_panels_a_place_beside_it(string scene, int width, int height, bool wide)
    {
        _world.Host.Engine.SetScreenSize(width, height);
        _world.Load(scene);
        _world.Settle();
        bool edit = scene == FrameScenes.EditMode;
        // The layout choice is checked before anything is measured, so a wrong choice fails here
        // and not as a puzzling position further down.
        Assert.Equal(wide, FrameLayout.For(width, height, edit).Wide);
        var frame = ScreenRect(SceneObject.Find(FrameArea.Name)!);
        var window = new Rect(0, 0, width, height);
        Assert.True(frame.xMin >= -0.5f && frame.xMax <= width + 0.5f && frame.yMin >= -0.5f && frame.yMax <= height + 0.5f, $"frame {frame} outside {window}");
        // The frame keeps the capture's shape whatever the window's.
        Assert.Equal(639f / 1136f, frame.width / frame.height, 2);
        // Phone-shaped rows end here: they are held only to the frame's place in the window and
        // its ratio of 0.5625, compared to two decimals.
        if (!wide) return;

        // At 1280 × 720 this asks for a height of at least 576 pixels. At the ratio of 0.5625 such
        // a frame is 324 wide, which leaves at most 956 pixels for what stands beside it.
        Assert.True(frame.height >= 0.8f * height, $"frame {frame.height} of {height}");
        if (edit)
        {
            var panel = ScreenRect(SceneObject.Find("MenuPanel")!);
            Assert.False(Overlap(panel, frame), $"catalogue {panel} over the frame {frame}");
            Assert.True(panel.height >= 0.6f * height, $"catalogue {panel.height} of {height}");
            Assert.True(panel.xMax <= width + 0.5f);
        }
        else
        {
            // Here the controls are measured one by one, and the message names the button, since a
            // bare failure would not tell which of the seven lies over the frame.
            foreach (var name in new[] { "OnButtonShot", "OnButtonOpenEffectMenu", SceneNames.OnButtonToEdit, SceneNames.OnButtonPicturePic, SceneNames.OnOpenTeamAtCamaraMode, "ChangeCamera", SceneNames.OnButtonSetting })
            {
                var button = ScreenRect(SceneObject.Find(name)!);
                Assert.False(Overlap(button, frame), $"{name} {button} over the frame {frame}");
            }
        }
    }

    public static TheoryData<int, int, bool> CameraShapes()
    {
        var data = new TheoryData<int, int, bool>();
        // Takes the camera rows from Shapes and drops the scene name, so a size added there is
        // tested here too. Eight rows come through, and the square window below makes nine.
        foreach (var (_, w, h, wide) in Shapes().Where(row => (string)row[0] == FrameScenes.CameraMode).Select(r => ((string)r[0], (int)r[1], (int)r[2], (bool)r[3])))
            data.Add(w, h, wide);
        // Just wide enough for the capture bar: room for two slots to a row.
        data.Add(1000, 1000, true);
        return data;
    }

    /// <summary>
    /// Half a pixel may stick out on any side, so a rectangle from -0.4 to 640.4 still counts as
    /// inside a window 640 wide.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) => r.xMin >= outer.xMin - 0.5f && r.yMin >= outer.yMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    [Theory]
    [MemberData(nameof(CameraShapes))]
    public void The_camera_scene_s_team_list_opens_inside_the_window_and_in_a_wide_one_beside_the_frame(int width, int height, bool wide)
    {
        _world.Host.Engine.SetScreenSize(width, height);
        _world.LoadCamera();
        _world.Settle();
        Assert.Equal(wide, FrameLayout.For(width, height, edit: false).Wide);
        // The list is opened by a click on its button, and three frames let it reach its place
        // before the rectangles are read.
        _world.Host.Click(SceneObject.Find(SceneNames.OnOpenTeamAtCamaraMode)!);
        _world.Host.RunFrames(3);
        var window = new Rect(0, 0, width, height);
        var frame = ScreenRect(SceneObject.Find(FrameArea.Name)!);
        var holder = ScreenRect(SceneObject.Find(SceneNames.FrameSaveHolder)!);
        var close = ScreenRect(SceneObject.Find(SceneNames.OnCloseTeamAtCamaraMode)!);
        Assert.True(Inside(holder, window), $"team list {holder} outside {window}");
        Assert.True(Inside(close, window), $"close {close} outside {window}");
        if (wide)
        {
            Assert.False(Overlap(holder, frame), $"team list {holder} over the frame {frame}");
            Assert.True(holder.height >= height - 0.5f, $"team list {holder.height} of {height}");
        }

        // Every slot can be scrolled into the list's view, whole and readable, its buttons in the window.
        var list = FrameWorld.Tagged(SceneNames.FrameSaveList);
        var scroll = list.GetComponentInChildren<ScrollRect>()!;
        var view = ScreenRect(scroll.viewport!.gameObject);
        Assert.Equal(wide, scroll.vertical);
        Assert.Equal(!wide, scroll.horizontal);
        var content = list.transform.Find(SceneNames.FrameSaveListContent)!;
        // Slots are numbered from 0 to FRAME_SAVE_MAX, both included, hence one child more than
        // the constant.
        Assert.Equal(CO.FRAME_SAVE_MAX + 1, content.childCount);
        for (int n = 0; n < content.childCount; n++)
        {
            // Runs from 0 at the first slot to exactly 1 at the last. Without the cast, integer
            // division would give 0 for all slots but the last.
            float along = n / (float)CO.FRAME_SAVE_MAX;
            _world.Run(() =>
            {
                // ScrollRect counts its vertical position from the bottom, so the top is 1 and
                // slot 0 needs 1 - 0. The horizontal position counts from the left and takes the
                // value as it is.
                if (wide) scroll.verticalNormalizedPosition = 1 - along;
                else scroll.horizontalNormalizedPosition = along;
            });
            // The rectangles below are read only after these frames, because the content has to
            // follow the new scroll position first.
            _world.Host.RunFrames(2);
            var column = content.GetChild(n).gameObject;
            var label = content.GetChild(n).Find(SceneNames.FrameSaveSlotText)!.gameObject.GetComponent<Text>()!;
            Assert.True(label.fontSize >= 18, $"slot {n} label at {label.fontSize}");
            var load = content.GetChild(n).Find(FrameSaveUIController.LoadButton)!.gameObject;
            // The viewport is tested besides the window because a button cut off by the list's
            // edge can still lie well inside the window.
            Assert.True(Inside(ScreenRect(load), view), $"slot {n}'s Load {ScreenRect(load)} not whole in the view {view}");
            Assert.True(Inside(ScreenRect(load), window), $"slot {n}'s Load {ScreenRect(load)} outside {window}");
            if (wide) Assert.False(Overlap(ScreenRect(column), frame), $"slot {n} {ScreenRect(column)} over the frame {frame}");
        }
    }

    /// <summary>
    /// One scene runs through the whole test, and each stage starts from the size and the open or
    /// closed state the last one left. Moving a stage changes what the later checks prove.
    /// </summary>
    [Fact]
    public void The_camera_scene_s_team_list_stays_open_or_closed_across_the_layouts()
    {
        _world.Host.Engine.SetScreenSize(1600, 1000);
        _world.LoadCamera();
        _world.Settle();
        var holder = SceneObject.Find(SceneNames.FrameSaveHolder)!;
        // Reads the engine's size at each call, so it follows the resizes. A list that reaches
        // into the window by one pixel already counts as shown.
        bool Shown() => Overlap(ScreenRect(holder), new Rect(0, 0, _world.Host.Engine.ScreenWidth, _world.Host.Engine.ScreenHeight));
        Assert.False(Shown());
        _world.Host.Click(SceneObject.Find(SceneNames.OnOpenTeamAtCamaraMode)!);
        _world.Host.RunFrames(2);
        Assert.True(Shown());
        void ResizeThrough((int w, int h)[] sizes, bool open)
        {
            foreach (var (w, h) in sizes)
            {
                _world.Host.Engine.SetScreenSize(w, h);
                _world.Host.RunFrames(3);
                // The message tells what was found, the opposite of what was wanted: with open
                // true, a failure reads "closed after a change to".
                Assert.True(Shown() == open, $"{(open ? "closed" : "shown")} after a change to {w} × {h}");
            }
        }
        // Starting at 1600 × 1000, these sizes switch the layout three times and end in the phone
        // shape, which the closing click below relies on.
        ResizeThrough([(640, 1136), (1920, 1080), (560, 1300)], open: true);
        // Closed in a phone-shaped window, nothing of it peeps into a wide one.
        _world.Host.Click(SceneObject.Find(SceneNames.OnCloseTeamAtCamaraMode)!);
        _world.Host.RunFrames(2);
        // Must end at 2560 × 1440, because the reopened list is compared with a window of just
        // that size.
        ResizeThrough([(1600, 1000), (640, 1136), (2560, 1440)], open: false);
        // Opened again in the wide window it is wholly there, beside the frame.
        _world.Host.Click(SceneObject.Find(SceneNames.OnOpenTeamAtCamaraMode)!);
        _world.Host.RunFrames(2);
        var at = ScreenRect(holder);
        Assert.True(Inside(at, new Rect(0, 0, 2560, 1440)), $"team list {at}");
        Assert.False(Overlap(at, ScreenRect(SceneObject.Find(FrameArea.Name)!)));

        // Scrolled to its last slot in a wide window, still at its last slot in a phone-shaped one, and back.
        var scroll = FrameWorld.Tagged(SceneNames.FrameSaveList).GetComponentInChildren<ScrollRect>()!;
        _world.Host.Engine.SetScreenSize(1000, 1000);
        _world.Host.RunFrames(3);
        // Zero is the bottom of a vertical ScrollRect, so the last slot is in view. The square
        // window counts as wide in the camera scene, which is why the vertical position is the one
        // to set.
        _world.Run(() => scroll.verticalNormalizedPosition = 0);
        foreach (var (w, h) in new[] { (640, 1136), (1000, 1000) })
        {
            _world.Host.Engine.SetScreenSize(w, h);
            _world.Host.RunFrames(3);
            // Along is expected near 1 at the last slot in both layouts, whereas the ScrollRect's
            // own vertical position is 0 there. That lets one check serve both scroll directions.
            Assert.True(ScrollGrid.Along(scroll) > 0.99f, $"{ScrollGrid.Along(scroll)} along at {w} × {h}");
        }
    }

    /// <summary>
    /// Null when there is no event system, when nothing is selected, or when the selected object
    /// carries no Selectable.
    /// </summary>
    private static Selectable? KeyboardFocus => EventSystem.current?.currentSelectedGameObject?.GetComponent<Selectable>();

    /// <summary>
    /// Climbs from the control itself through its parents, so o counts as under itself. A null
    /// control gives false, which makes a lost focus fail the test.
    /// </summary>
    private static bool Under(Selectable? s, SceneObject o)
    {
        for (var t = s?.transform; t != null; t = t.parent)
            if (t.gameObject == o) return true;
        return false;
    }

    [Theory]
    [InlineData(1600, 1000)]
    [InlineData(1000, 1000)]
    [InlineData(640, 1136)]
    public void The_camera_scene_s_team_list_is_worked_with_the_keyboard_alone(int width, int height)
    {
        _world.Host.Engine.SetScreenSize(width, height);
        _world.LoadCamera();
        _world.Settle();
        var holder = SceneObject.Find(SceneNames.FrameSaveHolder)!;
        var open = SceneObject.Find(SceneNames.OnOpenTeamAtCamaraMode)!;
        // The number of presses before the button is reached is left open, but capped at 20, so a
        // focus that never arrives fails the next assertion and does not loop for ever.
        for (int i = 0; i < 20 && KeyboardFocus?.gameObject != open; i++) _world.Host.Key(KeyCode.Tab);
        Assert.Same(open, KeyboardFocus?.gameObject);
        _world.Host.Key(KeyCode.Return);
        _world.Host.RunFrames(2);
        Assert.True(holder.GetComponentInChildren<FrameSaveUIController>()!.IsOpen);

        // Tab goes round the list's own controls, never to the buttons it covers.
        var window = new Rect(0, 0, width, height);
        var reached = new HashSet<SceneObject>();
        // Thirty presses are meant to go round the list more than they need to, and the set keeps
        // each control once. The focus is checked after every press, so even one step outside the
        // holder fails.
        for (int i = 0; i < 30; i++)
        {
            _world.Host.Key(KeyCode.Tab);
            Assert.True(Under(KeyboardFocus, holder), $"Tab went to {KeyboardFocus?.gameObject.name}");
            reached.Add(KeyboardFocus!.gameObject);
        }
        Assert.Contains(SceneObject.Find(SceneNames.OnCloseTeamAtCamaraMode)!, reached);
        Assert.Contains(reached, o => o.name == FrameSaveUIController.SaveButton);

        // The arrows reach the last slot, and the list scrolls it into view.
        var content = FrameWorld.Tagged(SceneNames.FrameSaveList).transform.Find(SceneNames.FrameSaveListContent)!;
        var lastSave = content.GetChild(CO.FRAME_SAVE_MAX).Find(FrameSaveUIController.SaveButton)!.gameObject;
        // The arrows need a starting point among the slots, so Tab first goes on to some slot's
        // Save button.
        for (int i = 0; i < 30 && KeyboardFocus?.gameObject.name != FrameSaveUIController.SaveButton; i++) _world.Host.Key(KeyCode.Tab);
        for (int i = 0; i < 30 && KeyboardFocus?.gameObject != lastSave; i++)
        {
            // Right and down take turns because the slots are arranged differently in the three
            // windows; the test need not know whether the next one lies beside or below.
            _world.Host.Key(i % 2 == 0 ? KeyCode.RightArrow : KeyCode.DownArrow);
            _world.Host.RunFrames(2);
        }
        Assert.Same(lastSave, KeyboardFocus?.gameObject);
        var view = ScreenRect(FrameWorld.Tagged(SceneNames.FrameSaveList).GetComponentInChildren<ScrollRect>()!.viewport!.gameObject);
        // Gives the list time to finish scrolling to the focused slot before the button is held
        // against the viewport measured above.
        _world.Host.RunFrames(10);
        Assert.True(Inside(ScreenRect(lastSave), view) && Inside(ScreenRect(lastSave), window), $"the last slot's Save {ScreenRect(lastSave)} out of the view {view}");

        // Escape puts the list away and the keyboard back on the button that opened it.
        _world.Host.Key(KeyCode.Escape);
        _world.Host.RunFrames(2);
        Assert.False(Overlap(ScreenRect(holder), window), $"team list {ScreenRect(holder)} still in the window");
        Assert.Same(open, KeyboardFocus?.gameObject);
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(560, 1300)]
    [InlineData(1600, 1000)]
    public void The_edit_scene_s_cameras_draw_only_the_captured_area_so_a_grown_part_stays_off_the_top_bar(int width, int height)
    {
        _world.Host.Engine.SetScreenSize(width, height);
        _world.LoadEdit();
        _world.Settle();
        _world.Pick(2, _world.Stickers[0]);
        // Three times the size and moved far up, the sticker would stand out above the frame if
        // the cameras did not cut it off.
        _world.Focused!.transform.localScale = new Vector3(3, 3, 1);
        _world.Focused.transform.localPosition = new Vector3(0, 500, 0);
        _world.Host.RunFrames(2);
        var frame = ScreenRect(SceneObject.Find(FrameArea.Name)!);
        var bar = ScreenRect(SceneObject.Find("TopBar")!);
        foreach (var name in CameraSceneParts.CaptureCameras)
        {
            var view = SceneObject.Find(name)!.GetComponent<Camera>()!.pixelRect;
            // Left edge, top edge and width must match the frame to within a pixel; the top edge
            // is what keeps the picture off the bar.
            Assert.True(MathF.Abs(view.xMin - frame.xMin) < 1 && MathF.Abs(view.yMax - frame.yMax) < 1 && MathF.Abs(view.width - frame.width) < 1, $"{name} sees {view}, the frame is {frame}");
            Assert.False(Overlap(view, bar), $"{name} draws over the top bar {bar}");
        }
        // The part reaches past the frame's top, where nothing of it is drawn.
        Assert.True(SelectionOutline.ScreenBox(_world.Focused)!.Value.yMax <= frame.yMax + 0.5f);
    }

    /// <summary>
    /// The scale divides the free pixels: 693 at scale 2.5 are about 277 desktop pixels, too few
    /// for the edit scene's panel, and 437 at scale 2 are 218.5, too few for the camera scene's. At
    /// scale 1 both are enough.
    /// </summary>
    [Theory]
    // 1200 × 1000 leaves 693 pixels beside the edit scene's frame, 1000 × 1000 437 beside the camera scene's.
    [InlineData(1200, 1000, true, 1f, true)]
    [InlineData(1200, 1000, true, 2.5f, false)]
    [InlineData(1000, 1000, false, 1f, true)]
    [InlineData(1000, 1000, false, 2f, false)]
    // Twice the pixels of a 1280 × 720 window on a display of twice the density: wide all the same.
    [InlineData(2560, 1440, true, 2f, true)]
    [InlineData(2560, 1440, false, 2f, true)]
    public void The_room_a_side_panel_needs_is_counted_in_desktop_pixels(int width, int height, bool edit, float scale, bool wide)
        => Assert.Equal(wide, FrameLayout.For(width, height, edit, scale).Wide);

    [Fact]
    public void Switching_between_the_layouts_keeps_the_tab_the_typed_text_the_scroll_and_the_focus()
    {
        _world.Host.Engine.SetScreenSize(1600, 1000);
        _world.LoadEdit();
        _world.Settle();
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(2, _world.Stickers[1]);
        // Kept as an object and later compared by identity, so a layout change that rebuilt the
        // part would fail even if the copy looked the same.
        var focused = _world.Focused!;
        var menu = SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!;
        Assert.True(menu.IsSide);
        _world.Host.Click(SceneObject.Find("TabPanel/Button2")!);
        _world.Host.RunFrames(2);
        var field = SceneObject.Find("MenuPanel/TabPanel/InputField")!.GetComponent<InputField>()!;
        _world.Host.Click(field.gameObject);
        _world.Host.Type("lu");
        _world.Host.RunFrames(2);
        var scroll = SceneObject.Find("MenuPanel/TabContent/StickerList/Screen/Scroll View")!.GetComponent<ScrollRect>()!;
        Assert.True(scroll.vertical);

        // One step into the phone shape and one back, so what was kept has to survive both
        // directions. Below, w > 1000 stands for wide: false for 640, true for 1920.
        foreach (var (w, h) in new[] { (640, 1136), (1920, 1080) })
        {
            _world.Host.Engine.SetScreenSize(w, h);
            _world.Host.RunFrames(3);
            Assert.Equal(w > 1000, menu.IsSide);
            Assert.Equal(2, menu.MenuMode);
            Assert.Equal("lu", field.text);
            // Two kinds of focus are checked: the text field still takes the typing, and the part
            // chosen on the canvas is still the chosen one.
            Assert.True(field.isFocused);
            Assert.Same(focused, _world.Focused);
            Assert.Equal(w > 1000, scroll.vertical);
            Assert.Equal(w <= 1000, scroll.horizontal);
            Assert.True(menu.IsOpen);
        }
    }

    [Theory]
    [InlineData(1600, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_side_panel_s_grid_at_rest_stays_where_it_is_from_frame_to_frame(int width, int height)
    {
        // A resting list that is moved by its bounds' rounding every frame would be redrawn every frame.
        _world.Host.Engine.SetScreenSize(width, height);
        _world.LoadEdit();
        _world.Settle();
        _world.Host.RunFrames(3);
        var scroll = SceneObject.Find("MenuPanel/TabContent/CharacterList/Screen/Scroll View")!.GetComponent<ScrollRect>()!;
        Assert.True(scroll.vertical);
        var content = scroll.content!;
        var at = content.position;
        for (int i = 0; i < 5; i++)
        {
            _world.Host.RunFrame();
            // Compared exactly, without the half pixel allowed elsewhere, since even a tiny shift
            // between frames is the movement this test looks for.
            Assert.Equal(at, content.position);
        }
    }

    [Fact]
    public void A_catalogue_closed_in_a_narrow_window_is_closed_again_after_a_wide_spell()
    {
        _world.Host.Engine.SetScreenSize(640, 1136);
        _world.LoadEdit();
        _world.Settle();
        var menu = SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!;
        menu.CloseMenu();
        _world.Host.Engine.SetScreenSize(1600, 1000);
        _world.Host.RunFrames(3);
        // The wide layout shows the catalogue although it was closed. The closed state must be
        // remembered meanwhile, as the last assertion finds it again in the narrow window.
        Assert.True(menu.IsOpen);
        Assert.True(SceneObject.Find("MenuPanel/LayerController/" + SceneNames.ReturnIcon)!.activeInHierarchy);
        _world.Host.Engine.SetScreenSize(640, 1136);
        _world.Host.RunFrames(3);
        Assert.False(menu.IsOpen);
    }
}
