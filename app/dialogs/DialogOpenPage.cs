using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>
/// Says that no browser could be opened for a page, and shows its address in a field the user
/// can select and copy, with a button that copies it.
/// </summary>
public class DialogOpenPage : MessageDialog
{
    public const string TemplateName = "DialogOpenPage";
    public const string MessageKey = "browser_unavailable";

    public InputField? address;
    public Button? buttonCopy;
    public Button? button;

    /// <summary>The address shown.</summary>
    public string Url => address?.text ?? "";

    public void Init(string system, string flavor, string url, Action onClick)
    {
        SetMessages(system, flavor);
        if (address != null) address.text = url ?? "";
        AddListener(buttonCopy, Copy);
        AddListener(button, onClick);
    }

    /// <summary>Puts the address on the clipboard and says so on the button.</summary>
    public void Copy()
    {
        Clipboard.SetText(Url);
        if (buttonCopy != null) DialogLook.LabelOf(buttonCopy).text = MenuText("copied");
    }

    /// <summary>Opens the dialog for <paramref name="url"/>; its button closes it.</summary>
    public static DialogOpenPage Show(string url)
    {
        var dialog = Open<DialogOpenPage>(TemplateName);
        var dict = Central.Dictionary;
        var texts = dict != null ? dict.GetSystemMessage(MessageKey) : ["", ""];
        dialog.Init(texts[0], texts[1], url, () => dialog.Destroy(0));
        return dialog;
    }

    internal static SceneObject Build(Transform? parent)
    {
        var root = DialogLook.Root(TemplateName, parent);
        var d = root.AddComponent<DialogOpenPage>();
        var panel = DialogLook.MessagePanel(root, d);

        var fieldRt = DialogLook.InputBox("address", panel, DialogLook.ContentWidth, 64);
        var text = UiKit.Label("Text", fieldRt, "", 22, DialogLook.SystemText, TextAnchor.MiddleLeft);
        UiKit.Inset(text.gameObject, 16, 6, 16, 6);
        text.font = Font.Load(DialogTemplates.InputFont);
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.readOnly = true;
        field.onFocusSelectAll = true;
        d.address = field;
        d.inputRow = fieldRt;

        var size = new Vector2(228, DialogLook.ButtonHeight);
        d.buttonCopy = DialogLook.Button("buttonCopy", panel, size, DialogLook.Link);
        d.labels.Add((DialogLook.LabelOf(d.buttonCopy), "copy"));
        d.button = DialogLook.Button("button", panel, size, DialogLook.Accent);
        d.labels.Add((DialogLook.LabelOf(d.button), "ok"));
        d.buttonRow = DialogLook.ButtonRow(panel, 24, d.buttonCopy, d.button);
        return root;
    }
}
