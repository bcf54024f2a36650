/*
 * Works the settings dialog through clicks in the loaded frame scenes and checks what reaches the
 * store, the log, the bundle cache and the opened addresses. OpenFrom stores a language, loads a
 * scene and taps the settings button; Tap and Choose then do what a user would, each running a
 * frame after its clicks. Every test has its own FrameWorld, while the packed bundles come from a
 * fixture shared by the class. Some tests swap static state, such as the browser opener, the
 * preference store or the desktop settings, and must put it back in a finally block, or it would
 * reach later tests.
 */
using System.Diagnostics;
using Pictavo.Platform;
using Pictavo.Tests.Frame;
using Pictavo.UI;

namespace Pictavo.Tests.Dictionary;

/// <summary>The settings dialog in the real frame scenes, opened from their settings button and worked by taps.</summary>
public sealed class SettingDialogTests : IClassFixture<FramePackFixture>, IDisposable
{
    /// <summary>
    /// Indexed by language number minus one, which is also the order of the drop-down's items.
    /// </summary>
    private static readonly string[] OwnNames = ["日本語", "English", "繁體中文", "简体中文"];

    private readonly FrameWorld _world;

    /// <summary>
    /// The list of opened addresses is static, so entries of earlier tests are removed here; the
    /// tests read it from its first place.
    /// </summary>
    public SettingDialogTests(FramePackFixture pack)
    {
        _world = new FrameWorld(pack, uncached: "fg_tobi");
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The language is stored before the scene loads, because a loaded scene keeps the language it
    /// started with. Settling comes before the tap, so the button is there to be hit.
    /// </summary>
    private SettingDialogController OpenFrom(string scene, int lang = 1)
    {
        _world.Store.SetInt("langSave", lang);
        _world.Load(scene);
        _world.Settle();
        Tap(SceneNames.OnButtonSetting);
        return Dialog();
    }

    /// <summary>
    /// Also serves as a check: it fails when no settings dialog is open or when more than one is.
    /// </summary>
    private SettingDialogController Dialog()
    {
        var open = _world.Front.GetComponentsInChildren<SettingDialogController>().Where(d => d.gameObject.activeSelf).ToArray();
        return Assert.Single(open);
    }

    /// <summary>A real tap on the active object of that name (the newest one when there are several).</summary>
    private void Tap(string name)
    {
        // Last throws when no active object has the name, so a missing button fails the test here.
        var target = SceneObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).Last(o => o.name == name && o.activeInHierarchy);
        _world.Host.Click(target);
        _world.Host.RunFrame();
    }

    /// <summary>
    /// The list is opened and given a frame first, since its rows are looked up by name once it is
    /// expanded. item counts from 0, so English, language 2, is item 1.
    /// </summary>
    private void Choose(Dropdown dropdown, int item)
    {
        _world.Host.Click(dropdown.gameObject);
        _world.Host.RunFrame();
        Assert.True(dropdown.IsExpanded);
        Tap($"Item {item}");
    }

    private static string TitleOf(SettingDialogController d) => d.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!.text;

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void Every_text_of_the_dialog_shows_whole_in_each_language(int lang)
    {
        var d = OpenFrom(FrameScenes.CameraMode, lang);
        // The camera section must be showing, or its labels would drop out of the check unnoticed.
        Assert.True(d.desktopSection!.activeSelf);
        _world.Host.RunFrames(2);
        // Empty texts are left out, as they have nothing that could be cut off.
        foreach (var text in d.GetComponentsInChildren<Text>().Where(t => t.text.Length > 0))
        {
            var where = $"{text.transform.parent!.gameObject.name}/{text.gameObject.name}: {text.text} at {text.fontSize}";
            Assert.True(text.CountFittingCharacters() >= text.text.Length, $"cut off: {where}");
        }
    }

