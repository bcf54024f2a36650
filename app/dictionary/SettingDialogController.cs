using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// The settings dialog: the shutter voice, the interface language (each language offered under
/// its own name; a change reopens the dialog in the new language), the desktop's camera settings,
/// the outside pages, the licences, and clearing the downloaded character data or the saved teams.
/// </summary>
public class SettingDialogController : Dialog
{
    public const string TemplateName = "DialogSetting";

    /// <summary>The drop-down's keys, each shown in the language of its own row (language number = index + 1).</summary>
    public static readonly string[] LanguageKeys = ["ja", "en", "zh-tw", "zh-ch"];

    public SettingController? setting;
    public Toggle? voiceToggle;
    public Dropdown? langDropdown;

    /// <summary>False until the drop-down has been filled; changes before that are ignored.</summary>
    public bool isReady;

    // The desktop's camera settings; the section is hidden without them.
    internal SceneObject? desktopSection;
    internal Dropdown? cameraDropdown;
    internal Toggle? fillToggle;
    internal Toggle? mirrorPreviewToggle;
    internal Toggle? mirrorSavedToggle;
    internal Dropdown? timerDropdown;
    internal Action? relayoutContent;

    protected override void Awake()
    {
        base.Awake();
        setting = Central.Setting;
        if (setting == null) Log.Warning("settings dialog: no SettingController on the EventSystem object");
        voiceToggle?.SetIsOnWithoutNotify(SettingController.GetUseVoice() > 0);
        FillLanguages();
        BindDesktopSettings(DesktopSettings.Current);
    }

    private void FillLanguages()
    {
        if (langDropdown == null) return;
        var dict = Central.Dictionary;
        langDropdown.ClearOptions();
        langDropdown.AddOptions(LanguageKeys.Select((key, i) => dict != null ? dict.GetMenuMessage(key, i + 1) : key));
        langDropdown.value = Lang - 1;
        isReady = true;
    }

    private int Lang => setting != null ? setting.GetLangNum() : SettingController.CurrentLangNum();

    public void OnChangeVoice()
    {
        int on = voiceToggle != null && voiceToggle.isOn ? 1 : 0;
        if (setting?.SetUseVoice(on) is { } failure)
        {
            // The toggle shows what is stored.
            voiceToggle?.SetIsOnWithoutNotify(SettingController.GetUseVoice() > 0);
            FrontDialogs.SaveFailed(Central.Dictionary, failure);
        }
    }

    public void OnChangeLang()
    {
        if (!isReady || langDropdown == null || setting == null) return;
        if (setting.SetLangNum(langDropdown.value + 1) is { } failure)
        {
            // The choice shows the language in use, which is the stored one.
            langDropdown.SetValueWithoutNotify(Lang - 1);
            FrontDialogs.SaveFailed(Central.Dictionary, failure);
            return;
        }
        setting.OnButtonSetting();
        Destroy(0);
    }

    /// <summary>Back to a freshly loaded camera scene, which shows the new language everywhere.</summary>
    public void OnBackToCamera()
    {
        var composer = Central.Composer;
        if (composer != null)
        {
            composer.ReloadCameraMode();
            return;
        }
        // A scene without the composer (a developer scene): there is no frame to keep.
        Log.Warning("settings dialog: no composer in this scene; loading the camera scene");
        Engine.Current.Scenes.LoadScene(SceneNames.CameraMode);
    }

    /// <summary>Closes the dialog and stays in the scene.</summary>
    public void OnClose() => Destroy(0);

    public void OnOpenInfo()
    {
        ClearSelection();
        OutsidePages.Open(OutsidePages.InfoUrl(Lang)).Forget();
    }

    public void OnOpenVelmora()
    {
        ClearSelection();
        OutsidePages.Open(OutsidePages.CompanionUrl).Forget();
    }

    public void OnOpenUpdate()
    {
        ClearSelection();
        OutsidePages.Open(OutsidePages.UpdateUrl).Forget();
    }

    /// <summary>The licence page, opened at the section of <paramref name="package"/>.</summary>
    public void OnOpenLicense(string package)
    {
        ClearSelection();
        LicensePage.Show(package);
    }

    /// <summary>The foot's "Licences": the licence page from its top.</summary>
    public void OnOpenLicenses() => OnOpenLicense("");

    private static void ClearSelection() => EventSystem.current?.SetSelectedGameObject(null);

    // ---- clearing ----

    public void OnCrearCache() => Confirm("clear_bundle", DoClearCashe);

    public void OnClearTeam() => Confirm("clear_save", DoClearSave);

    private static void Confirm(string key, Action onYes)
    {
        var dialog = Open<DialogType02>(DialogTemplates.Type02);
        var texts = Central.Dictionary?.GetSystemMessage(key) ?? ["", ""];
        dialog.Init(texts[0], texts[1],
            () =>
            {
                // The question goes away also when the work fails; its own dialog says so.
                try { onYes(); }
                finally { dialog.Destroy(0); }
            },
            () => dialog.Destroy(0));
    }

