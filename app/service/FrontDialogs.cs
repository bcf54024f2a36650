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

    public static void ReloadSplash(DialogType01 _) => Engine.Current.Scenes.LoadScene(SceneNames.SplashScreen);

    /// <summary>This application's store page; the dialog stays open.</summary>
    public static void OpenStorePage(DialogType01 _) => Application.OpenURL(CO.PICTAVO_URL_ANDROID);
}
