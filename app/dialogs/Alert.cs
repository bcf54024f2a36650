using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>A plain message with free texts, for the developer scenes.</summary>
public class Alert : Dialog
{
    public Text? title;
    public Text? detail;
    public Button? button;

    /// <summary>Shows the texts and the button label (the button's first child); <paramref name="onClick"/> runs on press.</summary>
    public void Init(string title, string detail, string buttonText, Action onClick)
    {
        if (this.title != null) this.title.text = title ?? "";
        if (this.detail != null) this.detail.text = detail ?? "";
        if (button != null && button.transform.childCount > 0 && button.transform.GetChild(0).gameObject.GetComponent<Text>() is { } label)
        {
            label.text = buttonText ?? "";
            DialogLook.FitLabel(label);
        }
        AddListener(button, onClick);
        Relayout();
    }

    internal override void Relayout()
    {
        if (panel == null || title == null || detail == null || button == null) return;
        DialogLook.Column(panel,
            ColumnItem.Fit(title, 18, 48),
            ColumnItem.FitBox(detail, 28, 60),
            ColumnItem.Fixed(button.rectTransform!, 0));
    }
}
