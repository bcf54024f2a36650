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
