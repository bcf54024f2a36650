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

    public FrameLayoutTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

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

    private static Rect ScreenRect(SceneObject o) => RectTransformUtility.ScreenRectOf(o.rectTransform!, RectTransformUtility.EventCameraOf(o.transform));

    private static bool Overlap(Rect a, Rect b) => MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 0.5f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 0.5f;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Wide_windows_give_the_frame_most_of_the_height_and_the_panels_a_place_beside_it(string scene, int width, int height, bool wide)
    {
        _world.Host.Engine.SetScreenSize(width, height);
        _world.Load(scene);
        _world.Settle();
        bool edit = scene == FrameScenes.EditMode;
        Assert.Equal(wide, FrameLayout.For(width, height, edit).Wide);
        var frame = ScreenRect(SceneObject.Find(FrameArea.Name)!);
        var window = new Rect(0, 0, width, height);
        Assert.True(frame.xMin >= -0.5f && frame.xMax <= width + 0.5f && frame.yMin >= -0.5f && frame.yMax <= height + 0.5f, $"frame {frame} outside {window}");
        // The frame keeps the capture's shape whatever the window's.
        Assert.Equal(639f / 1136f, frame.width / frame.height, 2);
        if (!wide) return;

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
            foreach (var name in new[] { "OnButtonShot", "OnButtonOpenEffectMenu", SceneNames.OnButtonToEdit, SceneNames.OnButtonPicturePic, SceneNames.OnOpenTeamAtCamaraMode, "ChangeCamera", SceneNames.OnButtonSetting })
            {
                var button = ScreenRect(SceneObject.Find(name)!);
                Assert.False(Overlap(button, frame), $"{name} {button} over the frame {frame}");
            }
        }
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
        _world.Focused!.transform.localScale = new Vector3(3, 3, 1);
        _world.Focused.transform.localPosition = new Vector3(0, 500, 0);
        _world.Host.RunFrames(2);
        var frame = ScreenRect(SceneObject.Find(FrameArea.Name)!);
        var bar = ScreenRect(SceneObject.Find("TopBar")!);
        foreach (var name in CameraSceneParts.CaptureCameras)
        {
            var view = SceneObject.Find(name)!.GetComponent<Camera>()!.pixelRect;
            Assert.True(MathF.Abs(view.xMin - frame.xMin) < 1 && MathF.Abs(view.yMax - frame.yMax) < 1 && MathF.Abs(view.width - frame.width) < 1, $"{name} sees {view}, the frame is {frame}");
            Assert.False(Overlap(view, bar), $"{name} draws over the top bar {bar}");
        }
        // The part reaches past the frame's top, where nothing of it is drawn.
        Assert.True(SelectionOutline.ScreenBox(_world.Focused)!.Value.yMax <= frame.yMax + 0.5f);
    }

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

        foreach (var (w, h) in new[] { (640, 1136), (1920, 1080) })
        {
            _world.Host.Engine.SetScreenSize(w, h);
            _world.Host.RunFrames(3);
            Assert.Equal(w > 1000, menu.IsSide);
            Assert.Equal(2, menu.MenuMode);
            Assert.Equal("lu", field.text);
            Assert.True(field.isFocused);
            Assert.Same(focused, _world.Focused);
            Assert.Equal(w > 1000, scroll.vertical);
            Assert.Equal(w <= 1000, scroll.horizontal);
            Assert.True(menu.IsOpen);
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
        Assert.True(menu.IsOpen);
        Assert.True(SceneObject.Find("MenuPanel/LayerController/" + SceneNames.ReturnIcon)!.activeInHierarchy);
        _world.Host.Engine.SetScreenSize(640, 1136);
        _world.Host.RunFrames(3);
        Assert.False(menu.IsOpen);
    }
}
