/*
 * Drives the frame scenes over settings values written by hand and checks the canvas, the store
 * and the side file afterwards. A test first puts text under a `frameSaveData` key, then starts
 * the load that reads it; for slot 0 it also calls `TakeOverAutomaticSlot` between the write and
 * the opening of the camera scene. Loads advance as frames run, so `Settle` comes before the parts
 * are looked at. Slot 0 and slot 3 are expected to treat damage differently: slot 3 is rewritten
 * with what could be read, while slot 0 keeps its text until the user edits.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

/// <summary>Stored frames that come back after a restart, and stored frames that are damaged.</summary>
public sealed class FrameRecoveryTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    /// <summary>
    /// `fg_tobi` stays out of the bundle cache, so a frame that uses it needs the content service.
    /// The test that switches the service off relies on this to make a load fail.
    /// </summary>
    public FrameRecoveryTests(FramePackFixture pack) => _world = new FrameWorld(pack, uncached: "fg_tobi");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives one element of `framedata`. The elements are strings that themselves hold JSON, so a
    /// part is JSON inside JSON.
    /// </summary>
    private string Part(int type, string name, float x) => new FrameParts(type, new Vector3(x, 0, 1), Vector3.One, name, "").ToJson();

    private string Aside(int slot) => _world.Data.File($"frameSaveData{slot}.unreadable.json");

    private string Scene => _world.Host.Engine.Scenes.ActiveScene.name;

    /// <summary>
    /// The frame between the action and `Settle` lets a scene change happen first, because `Settle`
    /// asks the current scene's composer whether a load is running.
    /// </summary>
    private void Go(Action<FrameMasterController> change)
    {
        _world.Run(() => change(_world.Composer));
        _world.Host.RunFrame();
        _world.Settle();
    }

    [Fact]
    public void After_a_restart_the_camera_scene_shows_the_last_frame_and_the_edit_scene_keeps_it()
    {
        var last = new FrameWholeData
        {
            isDisplayStory = true,
            text1Story = "Harbour",
            framedata = [Part(2, _world.Stickers[0], -30), Part(1, _world.Characters[0].asset, 40)],
        }.ToJson();
        _world.Store.SetString("frameSaveData0", last);
        // Has to follow the write to slot 0 and precede the camera scene, as it would at a start
        // that finds a stored frame.
        FrameMasterController.TakeOverAutomaticSlot();

        _world.LoadCamera();
        _world.Settle();
        Assert.Equal([_world.Stickers[0], _world.Characters[0].asset], _world.PartNames);
        Assert.True(_world.StoryDisplay.gameObject.activeSelf);

        Go(c => c.OnButtonToEdit());
        Assert.Equal(FrameScenes.EditMode, Scene);
        Assert.Equal([_world.Stickers[0], _world.Characters[0].asset], _world.PartNames);
        // Compared as parsed fields, so the edit scene may store the slot again as long as the
        // parts and their order survive.
        Assert.Equal(FrameWholeData.FromJson(last).framedata, FrameWholeData.FromJson(_world.Store.GetString("frameSaveData0")).framedata);
        Assert.Equal("Harbour", FrameWholeData.FromJson(_world.Store.GetString("frameSaveData0")).text1Story);
        Assert.Empty(_world.Dialogs);
    }

    [Fact]
    public void A_start_that_cannot_show_the_last_frame_leaves_the_automatic_slot_as_it_was()
    {
        _world.UseNoService();
        // The sticker comes from a bundle already in memory; `fg_tobi` is neither cached nor
        // reachable.
        var last = new FrameWholeData { framedata = [Part(2, _world.Stickers[0], 0), Part(1, "fg_tobi", 10)] }.ToJson();
        _world.Store.SetString("frameSaveData0", last);
        FrameMasterController.TakeOverAutomaticSlot();

        _world.LoadCamera();
        _world.Settle();
        // The sticker could have been shown alone, yet the canvas is expected to stay empty: one
        // part that fails to load holds back the whole frame.
        Assert.Empty(_world.PartNames);
        // Throws when there is no such button, so this step also proves that the failure was told.
        _world.PressDialog("button");
        Go(c => c.OnButtonToEdit());
        Assert.Equal(FrameScenes.EditMode, Scene);
        // Compared as raw text: opening the edit scene with an empty canvas must not store that
        // emptiness over the user's frame.
        Assert.Equal(last, _world.Store.GetString("frameSaveData0"));

        // The user's own edit is the frame they made: it is stored.
        _world.Pick(2, _world.Stickers[1]);
        Assert.Equal([_world.Stickers[1]], FrameWholeData.FromJson(_world.Store.GetString("frameSaveData0")).ReadParts().Select(p => p.assetName));
    }

    /// <summary>
    /// The second value goes into the `framedata` array as it is, so it must be valid JSON by
    /// itself. Three cases are strings whose content is no usable part; `7` is not a string at all.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a part that is not a record", "\"not a part\"" },
        { "a part with a text for its type", "\"{\\\"type\\\":\\\"two\\\",\\\"assetName\\\":\\\"x\\\"}\"" },
        { "a part that is a number", "7" },
        { "a part cut short", "\"{\\\"type\\\":2,\\\"localPos\"" },
    };

    /// <summary>A stored document whose middle part is damaged and whose story mode has the wrong type.</summary>
    private string Damaged(string badPart) =>
        "{\"isDisplayStory\":true,\"modeStory\":\"one\",\"text1Story\":\"Pier\",\"text2Story\":\"Gulls\",\"text3Story\":\"Dusk\"," +
        $"\"framedata\":[{JsonQuote(Part(2, _world.Stickers[0], -20))},{badPart},{JsonQuote(Part(3, _world.Decorations[0], 0))}]," +
        "\"backPosition\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"backRotationZ\":0.0,\"backScale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}";

    /// <summary>
    /// Serializing the part's JSON once more adds the outer quotes and escapes the inner ones, as
    /// an array element needs.
    /// </summary>
    private static string JsonQuote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_team_slot_keeps_what_reads_says_so_once_and_is_kept_aside_until_the_slot_is_saved(string damage, string badPart)
    {
        Assert.NotEmpty(damage);
        var composer = _world.LoadEdit();
        _world.Settle();
        var text = Damaged(badPart);
        _world.Store.SetString("frameSaveData3", text);

        _world.Run(() => composer.OnButtonLoad(3));
        _world.Settle();
        Assert.Equal([_world.Stickers[0], _world.Decorations[0]], _world.PartNames);
        // `SaveFrame` returns the shown frame as JSON, which gives access to the story fields.
        // `modeStory` was stored as the text "one" and comes back as 0, while the fields around it
        // keep their values.
        var shown = FrameWholeData.FromJson(composer.SaveFrame("probe"));
        Assert.Equal((true, 0, "Pier", "Gulls", "Dusk"), (shown.isDisplayStory, shown.modeStory, shown.text1Story, shown.text2Story, shown.text3Story));
        Assert.Equal(["DialogType01"], _world.Dialogs);
        Assert.Equal(_world.Message("frame_damaged"), _world.DialogTexts.Single());
        Assert.Equal(text, File.ReadAllText(Aside(3)));
        // After the dialog the slot holds what could be read, so loading it again says nothing.
        var salvaged = FrameWholeData.FromJson(_world.Store.GetString("frameSaveData3"));
        Assert.Equal([_world.Stickers[0], _world.Decorations[0]], salvaged.ReadParts().Select(p => p.assetName));
        Assert.Equal((true, 0, "Pier", "Gulls", "Dusk"), (salvaged.isDisplayStory, salvaged.modeStory, salvaged.text1Story, salvaged.text2Story, salvaged.text3Story));
        _world.PressDialog("button");
        Assert.Empty(_world.Dialogs);
        _world.Run(() => composer.OnButtonLoad(3));
        _world.Settle();
        Assert.Equal([_world.Stickers[0], _world.Decorations[0]], _world.PartNames);
        Assert.Empty(_world.Dialogs);
        // The second load read the salvaged slot, and the side file must still hold the damaged
        // text, not a copy of the salvaged one.
        Assert.Equal(text, File.ReadAllText(Aside(3)));

        // Other slots being saved leave it alone; saving this slot again ends it.
        _world.Pick(2, _world.Stickers[1]);
        Assert.True(File.Exists(Aside(3)));
        _world.Run(() => composer.OnButtonSave(3));
        // Saving asks first; the slot is replaced and the side file removed once this is
        // confirmed.
        _world.PressDialog("buttonYes");
        Assert.False(File.Exists(Aside(3)));
        // Two salvaged parts plus the sticker picked above make three.
        Assert.Equal(3, FrameWholeData.FromJson(_world.Store.GetString("frameSaveData3")).framedata.Length);
    }

    [Fact]
    public void A_damaged_automatic_slot_is_shown_as_far_as_it_reads_after_a_restart_and_is_not_overwritten_by_the_start()
    {
        var text = Damaged("\"not a part\"");
        _world.Store.SetString("frameSaveData0", text);
        FrameMasterController.TakeOverAutomaticSlot();

        _world.LoadCamera();
        _world.Settle();
        Assert.Equal([_world.Stickers[0], _world.Decorations[0]], _world.PartNames);
        Assert.Equal(_world.Message("frame_damaged"), _world.DialogTexts.Single());
        Assert.Equal(text, File.ReadAllText(Aside(0)));
        _world.PressDialog("button");

        Go(c => c.OnButtonToEdit());
        Assert.Equal(FrameScenes.EditMode, Scene);
        Assert.Equal([_world.Stickers[0], _world.Decorations[0]], _world.PartNames);
        Assert.Empty(_world.Dialogs);
        // Unlike slot 3, the automatic slot still holds the damaged text after the dialog and the
        // scene change.
        Assert.Equal(text, _world.Store.GetString("frameSaveData0"));
        Assert.True(File.Exists(Aside(0)));

        _world.Pick(2, _world.Stickers[1]);
        // The pick stores the canvas, two salvaged parts and the new one, and that write also ends
        // the side file.
        Assert.Equal(3, FrameWholeData.FromJson(_world.Store.GetString("frameSaveData0")).framedata.Length);
        Assert.False(File.Exists(Aside(0)));
    }
}
