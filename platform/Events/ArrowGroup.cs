namespace Pictavo.Platform;

/// <summary>
/// Controls the arrows move between (a tab row, a grid of icons, a list): one stop for Tab, which
/// comes back to the one last focused (else the toggle that is on, else the first); arrows go to
/// the nearest control in their direction.
/// </summary>
public sealed class ArrowGroup : Behaviour
{
    /// <summary>Moving onto a control presses it (a tab row, where the tab shown follows the arrows).</summary>
    public bool activateOnMove { get; set; }

    /// <summary>Whether every control under the group's object is in it; when false, only those naming it as their <see cref="Selectable.arrowGroup"/>.</summary>
    public bool byHierarchy { get; set; } = true;

    /// <summary>The control Tab comes back to: the one last focused in the group, or one the owner names (the chosen language).</summary>
    public Selectable? current { get; set; }
}
