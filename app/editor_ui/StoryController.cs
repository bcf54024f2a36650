using Pictavo.Platform;

/// <summary>
/// The story panel of the edit scene: a toggle that shows the story window, a drop-down for its
/// layout and three fields for its texts (place, speaker, message), each with a clear button;
/// the story icon beside the layer strip mirrors the toggle. The panel holds no story of its
/// own: every change goes to the composer, and the composer fills the panel back through
/// <see cref="SetUI"/> after a load.
/// </summary>
public class StoryController : Behaviour
{
    /// <summary>Paths of the controls under the panel.</summary>
    public const string DisplayPath = "StoryScreen/Panel Display/Toggle";
    public const string ModePath = "StoryScreen/Panel Mode/Dropdown";
    public static readonly string[] TextPaths =
        ["StoryScreen/Panel Text1/InputField", "StoryScreen/Panel Text2/InputField", "StoryScreen/Panel Text3/InputField"];

    public const int ModeVertical = 0, ModeHorizontal = 1;

    private Toggle? display;
    private Dropdown? mode;
    private InputField? text1;
    private InputField? text2;
    private InputField? text3;
    private Image? storyIcon;
    private Color ableColor = new(1, 1, 1, 1);
    private Color enableColor = new(1, 1, 1, 0.5f);
    private bool isSetMode;
    private FrameMasterController? frameMaster;

    private bool wired;
    // A field typed in since its text was last recorded: leaving a field untouched is no edit.
    private readonly bool[] typedSinceRecord = new bool[3];

    // The panel may sit in a hidden tab when the composer first fills it or the icon is tapped.
    protected override void Awake() => Wire();

    private void Wire()
    {
        if (wired) return;
        wired = true;
        display = Control<Toggle>(DisplayPath);
        mode = Control<Dropdown>(ModePath);
        text1 = Control<InputField>(TextPaths[0]);
        text2 = Control<InputField>(TextPaths[1]);
        text3 = Control<InputField>(TextPaths[2]);
        var strip = SceneObject.FindWithTag(SceneNames.LayerUI) ?? FindHidden(SceneNames.LayerUI);
        storyIcon = strip?.transform.parent?.Find(SceneNames.StoryIcon)?.gameObject.GetComponent<Image>();
        if (storyIcon == null) Log.Warning("StoryController: no StoryIcon beside the layer strip");
        frameMaster = Central.Composer;
        if (frameMaster == null) Log.Error("StoryController: no composer on the object tagged EventSystem");

        if (mode != null)
        {
            var dict = Central.Dictionary;
            mode.ClearOptions();
            mode.AddOptions([dict?.GetMenuMessage("vertical", 0) ?? "", dict?.GetMenuMessage("horizontal", 0) ?? ""]);
        }
        Recolour();
    }

    private T? Control<T>(string path) where T : Component
    {
        var c = transform.Find(path)?.gameObject.GetComponent<T>();
        if (c == null) Log.Error($"StoryController: no {typeof(T).Name} at {path}");
        return c;
    }

    private static SceneObject? FindHidden(string tag)
    {
        foreach (var t in SceneObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (t.gameObject.tag == tag) return t.gameObject;
        return null;
    }

    private InputField? Field(int textNum) => textNum switch { 1 => text1, 2 => text2, 3 => text3, _ => null };

    // ---- filled by the composer ----

    /// <summary>Shows a loaded document's story settings without reporting them back as edits.</summary>
    public void SetUI(bool d, int m, string t1, string t2, string t3)
    {
        Wire();
        isSetMode = true;
        try
        {
            if (display != null) display.isOn = d;
            Recolour(d);
            if (mode != null) mode.value = m;
            if (text1 != null) text1.text = t1 ?? "";
            if (text2 != null) text2.text = t2 ?? "";
            if (text3 != null) text3.text = t3 ?? "";
            Array.Clear(typedSinceRecord);
        }
        finally
        {
            isSetMode = false;
        }
    }

    // ---- handlers ----

    public void OnValueChangedDisplay()
    {
        Wire();
        Recolour();
        if (isSetMode || display == null) return;
        Array.Clear(typedSinceRecord);
        frameMaster?.SetStoryDisplay(display.isOn, true);
    }

    /// <summary>The icon flips the toggle; the toggle's own change then does the rest.</summary>
    public void OnClickStoryIcon()
    {
        Wire();
        if (display != null) display.isOn = !display.isOn;
    }

    public void OnValueChangedMode()
    {
        Wire();
        if (isSetMode || mode == null) return;
        Array.Clear(typedSinceRecord);
        frameMaster?.SetStoryMode(mode.value, true);
    }

    /// <summary>Every keystroke: the window follows, without a history entry.</summary>
    public void OnValueChangedText(int textNum)
    {
        Wire();
        if (isSetMode || Field(textNum) is not { } field) return;
        typedSinceRecord[textNum - 1] = true;
        frameMaster?.SetStoryText(textNum, field.text, false);
    }

    /// <summary>The finished text: one history entry.</summary>
    public void OnEndEditText(int textNum)
    {
        Wire();
        if (isSetMode || Field(textNum) is not { } field || !typedSinceRecord[textNum - 1]) return;
        Array.Clear(typedSinceRecord);
        frameMaster?.SetStoryText(textNum, field.text, true);
    }

    /// <summary>Empties the field; the window follows at once, the history with the next edit.</summary>
    public void OnDeleteIcon(int textNum)
    {
        Wire();
        if (Field(textNum) is { } field) field.text = "";
    }

    private void Recolour() => Recolour(display != null && display.isOn);

    private void Recolour(bool shown)
    {
        if (storyIcon != null) storyIcon.color = shown ? ableColor : enableColor;
    }
}
