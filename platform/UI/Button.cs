namespace Pictavo.Platform;

/// <summary>A control that raises <see cref="onClick"/> when clicked, or on Space, Return or keypad Enter while focused.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public override bool Activate()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }

    private void Press() => Activate();
}
