/*
 * Breaks a folder that a save depends on, once as full and once as read-only, and checks that the
 * user gets a message with the right reason and that nothing unsaved is shown as saved. Each test
 * loads the edit scene while the folder still works, then puts a FaultyFolder over the data,
 * picture or cache folder and breaks it before the action. Where the folder is mended again, the
 * settings file is read back from disk to show that pending edits arrived. If the fault cannot be
 * made on this machine, the test ends early and passes.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Frame;

/// <summary>Saves into a data or pictures folder that is full or read-only: said in the user's language, nothing claimed that is not stored.</summary>
public sealed class FailedSaveTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;

    public FailedSaveTests(FramePackFixture pack)
    {
        _world = new FrameWorld(pack);
        // The notice keeps state on the type itself, which outlives a world, so it is cleared for
        // each test.
        SaveNotice.ResetForTest();
    }

    public void Dispose() => _world.Dispose();

    public static TheoryData<string> Faults => new() { "full", "read-only" };

    /// <summary>
    /// Slot numbers double as child indexes of the list's content, so slot 3 is the fourth child.
    /// </summary>
    private Text SlotLabel(int slot) =>
        FrameWorld.Tagged("FrameSaveList").transform.Find("Screen/Scroll View/Viewport/Content")!.GetChild(slot).Find("Text")!.gameObject.GetComponent<Text>()!;

    /// <summary>
    /// Saves through the dialog as a user would. The dialog just opened is the last child of Front,
    /// and the name has to be in its input field before yes is pressed.
    /// </summary>
    private void SaveTeam(FrameMasterController composer, int slot, string name)
    {
        _world.Run(() => composer.OnButtonSave(slot));
        var input = _world.Front.GetChild(_world.Front.childCount - 1).gameObject.GetComponentInChildren<InputField>()!;
        _world.Run(() => input.text = name);
        _world.PressDialog("buttonYes");
    }

    /// <summary>The settings file as a new process would read it.</summary>
    private SettingsStore OnDisk()
    {
        // Flush first, because the store may still hold writes in memory. A copy is opened so that
        // the second store does not work on the live file; the caller disposes it.
        _world.Store.Flush();
        var copy = _world.Data.File("settings-copy.json");
        File.Copy(_world.Store.Path, copy, overwrite: true);
        return new SettingsStore(copy);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_team_save_that_fails_is_said_keeps_the_old_name_and_the_next_write_saves_what_is_pending(string fault)
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        _world.Run(() => _world.Central.GetComponent<SettingController>()!.SetLangNum(SettingController.LangEnglish));
        _world.Host.Click(SceneObject.Find("TabPanel/Button6")!);
        _world.Host.RunFrames(2);
        using var folder = FaultyFolder.Over(_world.Data.Path, fault);
        if (!folder.Usable) return; // this process may not mount: no fault to make
        folder.Break();

        SaveTeam(composer, 3, "Harbor day");

        Assert.Equal(["DialogType01"], _world.Dialogs);
        Assert.Equal(_world.Message(folder.ExpectedKey), _world.DialogTexts.Single());
        Assert.Equal("TEAM3", SlotLabel(3).text);
        Assert.Equal("TEAM3", FrameMasterController.LoadSaveName(3));
        // The label and the stored name still show the default, and the store has no data key for
        // the slot, so a later write cannot bring the failed save back.
        Assert.False(_world.Store.HasKey("frameSaveData3"));
        _world.PressDialog("button");

        // An edit meanwhile is kept in memory, and not said a second time.
        _world.Pick(2, _world.Stickers[0]);
        _world.Host.RunFrames(3);
        Assert.Empty(_world.Dialogs);

        folder.Mend();
        // The same save now goes through. It also carries the sticker picked during the fault,
        // which is why slot 3 and slot 0, where edits are saved automatically, both list it below.
        SaveTeam(composer, 3, "Harbor day");
        Assert.Empty(_world.Dialogs);
        Assert.Equal("Harbor day", SlotLabel(3).text);
        using var disk = OnDisk();
        Assert.Equal("Harbor day", disk.GetString("frameSaveName3"));
        Assert.Equal([_world.Stickers[0]], FrameWholeData.FromJson(disk.GetString("frameSaveData3")).ReadParts().Select(p => p.assetName));
        Assert.Equal([_world.Stickers[0]], FrameWholeData.FromJson(disk.GetString("frameSaveData0")).ReadParts().Select(p => p.assetName));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Edits_whose_automatic_save_fails_are_said_once_and_written_when_the_folder_mends(string fault)
    {
        _world.LoadEdit();
        _world.Settle();
        _world.Run(() => _world.Central.GetComponent<SettingController>()!.SetLangNum(SettingController.LangEnglish));
        using var folder = FaultyFolder.Over(_world.Data.Path, fault);
        if (!folder.Usable) return;
        folder.Break();

        _world.Pick(2, _world.Stickers[0]);
        Assert.True(_world.RunUntil(() => _world.Dialogs.Length > 0), "the failing store was not said");
        Assert.Equal(_world.Message(folder.ExpectedKey), _world.DialogTexts.Single());
        _world.PressDialog("button");
        _world.Pick(2, _world.Stickers[1]);
        _world.Host.RunFrames(3);
        Assert.Empty(_world.Dialogs);

        folder.Mend();
        // Nothing here asks for a save, so the store has to retry by itself before IsFailing
        // clears.
        Assert.True(_world.RunUntil(() => !_world.Store.IsFailing, 30), "the store never wrote again");
        using var disk = OnDisk();
        Assert.Equal([_world.Stickers[0], _world.Stickers[1]], FrameWholeData.FromJson(disk.GetString("frameSaveData0")).ReadParts().Select(p => p.assetName));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_picture_that_cannot_be_saved_says_why_in_the_current_language(string fault)
    {
        var pictures = _world.Data.File("pictures");
        // Made up front, since the fault is laid over an existing folder. The rest of the data
        // folder keeps working.
        Directory.CreateDirectory(pictures);
        _world.LoadEdit();
        _world.Settle();
        _world.Run(() => _world.Central.GetComponent<SettingController>()!.SetLangNum(SettingController.LangJapanese));
        using var folder = FaultyFolder.Over(pictures, fault);
        if (!folder.Usable) return;
        folder.Break();

        _world.Run(() => _world.Central.GetComponent<PhotographController>()!.OnButtonStorage());
        var notice = SceneObject.FindObjectOfType<SaveNotice>()!;
        // shownPath is set on failure as well, so it serves as the sign that the save has ended.
        Assert.True(_world.RunUntil(() => notice.shownPath != null), "no message after the save");

        var reason = _world.Message(folder.ExpectedKey).Split('\n')[0];
        Assert.Equal(CaptureUi.SystemText("picture_not_saved", reason), notice.message!.text);
        Assert.False(notice.openFolder!.gameObject.activeSelf);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_character_whose_download_cannot_be_stored_says_why_and_is_not_placed(string fault)
    {
        var (asset, _) = _world.Characters[0];
        // A cached copy would be placed without any write, so it is removed to force a download
        // that has to be stored.
        _world.Cache.RemoveAllCachedVersions(asset);
        _world.LoadEdit();
        _world.Settle();
        _world.Run(() => _world.Central.GetComponent<SettingController>()!.SetLangNum(SettingController.LangEnglish));
        using var folder = FaultyFolder.Over(_world.Cache.CachePath, fault);
        if (!folder.Usable) return;
        folder.Break();

        _world.Pick(1, asset);

        Assert.Equal(_world.Message(folder.ExpectedKey), _world.DialogTexts.Single());
        Assert.Empty(_world.PartNames);
        Assert.Empty(_world.Cache.GetCachedVersions(asset));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_picked_picture_whose_copy_cannot_be_written_says_why_and_leaves_the_background(string fault)
    {
        // Lies outside the data folder, so the picture itself stays readable and only the copy
        // fails. The GUID keeps parallel runs apart.
        var source = Path.Combine(Path.GetTempPath(), "pictavo-pick-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(source, new Texture2D(64, 48).EncodeToPNG());
        try
        {
            var composer = _world.LoadEdit();
            _world.Settle();
            using var folder = FaultyFolder.Over(_world.Data.Path, fault);
            if (!folder.Usable) return;
            folder.Break();

            _world.Run(composer.OnButtonPictureIcon);
            var picker = SceneObject.Find("Picker")!.GetComponent<PickerController>()!;
            _world.Run(() => picker.imagePicker!.Choose(source));
            Assert.True(_world.RunUntil(() => _world.Dialogs.Length > 0), "no dialog opened");

            Assert.Equal(_world.Message(folder.ExpectedKey), _world.DialogTexts.Single());
            Assert.Null(_world.Background.GetComponent<RawImage>()!.texture);
        }
        finally
        {
            // Also runs on the early return for an unusable fault.
            File.Delete(source);
        }
    }
}
