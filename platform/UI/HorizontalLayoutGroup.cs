using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Places the active children in one row, left to right (or reversed), inside the padding with
/// spacing between them, aligned by <see cref="childAlignment"/>. Children keep their own size
/// unless the group controls it (then they take their preferred size, widened to fill the row
/// when forced to expand). It lays out after a frame's updates when something it depends on changed
/// (its settings or size, the children, their order, activity or sizes, or a child moved by other
/// code), or at once through <see cref="SetLayoutNow"/>.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _children = [];
    private readonly List<float> _widths = [];

    // What the last layout depended on; a quiet frame compares against it and places nothing.
    private bool _dirty = true;
    private Settings _laidSettings;
    private readonly List<ChildState> _laidChildren = [];

    private readonly record struct Settings(
        int Left, int Right, int Top, int Bottom, float Spacing, TextAnchor Alignment, int Flags,
        Vector2 Size, int Fitter);

    private readonly record struct ChildState(
        RectTransform Rect, bool Placed, float Width, float Height, float PreferredHeight, Vector2 Pivot,
        Vector2 AnchorMin, Vector2 AnchorMax, Vector2 SizeDelta, Vector2 Position);

    /// <summary>Layouts done so far (to show that quiet frames do none).</summary>
    internal int LayoutPasses { get; private set; }

    public RectOffset padding { get; set; } = new();
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    public bool reverseArrangement { get; set; }

    /// <summary>Padding, the children's widths and the spacing between them.</summary>
    public float preferredWidth
    {
        get
        {
            Collect();
            float w = padding.horizontal;
            foreach (var c in _children) w += ChildWidth(c);
            if (_children.Count > 1) w += spacing * (_children.Count - 1);
            return w;
        }
    }

    /// <summary>Padding and the tallest child.</summary>
    public float preferredHeight
    {
        get
        {
            Collect();
            float h = 0;
            foreach (var c in _children) h = MathF.Max(h, ChildHeight(c));
            return h + padding.vertical;
        }
    }

    private float ChildWidth(RectTransform c) => childControlWidth ? LayoutUtility.GetPreferredWidth(c) : c.rect.width;
    private float ChildHeight(RectTransform c) => childControlHeight ? LayoutUtility.GetPreferredHeight(c) : c.rect.height;

    private void Collect()
    {
        _children.Clear();
        foreach (var t in transform.Children)
        {
            if (t is not RectTransform rt || rt.IsDestroyed || !rt.gameObject.activeSelf || LayoutUtility.Ignored(rt)) continue;
            _children.Add(rt);
        }
        if (reverseArrangement) _children.Reverse();
    }

    protected override void OnEnable() => _dirty = true;

    protected override void LateUpdate()
    {
        if (_dirty || Changed()) SetLayoutNow();
    }

    /// <summary>Fits the rectangle (when a <see cref="ContentSizeFitter"/> is on it) and places the children now.</summary>
    public void SetLayoutNow()
    {
        var rt = rectTransform;
        if (rt == null) return;
        LayoutPasses++;
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled) fitter.Fit();
        Collect();
        int n = _children.Count;
        if (n == 0) { Remember(); return; }

        var r = rt.rect;
        float innerW = r.width - padding.horizontal, innerH = r.height - padding.vertical;
        _widths.Clear();
        float total = 0;
        for (int i = 0; i < n; i++) { _widths.Add(ChildWidth(_children[i])); total += _widths[i]; }
        total += spacing * (n - 1);

        var (alignX, alignY) = Fractions(childAlignment);
        float extra = innerW - total;
        float perChild = 0, x = padding.left;
        if (childForceExpandWidth && extra > 0) perChild = extra / n;
        else x += extra * alignX;

        for (int i = 0; i < n; i++)
        {
            var c = _children[i];
            float slot = _widths[i] + perChild;
            float w = childControlWidth ? slot : _widths[i];
            float cx = x + (slot - w) * alignX;
            float h = childControlHeight ? (childForceExpandHeight ? innerH : LayoutUtility.GetPreferredHeight(c)) : c.rect.height;
            float cy = padding.top + (innerH - h) * alignY;
            Place(c, cx, cy, w, h);
            x += slot + spacing;
        }
        Remember();
    }

    private Settings CurrentSettings()
    {
        int flags = (childControlWidth ? 1 : 0) | (childControlHeight ? 2 : 0) | (childForceExpandWidth ? 4 : 0)
            | (childForceExpandHeight ? 8 : 0) | (reverseArrangement ? 16 : 0);
        var fitter = GetComponent<ContentSizeFitter>();
        int fit = fitter == null || !fitter.enabled ? 0 : 1 | ((int)fitter.horizontalFit << 1) | ((int)fitter.verticalFit << 3);
        var r = rectTransform!.rect;
        return new Settings(padding.left, padding.right, padding.top, padding.bottom, spacing, childAlignment, flags, new Vector2(r.width, r.height), fit);
    }

    private ChildState StateOf(RectTransform c)
    {
        bool placed = !c.IsDestroyed && c.gameObject.activeSelf && !LayoutUtility.Ignored(c);
        if (!placed) return new ChildState(c, false, 0, 0, 0, default, default, default, default, default);
        float ph = childControlHeight && !childForceExpandHeight ? LayoutUtility.GetPreferredHeight(c) : 0;
        return new ChildState(c, true, ChildWidth(c), ChildHeight(c), ph, c.pivot, c.anchorMin, c.anchorMax, c.sizeDelta, c.anchoredPosition);
    }

    private void Remember()
    {
        _dirty = false;
        _laidSettings = CurrentSettings();
        _laidChildren.Clear();
        foreach (var t in transform.Children)
            if (t is RectTransform rt) _laidChildren.Add(StateOf(rt));
    }

    private bool Changed()
    {
        if (rectTransform == null) return false;
        if (CurrentSettings() != _laidSettings) return true;
        int k = 0;
        foreach (var t in transform.Children)
        {
            if (t is not RectTransform rt) continue;
            if (k >= _laidChildren.Count || StateOf(rt) != _laidChildren[k]) return true;
            k++;
        }
        return k != _laidChildren.Count;
    }

    // x from the left edge, y down from the top edge, of this rectangle.
    private void Place(RectTransform c, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0, 1);
        if (c.anchorMin != topLeft) c.anchorMin = topLeft;
        if (c.anchorMax != topLeft) c.anchorMax = topLeft;
        // With the anchors together the size delta is the size, whatever the anchors were before.
        var size = new Vector2(w, h);
        if (c.sizeDelta != size) c.sizeDelta = size;
        var pos = new Vector2(x + w * c.pivot.X, -(y + h * (1 - c.pivot.Y)));
        if (Vector2.DistanceSquared(c.anchoredPosition, pos) > 1e-8f) c.anchoredPosition = pos;
    }

    private static (float x, float y) Fractions(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}
