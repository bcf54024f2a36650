/*
 * Builds the dialogs' object trees in code and hands the builders to the resource registry by
 * name. A builder makes the blocking root, adds the dialog component to it, fills a panel with
 * texts and buttons, stores those parts in the component's fields and returns the root. Texts
 * start empty; those that come from the menu table are paired with their key in the dialog's
 * labels list. Heights and vertical places are not settled here: DialogLook.Column sets them later
 * from the stored fields, as DialogPermission.Relayout does.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>Registers the dialog templates under their resource names.</summary>
public static class DialogTemplates
{
    /// <summary>
    /// These names serve twice: as the key the builder is registered under and as the name of the
    /// root object it makes.
    /// </summary>
    public const string Type01 = "DialogType01";
    public const string Type02 = "DialogType02";
    public const string Type03 = "DialogType03";
    public const string FirstTime = "DialogFirstTime";
    public const string Permission = "DialogPermission";
    public const string AlertName = "Alert";

    // The team name is typed in any script: the input keeps this font whatever the language.
    public const string InputFont = FontLibrary.JapaneseFont;

    private static readonly Vector2 WideButton = new(300, DialogLook.ButtonHeight);
    /// <summary>
    /// Two of these with a gap of 24 take 2 × 228 + 24 = 480, inside the 528 of
    /// DialogLook.ContentWidth; a wider pair must still fit there.
    /// </summary>
    private static readonly Vector2 PairButton = new(228, DialogLook.ButtonHeight);

    /// <summary>
    /// Passes the builder methods themselves, so a new dialog needs a name, a builder taking the
    /// parent, and a line here.
    /// </summary>
    public static void Register(Engine engine)
    {
        Resources.RegisterTemplate(Type01, BuildType01);
        Resources.RegisterTemplate(Type02, BuildType02);
        Resources.RegisterTemplate(Type03, BuildType03);
        Resources.RegisterTemplate(FirstTime, BuildFirstTime);
        Resources.RegisterTemplate(Permission, BuildPermission);
        Resources.RegisterTemplate(AlertName, BuildAlert);
    }

    private static RectTransform MessagePanel(SceneObject root, MessageDialog dialog)
    {
        var panel = DialogLook.MessagePanel(root, dialog);
        // The field is set by the DialogLook.MessagePanel call just above, so this must come after
        // it. Only the system text is spaced wider; the flavour text keeps its own spacing.
        dialog.message_system!.lineSpacing = 1.1f;
        return panel;
    }

    /// <summary>
    /// Makes a button whose text is a menu text. The label is found as the button's first child, so
    /// nothing may be put before it there.
    /// </summary>
    private static Button LabelledButton(Dialog dialog, string name, Transform panel, Vector2 size, Color fill, string key)
    {
        var button = DialogLook.Button(name, panel, size, fill);
        dialog.labels.Add((DialogLook.LabelOf(button), key));
        return button;
    }

    internal static SceneObject BuildType01(Transform? parent)
    {
        var root = DialogLook.Root(Type01, parent);
        var d = root.AddComponent<DialogType01>();
        var panel = MessagePanel(root, d);
        d.button = LabelledButton(d, "button", panel, WideButton, DialogLook.Accent, "ok");
        // The row takes the button over from the panel as its child, and the row is what gets
        // placed in the column. With one button the gap counts zero times, so the row is 300 wide.
        d.buttonRow = DialogLook.ButtonRow(panel, 0, d.button);
        return root;
    }

    // No on the left, yes on the right, in every dialog that asks.
    private static void YesNo(Dialog d, RectTransform panel, out Button yes, out Button no, out RectTransform row)
    {
        no = LabelledButton(d, "buttonNo", panel, PairButton, DialogLook.Quiet, "no");
        yes = LabelledButton(d, "buttonYes", panel, PairButton, DialogLook.Accent, "yes");
        // The order of the arguments is the order from left to right. The row is 480 wide, which
        // puts the centre of "no" at -126 and that of "yes" at +126.
        row = DialogLook.ButtonRow(panel, 24, no, yes);
    }

    internal static SceneObject BuildType02(Transform? parent)
    {
        var root = DialogLook.Root(Type02, parent);
        var d = root.AddComponent<DialogType02>();
        var panel = MessagePanel(root, d);
        YesNo(d, panel, out var yes, out var no, out var row);
        (d.buttonYes, d.buttonNo, d.buttonRow) = (yes, no, row);
        return root;
    }

    internal static SceneObject BuildType03(Transform? parent)
    {
        var root = DialogLook.Root(Type03, parent);
        var d = root.AddComponent<DialogType03>();
        var panel = MessagePanel(root, d);

        var fieldRt = DialogLook.InputBox("teamName", panel, 480, 72);
        var text = FieldText("Text", fieldRt, DialogLook.SystemText);
        text.font = Font.Load(InputFont);
        var placeholder = FieldText("Placeholder", fieldRt, new Color(0.62f, 0.6f, 0.68f));
        // The counter sits at the input's right end; the text stops short of it.
        const float counterWidth = 76;
        // Only the right edge moves, to -94; the vertical inset from FieldText is kept, so this
        // must follow that call. In the 480 wide box the text ends at 386.
        text.rectTransform!.offsetMax = new Vector2(-18 - counterWidth, text.rectTransform.offsetMax.Y);
        placeholder.rectTransform!.offsetMax = new Vector2(-18 - counterWidth, placeholder.rectTransform.offsetMax.Y);
        var counter = UiKit.Label("Counter", fieldRt, "", 22, DialogType03.CounterColor, TextAnchor.MiddleRight, AnchorPreset.Right, new Vector2(counterWidth, 40), new Vector2(-14, 0));
        counter.font = Font.Load(InputFont);
        // A touch on the counter then goes through to the input box under it instead of stopping
        // at the number.
        counter.raycastTarget = false;
        d.counter = counter;
        d.labels.Add((placeholder, "team_name_placeholder"));
        // Added to the box itself, which already carries the rounded image, so the whole box is
        // the input and not just its text.
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = CO.TEAM_NAME_MAX;
        d.teamName = field;
        d.inputRow = fieldRt;

        YesNo(d, panel, out var yes, out var no, out var row);
        (d.buttonYes, d.buttonNo, d.buttonRow) = (yes, no, row);
        return root;
    }

    /// <summary>
    /// The typed text and the placeholder share this size, alignment and inset, so the first typed
    /// letter appears where the placeholder began.
    /// </summary>
    private static Text FieldText(string name, RectTransform field, Color color)
    {
        var t = UiKit.Label(name, field, "", 30, color, TextAnchor.MiddleLeft);
        UiKit.Inset(t.gameObject, 18, 8, 18, 8);
        return t;
    }

    // The first-run and permission dialogs: a panel with a title and a boxed body from the menu table.
    private static RectTransform TitledPanel(Dialog d, SceneObject root, string titleKey, string bodyKey, out Text title, out Text body)
    {
        var panel = DialogLook.Panel(root);
        // DialogPermission.Relayout does nothing while the panel or one of its other parts is
        // null, so it has to be stored here.
        d.panel = panel;
        title = DialogLook.Label("Title", panel, DialogLook.ContentWidth, 34, DialogLook.FlavorText);
        // The inset of 20 gives 14 above and below (0.7 × 20), so a fitted box is 28 taller than
        // its text: a text of 200 makes a box of 228. The text wraps at 528 - 40 = 488.
        body = DialogLook.BoxedLabel("Body", "Text", panel, DialogLook.ContentWidth, 22, DialogLook.SystemText, DialogLook.FlavorBox, 20);
        body.alignment = TextAnchor.MiddleLeft;
        body.lineSpacing = 1.15f;
        d.labels.Add((title, titleKey));
        d.labels.Add((body, bodyKey));
        return panel;
    }

    internal static SceneObject BuildFirstTime(Transform? parent)
    {
        var root = DialogLook.Root(FirstTime, parent);
        var d = root.AddComponent<DialogFirstTime>();
        var panel = TitledPanel(d, root, "terms_title", "terms_body", out d.title, out d.body);
        // The language first, so the terms are read in it; each button names its language in that language.
        d.languageButtons = [.. Enumerable.Range(1, 4).Select(n => DialogLook.Button($"buttonLanguage{n}", panel, new Vector2(124, 56), DialogLook.Link, 22))];
        // Four buttons of 124 with three gaps of 10 take 526 of the 528 available, so a wider
        // button or gap would overrun the content width. Their labels are left empty and get no
        // menu key here.
        d.languageRow = DialogLook.ButtonRow(panel, 10, d.languageButtons);
        // ButtonRow calls its rows "Buttons"; the new name tells this one from the link row below.
        d.languageRow.gameObject.name = "Languages";
        d.buttonTerms = LabelledButton(d, "buttonTerms", panel, PairButton, DialogLook.Link, "terms");
        d.buttonPolicy = LabelledButton(d, "buttonPolicy", panel, PairButton, DialogLook.Link, "policy");
        DialogLook.LabelOf(d.buttonTerms).fontSize = DialogLook.LabelOf(d.buttonPolicy).fontSize = 24;
        d.linkRow = DialogLook.ButtonRow(panel, 24, d.buttonTerms, d.buttonPolicy);
        // Stays a direct child of the panel without a row: DialogLook.Button already anchors it by
        // its top edge, which is what a column item needs.
        d.buttonStart = LabelledButton(d, "buttonStart", panel, new Vector2(380, DialogLook.ButtonHeight), DialogLook.Accent, "terms_start");
        return root;
    }

    internal static SceneObject BuildPermission(Transform? parent)
    {
        var root = DialogLook.Root(Permission, parent);
        var d = root.AddComponent<DialogPermission>();
        var panel = TitledPanel(d, root, "permission_title", "permission_body", out d.title, out d.body);

        // The objects are named after the handlers through nameof, so renaming a handler also
        // renames its button's object.
        var camera = LabelledButton(d, nameof(DialogPermission.OnButtonCamera), panel, PairButton, DialogLook.Link, "permission_camera");
        var roll = LabelledButton(d, nameof(DialogPermission.OnButtonCameraroll), panel, PairButton, DialogLook.Link, "permission_cameraroll");
        var all = LabelledButton(d, nameof(DialogPermission.OnButtonAll), panel, WideButton + new Vector2(80, 0), DialogLook.Accent, "permission_all");
        var cancel = LabelledButton(d, nameof(DialogPermission.OnButtonCansel), panel, new Vector2(240, 64), DialogLook.Quiet, "permission_cancel");
        // The handlers are bound while the template is built, so this dialog needs no Init call to
        // make its buttons work.
        camera.onClick.AddListener(d.OnButtonCamera);
        roll.onClick.AddListener(d.OnButtonCameraroll);
        all.onClick.AddListener(d.OnButtonAll);
        cancel.onClick.AddListener(d.OnButtonCansel);
        // The three rows are fixed items in the dialog's column. If one of these fields stayed
        // null, Relayout would return early and the panel would keep its initial height of 400.
        d.pairRow = DialogLook.ButtonRow(panel, 24, camera, roll);
        d.allRow = DialogLook.ButtonRow(panel, 0, all);
        d.allRow.gameObject.name = "ButtonsAll";
        d.cancelRow = DialogLook.ButtonRow(panel, 0, cancel);
        d.cancelRow.gameObject.name = "ButtonsCancel";
        return root;
    }

    internal static SceneObject BuildAlert(Transform? parent)
    {
        var root = DialogLook.Root(AlertName, parent);
        var d = root.AddComponent<Alert>();
        var panel = DialogLook.Panel(root);
        d.panel = panel;
        d.title = DialogLook.Label("title", panel, DialogLook.ContentWidth, 30, DialogLook.SystemText);
        d.detail = DialogLook.BoxedLabel("Detail", "detail", panel, DialogLook.ContentWidth, 22, DialogLook.SystemText, DialogLook.FlavorBox);
        d.detail.alignment = TextAnchor.MiddleLeft;
        // No menu key is added for the title, the detail or this button, so their texts stay empty
        // until they are set directly.
        d.button = DialogLook.Button("button", panel, WideButton, DialogLook.Accent);
        return root;
    }
}
