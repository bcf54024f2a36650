namespace Pictavo.Platform;

/// <summary>A name for a control that shows no text of its own (an icon), asked each time it is read, so it follows the language.</summary>
public sealed class AccessibleName : Behaviour
{
    public Func<string>? text { get; set; }
}
