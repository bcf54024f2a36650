using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>The bundle loading dialog: a title, the download's size and a progress bar.</summary>
public class Loading : Behaviour
{
    public const string TemplateName = "LoadingSlider";

    public Slider? slider;
    public Text? title;
    public Text? filesize;
    public Button? buttonCancel;

    /// <summary>Menu message shown as the title.</summary>
    public string titleKey = "loading";

    private bool _closing;

    // The texts are right from the first frame the dialog is drawn in.
    protected override void Awake()
    {
        var setting = Central.Setting;
        var font = setting != null ? setting.GetAppositeFont() : SettingController.CurrentFont();
        if (title)
        {
            title!.font = font;
            var dict = Central.Dictionary;
            if (dict != null && titleKey.Length > 0) title.text = dict.GetMenuMessage(titleKey, 0);
        }
        if (filesize) filesize!.font = font;
        if (buttonCancel)
        {
            var label = Pictavo.UI.DialogLook.LabelOf(buttonCancel!);
            label.font = font;
            var dict = Central.Dictionary;
            if (dict != null) label.text = dict.GetMenuMessage("cancel", 0);
            buttonCancel!.onClick.AddListener(OnCancel);
        }
    }

    /// <summary>Ends the downloads under way; their callers show the network error.</summary>
    public void OnCancel()
    {
        Log.Info("loading cancelled");
        HttpClient.CancelAll();
    }

    /// <summary>
    /// Shows <paramref name="progress"/> divided by 0.9 on the bar; once the bar is full the dialog
    /// goes half a second later.
    /// </summary>
    public void Progress(float progress)
    {
        if (!this) return;
        float value = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (slider) slider!.value = value;
        if (value >= 1f && !_closing)
        {
            _closing = true;
            Destroy(0.5f);
        }
    }

    public void SetLabel(string label)
    {
        if (title) title!.text = label;
    }

    public void SetFileSize(string size)
    {
        if (filesize) filesize!.text = size;
    }

    private void Destroy(float time) => Destroy(gameObject, time);
}
