using Pictavo.Platform;

/// <summary>
/// Every key the application answers, with its meaning as a menu text: the command line's help
/// prints it in English and the settings' keyboard page shows it in the current language.
/// </summary>
public static class KeyTable
{
    public readonly record struct Entry(string keys, string textKey);

    public static readonly Entry[] Entries =
    [
        new("Tab / Shift+Tab", "keys_tab"),
        new("F6 / Shift+F6", "keys_f6"),
        new("Space / Return", "keys_activate"),
        new("← → ↑ ↓", "keys_arrows"),
        new("Return / Escape", "keys_dialog"),
        new("Escape", "keys_escape"),
        new("Ctrl+S", "keys_save"),
        new("Ctrl+Z / Ctrl+Y", "keys_undo"),
        new("Delete / Backspace", "keys_delete"),
        new("← → ↑ ↓ / Shift", "keys_nudge"),
        new("Alt+click", "keys_altclick"),
        new("Ctrl+] / Ctrl+[", "keys_layer"),
        new("Ctrl+wheel", "keys_wheel"),
        new("F11", "keys_fullscreen"),
        new("Ctrl+→ / Ctrl+←", "keys_device"),
    ];

    /// <summary>The table as lines of text, the keys in a column of their own.</summary>
    public static IEnumerable<string> Lines(Func<string, string> text)
    {
        int width = Entries.Max(e => e.keys.Length) + 2;
        return Entries.Select(e => e.keys.PadRight(width) + text(e.textKey));
    }

    /// <summary>The lines in English, read from the shipped menu table (no scene needed).</summary>
    public static IEnumerable<string> EnglishLines()
    {
        var table = DictionaryController.LoadDictionaryFromResources(DictionaryController.menuDictionaryFileName);
        return Lines(key => DictionaryController.MenuTextIn(table, key, 2));
    }
}
