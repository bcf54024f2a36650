using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A scroll view: its <see cref="content"/> moves inside the <see cref="viewport"/> when dragged
/// (also by drags that start on children without drag handlers of their own), keeps moving
/// after release with <see cref="inertia"/>, and at its ends either stops
/// (<see cref="MovementType.Clamped"/>), stretches and springs back
/// (<see cref="MovementType.Elastic"/>) or goes on (<see cref="MovementType.Unrestricted"/>).
/// Positions are worked out in the viewport's space, so scaled or mirrored parents need no care.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 _velocity;
    private bool _dragging;
    private int _dragPointer;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _prevPosition;
    private Rect _prevBounds;
    private bool _hasPrev;

    public RectTransform? content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Viewport units moved per step of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 35f;

    /// <summary>Raised with <see cref="normalizedPosition"/> after a frame in which the content moved or changed size.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>Viewport units per second; set it to fling the content.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    public RectTransform? viewRect => viewport != null && viewport ? viewport : rectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Moves the content the least that brings <paramref name="child"/> wholly into the view (the arrows reaching an item out of sight).</summary>
    public void ScrollIntoView(RectTransform child)
    {
        var view = viewRect;
        if (content == null || !content || view == null) return;
        var (x0, y0, x1, y1) = InView(view, child);
        var vb = ViewBounds;
        var shift = Vector2.Zero;
        if (horizontal)
        {
            if (x0 < vb.xMin) shift.X = vb.xMin - x0;
            else if (x1 > vb.xMax) shift.X = vb.xMax - x1;
        }
        if (vertical)
        {
            if (y1 > vb.yMax) shift.Y = vb.yMax - y1;
            else if (y0 < vb.yMin) shift.Y = vb.yMin - y0;
        }
        if (shift == Vector2.Zero) return;
        StopMovement();
        var moved = ContentPosition + shift;
        SetContentPosition(moved + CalculateOffset(moved - ContentPosition));
    }

    // ---- geometry ----

    private Rect ViewBounds => viewRect?.rect ?? default;

    /// <summary>The smallest box in the view's space that holds <paramref name="rect"/>'s corners.</summary>
    private static (float x0, float y0, float x1, float y1) InView(RectTransform view, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>The content's bounds in viewport space, grown to the view's size (around the content's pivot) when smaller.</summary>
    private Rect ContentBounds()
    {
        var view = viewRect;
        if (content == null || !content || view == null) return ViewBounds;
        var (x0, y0, x1, y1) = InView(view, content);
        var vb = ViewBounds;
        var pivot = content.pivot;
        float w = x1 - x0, h = y1 - y0;
        if (w < vb.width) { float d = vb.width - w; x0 -= d * pivot.X; x1 += d * (1 - pivot.X); }
        if (h < vb.height) { float d = vb.height - h; y0 -= d * pivot.Y; y1 += d * (1 - pivot.Y); }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The content's pivot in viewport space.</summary>
    private Vector2 ContentPosition
    {
        get
        {
            var view = viewRect;
            if (content == null || view == null) return Vector2.Zero;
            var p = view.InverseTransformPoint(content.position);
            return new Vector2(p.X, p.Y);
        }
    }

    private void SetContentPosition(Vector2 p)
    {
        var view = viewRect;
        if (content == null || view == null) return;
        if (!horizontal) p.X = ContentPosition.X;
        if (!vertical) p.Y = ContentPosition.Y;
        var cur = view.InverseTransformPoint(content.position);
        if (MathF.Abs(cur.X - p.X) < 1e-5f && MathF.Abs(cur.Y - p.Y) < 1e-5f) return;
        content.position = view.TransformPoint(new Vector3(p, cur.Z));
    }

    /// <summary>What must be added to the content's position, after moving it by <paramref name="delta"/>, to keep it within the ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var off = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return off;
        var vb = ViewBounds;
        var cb = ContentBounds();
        if (horizontal)
        {
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            if (min > vb.xMin) off.X = vb.xMin - min;
            else if (max < vb.xMax) off.X = vb.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            if (max < vb.yMax) off.Y = vb.yMax - max;
            else if (min > vb.yMin) off.Y = vb.yMin - min;
        }
        // The bounds come through world space and back: an edge off by its rounding is at the edge,
        // or a list at rest would be moved (and redrawn) every frame.
        if (MathF.Abs(off.X) < EdgeSlack) off.X = 0;
        if (MathF.Abs(off.Y) < EdgeSlack) off.Y = 0;
        return off;
    }

    private const float EdgeSlack = 1e-3f;

    private static float RubberDelta(float overStretch, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private void EnsureLayout() => LayoutRebuilder.ForceRebuildLayoutImmediate(content);

    // ---- normalised position ----

    /// <summary>0 with the content's left end at the view's left, 1 with its right end at the view's right; beyond while stretched.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    private float GetNormalized(int axis)
    {
        EnsureLayout();
        var vb = ViewBounds;
        var cb = ContentBounds();
        float viewMin = axis == 0 ? vb.xMin : vb.yMin, contentMin = axis == 0 ? cb.xMin : cb.yMin;
        float hidden = axis == 0 ? cb.width - vb.width : cb.height - vb.height;
        if (hidden <= 1e-4f) return viewMin > contentMin + 1e-3f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null || !content || float.IsNaN(value)) return;
        EnsureLayout();
        var vb = ViewBounds;
        var cb = ContentBounds();
        float viewMin = axis == 0 ? vb.xMin : vb.yMin, contentMin = axis == 0 ? cb.xMin : cb.yMin;
        float hidden = axis == 0 ? cb.width - vb.width : cb.height - vb.height;
        float delta = viewMin - value * hidden - contentMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = ContentPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        var view = viewRect!;
        var cur = view.InverseTransformPoint(content.position);
        content.position = view.TransformPoint(new Vector3(p, cur.Z));
    }

    // ---- pointer ----

    private bool PointerInView(PointerEventData e, out Vector2 local) => PointInView(e.position, e, out local);

    private bool PointInView(Vector2 screen, PointerEventData e, out Vector2 local)
    {
        local = default;
        var view = viewRect;
        if (view == null) return false;
        var cam = RectTransformUtility.EventCameraOf(this, e.pressEventCamera);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(view, screen, cam, out local);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A touch holds a coasting list still.
        if (isActiveAndEnabled) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null || !content) return;
        if (_dragging && eventData.pointerId != _dragPointer) return;
        EnsureLayout();
        // From the press point, so the content stays under the finger (no lag by the drag threshold).
        if (!PointInView(eventData.pressPosition, eventData, out _pointerStart)) return;
        _contentStart = ContentPosition;
        _dragPointer = eventData.pointerId;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.pointerId != _dragPointer || !isActiveAndEnabled || content == null || !content) return;
        if (!PointerInView(eventData, out var local)) return;
        EnsureLayout();
        var cur = ContentPosition;
        var pos = _contentStart + (local - _pointerStart);
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        var off = CalculateOffset(pos - cur);
        pos += off;
        if (movementType == MovementType.Elastic)
        {
            var vb = ViewBounds;
            if (off.X != 0) pos.X -= RubberDelta(off.X, vb.width);
            if (off.Y != 0) pos.Y -= RubberDelta(off.Y, vb.height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != _dragPointer) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null || !content || _dragging) return;
        EnsureLayout();
        var d = data.scrollDelta;
        Vector2 move;
        // Wheel up (positive y) shows what lies above or to the left.
        if (horizontal && !vertical) move = new Vector2(MathF.Abs(d.X) > MathF.Abs(d.Y) ? -d.X : d.Y, 0);
        else if (vertical && !horizontal) move = new Vector2(0, MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : -d.Y);
        else move = new Vector2(-d.X, -d.Y);
        move *= scrollSensitivity;
        var pos = ContentPosition + move;
        if (movementType != MovementType.Unrestricted) pos += CalculateOffset(move);
        _velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    // ---- per frame ----

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null || !content || viewRect == null) return;
        EnsureLayout();
        float dt = Time.unscaledDeltaTime;
        var cur = ContentPosition;
        if (!_dragging && dt > 0)
        {
            var off = CalculateOffset(Vector2.Zero);
            if (off != Vector2.Zero || _velocity != Vector2.Zero)
            {
                var pos = cur;
                for (int axis = 0; axis < 2; axis++)
                {
                    bool enabledAxis = axis == 0 ? horizontal : vertical;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    float o = axis == 0 ? off.X : off.Y;
                    float p = axis == 0 ? pos.X : pos.Y;
                    if (!enabledAxis) v = 0;
                    else if (movementType == MovementType.Elastic && o != 0)
                    {
                        float target = p + o;
                        p = SmoothDamp(p, target, ref v, MathF.Max(elasticity, 1e-3f), dt);
                        if (MathF.Abs(target - p) < 0.01f && MathF.Abs(v) < 1) { p = target; v = 0; }
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { _velocity.X = v; pos.X = p; } else { _velocity.Y = v; pos.Y = p; }
                }
                if (movementType == MovementType.Clamped)
                {
                    var clamp = CalculateOffset(pos - cur);
                    if (clamp.X != 0) _velocity.X = 0;
                    if (clamp.Y != 0) _velocity.Y = 0;
                    pos += clamp;
                }
                SetContentPosition(pos);
            }
        }
        else if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var now = (cur - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }

        cur = ContentPosition;
        var bounds = ContentBounds();
        if (!_hasPrev || cur != _prevPosition || bounds != _prevBounds)
        {
            bool first = !_hasPrev;
            _prevPosition = cur;
            _prevBounds = bounds;
            _hasPrev = true;
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> that settles in about <paramref name="smoothTime"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
