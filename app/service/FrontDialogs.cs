using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>Opens dialog templates under the front canvas (the object tagged "CanvasFront").</summary>
internal static class FrontDialogs
{
    public const string FrontTag = "CanvasFront";
    public const string FrontName = "Canvas Front";
    public const string SplashSceneName = "SplashScreen";

    /// <summary>The dialog behaviour of a new instance of <paramref name="templateName"/>; a scene without the front canvas is an error.</summary>
    public static T Open<T>(string templateName) where T : Component
    {
        var front = SceneObject.FindWithTag(FrontTag) ?? throw new InvalidOperationException($"no object tagged {FrontTag} for {templateName}");
        var template = Resources.LoadTemplate(templateName) ?? throw new InvalidOperationException($"no template {templateName}");
        return EngineObject.Instantiate<T>(template, front.transform);
    }

    /// <summary>A one-button dialog with the system message of <paramref name="key"/>; the button runs <paramref name="onClick"/> with the dialog.</summary>
    public static DialogType01 Message(DictionaryController? dict, string key, Action<DialogType01> onClick)
    {
        var dialog = Open<DialogType01>("DialogType01");
        var texts = dict != null ? dict.GetSystemMessage(key) : ["", ""];
        dialog.Init(texts[0], texts[1], () => onClick(dialog));
        return dialog;
    }

    public static void ReloadSplash(DialogType01 _) => Engine.Current.Scenes.LoadScene(SplashSceneName);

    /// <summary>This application's store page; the dialog stays open.</summary>
    public static void OpenStorePage(DialogType01 _) => Application.OpenURL(CO.PICTAVO_URL_ANDROID);
}