    [Theory]
    [InlineData(FrameScenes.CameraMode)]
    [InlineData(FrameScenes.EditMode)]
    public void The_settings_button_of_either_frame_scene_opens_the_dialog_over_everything(string scene)
    {
        var d = OpenFrom(scene);
        Assert.Equal(SettingDialogController.TemplateName, d.gameObject.name);
        Assert.Equal(_world.Front, d.transform.parent);
        Tap("OnClose");
        // Closing must remove the dialog from the front layer and leave the scene under it loaded.
        Assert.Empty(_world.Front.GetComponentsInChildren<SettingDialogController>());
        Assert.Equal(scene, _world.Host.Engine.Scenes.ActiveScene.name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_drop_down_names_each_language_in_its_own_language_and_filling_it_changes_nothing(int lang)
    {
        var d = OpenFrom(FrameScenes.CameraMode, lang);
        Assert.Equal(OwnNames, d.langDropdown!.options.Select(o => o.text));
        // Items count from 0 and languages from 1, hence the minus one.
        Assert.Equal(lang - 1, d.langDropdown.value);
        Assert.Equal(OwnNames[lang - 1], d.langDropdown.captionText!.text);
        Assert.Equal(_world.Central.GetComponent<DictionaryController>()!.GetMenuMessage("setting_title", lang), TitleOf(d));
        // If filling the list counted as a choice, these frames would let it show: langSave would
        // change, or another dialog would stand in place of this one.
        _world.Host.RunFrames(3);
        Assert.Equal(lang, _world.Store.GetInt("langSave", -1));
        Assert.Same(d, Dialog());
    }

    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void A_language_or_voice_choice_that_cannot_be_stored_is_said_in_the_language_in_use_and_not_taken(string fault)
    {
        var d = OpenFrom(FrameScenes.CameraMode, 1);
        // Writes out what is pending while the folder still works, so that the failing write is
        // the one made by the choice.
        _world.Store.Flush();
        using var folder = Pictavo.Tests.Storage.FaultyFolder.Over(_world.Data.Path, fault);
        if (!folder.Usable) return; // this process may not mount: no fault to make
        folder.Break();

        Choose(d.langDropdown!, 1);
        _world.Host.RunFrame();

        // A choice that is taken reopens the dialog, so the same instance shows that this one was
        // refused. The drop-down must also go back to item 0.
        Assert.Same(d, Dialog());
        Assert.Equal("設定", TitleOf(d));
        Assert.Equal(0, d.langDropdown!.value);
        Assert.Equal(1, _world.Central.GetComponent<SettingController>()!.GetLangNum());
        Assert.Equal(1, _world.Store.GetInt("langSave", -1));
        var said = _world.DialogTexts.Where(t => t.Length > 0).ToArray();
        Assert.Contains(_world.Message(folder.ExpectedKey), said);
        // Shows that the message looked up is the Japanese one, the language still in use.
        Assert.Contains("ディスク", _world.Message("disk_full"));
        // The message is dismissed first, so the one found after the voice tap is a new one.
        _world.PressDialog("button");

        // The state before the tap is kept, because the refused change must leave both the box and
        // the stored setting at it.
        bool voice = d.voiceToggle!.isOn;
        _world.Host.Click(d.voiceToggle.gameObject);
        _world.Host.RunFrame();
        Assert.Equal(voice, d.voiceToggle.isOn);
        Assert.Equal(voice ? 1 : 0, SettingController.GetUseVoice());
        Assert.Contains(_world.Message(folder.ExpectedKey), _world.DialogTexts);
        _world.PressDialog("button");

        // Once the folder can be written again the same choice is taken.
        folder.Mend();
        // The dialog is looked up again before and after the choice, since a choice that is taken
        // replaces it.
        Choose(Dialog().langDropdown!, 1);
        _world.Host.RunFrame();
        Assert.Equal("Settings", TitleOf(Dialog()));
        Assert.Equal(2, _world.Store.GetInt("langSave", -1));
    }

    [Fact]
    public void Choosing_English_stores_2_and_the_dialog_reopens_in_English_and_the_camera_scene_follows_after_going_back()
    {
        var first = OpenFrom(FrameScenes.CameraMode, 1);
        Assert.Equal("設定", TitleOf(first));
        Choose(first.langDropdown!, 1);
        _world.Host.RunFrame();

        Assert.Equal(2, _world.Store.GetInt("langSave", -1));
        var reopened = Dialog();
        Assert.NotSame(first, reopened);
        // A destroyed component converts to false even though the reference is not null, so this
        // shows that the old dialog is gone.
        Assert.False(first);
        Assert.Equal("Settings", TitleOf(reopened));
        Assert.Equal("English", reopened.langDropdown!.captionText!.text);
        // Outside the dialog the scene keeps its language until it is loaded again.
        Assert.Equal("撮影", ShotLabel());

        // The scene has the same name before and after, so only a different composer proves that
        // it was loaded again.
        var before = _world.Composer;
        Tap(nameof(SettingDialogController.OnBackToCamera));
        _world.Host.RunFrame();
        Assert.Equal(FrameScenes.CameraMode, _world.Host.Engine.Scenes.ActiveScene.name);
        Assert.NotSame(before, _world.Composer);
        Assert.Equal("Shoot", ShotLabel());
    }

    private static string ShotLabel() => SceneObject.Find("OnButtonShot/Text")!.GetComponent<Text>()!.text;

    [Fact]
    public void The_voice_box_stores_its_state_at_each_tap()
    {
        var d = OpenFrom(FrameScenes.CameraMode);
        // With nothing stored, the voice box starts off.
        Assert.False(d.voiceToggle!.isOn);
        Tap("voiceToggle");
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, _world.Store.GetInt("voiceSave", -1));
        Assert.Equal(1, SettingController.GetUseVoice());
        Tap("voiceToggle");
        Assert.Equal(0, _world.Store.GetInt("voiceSave", -1));
    }

    [Theory]
    [InlineData(1, "https://pictavo.example/ja/news")]
    [InlineData(2, "https://pictavo.example/en/news")]
    [InlineData(3, "https://pictavo.example/zh-tw/news")]
    [InlineData(4, "https://pictavo.example/zh-cn/news")]
    public void The_information_page_is_in_the_current_language(int lang, string url)
    {
        OpenFrom(FrameScenes.CameraMode, lang);
        Tap(nameof(SettingDialogController.OnOpenInfo));
        lock (Application.OpenedUrls) Assert.Equal(url, Application.OpenedUrls[0]);
    }

    [Fact]
    public void Stored_addresses_replace_the_pages_defaults_and_one_that_is_not_a_web_address_is_ignored()
    {
        _world.Store.SetString("INFO_URL_EN", "https://news.example.org/pictavo");
        // Not a web address, so the page's built-in default is expected instead of this value.
        _world.Store.SetString("PICTAVO_URL_ANDROID", "file:///etc/passwd");
        _world.Store.SetString("VELMORA_URL_ANDROID", "https://store.example.org/velmora");
        OpenFrom(FrameScenes.CameraMode, 2);
        Tap(nameof(SettingDialogController.OnOpenInfo));
        Tap(nameof(SettingDialogController.OnOpenUpdate));
        Tap(nameof(SettingDialogController.OnOpenVelmora));
        // The newest address stands first, so the three taps read back in reverse order: the last
        // page opened, the update page, then the information page.
        lock (Application.OpenedUrls)
            Assert.Equal(["https://store.example.org/velmora", CO.DEFAULT_PICTAVO_URL_ANDROID, "https://news.example.org/pictavo"], Application.OpenedUrls.Take(3));
    }

    [Fact]
    public void When_no_browser_opens_the_address_is_shown_and_its_button_copies_it()
    {
        var previous = Application.UrlOpener;
        // The program does not exist, so every attempt to open an address fails.
        Application.UrlOpener = new SystemBrowser("/nonexistent/xdg-open").OpenAsync;
        try
        {
            OpenFrom(FrameScenes.CameraMode, 2);
            Tap(nameof(SettingDialogController.OnOpenUpdate));
            // The opener works asynchronously, so frames are run until the failure has come back
            // and its dialog is there.
            Assert.True(_world.RunUntil(() => _world.Front.GetComponentInChildren<DialogOpenPage>() != null));
            var page = _world.Front.GetComponentInChildren<DialogOpenPage>()!;
            Assert.Equal(CO.DEFAULT_PICTAVO_URL_ANDROID, page.Url);
            Assert.Equal(_world.Central.GetComponent<DictionaryController>()!.GetSystemMessage("browser_unavailable")[0], page.message_system!.text);
            // Emptied first, so that the address found below can only come from the copy button.
            Clipboard.SetText("");
            Tap("buttonCopy");
            Assert.Equal(CO.DEFAULT_PICTAVO_URL_ANDROID, Clipboard.GetText());
            Assert.Equal("Copied", DialogLook.LabelOf(page.buttonCopy!).text);
            Tap("button");
            Assert.Null(_world.Front.GetComponentInChildren<DialogOpenPage>());
            Dialog(); // the settings stay open
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }

    // ---- deleting the teams ----

    private void StoreSlots()
    {
        // Slots 0 and 11 lie just outside the range 1 to 10 and must survive the deletion, which
        // catches a bound that is off by one.
        for (int n = 0; n <= 11; n++)
        {
            _world.Store.SetString("frameSaveName" + n, "team " + n);
            _world.Store.SetString("frameSaveData" + n, "{}");
        }
        // Shares the prefix of the slot keys but has no number, so deleting by prefix alone would
        // be caught.
        _world.Store.SetString("frameSaveDataseacret", "{}");
    }

    [Fact]
    public void Deleting_all_teams_removes_exactly_the_keys_1_to_10_and_the_slot_list_shows_their_default_names()
    {
        // The slots are stored before the scene loads, so the list is built while they exist and
        // has something to change.
        StoreSlots();
        _world.Store.SetInt("langSave", 1);
        _world.Load(FrameScenes.EditMode);
        _world.Settle();
        // The team tab shown once, so its columns exist and must be relabelled.
        _world.Host.Click(SceneObject.Find("TabPanel/Button6")!);
        _world.Host.RunFrame();
        Tap(SceneNames.OnButtonSetting);
        Tap(nameof(SettingDialogController.OnClearTeam));
        // The question lies over the settings dialog, which stays open beneath it.
        Assert.Equal([SettingDialogController.TemplateName, DialogTemplates.Type02], _world.Dialogs);
        Assert.Contains(_world.Message("clear_save"), _world.DialogTexts);
        Tap("buttonYes");

        for (int n = 0; n <= 11; n++)
        {
            bool gone = n is >= 1 and <= 10;
            Assert.Equal(!gone, _world.Store.HasKey("frameSaveName" + n));
            Assert.Equal(!gone, _world.Store.HasKey("frameSaveData" + n));
        }
        Assert.True(_world.Store.HasKey("frameSaveDataseacret"));
        // Reads the file through a second store, so the deletion is shown to be on disk and not
        // only in memory.
        using (var reread = new SettingsStore(_world.Store.Path)) Assert.False(reread.HasKey("frameSaveData5"));
        // The notice has taken the question's place; the two are not stacked.
        Assert.Equal([SettingDialogController.TemplateName, DialogTemplates.Type01], _world.Dialogs);
        Assert.Contains(_world.Message("cleared_save"), _world.DialogTexts);
        // Child 3 belongs to slot 3, which must now show the default name instead of the stored
        // "team 3".
        var label = FrameWorld.Tagged(SceneNames.FrameSaveList).transform.Find(SceneNames.FrameSaveListContent)!.GetChild(3).Find("Text")!;
        Assert.Equal("TEAM3", label.gameObject.GetComponent<Text>()!.text);
        Tap("button");
        Assert.Equal([SettingDialogController.TemplateName], _world.Dialogs);
    }

    [Fact]
    public void Answering_no_keeps_the_teams()
    {
        StoreSlots();
        OpenFrom(FrameScenes.CameraMode);
        Tap(nameof(SettingDialogController.OnClearTeam));
        Tap("buttonNo");
        // Slot 4 is checked as a sample of the ten that a yes would have deleted.
        Assert.True(_world.Store.HasKey("frameSaveData4"));
        Assert.Equal([SettingDialogController.TemplateName], _world.Dialogs);
    }

    [Fact]
    public void When_the_teams_cannot_be_deleted_on_disk_the_other_error_dialog_says_so_and_its_button_restarts()
    {
        OpenFrom(FrameScenes.CameraMode);
        // A settings file whose folder is a plain file: every write fails.
        var blocker = _world.Data.File("not-a-folder");
        File.WriteAllText(blocker, "");
        using var failing = new SettingsStore(Path.Combine(blocker, "settings.json"));
        // Swapped only once the dialog is open, so the scene and the dialog are built with the
        // working store. Exchange returns the store it replaces, which is kept for putting back.
        var previous = Prefs.Exchange(failing);
        try
        {
            Tap(nameof(SettingDialogController.OnClearTeam));
            // The log is cleared just before the answer, so the error found next comes from the
            // deletion.
            _world.ClearLog();
            Tap("buttonYes");
            Assert.Contains("チーム削除失敗", _world.Lines(LogLevel.Error));
            Assert.Contains(_world.Message("other_error"), _world.DialogTexts);
            Assert.DoesNotContain(_world.Message("cleared_save"), _world.DialogTexts);
            Assert.DoesNotContain(DialogTemplates.Type02, _world.Dialogs);
            Tap("button");
            // The restart needs another frame before the splash screen is the active scene.
            _world.Host.RunFrame();
            Assert.Equal(SceneNames.SplashScreen, _world.Host.Engine.Scenes.ActiveScene.name);
        }
        finally
        {
            // Runs before the failing store is disposed at the end of the method, so the
            // preferences never point to a disposed store.
            Prefs.Exchange(previous);
        }
    }

    // ---- clearing the character data ----

    [Fact]
    public void Clearing_the_data_unloads_the_character_bundles_empties_their_cache_and_the_next_placement_downloads_again()
    {
        var lumi = _world.Characters[0].asset;
        // A shared bundle in the same cache, whose entry must stay.
        using (var s = File.OpenRead(_world.PackBundle(CO.AB_NAME_CHARACTER_ICON)))
            _world.StoreInCache(CO.AB_NAME_CHARACTER_ICON, Hash128.Parse("0123456789abcdef0123456789abcdef"), s);

        // Opening and closing the dialog leaves the edit scene ready for placing a character; the
        // dialog is opened again below.
        OpenFrom(FrameScenes.EditMode);
        Tap("OnClose");
        _world.Pick(1, lumi);
        // The reference is kept, because the dictionary is emptied by the clearing and the bundle
        // could not be asked afterwards whether it was unloaded.
        var bundle = FrameMasterController.loadedAssets[lumi];
        // Recorded before the clearing, to know which characters must be reported as deleted.
        var cached = _world.Characters.Where(c => _world.Cache.GetCachedVersions(c.asset).Count > 0).Select(c => c.asset).ToArray();
        Assert.Contains(lumi, cached);

        Tap(SceneNames.OnButtonSetting);
        Tap(nameof(SettingDialogController.OnCrearCache));
        Assert.Contains(_world.Message("clear_bundle"), _world.DialogTexts);
        _world.ClearLog();
        Tap("buttonYes");

        Assert.Empty(FrameMasterController.loadedAssets);
        Assert.True(bundle.isUnloaded);
        Assert.All(_world.Characters, c => Assert.Empty(_world.Cache.GetCachedVersions(c.asset)));
        // The shared icon bundle is not a character's, so its one cached version stays.
        Assert.Single(_world.Cache.GetCachedVersions(CO.AB_NAME_CHARACTER_ICON));
        // One line for each character that was cached and none for the others. Both sides are
        // sorted, so the order of deletion does not matter.
        Assert.Equal(cached.Select(a => "AB削除:" + a).Order(), _world.Lines(LogLevel.Log).Where(l => l.StartsWith("AB削除:")).Order());
        Assert.Contains(_world.Message("cleared_bundle"), _world.DialogTexts);
        Tap("button");
        Tap("OnClose");

        // A character that was cached before: its bundle comes from the service again.
        var kaito = _world.Characters[2].asset;
        // Without this the next check would prove little: the character must have been in the
        // cache before, so that its new entry shows a second download.
        Assert.Contains(kaito, cached);
        _world.Pick(1, kaito);
        Assert.Single(_world.Cache.GetCachedVersions(kaito));
        Assert.False(FrameMasterController.loadedAssets[kaito].isUnloaded);
    }

    [Fact]
    public void When_a_cached_bundle_cannot_be_deleted_the_other_error_dialog_says_so()
    {
        var lumi = _world.Characters[0].asset;
        // The folder that holds this version's bundle file; making it immutable is what stops the
        // file from being removed.
        var folder = Path.GetDirectoryName(_world.Cache.GetBundlePath(lumi, _world.Cache.GetCachedVersions(lumi)[0]))!;
        OpenFrom(FrameScenes.CameraMode);
        // Set after the scene has loaded, so only the deletion meets the locked folder.
        Immutable(folder, true);
        try
        {
            Tap(nameof(SettingDialogController.OnCrearCache));
            _world.ClearLog();
            Tap("buttonYes");
            Assert.Contains("キャッシュ削除失敗", _world.Lines(LogLevel.Error));
            Assert.Contains(_world.Message("other_error"), _world.DialogTexts);
            Assert.DoesNotContain(_world.Message("cleared_bundle"), _world.DialogTexts);
            Tap("button");
            _world.Host.RunFrame();
            Assert.Equal(SceneNames.SplashScreen, _world.Host.Engine.Scenes.ActiveScene.name);
        }
        finally
        {
            // The flag would outlast the test and keep the folder from being deleted, so it is
            // taken off even when a check fails.
            Immutable(folder, false);
        }
    }

    /// <summary>
    /// The top edge as a world Y, read from the second corner, so two elements can be compared
    /// whatever their parents are.
    /// </summary>
    private static float TopOf(RectTransform rt)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        return corners[1].Y;
    }

    // A folder whose entries cannot be removed, even by the administrator.
    private static void Immutable(string folder, bool on)
    {
        // chattr needs the right to set the immutable flag and a file system that supports it.
        // Without them it exits with an error, and the check below fails the test with what it
        // said.
        var psi = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(on ? "+i" : "-i");
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        // The error output is read to its end before waiting, since a process that fills the pipe
        // would otherwise never exit.
        var said = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"chattr failed: {said}");
    }

