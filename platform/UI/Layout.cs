using System.Numerics;

namespace Pictavo.Platform;

/// <summary>Something that knows the size its content asks for (a text, a layout group).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Space inside the edges of a rectangle.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"(l {left}, r {right}, t {top}, b {bottom})";
}

/// <summary>Overrides what a layout group reads of one child: its preferred size, or leaving it out.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The child is not placed by layout groups (marker points, overlays).</summary>
    public bool ignoreLayout { get; set; }

    /// <summary>Below 0: not set.</summary>
    public float preferredWidth { get; set; } = -1;

    /// <summary>Below 0: not set.</summary>
    public float preferredHeight { get; set; } = -1;
}

/// <summary>A component that places its object's children; a size fitter beside it leaves the fitting to it.</summary>
public interface ILayoutGroup
{
    /// <summary>Fits the rectangle (when a <see cref="ContentSizeFitter"/> is on it) and places the children now.</summary>
    void SetLayoutNow();
}

public static class LayoutUtility
{
    /// <summary>A layout element's preferred width, else the largest preferred width of the object's sizing components, else 0.</summary>
    public static float GetPreferredWidth(RectTransform rt) => Preferred(rt, horizontal: true);

    public static float GetPreferredHeight(RectTransform rt) => Preferred(rt, horizontal: false);

    private static float Preferred(RectTransform rt, bool horizontal)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float v = horizontal ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return v;
        }
        float best = 0;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || e is Behaviour { enabled: false }) continue;
            best = MathF.Max(best, horizontal ? e.preferredWidth : e.preferredHeight);
        }
        return best;
    }

    internal static bool Ignored(Transform t)
    {
        var le = t.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled && le.ignoreLayout;
    }
}

/// <summary>Runs an object's size fitter and layout group at once, so its size and children's places are current.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform? rt)
    {
        if (rt == null || !rt) return;
        foreach (var c in rt.gameObject.Components)
            if (c is ILayoutGroup group and Behaviour { isActiveAndEnabled: true }) { group.SetLayoutNow(); return; }
        var fitter = rt.gameObject.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.isActiveAndEnabled) fitter.Fit();
    }
}

/// <summary>
/// Sizes its rectangle to what its content asks for (the <see cref="ILayoutElement"/> on the same
/// object: a layout group or a text), keeping the anchors; the pivot decides which side grows.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    public void Fit()
    {
        var rt = rectTransform;
        if (rt == null) return;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutUtility.GetPreferredWidth(rt);
            if (MathF.Abs(rt.rect.width - w) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float h = LayoutUtility.GetPreferredHeight(rt);
            if (MathF.Abs(rt.rect.height - h) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }

    protected override void LateUpdate()
    {
        // A layout group on the same object runs the fit itself, before placing the children.
        foreach (var c in gameObject.Components)
            if (c is ILayoutGroup and Behaviour { isActiveAndEnabled: true }) return;
        Fit();
    }
}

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
