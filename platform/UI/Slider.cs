/*
 * Pointer positions, arrow keys and code all change the number through one private setter, which
 * clamps it, moves the fill and handle anchors and then raises the change event. The anchors come
 * from the value's fraction of the range, and a pointer position is turned back into such a
 * fraction along the slide area. A press comes first and fixes the grab offset that later drags
 * subtract. Tinting, press tracking and selection stay in the base class, so the overrides call it
 * first.
 */
using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle
/// and a handle, set by pressing or dragging along the slider (or the arrow keys while selected).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private bool _whole;
    private Direction _direction;
    private RectTransform? _fill, _handle;
    /// <summary>
    /// Pointer distance from the handle's centre at the press, or zero when the press missed the
    /// handle.
    /// </summary>
    private Vector2 _grabOffset;

    /// <summary>Raised with the new value whenever it changes, also when set from code.</summary>
    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>Stretched from the start of its parent to the value (its anchors are managed).</summary>
    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }

    /// <summary>Placed at the value inside its parent (the slide area; its anchors are managed).</summary>
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Changing a bound re-clamps the value and can raise the event: from the defaults, a minimum
    /// of 5 first gives value 1 (range 1 to 5), then a maximum of 10 gives 5.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction from min to max (0 when they are equal).</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((value - _min) / (_max - _min), 0, 1);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    /// <summary>
    /// Anchors grow rightwards and upwards, so directions starting at the right or top use 1 - n.
    /// </summary>
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Clamp(float v)
    {
        // NaN would pass through the clamp and never equal the stored value, defeating the
        // unchanged check in Set.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted; the
        // minimum may be above the maximum.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value can still need new anchors: 5 of 0 to 10 sits at 0.5, but at 0.25
        // once the maximum is 20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        // Value and anchors are updated before listeners run, so they see the new state.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (_fill != null && _fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            if (_fill.anchorMin != min) _fill.anchorMin = min;
            if (_fill.anchorMax != max) _fill.anchorMax = max;
        }
        if (_handle != null && _handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis but span the parent across it.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            if (_handle.anchorMin != min) _handle.anchorMin = min;
            if (_handle.anchorMax != max) _handle.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private RectTransform? SlideArea => _handle?.parent as RectTransform ?? _fill?.parent as RectTransform ?? rectTransform;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base's own check only ends the base method, so it is repeated here.
        if (!IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        // A press on the handle keeps the handle where it is under the pointer.
        if (_handle != null && _handle && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, eventData.position, RectTransformUtility.EventCameraOf(this, eventData.pressEventCamera), out var onHandle)
            && _handle.rect.Contains(onHandle))
        {
            // Grabbing 6 units right of centre stores 6; returning here leaves the value alone
            // until a drag.
            _grabOffset = onHandle - _handle.rect.center;
            return;
        }
        MoveTo(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        MoveTo(eventData);
    }

    private void MoveTo(PointerEventData e)
    {
        var area = SlideArea;
        if (area == null) return;
        var cam = RectTransformUtility.EventCameraOf(this, e.pressEventCamera);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, cam, out var local)) return;
        local -= _grabOffset;
        var r = area.rect;
        int axis = Axis;
        float size = Get(r.size, axis);
        // An area without length would divide by zero; the value is kept.
        if (size <= 0) return;
        // With the area from -100 to 100, a local 50 gives 0.75, or 0.25 when reversed; beyond the
        // ends it holds at 0 or 1.
        float n = Math.Clamp((Get(local, axis) - Get(r.min, axis)) / size, 0, 1);
        normalizedValue = Reversed ? 1 - n : n;
    }

    /// <summary>The arrows move the value.</summary>
    public override bool takesKeys => true;

    protected override void Update()
    {
        base.Update();
        if (!isSelected || !IsInteractable()) return;
        // Whole numbers step by 1 because a tenth of a small range could round back: 1 + 0.3
        // becomes 1 again.
        float step = _whole ? 1 : (_max - _min) * 0.1f;
        bool horizontal = Axis == 0;
        var less = horizontal ? KeyCode.LeftArrow : KeyCode.DownArrow;
        var more = horizontal ? KeyCode.RightArrow : KeyCode.UpArrow;
        // Flipping the sign makes the handle follow the arrow: in RightToLeft, the left key raises
        // the value.
        int sign = Reversed ? -1 : 1;
        if (Input.GetKeyRepeat(less)) value -= step * sign;
        if (Input.GetKeyRepeat(more)) value += step * sign;
    }
}
