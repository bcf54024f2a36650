using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Turns a scroll view built as one sideways row (<see cref="UiKit.SideScroll"/>) into rows of
/// cells that scroll up and down, and back: a wide window's side panels hold their lists so.
/// </summary>
public static class ScrollGrid
{
    /// <summary>
    /// Rows of <paramref name="cell"/>-sized cells when <paramref name="grid"/>, else the one row the
    /// view was built with. The view's place along its items is the caller's to keep (<see cref="Along"/>):
    /// read before the view changes its shape.
    /// </summary>
    public static void Set(ScrollRect scroll, bool grid, Vector2 cell, float spacing, int padding)
    {
        if (scroll.content is not { } content) return;
        var o = content.gameObject;
        var cells = o.GetComponent<GridLayoutGroup>();
        if (grid && cells == null)
        {
            cells = o.AddComponent<GridLayoutGroup>();
            cells.cellSize = cell;
            cells.spacing = new Vector2(spacing, spacing);
            cells.padding = new RectOffset(padding, padding, padding, padding);
        }
        if (o.GetComponent<HorizontalLayoutGroup>() is { } row) row.enabled = !grid;
        if (cells != null) cells.enabled = grid;
        if (o.GetComponent<ContentSizeFitter>() is { } fit)
        {
            fit.horizontalFit = grid ? ContentSizeFitter.FitMode.Unconstrained : ContentSizeFitter.FitMode.PreferredSize;
            fit.verticalFit = grid ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        }
        if (grid) new RectPlacement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero).ApplyTo(content);
        else new RectPlacement(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero).ApplyTo(content);
        scroll.horizontal = !grid;
        scroll.vertical = grid;
        scroll.StopMovement();
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    /// <summary>How far along its items the view is scrolled, 0 at the first and 1 at the last, whichever way it scrolls.</summary>
    public static float Along(ScrollRect scroll) => scroll.vertical ? 1 - scroll.verticalNormalizedPosition : scroll.horizontalNormalizedPosition;

    /// <summary>Scrolls the view <paramref name="along"/> its items (see <see cref="Along"/>).</summary>
    public static void MoveAlong(ScrollRect scroll, float along)
    {
        float v = float.IsFinite(along) ? Math.Clamp(along, 0, 1) : 0;
        if (scroll.vertical) scroll.verticalNormalizedPosition = 1 - v;
        else scroll.horizontalNormalizedPosition = v;
    }
}
