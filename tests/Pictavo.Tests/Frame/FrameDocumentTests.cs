/*
 * Pins down the text in which a frame is saved and the keys it is saved under. The first tests
 * work on FrameWholeData and FrameParts directly; the later ones open the edit scene, change it
 * through the composer and compare what SaveFrame returns with the settings store or with a
 * reloaded frame. Exact strings are compared, so a change of field order, number format or default
 * value shows up here. A document must survive reading and writing unchanged, because slots, undo
 * and the change of scene all rely on it.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

public sealed class FrameDocumentTests : IClassFixture<FramePackFixture>, IDisposable
{
    /// <summary>
    /// Written out in full and not built from the code under test. Whole numbers keep one decimal,
    /// as in 0.0, and the scale rests at 1 while position and rotation rest at 0.
    /// </summary>
    private const string Default =
        """{"isDisplayStory":false,"modeStory":0,"text1Story":"TEXT1","text2Story":"TEXT2","text3Story":"TEXT3","framedata":[],"backPosition":{"x":0.0,"y":0.0,"z":0.0},"backRotationZ":0.0,"backScale":{"x":1.0,"y":1.0,"z":1.0}}""";

    private readonly FrameWorld _world;

    public FrameDocumentTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_default_document_is_the_empty_frame_and_reads_back_to_the_same_text()
    {
        Assert.Equal(Default, FrameWholeData.DefaultDocument);
        Assert.Equal(Default, new FrameWholeData().ToJson());
        Assert.Equal(Default, FrameWholeData.FromJson(Default).ToJson());
        // secretSave is static, so this also requires that a new world starts with the default
        // document in the hand-over slot.
        Assert.Equal(Default, FrameMasterController.secretSave);
    }

    /// <summary>
    /// framedata is a list of strings, each holding the JSON of one part, so a part's quotes appear
    /// escaped inside the document. Reading therefore takes two steps: FromJson for the document,
    /// then ReadParts for the strings in it.
    /// </summary>
    [Fact]
    public void A_part_record_is_written_compactly_in_field_order_and_nested_escaped_in_the_document()
    {
        var part = new FrameParts(1, new Vector3(1.5f, -2f, 42.25f), new Vector3(0.3f, 0.3f, 1f), "fg_lumi", "smile");
        const string text = """{"type":1,"localPosition":{"x":1.5,"y":-2.0,"z":42.25},"localScale":{"x":0.3,"y":0.3,"z":1.0},"assetName":"fg_lumi","patternName":"smile"}""";
        Assert.Equal(text, part.ToJson());

        var doc = new FrameWholeData { framedata = [text] };
        Assert.Contains("\"framedata\":[\"{\\\"type\\\":1,\\\"localPosition\\\"", doc.ToJson());
        var back = FrameWholeData.FromJson(doc.ToJson()).ReadParts().Single();
        Assert.Equal((1, part.localPosition, part.localScale, "fg_lumi", "smile"), (back.type, back.localPosition, back.localScale, back.assetName, back.patternName));
    }

    [Fact]
    public void Loading_the_default_document_with_the_background_reset_and_saving_gives_it_back_byte_for_byte()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        Assert.Equal(Default, composer.SaveFrame("frameSaveData4"));
        Assert.Equal(Default, _world.Store.GetString("frameSaveData4"));

        // Moved and turned, then loaded again with setting 1: at rest once more.
        _world.Background.transform.localPosition = new Vector3(5, 6, 0);
        _world.Background.transform.localEulerAngles = new Vector3(0, 0, 90);
        // LoadFrame runs over time on the host and must be awaited; saving earlier could catch the
        // frame half loaded.
        _world.Await(_world.Host.Start(() => composer.LoadFrame(Default, 1)));
        Assert.Equal(Default, composer.SaveFrame("frameSaveData4"));
    }

    [Fact]
    public void Story_texts_with_quotes_and_line_breaks_survive_a_write_and_a_read()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        _world.Run(() =>
        {
            // The final false applies the value without recording an edit. The texts mix quotes, a
            // trailing backslash and a line break, which JSON has to escape.
            composer.SetStoryText(1, "\"駅\"", false);
            composer.SetStoryText(2, "ルミ\\", false);
            composer.SetStoryText(3, "「行こう」\n\"Let's go\"", false);
            composer.SetStoryDisplay(true, false);
            composer.SetStoryMode(1, false);
        });
        var text = composer.SaveFrame("frameSaveData1");
        var doc = FrameWholeData.FromJson(text);
        Assert.Equal(("\"駅\"", "ルミ\\", "「行こう」\n\"Let's go\"", true, 1), (doc.text1Story, doc.text2Story, doc.text3Story, doc.isDisplayStory, doc.modeStory));

        // The default is loaded in between so that the texts cannot simply be left over when the
        // saved document is loaded and compared.
        _world.Await(_world.Host.Start(() => composer.LoadFrame(Default, 1)));
        _world.Await(_world.Host.Start(() => composer.LoadFrame(text, 1)));
        Assert.Equal(text, composer.SaveFrame("frameSaveData1"));
    }

    /// <summary>
    /// Slot 10 shows that the number is appended without padding, giving frameSaveData10. An absent
    /// slot reads as an empty string and an absent name as TEAM followed by the number, so deleting
    /// the keys is enough to reset a slot.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void Slots_live_under_their_number_in_decimal(int slot)
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        Assert.Equal("", FrameMasterController.LoadSlot(slot));
        Assert.Equal("TEAM" + slot, FrameMasterController.LoadSaveName(slot));

        var text = composer.SaveFrame("frameSaveData" + slot);
        FrameMasterController.SaveSaveName(slot, "Winter");
        Assert.Equal(text, _world.Store.GetString("frameSaveData" + slot));
        Assert.Equal("Winter", _world.Store.GetString("frameSaveName" + slot));
        Assert.Equal("Winter", FrameMasterController.LoadSaveName(slot));

        // Cleared as the settings dialog clears team slots: the defaults come back.
        _world.Store.DeleteKey("frameSaveData" + slot);
        _world.Store.DeleteKey("frameSaveName" + slot);
        Assert.Equal("", FrameMasterController.LoadSlot(slot));
        Assert.Equal("TEAM" + slot, FrameMasterController.LoadSaveName(slot));
    }

    /// <summary>
    /// Under this one key SaveFrame fills the static secretSave and bypasses the store. The story
    /// text is changed first, because secretSave could otherwise match just by still holding the
    /// default.
    /// </summary>
    [Fact]
    public void The_hand_over_slot_is_not_written_to_the_settings_store()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        _world.Run(() => composer.SetStoryText(1, "Harbor", false));
        var text = composer.SaveFrame(FrameMasterController.seacretCode);
        Assert.Equal(text, FrameMasterController.secretSave);
        Assert.False(_world.Store.HasKey(FrameMasterController.seacretCode));
    }

    [Fact]
    public void Parts_are_listed_back_to_front_and_a_sticker_never_stores_a_pattern()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(1, _world.Characters[0].asset);
        _world.Pick(3, _world.Decorations[0]);
        // Puts a pattern on the sticker that must not reach the document: type 2 is written with
        // an empty patternName.
        _world.Parts[0].patternName = "stray";

        var doc = FrameWholeData.FromJson(composer.SaveFrame("frameSaveData2"));
        var parts = doc.ReadParts();
        Assert.Equal([_world.Stickers[0], _world.Characters[0].asset, _world.Decorations[0]], parts.Select(p => p.assetName));
        Assert.Equal([2, 1, 3], parts.Select(p => p.type));
        Assert.Equal("", parts[0].patternName);

        // Swapping the two lower layers swaps their elements.
        _world.Run(() => composer.ShiftLayer(2, 1));
        var swapped = FrameWholeData.FromJson(composer.SaveFrame("frameSaveData2")).framedata;
        Assert.Equal([doc.framedata[1], doc.framedata[0], doc.framedata[2]], swapped);
    }
}
