using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Places the active children in rows of cells of <see cref="cellSize"/>, as many to a row as
/// the rectangle's width holds, left to right and top to bottom, the rows centred sideways. Its
/// preferred height is what the rows need at the current width, so a vertical size fitter makes
/// a list that grows downwards. It lays out after a frame's updates when its width, settings or
/// children changed, or at once through <see cref="SetLayoutNow"/>.
/// </summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _children = [];
    private readonly List<RectTransform> _laid = [];
    private (float width, Vector2 cell, Vector2 spacing, int l, int r, int t, int b) _laidSettings;
    private bool _dirty = true;

    public RectOffset padding { get; set; } = new();
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }

    /// <summary>Cells in one row at the current width (at least one).</summary>
    public int Columns
    {
        get
        {
            float inner = (rectTransform?.rect.width ?? 0) - padding.horizontal;
            return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X)));
        }
    }

    public float preferredWidth => padding.horizontal + cellSize.X;

    public float preferredHeight
    {
        get
        {
            Collect();
            int rows = (_children.Count + Columns - 1) / Columns;
            return padding.vertical + (rows == 0 ? 0 : rows * cellSize.Y + (rows - 1) * spacing.Y);
        }
    }

    private void Collect()
    {
        _children.Clear();
        foreach (var t in transform.Children)
            if (t is RectTransform rt && !rt.IsDestroyed && rt.gameObject.activeSelf && !LayoutUtility.Ignored(rt)) _children.Add(rt);
    }

    protected override void OnEnable() => _dirty = true;

    protected override void LateUpdate()
    {
        if (_dirty || Changed()) SetLayoutNow();
    }

    private (float, Vector2, Vector2, int, int, int, int) Settings() =>
        (rectTransform?.rect.width ?? 0, cellSize, spacing, padding.left, padding.right, padding.top, padding.bottom);

    private bool Changed()
    {
        if (Settings() != _laidSettings) return true;
        Collect();
        if (_children.Count != _laid.Count) return true;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] != _laid[i]) return true;
        return false;
    }

    public void SetLayoutNow()
    {
        var rt = rectTransform;
        if (rt == null) return;
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled) fitter.Fit();
        Collect();
        int cols = Columns;
        float inner = rt.rect.width - padding.horizontal;
        float used = cols * cellSize.X + (cols - 1) * spacing.X;
        float x0 = padding.left + MathF.Max(0, inner - used) / 2;
        var topLeft = new Vector2(0, 1);
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            int col = i % cols, row = i / cols;
            float x = x0 + col * (cellSize.X + spacing.X), y = padding.top + row * (cellSize.Y + spacing.Y);
            if (c.anchorMin != topLeft) c.anchorMin = topLeft;
            if (c.anchorMax != topLeft) c.anchorMax = topLeft;
            if (c.sizeDelta != cellSize) c.sizeDelta = cellSize;
            var pos = new Vector2(x + cellSize.X * c.pivot.X, -(y + cellSize.Y * (1 - c.pivot.Y)));
            if (Vector2.DistanceSquared(c.anchoredPosition, pos) > 1e-8f) c.anchoredPosition = pos;
        }
        _laid.Clear();
        _laid.AddRange(_children);
        _laidSettings = Settings();
        _dirty = false;
    }
}
