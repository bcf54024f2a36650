namespace Pictavo.Platform;

/// <summary>
/// A layer that holds the keyboard while it is the front-most one open (a dialog, a menu, a
/// drop-down's list): Tab stays among its controls, Return presses <see cref="defaultButton"/>
/// where the focused control does not take it, Escape runs <see cref="cancelButton"/> or
/// <see cref="onCancel"/>. When it closes, the focus goes back to where it was before it opened.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Pressed by Return where the focused control does not take Return itself.</summary>
    public Selectable? defaultButton { get; set; }

    /// <summary>Pressed by Escape.</summary>
    public Selectable? cancelButton { get; set; }

    /// <summary>Run by Escape where no cancel button is set.</summary>
    public Action? onCancel { get; set; }

    /// <summary>Whether opening takes the focus; when false it waits for Tab (a list that fills in as it is read).</summary>
    public bool focusOnOpen { get; set; } = true;

    /// <summary>Where the focus goes when the layer opens; the default button, else the first control, when unset.</summary>
    public Selectable? firstFocus { get; set; }

    /// <summary>The layer is a list to choose from (a drop-down's), not a dialog.</summary>
    public bool isList { get; set; }

    internal bool seen;
    internal Selectable? returnFocus;
    internal Selectable? lastFocus;

    protected override void OnEnable() => Engine.Current.FocusScopes.Add(this);

    protected override void OnDisable()
    {
        Engine.Current.FocusScopes.Remove(this);
        seen = false;
    }

    internal bool Cancel()
    {
        if (cancelButton != null && cancelButton && cancelButton.isActiveAndEnabled && cancelButton.Activate()) return true;
        if (onCancel == null) return false;
        onCancel();
        return true;
    }
}

/// <summary>One of the window's regions that F6 moves between (a toolbar, a side panel).</summary>
public sealed class FocusPane : Behaviour { }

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

/// <summary>
/// An area that takes the keyboard without being a control (the picture being edited): it shows
/// the focus ring, and its owner reads the keys while <see cref="Selectable.isSelected"/>.
/// <see cref="onTab"/> may keep Tab for moves inside the area (true when kept). It draws nothing and
/// is never hit itself: a press inside its rectangle that reaches no control gives it the focus.
/// </summary>
public sealed class FocusArea : Selectable
{
    public FocusArea()
    {
        transition = SelectableTransition.None;
        tabOrder = -1;
    }

    /// <summary>Given true for Tab, false for Shift+Tab; true when the area moved inside itself.</summary>
    public Func<bool, bool>? onTab { get; set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Engine.Current.FocusAreas.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Engine.Current.FocusAreas.Remove(this);
    }
}
