using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>
/// What every dialog shares: removal after a delay, and the language font and menu labels taken
/// from the scene's central object (<see cref="SceneNames.EventSystem"/>).
/// </summary>
public abstract class Dialog : Behaviour
{

    // Template labels filled from the menu table when the dialog wakes; set by the template.
    internal readonly List<(Text text, string key)> labels = [];

    // The panel the template lays out; null for a template without one.
    internal RectTransform? panel;

    protected override void Awake()
    {
        if (labels.Count > 0) Localise([.. labels]);
        Relayout();
    }

    /// <summary>Sizes the panel to its contents; again whenever the texts change.</summary>
    internal virtual void Relayout() { }

    /// <summary>Removes the dialog's object after <paramref name="time"/> seconds; 0 removes it at the end of this frame.</summary>
    public void Destroy(float time) => EngineObject.Destroy(gameObject, time);

    /// <summary>
    /// Opens a dialog: builds the template <paramref name="templateName"/> as the last child of
    /// the object tagged <see cref="SceneNames.CanvasFrontTag"/> (so it is drawn over earlier dialogs), keeping the template's
    /// own placement, and returns its behaviour. A scene without that object, or a template
    /// without the behaviour, is a scene error: it throws.
    /// </summary>
    public static T Open<T>(string templateName) where T : Dialog
    {
        var front = SceneObject.FindWithTag(SceneNames.CanvasFrontTag)
            ?? throw new InvalidOperationException($"cannot open {templateName}: no object tagged {SceneNames.CanvasFrontTag} in the scene");
        var template = Resources.LoadTemplate(templateName)
            ?? throw new InvalidOperationException($"cannot open {templateName}: no such template");
        var instance = Instantiate(template, front.transform);
        instance.transform.SetAsLastSibling();
        return instance.GetComponent<T>()
            ?? throw new InvalidOperationException($"template {templateName} has no {typeof(T).Name}");
    }

    /// <summary>The font of the current language from the settings component of the central object.</summary>
    protected static Font LanguageFont()
    {
        var setting = Central.Setting;
        if (setting != null) return setting.GetAppositeFont();
        Log.Warning("dialog: no SettingController on the EventSystem object; using the stored language's font");
        return SettingController.CurrentFont();
    }

    /// <summary>A menu label in the current language; empty (with a warning) when the scene has no dictionary.</summary>
    protected static string MenuText(string key)
    {
        var dict = Central.Dictionary;
        if (dict != null) return dict.GetMenuMessage(key, 0);
        Log.Warning($"dialog: no DictionaryController on the EventSystem object for label {key}");
        return "";
    }

    // Each button label's size as built: a label made smaller for one language starts from it again in the next.
    private readonly Dictionary<Text, int> builtSizes = [];

    /// <summary>Fills template labels: each text gets its menu message and the language font.</summary>
    protected void Localise(params (Text text, string key)[] labels)
    {
        var font = LanguageFont();
        foreach (var (text, key) in labels)
        {
            text.text = MenuText(key);
            text.font = font;
            if (text.transform.parent?.gameObject.GetComponent<Button>() == null) continue;
            if (!builtSizes.TryGetValue(text, out int size)) builtSizes[text] = size = text.fontSize;
            text.fontSize = size;
            DialogLook.FitLabel(text);
        }
    }

    internal static void AddListener(Button? button, Action? callback)
    {
        if (button == null) return;
        button.onClick.AddListener(callback);
    }
}
