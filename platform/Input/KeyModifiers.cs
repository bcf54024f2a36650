namespace Pictavo.Platform;

/// <summary>The modifier keys held at an event; the bits are the windowing library's own.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
    All = Shift | Control | Alt | Super,
}

internal static class KeyModifiersExtensions
{
    /// <summary>The modifiers these held keys make.</summary>
    public static KeyModifiers Of(IReadOnlySet<KeyCode> held)
    {
        var m = KeyModifiers.None;
        if (held.Contains(KeyCode.LeftShift) || held.Contains(KeyCode.RightShift)) m |= KeyModifiers.Shift;
        if (held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl)) m |= KeyModifiers.Control;
        if (held.Contains(KeyCode.LeftAlt) || held.Contains(KeyCode.RightAlt)) m |= KeyModifiers.Alt;
        if (held.Contains(KeyCode.LeftSuper) || held.Contains(KeyCode.RightSuper)) m |= KeyModifiers.Super;
        return m;
    }

    /// <summary>
    /// Whether a character typed with these modifiers is text: Ctrl and Super make shortcuts,
    /// Ctrl with Alt is AltGr on some keyboards and types.
    /// </summary>
    public static bool Types(this KeyModifiers m) =>
        (m & KeyModifiers.Super) == 0 && ((m & KeyModifiers.Control) == 0 || (m & KeyModifiers.Alt) != 0);
}
