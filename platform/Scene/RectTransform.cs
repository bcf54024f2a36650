using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A transform with a rectangle relative to its parent's rectangle: anchors (fractions of the
/// parent rectangle), a pivot (fraction of its own), the anchored position of the pivot relative
/// to the anchor point, and the size delta over the anchored span. Local x/y are derived from
/// those, so they follow the parent's size.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Raised after the rectangle's size or anchors changed (layout groups listen).</summary>
    public event Action? RectChanged;

    private void Changed()
    {
        MarkDirty();
        MarkChildrenDirty();
        RectChanged?.Invoke();
    }

    private Rect ParentRect => parent is RectTransform p ? p.rect : new Rect(0, 0, 0, 0);

    private Vector2 AnchorReference(Rect pr)
    {
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    public override Vector3 localPosition
    {
        get
        {
            var r = AnchorReference(ParentRect);
            return new Vector3(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, _z);
        }
        set
        {
            var r = AnchorReference(ParentRect);
            _anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            _z = value.Z;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in local space, with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize(ParentRect);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 RectSize(Rect pr) => _sizeDelta + new Vector2(pr.width, pr.height) * (_anchorMax - _anchorMin);

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = this.offsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = this.offsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Changed();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = ParentRect;
        var s = _sizeDelta;
        if (axis == Axis.Horizontal) s.X = size - pr.width * (_anchorMax.X - _anchorMin.X);
        else s.Y = size - pr.height * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = s;
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>
    /// Places the element by a named preset: anchors and pivot on that edge, corner or centre,
    /// <paramref name="size"/> as the size (an edge preset's spanned axis takes it as an inset of
    /// zero) and <paramref name="offset"/> as the pivot's distance from the anchor.
    /// </summary>
    public void SetAnchors(AnchorPreset preset, Vector2 size = default, Vector2 offset = default)
    {
        (Vector2 min, Vector2 max) = preset switch
        {
            AnchorPreset.Stretch => (Vector2.Zero, Vector2.One),
            AnchorPreset.Top => (new Vector2(0, 1), Vector2.One),
            AnchorPreset.Bottom => (Vector2.Zero, new Vector2(1, 0)),
            AnchorPreset.Left => (Vector2.Zero, new Vector2(0, 1)),
            AnchorPreset.Right => (new Vector2(1, 0), Vector2.One),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.TopRight => (Vector2.One, Vector2.One),
            AnchorPreset.BottomLeft => (Vector2.Zero, Vector2.Zero),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            _ => throw new ArgumentOutOfRangeException(nameof(preset)),
        };
        // The pivot sits on the anchored side so offsets and sizes read from that edge.
        var pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        if (preset == AnchorPreset.Stretch) pivot = new Vector2(0.5f, 0.5f);
        var delta = new Vector2(min.X == max.X ? size.X : 0, min.Y == max.Y ? size.Y : 0);
        _anchorMin = min;
        _anchorMax = max;
        _pivot = pivot;
        _sizeDelta = delta;
        _anchoredPosition = offset;
        Changed();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Whether a local point lies inside the rectangle.</summary>
    public bool ContainsLocal(Vector2 p) => rect.Contains(p);
}
