namespace Pictavo.Platform;

public partial class Text
{
    /// <summary>
    /// How many characters of a text (counted in the source string) the element shows when laid
    /// out with its own settings in its own rectangle. The text layout installs it; while it is
    /// unset nothing can be measured and callers treat every text as fitting.
    /// </summary>
    public static Func<Text, string, int>? FitCounter { get; set; }
}
