namespace Pictavo.Platform;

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
