using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Orders the canvases as they are drawn and hit-tests their graphics. Overlay canvases lie on
/// top; the others follow their camera's depth, then their sorting order, then creation order.
/// </summary>
internal sealed class GraphicRaycaster
{
    private readonly Engine _engine;
    private readonly List<Canvas> _ordered = [];
    private static readonly Rect FullView = new(0, 0, 1, 1);

    public GraphicRaycaster(Engine engine) { _engine = engine; }

    /// <summary>
    /// The camera through which a canvas is seen on the screen, or null for overlay canvases: its
    /// own camera, else the topmost screen camera that draws its layer (and, when a point is given,
    /// whose view holds it).
    /// </summary>
    public static Camera? EventCamera(Canvas canvas, Vector2? screen = null)
    {
        if (canvas.renderMode == RenderMode.ScreenSpaceOverlay) return null;
        if (canvas.worldCamera != null && canvas.worldCamera.isActiveAndEnabled) return canvas.worldCamera;
        Camera? best = null;
        int bit = 1 << canvas.gameObject.layer;
        foreach (var cam in Camera.allCameras)
        {
            if (cam.targetTexture != null || (cam.cullingMask & bit) == 0) continue;
            if (screen is { } p && !cam.pixelRect.Contains(p)) continue;
            if (best == null || cam.depth >= best.depth) best = cam;
        }
        return best;
    }

    /// <summary>Root canvases that are drawn, bottom first.</summary>
    public List<Canvas> DrawOrder()
    {
        _ordered.Clear();
        foreach (var c in _engine.Canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) _ordered.Add(c);
        _ordered.Sort(static (a, b) =>
        {
            int ka = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, kb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (ka != kb) return ka.CompareTo(kb);
            float da = a.worldCamera?.depth ?? 0, db = b.worldCamera?.depth ?? 0;
            if (da != db) return da.CompareTo(db);
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            return a.CreationOrder.CompareTo(b.CreationOrder);
        });
        return _ordered;
    }

    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        var order = DrawOrder();
        int depth = 0;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var canvas = order[i];
            Camera? cam = EventCamera(canvas, screen);
            if (canvas.renderMode != RenderMode.ScreenSpaceOverlay && cam == null) continue;
            // What a camera whose view is part of the screen draws outside it is cut off: it takes no touches there either.
            if (cam != null && cam.targetTexture == null && cam.rect != FullView && !cam.pixelRect.Contains(screen)) continue;
            var world = cam == null ? new Vector3(screen, 0) : cam.ScreenToWorldPoint(new Vector3(screen, 0));
            Visit(canvas.transform, world, cam, results, ref depth);
        }
    }

    // Reverse drawing order: later children first, a node after its children.
    private static void Visit(Transform t, Vector3 world, Camera? cam, List<RaycastResult> results, ref int depth)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        foreach (var c in o.Components)
        {
            if (c is CanvasGroup { enabled: true, blocksRaycasts: false }) return;
            if (c is RectMask2D { enabled: true } && t is RectTransform mrt)
            {
                var lp = t.InverseTransformPoint(world);
                if (!mrt.rect.Contains(new Vector2(lp.X, lp.Y))) return;
            }
        }
        var kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--) Visit(kids[i], world, cam, results, ref depth);
        foreach (var c in o.Components)
        {
            if (c is not Graphic { enabled: true, raycastTarget: true } g || g.IsDestroyed) continue;
            var lp = t.InverseTransformPoint(world);
            if (g.IsRaycastLocationValid(new Vector2(lp.X, lp.Y)))
            {
                results.Add(new RaycastResult(o, g, cam, depth++));
                break;
            }
        }
    }
}
