namespace Pictavo.Platform;

/// <summary>A control that raises <see cref="onClick"/> when clicked, or on Return / keypad Enter while selected.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    protected override void Update()
    {
        base.Update();
        if (isSelected && SubmitPressed()) Press();
    }

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
