using Pictavo.Platform;

/// <summary>Gives its text element the font of the current language.</summary>
public class FontLocalizer : Behaviour
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null)
        {
            Log.Warning($"FontLocalizer on {gameObject.name}: no text element");
            return;
        }
        var setting = Central.Setting;
        text.font = setting != null ? setting.GetAppositeFont() : SettingController.CurrentFont();
    }
}
