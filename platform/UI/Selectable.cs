using System.Numerics;

namespace Pictavo.Platform;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>The tints of a control's states, multiplied over its target graphic's own colour.</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor, float colorMultiplier = 1f, float fadeDuration = 0.1f)
{
    public static ColorBlock defaultColorBlock => new(
        Color.white,
        // Plainly lighter or darker on any ground: pointed at, a control changes.
        new Color(0.84f, 0.88f, 1f),
        new Color(0.7f, 0.7f, 0.72f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// Base of the controls a pointer presses: the interactable switch (also off when an enclosing
/// canvas group is not interactable), the colour of each state on a target graphic, and
/// selection through the event system on press.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, ICursorSource
{
    /// <summary>The hand while the control takes clicks, else the arrow.</summary>
    public virtual CursorShape CursorShape => IsInteractable() ? CursorShape.Pointer : CursorShape.Default;

    private bool _interactable = true;
    private PointerEventData? _press;
    private Color _shownTint = Color.white;
    private Graphic? _tinted;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                _press = null;
                if (isSelected) EventSystem.current?.SetSelectedGameObject(null);
            }
            ApplyState(instant: !isActiveAndEnabled);
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when none is set.</summary>
    public Graphic? targetGraphic { get; set; }

    public SelectableTransition transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>Whether the control is the event system's current selection.</summary>
    public bool isSelected => isActiveAndEnabled && EventSystem.current?.currentSelectedGameObject == gameObject;

    /// <summary>A pointer pressed this control and has not been released or taken over by a drag.</summary>
    public bool isPointerDown => _press != null;

    /// <summary>Interactable itself and under canvas groups that allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, interactable: false } g && !g.IsDestroyed) return false;
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_press != null && _press.hovered.Contains(gameObject)) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            if (EventSystem.current?.IsHovered(gameObject) == true) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this control the event system's selection.</summary>
    public virtual void Select()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        EventSystem.current?.SetSelectedGameObject(gameObject);
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        _press = null;
        if (_tinted != null && _tinted) _tinted.tint = Color.white;
        _shownTint = Color.white;
    }

    protected override void Update() => ApplyState(instant: false);

    private void ApplyState(bool instant)
    {
        var g = targetGraphic;
        if (_tinted != null && _tinted != g && _tinted) _tinted.tint = Color.white;
        _tinted = g;
        if (g == null || !g) return;
        if (transition != SelectableTransition.ColorTint)
        {
            g.tint = Color.white;
            return;
        }
        var c = colors;
        var target = c.For(currentSelectionState);
        target = new Color(target.r * c.colorMultiplier, target.g * c.colorMultiplier, target.b * c.colorMultiplier, target.a * c.colorMultiplier);
        if (instant || c.fadeDuration <= 0) _shownTint = target;
        else
        {
            float k = Math.Clamp(Time.unscaledDeltaTime / c.fadeDuration, 0f, 1f);
            _shownTint = Lerp(_shownTint, target, k);
        }
        g.tint = _shownTint;
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _press = eventData;
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != gameObject) Select();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (_press == eventData || _press?.pointerId == eventData.pointerId) _press = null;
    }

    public virtual void OnSelect() { }

    public virtual void OnDeselect() { }

    /// <summary>Return or keypad Enter pressed this frame.</summary>
    protected static bool SubmitPressed() => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
}