    // ---- licences ----

    [Theory]
    [InlineData("Raylib-cs")]
    [InlineData("SkiaSharp")]
    [InlineData("FlashCap")]
    [InlineData("M+ FONTS")]
    public void Each_licence_button_opens_the_licence_page_at_its_package(string package)
    {
        var d = OpenFrom(FrameScenes.CameraMode, 2);
        // The licences are the last rows: scrolled to, as a user does.
        var column = d.transform.Find("Panel/Scroll View")!.gameObject.GetComponent<ScrollRect>()!;
        // Position 0 is the bottom of the column and 1 its top.
        _world.Run(() => column.verticalNormalizedPosition = 0);
        _world.Host.RunFrame();
        Tap("License " + package);
        var page = _world.Front.GetComponentInChildren<LicensePage>()!;
        Assert.NotNull(page);
        _world.Host.RunFrame();
        // The heading is found by its section and not by its wording; Single fails if the page has
        // none or two for it.
        var heading = page.headings.Single(h => h.section == LicensePage.SectionOf(package)).heading;
        var view = page.scroll!.viewport!;
        // The section's heading is at the top of the view.
        float top = TopOf(view), headingTop = TopOf(heading);
        // Two units either way are allowed for rounding in the scroll position.
        Assert.InRange(headingTop - top, -2f, 2f);
        Tap("Close");
        Assert.Null(_world.Front.GetComponentInChildren<LicensePage>());
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    [InlineData(640, 1136)]
    public void The_licences_are_found_at_the_dialog_s_foot_on_any_screen_without_scrolling(int width, int height)
    {
        _world.Store.SetInt("langSave", 2);
        _world.Load(FrameScenes.CameraMode);
        _world.Settle();
        // The size changes before the dialog is opened, so the dialog is laid out for this screen;
        // the last row is a tall, narrow one.
        _world.Host.Engine.SetScreenSize(width, height);
        _world.Host.RunFrames(2);
        Tap(SceneNames.OnButtonSetting);
        var d = Dialog();
        _world.Host.RunFrames(2);
        var button = d.transform.Find("Panel/" + nameof(SettingDialogController.OnOpenLicenses))!.gameObject;
        var label = DialogLook.LabelOf(button.GetComponent<Button>()!);
        Assert.Equal("Licences", label.text);
        Assert.True(label.CountFittingCharacters() >= label.text.Length);
        var at = ScreenPoints.RectOf(button);
        // All four edges must lie within the screen, so a button that is only partly visible
        // fails.
        Assert.True(at.x >= 0 && at.y >= 0 && at.xMax <= width && at.yMax <= height, $"{at} is off the {width} × {height} screen");
        // Beside the way back, neither over the other.
        var back = ScreenPoints.RectOf(d.transform.Find("Panel/" + nameof(SettingDialogController.OnBackToCamera))!.gameObject);
        // The two buttons count as apart when one ends, from left to right, before the other
        // begins.
        Assert.True(at.xMax <= back.x || back.xMax <= at.x, $"{at} overlaps {back}");

        Tap(nameof(SettingDialogController.OnOpenLicenses));
        var page = _world.Front.GetComponentInChildren<LicensePage>()!;
        Assert.NotNull(page);
        _world.Host.RunFrame();
        // Opened without a package, the page starts at its top, which is position 1.
        Assert.Equal(1f, page.scroll!.verticalNormalizedPosition, 3);
    }

    // ---- the desktop's camera settings ----

    private sealed class DesktopValues : IDesktopSettings
    {
        public IReadOnlyList<string> CameraNames { get; init; } = [];
        /// <summary>
        /// An empty name stands for the default camera, the first item of the drop-down.
        /// </summary>
        public string CameraName { get; set; } = "";
        public bool FillFrame { get; set; } = true;
        public bool MirrorPreview { get; set; } = true;
        public bool MirrorSaved { get; set; }
        /// <summary>
        /// The drop-down's items follow this order, so item 1 is 3 seconds and item 2 is 10.
        /// </summary>
        public IReadOnlyList<int> SelfTimerChoices { get; } = [0, 3, 10];
        public int SelfTimerSeconds { get; set; }
    }

    [Fact]
    public void Without_the_desktop_s_camera_settings_their_section_is_hidden_and_the_rows_close_up()
    {
        var wired = DesktopSettings.Current;
        DesktopSettings.Current = null;
        SettingDialogController d;
        // The settings are missing only while the dialog opens, which is when the section is
        // hidden. They are put back even if opening fails.
        try { d = OpenFrom(FrameScenes.CameraMode, 2); }
        finally { DesktopSettings.Current = wired; }
        Assert.False(d.desktopSection!.activeSelf);
        var info = (RectTransform)d.transform.Find("Panel/Scroll View/Content/" + nameof(SettingDialogController.OnOpenInfo))!;
        var language = (RectTransform)d.transform.Find("Panel/Scroll View/Content/Language")!;
        // The information row lies one row height and one gap below the language row, as if the
        // section between them took no room. Y falls on the way down, hence the subtraction.
        Assert.Equal(language.anchoredPosition.Y - SettingDialogTemplate.RowHeight - SettingDialogTemplate.Gap, info.anchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_desktop_s_camera_settings_show_their_values_and_each_change_goes_through_at_once()
    {
        var wired = DesktopSettings.Current;
        var values = new DesktopValues { CameraNames = ["Integrated Camera", "USB Camera"], CameraName = "USB Camera", SelfTimerSeconds = 3 };
        DesktopSettings.Current = values;
        try
        {
            var d = OpenFrom(FrameScenes.CameraMode, 2);
            Assert.True(d.desktopSection!.activeSelf);
            Assert.Equal(["Default camera", "Integrated Camera", "USB Camera"], d.cameraDropdown!.options.Select(o => o.text));
            // "Default camera" comes before the names, so the second camera is item 2.
            Assert.Equal(2, d.cameraDropdown.value);
            Assert.Equal(["Off", "3 s", "10 s"], d.timerDropdown!.options.Select(o => o.text));
            Assert.Equal(1, d.timerDropdown.value);
            Assert.True(d.fillToggle!.isOn);
            Assert.True(d.mirrorPreviewToggle!.isOn);
            Assert.False(d.mirrorSavedToggle!.isOn);

            Choose(d.cameraDropdown, 1);
            Assert.Equal("Integrated Camera", values.CameraName);
            Choose(d.cameraDropdown, 0);
            Assert.Equal("", values.CameraName);
            Tap("fillToggle");
            Tap("mirrorSavedToggle");
            // Each tap flips one value: FillFrame started true and MirrorSaved false.
            // MirrorPreview was not tapped and must stay as it was.
            Assert.False(values.FillFrame);
            Assert.True(values.MirrorSaved);
            Assert.True(values.MirrorPreview);
            Choose(d.timerDropdown, 2);
            Assert.Equal(10, values.SelfTimerSeconds);
        }
        finally
        {
            DesktopSettings.Current = wired;
        }
    }

    [Fact]
    public void In_the_application_the_section_shows_the_camera_s_own_settings_and_stores_each_change()
    {
        var d = OpenFrom(FrameScenes.CameraMode, 2);
        Assert.True(d.desktopSection!.activeSelf);
        var names = WebCamDevices.devices.Select(c => c.name).ToArray();
        // Item 1 is chosen below, so at least one camera must be listed.
        Assert.NotEmpty(names);
        Assert.Equal(["Default camera", .. names], d.cameraDropdown!.options.Select(o => o.text));
        Tap("fillToggle");
        Tap("mirrorSavedToggle");
        Choose(d.timerDropdown!, 2);
        // The switches are stored as 0 and 1, the timer as its seconds and not as the item's
        // number.
        Assert.Equal(0, _world.Store.GetInt(CameraSettings.FillKey, -1));
        Assert.Equal(1, _world.Store.GetInt(CameraSettings.MirrorSavedKey, -1));
        Assert.Equal(10, _world.Store.GetInt(CameraSettings.SelfTimerKey, -1));
        Choose(d.cameraDropdown, 1);
        // Item 1 is the first real camera, names[0], because item 0 is the default entry.
        Assert.Equal(names[0], _world.Store.GetString(CameraSettings.DeviceKey, ""));
    }
}
