namespace Pictavo.Platform;

/// <summary>Where copied text goes. The window host sets one backed by the system clipboard.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard inside the process (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}

public static class Clipboard
{
    private static IClipboard _current = new MemoryClipboard();

    public static IClipboard current
    {
        get => _current;
        set => _current = value ?? new MemoryClipboard();
    }

    /// <summary>The clipboard's text, "" when empty or when the clipboard cannot be read (logged).</summary>
    public static string GetText()
    {
        try { return _current.GetText() ?? ""; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return "";
        }
    }

    public static void SetText(string text)
    {
        try { _current.SetText(text); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
