using Pictavo.Platform;

/// <summary>Fills its text element with the menu message of <see cref="key"/> in the current language.</summary>
public class TextLocalizer : Behaviour
{
    public string key = "";

    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null)
        {
            Log.Warning($"TextLocalizer on {gameObject.name}: no text element");
            return;
        }
        var dict = Central.Dictionary;
        if (dict == null)
        {
            Log.Warning($"TextLocalizer on {gameObject.name}: no dictionary");
            return;
        }
        var message = dict.GetMenuMessage(key, 0);
        Log.Info(message);
        text.text = message;
    }
}
