using Pictavo.Platform;

/// <summary>
/// Keeps the text of its element whole inside the element's rectangle, whatever the language:
/// on one line, made smaller down to three quarters of its own size; failing that, wrapped
/// over lines, from its own size down to <see cref="minFontSize"/>. The text itself is never
/// changed. Refits whenever the text, font or rectangle changes.
/// </summary>
public class LabelFitter : Behaviour
{
    public int minFontSize = 14;

    private Text? label;
    private int maxFontSize;
    private int fittedVersion = -1;
    private System.Numerics.Vector2 fittedSize;

    protected override void Awake()
    {
        label = GetComponent<Text>();
        if (label == null) Log.Warning($"LabelFitter on {gameObject.name}: no text element");
        else maxFontSize = label.fontSize;
    }

    protected override void LateUpdate() => Refit();

    /// <summary>Fits the text now (when it changed since the last fit).</summary>
    public void Refit()
    {
        if (label == null || label.rectTransform == null) return;
        var size = label.rectTransform.rect.size;
        if (label.LayoutVersion == fittedVersion && size == fittedSize) return;
        Fit(label, maxFontSize, minFontSize);
        fittedVersion = label.LayoutVersion;
        fittedSize = size;
    }

    /// <summary>Sets the size and wrapping at which <paramref name="t"/> shows its text whole; true when one was found.</summary>
    public static bool Fit(Text t, int maxSize, int minSize)
    {
        var size = t.rectTransform!.rect.size;
        int oneLineMin = Math.Max(minSize, (int)MathF.Round(maxSize * 0.75f));
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        for (int s = maxSize; s >= oneLineMin; s--)
        {
            t.fontSize = s;
            if (t.text.Length == 0 || (t.preferredWidth <= size.X && t.preferredHeight <= size.Y)) return true;
        }
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        for (int s = maxSize; s >= minSize; s--)
        {
            t.fontSize = s;
            if (t.CountFittingCharacters() >= t.text.Length) return true;
        }
        return false;
    }
}
