using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>The failure dialogs of the service's callers, and what their buttons do.</summary>
internal static class FrontDialogs
{
    /// <summary>A one-button dialog with the system message of <paramref name="key"/>; the button runs <paramref name="onClick"/> with the dialog.</summary>
    public static DialogType01 Message(DictionaryController? dict, string key, Action<DialogType01> onClick)
    {
        var dialog = Dialog.Open<DialogType01>(DialogTemplates.Type01);
        var texts = dict != null ? dict.GetSystemMessage(key) : ["", ""];
        dialog.Init(texts[0], texts[1], () => onClick(dialog));
        return dialog;
    }

    /// <summary>
    /// The message of a write that failed for want of space or of permission, or null for any
    /// other failure.
    /// </summary>
    public static string? WriteFailureKey(Exception e)
    {
        const int ENOSPC = 28, EDQUOT = 122, EACCES = 13, EPERM = 1, EROFS = 30;
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case UnauthorizedAccessException:
                    return "data_unwritable";
                case IOException io when (io.HResult & 0xFFFF) is ENOSPC or EDQUOT || io.HResult == unchecked((int)0x80070070):
                    return "disk_full";
                case IOException io when (io.HResult & 0xFFFF) is EACCES or EPERM or EROFS:
                    return "data_unwritable";
            }
        }
        return null;
    }

    /// <summary>The message of a save that failed: no space, or else the data folder cannot be written.</summary>
    public static string SaveFailureKey(Exception e) => WriteFailureKey(e) ?? "data_unwritable";

    /// <summary>
    /// Says that a save failed, with the message of its cause; also the failure that the settings
    /// store's background writes then meet is taken as said.
    /// </summary>
    public static void SaveFailed(DictionaryController? dict, Exception e)
    {
        Log.Error($"not saved: {e.Message}");
        if (Prefs.Store.IsFailing) ProcessState.Current.Settings.StoreFailureSaid = true;
        Message(dict, SaveFailureKey(e), d => d.Destroy(0));
    }

    /// <summary>
    /// Once per stretch of failing background writes of the settings store (the automatic slot
    /// after every edit, say), tells the user; the changes stay and are written once a write works.
    /// </summary>
    public static void WatchStore(DictionaryController? dict)
    {
        var state = ProcessState.Current;
        var store = Prefs.Store;
        if (!store.IsFailing)
        {
            state.Settings.StoreFailureSaid = false;
            return;
        }
        if (state.Settings.StoreFailureSaid) return;
        state.Settings.StoreFailureSaid = true;
        var why = store.LastFailure ?? new IOException("the settings file could not be written");
        Message(dict, SaveFailureKey(why), d => d.Destroy(0));
    }

    public static void ReloadSplash(DialogType01 _) => Engine.Current.Scenes.LoadScene(SceneNames.SplashScreen);

    /// <summary>
    /// The update dialog: its first button opens the update page (an address setting) and the
    /// dialog stays; its second quits. A page that cannot be opened is said, with its address.
    /// </summary>
    public static DialogType02 Update(DictionaryController? dict)
    {
        var dialog = Dialog.Open<DialogType02>(DialogTemplates.Type02);
        var texts = dict != null ? dict.GetSystemMessage("app_update") : ["", ""];
        dialog.Init(texts[0], texts[1], OpenUpdatePage, Application.Quit);
        if (dict != null)
        {
            if (dialog.buttonYes) DialogLook.LabelOf(dialog.buttonYes!).text = dict.GetMenuMessage("update_page", 0);
            if (dialog.buttonNo) DialogLook.LabelOf(dialog.buttonNo!).text = dict.GetMenuMessage("quit", 0);
        }
        return dialog;
    }

    // A page that cannot be opened is said with its address, to copy (also when the browser fails later).
    private static void OpenUpdatePage() => OutsidePages.Open(OutsidePages.UpdateUrl).Forget();

    /// <summary>This application's store page; the dialog stays open.</summary>
    public static void OpenStorePage(DialogType01 _) => Application.OpenURL(CO.PICTAVO_URL_ANDROID);
}
