namespace Pictavo.Platform;

public partial class Text
{
    /// <summary>
    /// How many characters of a text (counted in the source string) the element shows when laid
    /// out with its own settings in its own rectangle: the text layout's count unless replaced (for
    /// the current engine, <see cref="EngineState"/>); while it is unset nothing can be measured and
    /// callers treat every text as fitting.
    /// </summary>
    public static Func<Text, string, int>? FitCounter
    {
        get => EngineState.Current.TextFit;
        set => EngineState.Current.TextFit = value;
    }
}
