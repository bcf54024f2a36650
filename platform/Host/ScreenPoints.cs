using System.Numerics;

namespace Pictavo.Platform;

public static class ScreenPoints
{
    /// <summary>
    /// Screen pixel of an object's rectangle centre (its pivot when it has no rectangle), seen
    /// through the camera that draws its canvas on the screen.
    /// </summary>
    public static Vector2 Of(SceneObject obj)
    {
        var t = obj.transform;
        Vector3 world = t is RectTransform rt ? t.TransformPoint(new Vector3(rt.rect.center, 0)) : t.position;
        var canvas = RectTransformUtility.RootCanvasOf(obj.transform);
        var cam = canvas == null ? null : GraphicRaycaster.EventCamera(canvas);
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen rectangle (origin bottom left) that holds an object's four corners.</summary>
    public static Rect RectOf(SceneObject obj)
    {
        if (obj.transform is not RectTransform rt)
        {
            var p = Of(obj);
            return new Rect(p.X, p.Y, 0, 0);
        }
        var canvas = RectTransformUtility.RootCanvasOf(obj.transform);
        var cam = canvas == null ? null : GraphicRaycaster.EventCamera(canvas);
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in new[] { new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax) })
        {
            var w = rt.TransformPoint(new Vector3(c, 0));
            var s = cam == null ? w : cam.WorldToScreenPoint(w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
