using Pictavo.Platform;

public static class TextExtension
{
    public const string Ellipsis = "...";

    private static bool _warnedNoLayout { get => ProcessState.Current.Dictionary.WarnedNoLayout; set => ProcessState.Current.Dictionary.WarnedNoLayout = value; }

    /// <summary>
    /// Sets <paramref name="value"/> as the element's text, cut to what the element can show and
    /// ended with "..." when it does not fit whole.
    /// </summary>
    public static void SetTextWithEllipsis(this Text textComponent, string value)
    {
        value ??= "";
        textComponent.text = FitWithEllipsis(textComponent, value);
    }

    internal static string FitWithEllipsis(Text element, string value)
    {
        var counter = Text.FitCounter;
        if (counter == null)
        {
            if (!_warnedNoLayout) Log.Warning("SetTextWithEllipsis: no text layout to measure with; text left whole");
            _warnedNoLayout = true;
            return value;
        }
        int c = counter(element, value);
        if (c >= value.Length) return value;
        // Fewer than three visible characters leave room for the dots alone.
        if (c < Ellipsis.Length) return Ellipsis[..Math.Max(0, c)];
        int keep = c - Ellipsis.Length;
        // Never split a surrogate pair: half a character draws as garbage.
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        return value[..keep] + Ellipsis;
    }
}
