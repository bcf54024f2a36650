using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Turns the frame's pointers into pointer events: hit-tests the hit-testable graphics topmost
/// first, sends down, up, click, begin drag, drag and end drag (a press becomes a drag after
/// <see cref="pixelDragThreshold"/> pixels), and keeps the current selection.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastResult> _hits = [];
    private readonly Dictionary<int, (SceneObject target, float time, int count)> _lastClicks = [];

    /// <summary>Seconds within which a press on the same target counts as the next of a run (a double click).</summary>
    public float multiClickTime = 0.3f;
    private SceneObject? _selected;
    private readonly HashSet<SceneObject> _hoveredByMouse = [];
    private int _hoverFrame = -1;
    private readonly KeyboardFocus _keys;

    public EventSystem() { _keys = new KeyboardFocus(this); }

    /// <summary>Where the keyboard focus goes when nothing holds it and no layer is open (the picture of a frame scene).</summary>
    public Selectable? firstSelected
    {
        get => _keys.firstSelected;
        set => _keys.firstSelected = value;
    }

    /// <summary>Whether the focus ring shows: after a key moved or used the focus, until a pointer press.</summary>
    public bool focusRingShown
    {
        get => _keys.RingShown;
        set => _keys.RingShown = value;
    }

    /// <summary>Where the focus ring goes round (screen pixels, origin bottom left), or null when it does not show.</summary>
    public Rect? FocusRingRect() => _keys.RingRect();

    /// <summary>The open layer that holds the keyboard (a dialog, a menu), or null.</summary>
    public FocusScope? frontScope => _keys.Front;

    /// <summary>Moves the focus as Tab (or Shift+Tab) does.</summary>
    public void MoveFocus(bool forward) => _keys.MoveTab(currentSelectedGameObject?.GetComponent<Selectable>(), forward);

    /// <summary>Raised after the selection changed, with the new one (null for none).</summary>
    public event Action<SceneObject?>? SelectionChanged;
    private SceneObject? _hoverTop;

    /// <summary>The event system of the loaded scene (the last one enabled).</summary>
    public static EventSystem? current => Engine.Current.CurrentEventSystem;

    /// <summary>Distance in desktop pixels (screen pixels over the content scale) a press must travel to become a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    internal SceneObject? rawSelected => _selected;

    public SceneObject? currentSelectedGameObject => _selected != null && _selected ? _selected : null;

    protected override void OnEnable() => Engine.Current.CurrentEventSystem = this;

    protected override void OnDisable()
    {
        if (Engine.Current.CurrentEventSystem == this) Engine.Current.CurrentEventSystem = null;
    }

    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (selected == _selected) return;
        var old = _selected;
        _selected = selected;
        if (old != null && old) EventDispatch.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (selected != null) EventDispatch.Execute<ISelectHandler>(selected, h => h.OnSelect());
        _keys.Selected(selected?.GetComponent<Selectable>());
        SelectionChanged?.Invoke(selected);
    }

    /// <summary>
    /// The pointer shape the scene asks for now: that of what a held pointer drags or presses,
    /// else that of what the mouse is over (the nearest <see cref="ICursorSource"/> from the
    /// topmost hit up), else the arrow.
    /// </summary>
    public CursorShape CurrentCursor()
    {
        foreach (var p in _pointers.Values)
        {
            var held = p.dragging ? p.pointerDrag : p.pointerPress;
            if (held != null && CursorOf(held) is { } shape) return shape;
        }
        RefreshHover();
        return _hoverTop != null && _hoverTop && CursorOf(_hoverTop) is { } over ? over : CursorShape.Default;
    }

    private static CursorShape? CursorOf(SceneObject o)
    {
        for (Transform? t = o.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ICursorSource source and Behaviour { isActiveAndEnabled: true }) return source.CursorShape;
        }
        return null;
    }

    /// <summary>Whether any pointer is over a hit-testable graphic.</summary>
    public bool IsPointerOverGameObject() => _pointers.Values.Any(p => p.pointerCurrentRaycast.isValid);

    /// <summary>
    /// Whether the mouse is over the object or one of its descendants this frame. Found by one
    /// raycast in the first frame anybody asks, so no control pays for it unless hover matters.
    /// </summary>
    public bool IsHovered(SceneObject o)
    {
        RefreshHover();
        return _hoveredByMouse.Contains(o);
    }

    private void RefreshHover()
    {
        int frame = Engine.Current.Clock.Frame;
        if (_hoverFrame == frame) return;
        _hoverFrame = frame;
        _hoveredByMouse.Clear();
        var mp = Engine.Current.Input.MousePosition;
        RaycastAll(mp, _hits);
        _hoverTop = _hits.Count > 0 ? _hits[0].gameObject : null;
        for (var t = _hoverTop?.transform; t != null; t = t.parent) _hoveredByMouse.Add(t.gameObject);
    }

    /// <summary>The pointer record of a held or hovering pointer, or null.</summary>
    public PointerEventData? GetPointer(int id) => _pointers.GetValueOrDefault(id);

    internal void Process(InputState input)
    {
        foreach (var (id, pos, held, released) in input.Pointers)
        {
            if (released)
            {
                if (_pointers.TryGetValue(id, out var ended))
                {
                    ended.delta = pos - ended.position;
                    ended.position = pos;
                    Raycast(ended);
                    Release(ended);
                    _pointers.Remove(id);
                }
                continue;
            }
            if (!_pointers.TryGetValue(id, out var data))
            {
                data = new PointerEventData { pointerId = id, position = pos, modifiers = id == -1 ? input.PointerModifiers : input.Modifiers };
                _pointers[id] = data;
                Raycast(data);
                Press(data);
                continue;
            }
            data.delta = pos - data.position;
            data.position = pos;
            Raycast(data);
            DragStep(data);
        }
        _keys.Keep();
        _keys.HandleKeys(input);
        // Ctrl+wheel is a zoom, not a scroll: it is left to whoever zooms.
        if (input.ScrollDelta != Vector2.Zero && !input.ScrollModifiers.HasFlag(KeyModifiers.Control))
        {
            var hover = new PointerEventData { pointerId = -1, position = input.MousePosition, scrollDelta = input.ScrollDelta, modifiers = input.ScrollModifiers };
            Raycast(hover);
            EventDispatch.ExecuteHierarchy<IScrollHandler>(hover.pointerCurrentRaycast.gameObject, h => h.OnScroll(hover));
        }
    }

    /// <summary>Sends the end of every held pointer (a scene change or focus loss cancels them).</summary>
    internal void CancelAll()
    {
        foreach (var data in _pointers.Values.ToArray()) Release(data);
        _pointers.Clear();
    }

    private void Raycast(PointerEventData data)
    {
        RaycastAll(data.position, _hits);
        data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        data.hovered.Clear();
        for (var t = data.pointerCurrentRaycast.gameObject?.transform; t != null; t = t.parent) data.hovered.Add(t.gameObject);
        data.pointerEnter = data.pointerCurrentRaycast.gameObject;
    }

    private void Press(PointerEventData data)
    {
        var hit = data.pointerCurrentRaycast.gameObject;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;

        var pressTarget = EventDispatch.GetHandler<IPointerDownHandler>(hit) ?? EventDispatch.GetHandler<IPointerClickHandler>(hit);
        _keys.RingShown = false;
        if (pressTarget?.GetComponent<Selectable>() == null)
        {
            var area = _keys.AreaAt(data.position);
            if (area != _selected) SetSelectedGameObject(area);
        }
        else if (_selected != null && pressTarget != _selected) SetSelectedGameObject(null);
        if (pressTarget != null) EventDispatch.Execute<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(data));

        // Each press has a fresh record, so repeated clicks are remembered per pointer.
        float now = Time.realtimeSinceStartup;
        data.clickCount = pressTarget != null && _lastClicks.TryGetValue(data.pointerId, out var last) && last.target == pressTarget && now - last.time < multiClickTime ? last.count + 1 : 1;
        data.clickTime = now;
        if (pressTarget != null) _lastClicks[data.pointerId] = (pressTarget, now, data.clickCount);
        data.pointerPress = pressTarget;
        data.rawPointerPress = hit;
        data.pointerDrag = EventDispatch.GetHandler<IDragHandler>(hit) ?? EventDispatch.GetHandler<IBeginDragHandler>(hit);
        if (data.pointerDrag != null) EventDispatch.Execute<IInitializePotentialDragHandler>(data.pointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void DragStep(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        if (!data.dragging)
        {
            // Desktop pixels: on a display of twice the density the hand travels as far.
            float threshold = pixelDragThreshold * Engine.Current.ContentScale;
            bool far = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= threshold * threshold;
            if (!far) return;
            EventDispatch.Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
            data.dragging = true;
        }
        // A drag taken over by another object than the pressed one cancels the press and its click.
        if (data.pointerPress != data.pointerDrag && data.pointerPress != null)
        {
            EventDispatch.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag != null) EventDispatch.Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data)
    {
        var hit = data.pointerCurrentRaycast.gameObject;
        if (data.pointerPress != null) EventDispatch.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
        var clickTarget = EventDispatch.GetHandler<IPointerClickHandler>(hit);
        if (data.pointerPress != null && data.pointerPress == clickTarget && data.eligibleForClick)
            EventDispatch.Execute<IPointerClickHandler>(data.pointerPress, h => h.OnPointerClick(data));
        if (data.dragging && hit != null) EventDispatch.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(data));
        if (data.dragging && data.pointerDrag != null) EventDispatch.Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    /// <summary>Every hit-testable graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        Engine.Current.Raycaster.RaycastAll(screen, results);
    }
}
