namespace Pictavo.Platform;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>The clipboard text editing uses: in memory until a window host sets the system one.</summary>
public static class Clipboard
{
    internal sealed class Memory : IClipboard
    {
        private string _text = "";
        public string GetText() => _text;
        public void SetText(string text) => _text = text ?? "";
    }

    /// <summary>The current engine's clipboard.</summary>
    public static IClipboard System { get => EngineState.Current.Clipboard; set => EngineState.Current.Clipboard = value; }

    public static string GetText() => System.GetText();

    public static void SetText(string text) => System.SetText(text);
}
