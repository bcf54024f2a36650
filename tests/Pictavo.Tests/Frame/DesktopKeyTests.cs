/*
 * Sends keys, wheel notches and clicks to the frame scenes through a headless host, then reads
 * back part order, focus, history index, dialogs, saved files and the active scene. xUnit builds
 * the class anew for each case, so each gets its own world on the shared pack and disposes it. A
 * test loads a scene and settles it before any input. PartNames runs from the bottom layer to the
 * top, while focus indexes count from the top down. Effects that take several frames are awaited
 * by running frames or polling a condition.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

/// <summary>The desktop keys and the mouse wheel of the frame scenes, in the headless host with the real scenes.</summary>
public sealed class DesktopKeyTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    public DesktopKeyTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Picks the first count stickers in order, so the last lands on top and holds the focus: three
    /// give PartNames s[0], s[1], s[2]. The second settle lets the picks finish before a caller
    /// takes its baseline.
    /// </summary>
    private FrameMasterController EditWithStickers(int count)
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        for (int i = 0; i < count; i++) _world.Pick(2, _world.Stickers[i]);
        _world.Settle();
        return composer;
    }

    /// <summary>
    /// Presses a key as a chord: modifiers go down before it and up after it. Shift is released
    /// even when it was not pressed, and the closing frame lets the host process the releases
    /// before the caller checks.
    /// </summary>
    private void Ctrl(KeyCode key, bool shift = false)
    {
        _world.Host.KeyDown(KeyCode.LeftControl);
        if (shift) _world.Host.KeyDown(KeyCode.LeftShift);
        _world.Host.Key(key);
        _world.Host.KeyUp(KeyCode.LeftShift);
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Host.RunFrame();
    }

    [Fact]
    public void Ctrl_brackets_move_the_focused_part_one_layer_with_one_history_entry_each()
    {
        var composer = EditWithStickers(3);
        var s = _world.Stickers;
        _world.Run(() => composer.SelectFocus(2)); // the bottom one
        int index = _world.History.GetIndex();

        Ctrl(KeyCode.RightBracket);
        // From s[0], s[1], s[2], one step up swaps the focused s[0] with its upper neighbour; the
        // focus stays on the part, not on the layer.
        Assert.Equal([s[1], s[0], s[2]], _world.PartNames);
        Assert.Equal(s[0], _world.Focused!.assetName);
        Assert.Equal(index + 1, _world.History.GetIndex());

        Ctrl(KeyCode.RightBracket);
        Assert.Equal([s[1], s[2], s[0]], _world.PartNames);
        // Already on top: nothing moves and nothing is recorded.
        Ctrl(KeyCode.RightBracket);
        Assert.Equal([s[1], s[2], s[0]], _world.PartNames);
        Assert.Equal(index + 2, _world.History.GetIndex());

        Ctrl(KeyCode.LeftBracket);
        Assert.Equal([s[1], s[0], s[2]], _world.PartNames);
        // Two moves up and one down make three entries; the press that moved nothing adds none.
        Assert.Equal(index + 3, _world.History.GetIndex());

        // One undo takes back just the step down, which puts s[0] on top again.
        _world.Undo();
        Assert.Equal([s[1], s[2], s[0]], _world.PartNames);
    }

    // The window reports a quick chord's key with the modifiers of its press, even when their
    // keys are up again by its frame; a key pressed before Ctrl in the same frame is a plain key.
    [Theory]
    [InlineData(KeyModifiers.Control, false, true)]
    [InlineData(KeyModifiers.Control | KeyModifiers.Shift, false, true)]
    [InlineData(KeyModifiers.None, true, false)]
    [InlineData(KeyModifiers.None, false, false)]
    public void Ctrl_bracket_acts_by_the_modifiers_held_at_its_press(KeyModifiers atPress, bool ctrlHeld, bool moves)
    {
        var composer = EditWithStickers(3);
        var s = _world.Stickers;
        _world.Run(() => composer.SelectFocus(2)); // the bottom one
        var before = _world.PartNames;
        // Only the third row does this: Ctrl is down, yet the press reports no modifiers, so the
        // held state must not decide.
        if (ctrlHeld) _world.Host.KeyDown(KeyCode.LeftControl);
        _world.Host.KeyWith(atPress, KeyCode.RightBracket);
        // The release comes before the next frame is run, so the chord must be told from the press
        // and not from Ctrl's state in that frame.
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Host.RunFrame();
        Assert.Equal(moves ? [s[1], s[0], s[2]] : before, _world.PartNames);
    }

    /// <summary>
    /// Starts with no focus, so the first Tab lands on the top part. Four presses over three parts
    /// show the wrap: s[2], s[1], s[0], then s[2] again.
    /// </summary>
    [Fact]
    public void Tab_focuses_the_parts_topmost_first_and_shift_tab_goes_back()
    {
        EditWithStickers(3);
        var s = _world.Stickers;
        _world.Run(() => _world.Composer.UnfocusAll());
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            _world.Host.Key(KeyCode.Tab);
            seen.Add(_world.Focused!.assetName);
        }
        Assert.Equal([s[2], s[1], s[0], s[2]], seen);

        // Focus is on the top part here, so going back wraps to the bottom one, s[0].
        _world.Host.KeyDown(KeyCode.LeftShift);
        _world.Host.Key(KeyCode.Tab);
        _world.Host.KeyUp(KeyCode.LeftShift);
        Assert.Equal(s[0], _world.Focused!.assetName);
    }

    [Fact]
    public void Ctrl_s_saves_the_picture_in_the_edit_scene_and_f11_toggles_full_screen()
    {
        EditWithStickers(1);
        Ctrl(KeyCode.S);
        var album = Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);
        // The save finishes some frames later, hence the polling. The folder is tested first
        // because GetFiles throws on a missing one.
        Assert.True(_world.RunUntil(() => Directory.Exists(album) && Directory.GetFiles(album).Length == 1), "Ctrl+S saved no picture");

        Assert.False(_world.Host.Engine.FullScreen);
        _world.Host.Key(KeyCode.F11);
        Assert.True(_world.Host.Engine.FullScreen);
        _world.Host.Key(KeyCode.F11);
        Assert.False(_world.Host.Engine.FullScreen);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void Space_and_return_in_the_camera_scene_press_the_shutter(KeyCode key)
    {
        _world.LoadCamera();
        _world.Settle();
        _world.Host.Key(key);
        Assert.True(_world.RunUntil(() => _world.Host.Engine.Scenes.ActiveScene.name == FrameScenes.EditMode), "the shutter did not open the edit scene");
        Assert.Contains(_world.Lines(), l => l.StartsWith("Permission result: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shutter_key_does_nothing_while_the_camera_menu_is_open()
    {
        _world.LoadCamera();
        _world.Settle();
        var menu = SceneObject.FindObjectOfType<CameraMenu>()!;
        _world.Run(menu.Open);
        _world.Host.Key(KeyCode.Space);
        // A shot changes the scene only after some time, so a wrong reaction is given time to show
        // before the check.
        _world.Host.RunFor(1);
        Assert.Equal(FrameScenes.CameraMode, _world.Host.Engine.Scenes.ActiveScene.name);
        Assert.DoesNotContain(_world.Lines(), l => l.StartsWith("Permission result: ", StringComparison.Ordinal));
        // The same key works once the menu is closed, which rules out that it was ignored for
        // another reason.
        _world.Run(menu.Close);
        _world.Host.Key(KeyCode.Space);
        Assert.True(_world.RunUntil(() => _world.Host.Engine.Scenes.ActiveScene.name == FrameScenes.EditMode));
    }

    /// <summary>
    /// Read afresh at each call, so the conditions polled by RunUntil see the scene change.
    /// </summary>
    private string Scene => _world.Host.Engine.Scenes.ActiveScene.name;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_in_the_edit_scene_asks_the_back_buttons_question_once_the_strip_in_sight_has_taken_its_own(bool menuOpen)
    {
        EditWithStickers(1);
        var strip = FrameWorld.Tagged(SceneNames.LayerUI).GetComponent<LayerUIController>()!;
        var menu = SceneObject.FindObjectOfType<MenuPanelController>()!;
        if (!menuOpen) _world.Run(menu.CloseMenu);
        _world.Host.RunFrames(2);
        // The strip has its list in both rows. With the menu open it is not in sight and takes no
        // Escape, so the first press already asks; with the menu closed it takes one press first.
        Assert.NotNull(strip.List);
        if (!menuOpen)
        {
            // The strip in sight takes the first Escape: it is put away, and nothing else happens.
            _world.Host.Key(KeyCode.Escape);
            _world.Host.RunFrames(2);
            Assert.Null(strip.List);
            Assert.Empty(_world.Dialogs);
        }

        _world.Host.Key(KeyCode.Escape);
        _world.Host.RunFrames(2);
        Assert.Equal(["DialogType02"], _world.Dialogs);
        Assert.Equal(_world.Message("confirm_storage"), _world.DialogTexts.Single());
        _world.PressDialog("buttonNo");
        Assert.True(_world.RunUntil(() => Scene == FrameScenes.CameraMode), "Escape's no did not go back to the camera");
        // The help says what the key does.
        Assert.Contains(KeyTable.EnglishLines(), l => l.StartsWith("Escape", StringComparison.Ordinal) && l.Contains("edit scene: back", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three cases: never saved asks, saved and untouched leaves at once, saved and then changed
    /// asks again.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Back_asks_to_save_the_picture_unless_it_was_saved_with_nothing_changed_since(bool save, bool changeAfter, bool asks)
    {
        var composer = EditWithStickers(1);
        if (save)
        {
            Ctrl(KeyCode.S);
            var album = Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);
            // Waits for the file and also for the capture to end, since the file alone does not
            // tell that PhotographController is done.
            Assert.True(_world.RunUntil(() => Directory.Exists(album) && Directory.GetFiles(album).Length == 1 && !_world.Central.GetComponent<PhotographController>()!.isCapturing), "Ctrl+S saved no picture");
        }
        if (changeAfter) _world.Pick(2, _world.Stickers[1]);
        _world.Host.RunFrames(2);
        _world.Host.Click(SceneObject.Find(SceneNames.OnButtonBack)!);
        _world.Host.RunFrames(2);
        if (asks) Assert.Equal(["DialogType02"], _world.Dialogs);
        else Assert.True(_world.RunUntil(() => Scene == FrameScenes.CameraMode), $"back asked {string.Join(", ", _world.DialogTexts)}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void After_a_shot_back_asks_only_when_the_shot_was_not_saved(bool saves, bool asks)
    {
        // The shutter itself triggers the save, so the obstacle must stand before the key is
        // pressed. With it in place the shot still opens the edit scene but counts as unsaved.
        if (!saves)
        {
            // The album cannot be made: a file stands where it would go.
            Directory.CreateDirectory(AppPaths.picturesPath);
            File.WriteAllText(Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum), "not a folder");
        }
        _world.LoadCamera();
        _world.Settle();
        _world.Host.Key(KeyCode.Space);
        Assert.True(_world.RunUntil(() => Scene == FrameScenes.EditMode), "the shutter did not open the edit scene");
        _world.Settle();
        _world.Host.Click(SceneObject.Find(SceneNames.OnButtonBack)!);
        _world.Host.RunFrames(2);
        if (asks) Assert.Equal(["DialogType02"], _world.Dialogs);
        else Assert.True(_world.RunUntil(() => Scene == FrameScenes.CameraMode), $"back asked {string.Join(", ", _world.DialogTexts)}");
    }

    public static TheoryData<string> HeldKeys => ["ctrl+s", "ctrl+]", "ctrl+[", "tab", "f11"];

    [Theory]
    [MemberData(nameof(HeldKeys))]
    public void No_key_acts_while_a_dialog_is_open(string key)
    {
        var composer = EditWithStickers(2);
        _world.Run(() => composer.SelectFocus(1));
        // Puts order, focus and history index into one string, so a single comparison catches a
        // change in any of them.
        string State() => $"{string.Join(",", _world.PartNames)} focused {_world.Focused?.assetName} at {_world.History.GetIndex()}";
        var before = State();
        _world.Run(composer.OnButtonBack);
        Assert.Equal(["DialogType02"], _world.Dialogs);

        ScriptRunner.TryKey(key, out var k, out var mods);
        foreach (var m in mods) _world.Host.KeyDown(m);
        _world.Host.Key(k);
        foreach (var m in mods) _world.Host.KeyUp(m);
        _world.Host.RunFrames(5);

        // Guards the test itself: a name that does not parse would press a default key and let the
        // checks below pass for nothing.
        Assert.True(ScriptRunner.TryKey(key, out _, out _));
        Assert.Equal(before, State());
        Assert.False(_world.Host.Engine.FullScreen);
        var album = Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);
        Assert.False(Directory.Exists(album) && Directory.GetFiles(album).Length > 0);
    }

    // ---- the wheel ----

    private ScrollRect CatalogueList()
    {
        _world.Run(() => SceneObject.FindWithTag("EventSystem")!.GetComponent<FrameMasterController>());
        // Finds the list by its place in the tree: active, with an ancestor named TabContent three
        // levels up. A shallower tree yields null and is passed over; First throws if no list
        // matches.
        return SceneObject.FindObjectsOfType<ScrollRect>().First(s => s.gameObject.activeInHierarchy && s.transform.parent?.parent?.parent?.name == "TabContent");
    }

    [Fact]
    public void The_wheel_over_the_catalogue_scrolls_it_and_leaves_the_focused_part_alone()
    {
        EditWithStickers(1);
        var part = _world.Focused!;
        float scale = part.transform.localScale.X;
        int index = _world.History.GetIndex();
        var list = CatalogueList();
        float before = list.horizontalNormalizedPosition;

        var over = _world.Host.ScreenPointOf(list.gameObject);
        // Notches of -1 move the list towards its end, so its normalized position must grow; the
        // run afterwards gives the scroll time to show.
        for (int i = 0; i < 6; i++) _world.Host.Wheel(over, -1);
        _world.Host.RunFor(1);

        Assert.True(list.horizontalNormalizedPosition > before + 0.01f, $"the list stayed at {list.horizontalNormalizedPosition}");
        Assert.Equal(scale, part.transform.localScale.X);
        Assert.Equal(index, _world.History.GetIndex());
    }

    [Fact]
    public void The_wheel_over_the_focused_part_or_with_ctrl_scales_it_one_history_entry_per_run()
    {
        EditWithStickers(1);
        var part = _world.Focused!;
        float scale = part.transform.localScale.X;
        int index = _world.History.GetIndex();

        var onPart = _world.Host.ScreenPointOf(part.gameObject);
        for (int i = 0; i < 3; i++) _world.Host.Wheel(onPart, 1);
        // Each notch up multiplies the scale by 1.1, so three give 1.331 times the start, compared
        // to three decimals because of float rounding.
        Assert.Equal(scale * 1.1f * 1.1f * 1.1f, part.transform.localScale.X, 3);
        Assert.Equal(index, _world.History.GetIndex()); // the run is still going
        // A run of notches becomes one entry once WheelPause passes without another; the extra 0.1
        // steps past that limit.
        _world.Host.RunFor(FramePartsController.WheelPause + 0.1f);
        Assert.Equal(index + 1, _world.History.GetIndex());

        // Ctrl held: over the catalogue, which does not scroll meanwhile.
        var list = CatalogueList();
        float position = list.horizontalNormalizedPosition;
        var over = _world.Host.ScreenPointOf(list.gameObject);
        _world.Host.KeyDown(KeyCode.LeftControl);
        for (int i = 0; i < 4; i++) _world.Host.Wheel(over, -1);
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Host.RunFor(FramePartsController.WheelPause + 0.1f);
        // Four notches down outweigh the three up, so the part ends smaller than it was before any
        // wheel input.
        Assert.True(part.transform.localScale.X < scale, $"scale {part.transform.localScale.X}");
        Assert.Equal(position, list.horizontalNormalizedPosition);
        Assert.Equal(index + 2, _world.History.GetIndex());

        // An unfocused part is not scaled by the wheel over it.
        _world.Run(() => _world.Composer.UnfocusAll());
        float now = part.transform.localScale.X;
        _world.Host.Wheel(onPart, 1);
        _world.Host.RunFor(1);
        Assert.Equal(now, part.transform.localScale.X);
        Assert.Equal(index + 2, _world.History.GetIndex());
    }
}
