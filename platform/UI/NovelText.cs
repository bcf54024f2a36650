namespace Pictavo.Platform;

/// <summary>
/// A text element for story messages with the fit check: set a text, learn whether it fits the
/// rectangle, and when it does not, the leading lines that do, each followed by a line break.
/// </summary>
public sealed class NovelText : Text
{
    /// <summary>Sets <paramref name="value"/> and reports whether all of it fits the rectangle.</summary>
    public bool SetTextAndCheckFit(string value, out string fittingLines)
    {
        text = value ?? "";
        var fit = GetFitResult();
        fittingLines = fit.fits ? text : fit.fittingLines;
        return fit.fits;
    }
}
