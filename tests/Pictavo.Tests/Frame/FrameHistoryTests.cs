/*
 * Checks undo and redo in the edit scene, by direct call, by tapping the buttons and by keyboard.
 * The history is a list of whole documents with an index: the opening state sits at 0, an edit
 * drops what lies after the index and appends, and undo or redo moves the index and loads that
 * document. The constructor opens and settles the scene, so a test starts with one document. Focus
 * is not part of a document, so after a load it has to be found again, first by position and then
 * by layer, which several tests cover.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

public sealed class FrameHistoryTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;
    private readonly FrameMasterController _composer;

    public FrameHistoryTests(FramePackFixture pack)
    {
        _world = new FrameWorld(pack);
        _composer = _world.LoadEdit();
        _world.Settle();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The final true makes the change count as an edit, so one call adds one history entry.
    /// </summary>
    private void Edit(int i) => _world.Run(() => _composer.SetStoryText(1, "spot " + i, true));

    /// <summary>
    /// Reads the text from a document saved under "probe", which leaves the automatic slot
    /// untouched for the test that inspects it.
    /// </summary>
    private string Spot => FrameWholeData.FromJson(_composer.SaveFrame("probe")).text1Story;

    /// <summary>
    /// The click starts a load, so the world is settled before the result is read.
    /// </summary>
    private void Tap(string button)
    {
        _world.Host.Click(SceneObject.Find(button)!);
        _world.Settle();
    }

    /// <summary>
    /// The opening state and 60 edits make 61 documents, but 51 are kept. The ten oldest go, namely
    /// the opening state and spots 1 to 9, so index 0 holds spot 10 and index 50 holds spot 60.
    /// </summary>
    [Fact]
    public void Sixty_edits_keep_fifty_one_documents_and_fifty_undos_reach_the_eleventh_state()
    {
        for (int i = 1; i <= 60; i++) Edit(i);
        Assert.Equal((51, 50), (_world.History.Count, _world.History.GetIndex()));
        Assert.Contains("hst_push:51", _world.Lines());

        for (int i = 0; i < 50; i++)
        {
            Assert.True(_world.History.CanUndo);
            _world.Undo();
        }
        Assert.Equal("spot 10", Spot);
        Assert.Equal(0, _world.History.GetIndex());
        Assert.False(_world.History.CanUndo);
        Assert.True(_world.History.CanRedo);

        // The unavailable button ignores the tap; the automatic slot kept the newest state.
        Tap("OnButtonUndo");
        Assert.Equal("spot 10", Spot);
        // Undo loads documents without writing the automatic slot, so spot 60 is still there after
        // 50 undos.
        Assert.Equal("spot 60", FrameWholeData.FromJson(_world.Store.GetString("frameSaveData0")).text1Story);
    }

    /// <summary>
    /// Four edits give TEXT1, 1, 2, 3, 4, and two undos stop at index 2. Edit 9 replaces 3 and 4,
    /// leaving TEXT1, 1, 2, 9: four documents with the index at 3.
    /// </summary>
    [Fact]
    public void An_edit_after_undos_drops_the_undone_states()
    {
        for (int i = 1; i <= 4; i++) Edit(i);
        _world.Undo();
        _world.Undo();
        Assert.Equal("spot 2", Spot);
        Assert.True(_world.History.CanRedo);

        Edit(9);
        Assert.False(_world.History.CanRedo);
        Assert.Equal((4, 3), (_world.History.Count, _world.History.GetIndex()));
        _world.Undo();
        Assert.Equal("spot 2", Spot);
        _world.Redo();
        Assert.Equal("spot 9", Spot);
        Assert.False(_world.History.CanRedo);
    }

    /// <summary>
    /// The constant names mislead: colorEnable is the tint of a button that cannot be used,
    /// colorAble that of one that can. With nothing to undo or redo, both therefore show
    /// colorEnable.
    /// </summary>
    [Fact]
    public void The_buttons_show_availability_by_their_tint_and_work_by_tap()
    {
        var undo = SceneObject.FindWithTag("Undo")!.GetComponent<Image>()!;
        var redo = SceneObject.FindWithTag("Redo")!.GetComponent<Image>()!;
        Assert.Equal((FrameHistoryController.colorEnable, FrameHistoryController.colorEnable), (undo.color, redo.color));
        Edit(1);
        Assert.Equal((FrameHistoryController.colorAble, FrameHistoryController.colorEnable), (undo.color, redo.color));

        Tap("OnButtonUndo");
        Assert.Equal("TEXT1", Spot);
        Assert.Equal((FrameHistoryController.colorEnable, FrameHistoryController.colorAble), (undo.color, redo.color));
        Tap("OnButtonRedo");
        Assert.Equal("spot 1", Spot);
    }

    [Fact]
    public void At_either_end_the_marker_is_returned_and_never_loaded()
    {
        Assert.Equal(FrameHistoryController.NoDocument, _world.History.HistoryBack());
        Assert.Equal(FrameHistoryController.NoDocument, _world.History.HistoryFront());
        Assert.Equal(0, _world.History.GetIndex());

        // Switched on without a history entry, so the stored document still says off. Had undo or
        // redo loaded anything, the story display would be hidden again.
        _world.Run(() => _composer.SetStoryDisplay(true, false));
        _world.ClearLog();
        _world.Undo();
        _world.Redo();
        Assert.True(_world.StoryDisplay.gameObject.activeSelf);
        Assert.DoesNotContain(FrameHistoryController.NoDocument, _world.Lines());
        Assert.Equal(0, _world.History.GetIndex());
    }

    [Fact]
    public void Undo_of_a_layer_change_refocuses_the_part_by_its_position()
    {
        var s = _world.Stickers;
        _world.Pick(2, s[0]);
        _world.Pick(2, s[1]);
        _world.Pick(2, s[2]);
        // Picks all land at the origin, so the parts are spread to x = 0, 100 and 200 to tell them
        // apart by position. Setting a transform records nothing; OnChangeFrame makes it an edit.
        for (int i = 0; i < 3; i++) _world.Parts[i].transform.localPosition = new Vector3(i * 100, 0, 5);
        _world.Run(_composer.OnChangeFrame);
        _world.Run(() => _composer.SelectFocus(1));
        // Brings the middle part to the front. Undo returns it to layer 1, where the old layer
        // number would pick s[2] or its like, so the match has to come from x = 100. The log line,
        // meaning "position match", confirms which rule was used.
        _world.Run(() => _composer.ShiftLayer(1, 0));
        Assert.Equal([s[0], s[2], s[1]], _world.PartNames);
        Assert.Equal(s[1], _world.Focused!.assetName);

        _world.ClearLog();
        _world.Undo();
        Assert.Equal([s[0], s[1], s[2]], _world.PartNames);
        Assert.Equal(s[1], _world.Focused!.assetName);
        Assert.Equal(100, _world.Focused.transform.localPosition.X);
        Assert.Contains("位置一致1", _world.Lines());
    }

    /// <summary>
    /// The earlier document has no part at the moved position, so the layer decides. The same
    /// sticker lies at front and back, which means its name alone could not tell which one had the
    /// focus.
    /// </summary>
    [Fact]
    public void Undo_of_a_move_refocuses_the_part_by_its_layer()
    {
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(1, _world.Characters[1].asset);
        _world.Pick(2, _world.Stickers[0]);
        _world.Run(() => _composer.SelectFocus(2));
        var moved = _world.Parts[0];
        moved.transform.localPosition = new Vector3(-120, 80, 5);
        _world.Run(_composer.OnChangeFrame);

        _world.ClearLog();
        _world.Undo();
        var focused = _world.Focused!;
        Assert.Same(_world.Parts[0], focused);
        Assert.Equal(0, focused.transform.localPosition.X);
        // The text means "order match", and 2 is the layer counted from the front, which for three
        // parts is Parts[0].
        Assert.Contains("順一致2", _world.Lines());
    }

    /// <summary>
    /// Two placements are recorded, and undo must restore the first: position, a turn of 270 and
    /// scale 1.5. The background is focused after the second record, since focus is not an edit and
    /// leaves the index alone.
    /// </summary>
    [Fact]
    public void Undo_with_the_background_focused_keeps_it_focused_and_places_it_as_the_earlier_document_says()
    {
        var back = _world.Background.transform;
        back.localPosition = new Vector3(40, -30, 0);
        back.localEulerAngles = new Vector3(0, 0, 270);
        back.localScale = new Vector3(1.5f, 1.5f, 1);
        _world.Run(_composer.OnChangeFrame);
        back.localPosition = new Vector3(-5, 5, 0);
        back.localEulerAngles = new Vector3(0, 0, 180);
        _world.Run(_composer.OnChangeFrame);
        _world.Run(_composer.SelectFocusBackground);

        _world.Undo();
        Assert.Equal((new Vector3(40, -30, 0), 270f, new Vector3(1.5f, 1.5f, 1)), (back.localPosition, back.localEulerAngles.Z, back.localScale));
        Assert.True(_world.Background.GetComponent<FramePartsController>()!.isFocused);
    }

    [Fact]
    public void Undo_leaves_nothing_focused_when_nothing_was()
    {
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(2, _world.Stickers[1]);
        // The last pick left its sticker focused, so the focus must be cleared for this case to
        // arise.
        _world.Run(_composer.UnfocusAll);
        _world.Undo();
        Assert.Null(_world.Focused);
    }

    /// <summary>
    /// Control stays down throughout the first half. The index goes 2, 1 with Z, 2 with Y, 1 with Z
    /// and 2 with Shift+Z, so Shift+Z is a second redo key. Delete then removes the focused front
    /// part as a new edit, at index 3.
    /// </summary>
    [Fact]
    public void Keys_undo_redo_and_delete_through_the_same_operations_as_the_buttons()
    {
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(2, _world.Stickers[1]);

        _world.Host.KeyDown(KeyCode.LeftControl);
        _world.Host.Key(KeyCode.Z);
        _world.Settle();
        Assert.Single(_world.PartNames);
        _world.Host.Key(KeyCode.Y);
        _world.Settle();
        Assert.Equal(2, _world.PartNames.Length);
        _world.Host.Key(KeyCode.Z);
        _world.Settle();
        _world.Host.KeyDown(KeyCode.LeftShift);
        _world.Host.Key(KeyCode.Z);
        _world.Settle();
        _world.Host.KeyUp(KeyCode.LeftShift);
        Assert.Equal(2, _world.PartNames.Length);

        // Redo is unavailable now: the key does nothing.
        _world.Host.Key(KeyCode.Y);
        _world.Settle();
        Assert.Equal(2, _world.History.GetIndex());
        _world.Host.KeyUp(KeyCode.LeftControl);

        _world.Run(() => _composer.SelectFocus(0));
        _world.Host.Key(KeyCode.Delete);
        Assert.Equal([_world.Stickers[0]], _world.PartNames);
        Assert.Equal(3, _world.History.GetIndex());
    }

    /// <summary>
    /// Each row starts where its key would have an effect: index 2 leaves something to undo, and
    /// for Y one undo down to index 1 leaves something to redo. Otherwise the key would do nothing
    /// even without a load.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Z, 2)]
    [InlineData(KeyCode.Y, 1)]
    public void Undo_and_redo_keys_do_nothing_while_a_load_runs(KeyCode key, int index)
    {
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(2, _world.Stickers[1]);
        if (index == 1) _world.Undo();
        Assert.Equal(index, _world.History.GetIndex());

        var doc = new FrameWholeData { framedata = [new FrameParts(3, Vector3.Zero, Vector3.One, _world.Decorations[0], "").ToJson()] }.ToJson();
        // Started but not awaited, so the keys arrive while the load is still running. Loading
        // adds no history entry, so the index must come out as it went in.
        var load = _world.Host.Start(() => _composer.LoadFrame(doc, 0));
        Assert.True(_composer.IsLoadingFrame);
        _world.Host.KeyDown(KeyCode.LeftControl);
        _world.Host.Key(key);
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Await(load);
        _world.Settle();

        Assert.Equal(index, _world.History.GetIndex());
        Assert.Equal([_world.Decorations[0]], _world.PartNames);
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_is_being_typed_or_a_dialog_waits()
    {
        // The sticker is focused and its placing can be undone, so both Delete and Control+Z would
        // change the frame if they got through.
        _world.Pick(2, _world.Stickers[0]);
        _world.Run(() => _composer.OnButtonSave(2));
        var input = _world.Front.GetChild(0).gameObject.GetComponentInChildren<InputField>()!;
        _world.Host.Click(input.gameObject);
        Assert.True(input.isFocused);

        _world.Host.Key(KeyCode.Delete);
        _world.Host.KeyDown(KeyCode.LeftControl);
        _world.Host.Key(KeyCode.Z);
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Settle();
        Assert.Equal([_world.Stickers[0]], _world.PartNames);
        // Closes the save dialog so that the next one is the only dialog open.
        _world.PressDialog("buttonNo");

        // A message dialog takes no text, but still holds the keys.
        _world.Run(_composer.OnButtonBack);
        Assert.Equal(["DialogType02"], _world.Dialogs);

        _world.Host.Key(KeyCode.Delete);
        _world.Host.KeyDown(KeyCode.LeftControl);
        _world.Host.Key(KeyCode.Z);
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Settle();
        Assert.Equal([_world.Stickers[0]], _world.PartNames);
    }
}
