/*
 * Loads, saves and undoes frame documents through the edit scene's FrameMasterController and
 * checks what is left on the canvas, in the store, in the history and in the bundle cache. A test
 * opens the scene with Edit, builds a document from the part helpers, runs it through Load and
 * compares the result, often by the text SaveFrame returns. Damaged documents, missing bundles and
 * unknown parts are covered along with the way between the camera and edit scenes. Log lines serve
 * as evidence too, so some tests clear the log just before the step they watch.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

public sealed class FrameLoadTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;
    private readonly string _a, _b, _c;

    public FrameLoadTests(FramePackFixture pack)
    {
        // Leaving this one character out of the cache makes its load go to the service, so it can
        // take several frames or, after UseNoService, fail.
        _world = new FrameWorld(pack, uncached: "fg_tobi");
        _a = _world.Characters[0].asset;
        _b = _world.Characters[2].asset;
        _c = _world.Characters[3].asset;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Settles before returning, because the scene loads a frame of its own at the start; a load
    /// asked for while that one runs would be dropped.
    /// </summary>
    private FrameMasterController Edit()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        return composer;
    }

    /// <summary>
    /// Each part is turned into JSON text first, and the frame document holds those texts as
    /// strings, so a part is JSON inside JSON. The array's order is the order in which the parts
    /// appear on the canvas.
    /// </summary>
    private static string Document(params FrameParts[] parts) =>
        new FrameWholeData { framedata = parts.Select(p => p.ToJson()).ToArray() }.ToJson();

    /// <summary>
    /// Type 1 is a character and type 2 a sticker. The last argument is the pattern name, left
    /// empty here to ask for no particular one.
    /// </summary>
    private static FrameParts Chara(string name, float x = 0) => new(1, new Vector3(x, 0, 1), Vector3.One, name, "");

    private static FrameParts Sticker(string name, float x = 0) => new(2, new Vector3(x, 0, 1), Vector3.One, name, "");

    /// <summary>
    /// Starts the load and waits for it to end, so a caller can check the result on the next line.
    /// Tests that look at a load halfway start it themselves.
    /// </summary>
    private void Load(FrameMasterController composer, string doc, int background = 0) =>
        _world.Await(_world.Host.Start(() => composer.LoadFrame(doc, background)));

    /// <summary>
    /// The history starts with one entry, the frame as handed over. With nothing before or after
    /// it, neither undo nor redo is possible.
    /// </summary>
    [Fact]
    public void The_edit_scene_starts_with_the_handed_over_frame_in_the_automatic_slot_and_the_history()
    {
        var composer = Edit();
        Assert.Equal(1, _world.History.Count);
        Assert.Equal(FrameWholeData.DefaultDocument, _world.History[0]);
        Assert.Equal(FrameWholeData.DefaultDocument, _world.Store.GetString("frameSaveData0"));
        Assert.False(_world.History.CanUndo);
        Assert.False(_world.History.CanRedo);
        Assert.False(composer.IsLoadingFrame);
        Assert.Empty(_world.Front.children);
    }

    [Fact]
    public void Loading_an_empty_slot_changes_nothing_the_frame_and_its_history_stay()
    {
        var composer = Edit();
        _world.Pick(2, _world.Stickers[0]);
        // The sticker and the story display give the frame something to lose; on an untouched
        // frame, a load that wrongly cleared it would go unnoticed.
        _world.Run(() => composer.SetStoryDisplay(true, true));
        Assert.True(_world.History.CanUndo);
        var before = composer.SaveFrame("probe");
        // Count and position are compared together, since a changed position with the same count
        // would also mean that the load touched the history.
        var history = (_world.History.Count, _world.History.GetIndex());

        _world.Run(() => composer.OnButtonLoad(5));
        _world.Settle();
        Assert.Empty(_world.Dialogs);
        Assert.Equal(before, composer.SaveFrame("probe"));
        Assert.Equal(1, _world.Canvas.childCount);
        Assert.True(_world.StoryDisplay.gameObject.activeSelf);
        Assert.Equal(history, (_world.History.Count, _world.History.GetIndex()));
        Assert.True(_world.History.CanUndo);
    }

    [Fact]
    public void After_loading_a_team_slot_one_edit_can_be_undone_back_to_it()
    {
        var composer = Edit();
        var slot = Document(Sticker(_world.Stickers[1], 50), Chara(_a, -40));
        _world.Store.SetString("frameSaveData3", slot);
        _world.Run(() => composer.OnButtonLoad(3));
        _world.Settle();
        Assert.Equal([_world.Stickers[1], _a], _world.PartNames);
        // A loaded slot becomes the new start of the history, so undo cannot lead back to the
        // frame that was there before it.
        Assert.False(_world.History.CanUndo);

        _world.Pick(2, _world.Stickers[2]);
        _world.Undo();
        _world.Settle();
        // The texts must be equal to the letter, so loading the slot, adding a sticker and undoing
        // it has to write the same positions, names and order again.
        Assert.Equal(slot, composer.SaveFrame("probe"));
        Assert.False(_world.History.CanUndo);
        Assert.Equal(slot, _world.Store.GetString("frameSaveData3"));
    }

    [Fact]
    public void The_cache_keeps_the_bundles_the_document_needs_and_unloads_the_others()
    {
        var composer = Edit();
        _world.Pick(1, _a);
        _world.Pick(1, _c);
        var cached = FrameMasterController.loadedAssets[_a];
        // Fetched before the load, because the dictionary no longer has the entry afterwards and
        // the bundle could not be asked whether it was unloaded.
        var dropped = FrameMasterController.loadedAssets[_c];
        // Picking the characters writes log lines too; from here on the log speaks only of the
        // load.
        _world.ClearLog();

        Load(composer, Document(Chara(_a), Chara(_b)));
        Assert.Contains("through:" + _a, _world.Lines());
        Assert.Contains("delete:" + _c, _world.Lines());
        Assert.True(dropped.isUnloaded);
        Assert.Same(cached, FrameMasterController.loadedAssets[_a]);
        // Both sides are sorted, as a dictionary promises no order for its keys.
        Assert.Equal(new[] { _a, _b }.Order(), FrameMasterController.loadedAssets.Keys.Order());
        Assert.Contains("load from cashe", _world.Lines());
        Assert.Equal([_a, _b], _world.PartNames);
    }

    [Fact]
    public void A_character_bundle_that_cannot_be_had_clears_the_canvas_but_the_story_and_background_still_apply()
    {
        var composer = Edit();
        // Called after the scene has opened, so only the load under test meets the missing
        // service.
        _world.UseNoService();
        var doc = new FrameWholeData
        {
            isDisplayStory = true,
            modeStory = 1,
            text1Story = "Pier",
            framedata = [Sticker(_world.Stickers[0]).ToJson(), Chara("fg_tobi").ToJson(), Sticker(_world.Stickers[1]).ToJson()],
            backPosition = new Vector3(12, -8, 0),
            backRotationZ = 270,
            backScale = new Vector3(2, 2, 1),
        }.ToJson();

        Load(composer, doc, background: 2);
        // The parts are built in order: the first sticker is made, the character fails, and the
        // second sticker is never tried. The empty canvas below shows that the first one was taken
        // away again.
        Assert.Contains("created:" + _world.Stickers[0], _world.Lines());
        Assert.DoesNotContain("created:" + _world.Stickers[1], _world.Lines());
        Assert.Equal(0, _world.Canvas.childCount);
        Assert.True(_world.StoryDisplay.gameObject.activeSelf);
        Assert.True(_world.StoryDisplay.Find("Story Horizontal")!.gameObject.activeSelf);
        var b = _world.Background.transform;
        // The angle is read back as 270 and not as -90, so the stored value has to stay in the
        // range from 0 to 360.
        Assert.Equal((new Vector3(12, -8, 0), 270f, new Vector3(2, 2, 1)), (b.localPosition, b.localEulerAngles.Z, b.localScale));
        Assert.Single(_world.Dialogs);
        // The flag has to be lowered after a failure as well, otherwise later loads would be
        // turned away as double ones.
        Assert.False(composer.IsLoadingFrame);
    }

    /// <summary>
    /// Type 7 is neither character nor sticker. The valid sticker before it is removed as well, but
    /// unlike a missing bundle this raises no dialog.
    /// </summary>
    [Fact]
    public void A_part_of_an_unknown_type_clears_the_canvas_without_a_dialog()
    {
        var composer = Edit();
        Load(composer, Document(Sticker(_world.Stickers[0]), new FrameParts(7, Vector3.Zero, Vector3.One, "x", "")));
        Assert.Equal(0, _world.Canvas.childCount);
        Assert.Empty(_world.Dialogs);
    }

    /// <summary>
    /// A missing picture costs only its own part: its neighbours stay in their order, and the only
    /// trace is an error in the log.
    /// </summary>
    [Fact]
    public void A_part_that_fails_while_built_is_dropped_and_the_load_goes_on()
    {
        var composer = Edit();
        var bad = new FrameParts(2, Vector3.Zero, Vector3.One, "st_no_such_picture", "");
        Load(composer, Document(Sticker(_world.Stickers[0]), bad, Sticker(_world.Stickers[1])));
        Assert.Equal([_world.Stickers[0], _world.Stickers[1]], _world.PartNames);
        Assert.Contains("create cancel:st_no_such_picture", _world.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_character_whose_stored_pattern_is_gone_keeps_its_place_with_the_first_pattern()
    {
        var composer = Edit();
        var gone = new FrameParts(1, new Vector3(30, -20, 1), new Vector3(1.5f, 1.5f, 1), _a, "no-such-face");
        Load(composer, Document(Sticker(_world.Stickers[0]), gone, Sticker(_world.Stickers[1])));
        Assert.Equal([_world.Stickers[0], _a, _world.Stickers[1]], _world.PartNames);
        var part = _world.Parts[1];
        var dicing = part.GetComponent<DicedSpriteImage>()!;
        Assert.Equal(dicing.patternNames[0], dicing.currentPatternName);
        Assert.Equal((new Vector3(30, -20, 1), new Vector3(1.5f, 1.5f, 1)), (part.transform.localPosition, part.transform.localScale));
        Assert.Empty(_world.Dialogs);
        var stored = FrameParts.FromJson(FrameWholeData.FromJson(composer.SaveFrame("probe")).framedata[1]);
        // The fallback pattern is shown but not stored: the saved part has an empty pattern name,
        // neither the lost name nor that of the first pattern.
        Assert.Equal((_a, ""), (stored.assetName, stored.patternName));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off in the middle, an array where an object belongs, and a
    /// readable document whose part text is not a part.
    /// </summary>
    [Theory]
    [InlineData("{\"isDisplayStory\":tru")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"framedata\":[\"not a part\"]}")]
    public void A_document_that_does_not_read_at_all_ends_the_load_with_the_empty_frame_and_one_message(string text)
    {
        var composer = Edit();
        _world.Pick(2, _world.Stickers[0]);
        _world.Run(() => composer.SetStoryDisplay(true, false));
        _world.ClearLog();

        Load(composer, text, background: 2);
        Assert.False(composer.IsLoadingFrame);
        // The message is looked for one frame after the load has ended.
        _world.Host.RunFrame();
        Assert.Equal(["DialogType01"], _world.Dialogs);
        Assert.Equal(_world.Message("frame_damaged"), _world.DialogTexts.Single());
        // Neither the old sticker nor the story display survives, so the damaged document leaves
        // the plain default frame and not the one from before.
        Assert.Equal(FrameWholeData.DefaultDocument, composer.SaveFrame("probe"));
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.StartsWith("LoadFrame: the frame document cannot be read", StringComparison.Ordinal));
        _world.PressDialog("button");
        Assert.Empty(_world.Dialogs);

        // The composer still works.
        _world.Pick(2, _world.Stickers[1]);
        Assert.Equal([_world.Stickers[1]], _world.PartNames);
    }

    [Fact]
    public void A_load_asked_for_while_one_runs_is_dropped_and_the_overlay_shows_until_the_first_ends()
    {
        var composer = Edit();
        // The character comes from the service: the load spans frames.
        var first = Document(Chara("fg_tobi"), Sticker(_world.Stickers[0]));
        var load = _world.Host.Start(() => composer.LoadFrame(first, 0));
        // No frame has run yet: Start carries the load to its first wait, and by then the flag is
        // up and the overlay stands first in the front layer.
        Assert.True(composer.IsLoadingFrame);
        Assert.Equal("DialogShutter", _world.Front.GetChild(0).gameObject.name);

        var second = _world.Host.Start(() => composer.LoadFrame(Document(Sticker(_world.Stickers[3])), 0));
        // The second load ends at once and is not queued, which the part names below confirm: its
        // sticker never appears.
        Assert.True(second.IsCompleted);
        Assert.Contains("avoid double load", _world.Lines());

        _world.Await(load);
        _world.Host.RunFrame();
        Assert.Equal(["fg_tobi", _world.Stickers[0]], _world.PartNames);
        Assert.DoesNotContain(_world.Front.children, c => c.name == "DialogShutter");
    }

    [Fact]
    public void Saving_a_team_slot_asks_for_a_name_and_leaves_the_automatic_slot_and_the_history_alone()
    {
        var composer = Edit();
        _world.Pick(2, _world.Stickers[0]);
        // The automatic slot's text and the number of history entries are noted before the save,
        // to show afterwards that storing a team slot changes neither.
        var auto = _world.Store.GetString("frameSaveData0");
        int entries = _world.History.Count;
        // The team tab, where the slot columns are.
        _world.Host.Click(SceneObject.Find("TabPanel/Button6")!);
        _world.Host.RunFrames(2);

        _world.Run(() => composer.OnButtonSave(3));
        Assert.Equal(["DialogType03"], _world.Dialogs);
        var input = _world.Front.GetChild(0).gameObject.GetComponentInChildren<InputField>()!;
        // The suggested name is made from the slot's number, here 3.
        Assert.Equal("TEAM3", input.text);
        _world.Run(() => input.text = "Harbor day");
        _world.PressDialog("buttonYes");

        Assert.Empty(_world.Dialogs);
        Assert.Equal(composer.SaveFrame("probe"), _world.Store.GetString("frameSaveData3"));
        Assert.Equal("Harbor day", FrameMasterController.LoadSaveName(3));
        // Slot n is the child at index n, as slot 0 has a row too; the new name must show there
        // without the list being opened again.
        var row = FrameWorld.Tagged("FrameSaveList").transform.Find("Screen/Scroll View/Viewport/Content")!.GetChild(3);
        Assert.Equal("Harbor day", row.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(auto, _world.Store.GetString("frameSaveData0"));
        Assert.Equal(entries, _world.History.Count);

        // No leaves everything as it was.
        _world.Run(() => composer.OnButtonSave(4));
        _world.PressDialog("buttonNo");
        Assert.False(_world.Store.HasKey("frameSaveData4"));
        Assert.Empty(_world.Dialogs);
    }

    [Fact]
    public void Camera_to_edit_and_back_without_edits_keeps_the_frame_with_the_background_at_rest()
    {
        var edit = Edit();
        _world.Pick(1, _a);
        _world.Pick(2, _world.Stickers[0]);
        // Moved off its rest position on purpose, so that the zero at the end proves a reset and
        // not a background that never moved.
        _world.Background.transform.localPosition = new Vector3(3, 4, 0);
        var frame = FrameWholeData.FromJson(edit.SaveFrame("probe"));

        _world.Run(edit.GotoCameraMode);
        _world.Host.RunFrame();
        _world.Settle();
        // Asks the world for the composer afresh, because the one in edit belongs to the scene
        // that was left.
        _world.Run(() => _world.Composer.OnButtonToEdit());
        _world.Host.RunFrame();
        _world.Settle();

        var after = FrameWholeData.FromJson(_world.Composer.SaveFrame("probe"));
        Assert.Equal(frame.framedata, after.framedata);
        Assert.Equal(Vector3.Zero, after.backPosition);
    }

    [Fact]
    public void The_back_button_asks_first_and_no_goes_back_at_once()
    {
        var composer = Edit();
        _world.Run(composer.OnButtonBack);
        Assert.Equal(["DialogType02"], _world.Dialogs);
        Assert.Equal(_world.Message("confirm_storage"), _world.DialogTexts.Single());
        _world.PressDialog("buttonNo");
        Assert.Equal(FrameScenes.CameraMode, _world.Host.Engine.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Leaving_the_camera_scene_releases_the_camera()
    {
        var camera = _world.LoadCamera();
        _world.Settle();
        var preview = SceneObject.Find("Camera Screen")!.GetComponent<DeviceCameraControllerQuad>()!;
        // The preview gets its texture some time after the scene has settled, so the test waits
        // for it before leaving.
        _world.RunUntil(() => preview.cameraTexture != null);
        var texture = preview.cameraTexture!;
        _world.Run(camera.GotoEditMode);
        // Checked before another frame runs: the camera has to stop on leaving, not only once the
        // edit scene has replaced this one. The texture is held in a local because the preview
        // goes with its scene.
        Assert.False(texture.isPlaying);
        _world.Host.RunFrame();
        Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Yes_on_the_back_button_hands_over_to_the_capture_or_goes_back_without_one()
    {
        var composer = Edit();
        var capture = _world.Central.GetComponent<PhotographController>()!;
        GallerySaveResult? saved = null;
        capture.Saved += r => saved = r;
        _world.Run(composer.OnButtonBack);
        _world.PressDialog("buttonYes");
        Assert.True(capture.isCapturing);
        // With a capture to make, Yes does not change the scene yet; that follows only after the
        // picture has been saved.
        Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
        // The picture is encoded and written in the background: as long as that takes, however many frames.
        Assert.True(_world.RunUntil(() => saved != null, 300), "the picture was never saved");
        _world.Host.RunFrame();
        Assert.Equal(FrameScenes.CameraMode, _world.Host.Engine.Scenes.ActiveScene.name);

        var again = Edit();
        // DestroyImmediate takes the component away at once, whereas an ordinary Destroy waits for
        // the end of the frame and the button would still find a capture to hand over to.
        EngineObject.DestroyImmediate(_world.Central.GetComponent<PhotographController>());
        _world.Run(again.OnButtonBack);
        _world.PressDialog("buttonYes");
        Assert.Equal(FrameScenes.CameraMode, _world.Host.Engine.Scenes.ActiveScene.name);
    }
}
