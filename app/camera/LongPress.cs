using Pictavo.Platform;

/// <summary>
/// A press held on the object for <see cref="seconds"/> runs <see cref="onLongPress"/>; the click
/// that ends such a press is then not a click of the button (see <see cref="TakeLongPress"/>).
/// </summary>
public class LongPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float seconds = 0.6f;
    public Action? onLongPress;

    private bool _held, _fired;
    private float _since;

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        _fired = false;
        _since = Time.time;
    }

    public void OnPointerUp(PointerEventData eventData) => _held = false;

    protected override void Update()
    {
        if (!_held || _fired || Time.time - _since < seconds) return;
        _fired = true;
        onLongPress?.Invoke();
    }

    /// <summary>True once after a long press: the button's click handler asks and then does nothing.</summary>
    public bool TakeLongPress()
    {
        if (!_fired) return false;
        _fired = false;
        return true;
    }

    protected override void OnDisable() => _held = false;
}