    /// <summary>
    /// Unloads the loaded character bundles with everything taken from them, and deletes every
    /// cached version of each character's bundle, so the next placement downloads it again. The
    /// shared icon, sticker and decoration bundles stay.
    /// </summary>
    public void DoClearCashe()
    {
        try
        {
            var loaded = FrameMasterController.loadedAssets;
            foreach (var bundle in loaded.Values.ToList()) bundle.Unload(true);
            loaded.Clear();
            var cache = BundleCache.Default;
            foreach (var name in DictionaryController.GetCharaAssetNames().Skip(1).Distinct(StringComparer.Ordinal))
            {
                // A catalogue name that is not a bundle name has nothing in the cache.
                if (!BundleName.IsValid(name)) continue;
                if (cache.RemoveAllCachedVersions(name)) Log.Info("AB削除:" + name);
            }
        }
        catch (Exception e)
        {
            Fail("キャッシュ削除失敗", e);
        }
        Message("cleared_bundle");
    }

    /// <summary>Deletes the names and documents of the ten team slots; the automatic slot and the hand-over stay.</summary>
    public void DoClearSave()
    {
        try
        {
            for (int n = 1; n <= CO.FRAME_SAVE_MAX; n++)
            {
                Prefs.DeleteKey(CO.PREFS_NAME_SAVENAME + n);
                Prefs.DeleteKey(CO.PREFS_NAME_SAVEDATA + n);
            }
            // Said deleted only once it is so on disk.
            Prefs.Save();
            Prefs.Flush();
            if (Prefs.Store.IsFailing) throw new IOException("the settings file could not be written");
        }
        catch (Exception e)
        {
            // Said here; the failing store need not be said again.
            if (Prefs.Store.IsFailing) ProcessState.Current.Settings.StoreFailureSaid = true;
            Fail("チーム削除失敗", e);
        }
        RefreshTeamList();
        Message("cleared_save");
    }

    // The slot list shows the names it read when built; it shows the stored ones again.
    private static void RefreshTeamList()
    {
        var list = SceneObject.FindObjectsOfType<Transform>(includeInactive: true).FirstOrDefault(t => t.gameObject.tag == SceneNames.FrameSaveList);
        var content = list?.Find(SceneNames.FrameSaveListContent);
        if (content == null) return;
        for (int n = 1; n < content.childCount && n <= CO.FRAME_SAVE_MAX; n++)
            if (content.GetChild(n).Find(SceneNames.FrameSaveSlotText)?.gameObject.GetComponent<Text>() is { } label)
                label.text = FrameMasterController.LoadSaveName(n);
    }

    private static void Fail(string line, Exception e)
    {
        FrontDialogs.Message(Central.Dictionary, "other_error", FrontDialogs.ReloadSplash);
        Log.Error(line);
        throw new InvalidOperationException(e.Message, e);
    }

    private static void Message(string key) => FrontDialogs.Message(Central.Dictionary, key, d => d.Destroy(0));

    // ---- the desktop's camera settings ----

    private void BindDesktopSettings(IDesktopSettings? desktop)
    {
        if (desktopSection == null) return;
        desktopSection.SetActive(desktop != null);
        relayoutContent?.Invoke();
        if (desktop == null) return;

        if (cameraDropdown != null)
        {
            var names = desktop.CameraNames;
            cameraDropdown.ClearOptions();
            cameraDropdown.AddOptions([MenuText("camera_default"), .. names]);
            int chosen = names.ToList().IndexOf(desktop.CameraName);
            cameraDropdown.SetValueWithoutNotify(chosen + 1);
            cameraDropdown.onValueChanged.AddListener(v => desktop.CameraName = v <= 0 || v > names.Count ? "" : names[v - 1]);
        }
        Bind(fillToggle, desktop.FillFrame, on => desktop.FillFrame = on);
        Bind(mirrorPreviewToggle, desktop.MirrorPreview, on => desktop.MirrorPreview = on);
        Bind(mirrorSavedToggle, desktop.MirrorSaved, on => desktop.MirrorSaved = on);
        if (timerDropdown != null)
        {
            var choices = desktop.SelfTimerChoices;
            timerDropdown.ClearOptions();
            timerDropdown.AddOptions(choices.Select(s => s == 0 ? MenuText("timer_off") : string.Format(MenuText("timer_seconds"), s)));
            timerDropdown.SetValueWithoutNotify(Math.Max(0, choices.ToList().IndexOf(desktop.SelfTimerSeconds)));
            timerDropdown.onValueChanged.AddListener(v => desktop.SelfTimerSeconds = choices[Math.Clamp(v, 0, choices.Count - 1)]);
        }
    }

    private static void Bind(Toggle? toggle, bool value, Action<bool> set)
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(value);
        toggle.onValueChanged.AddListener(set);
    }
}
