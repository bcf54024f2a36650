using System.Numerics;

namespace Pictavo.Platform;

/// <summary>Conversions between screen pixels and the rectangles of canvases seen through their cameras.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The camera through which an object's canvas is seen: none for overlay canvases (their world
    /// is the screen), the canvas's camera otherwise, else <paramref name="fallback"/>, else the main camera.
    /// </summary>
    public static Camera? EventCameraOf(Component c, Camera? fallback = null)
    {
        var canvas = RootCanvasOf(c);
        if (canvas == null) return fallback ?? Camera.main;
        if (canvas.renderMode == RenderMode.ScreenSpaceOverlay) return null;
        if (canvas.worldCamera != null && canvas.worldCamera) return canvas.worldCamera;
        // A camera canvas without a camera is drawn as an overlay.
        if (canvas.renderMode == RenderMode.ScreenSpaceCamera) return null;
        return fallback ?? Camera.main;
    }

    public static Canvas? RootCanvasOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var cv = t.gameObject.GetComponent<Canvas>();
            if (cv != null) found = cv;
        }
        return found;
    }

    /// <summary>Where a screen point meets the plane of a transform, in world space; false when the view runs along the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(Transform rect, Vector2 screen, Camera? cam, out Vector3 world)
    {
        Vector3 origin, dir;
        if (cam == null)
        {
            origin = new Vector3(screen, 0);
            dir = Vector3.UnitZ;
        }
        else
        {
            origin = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            dir = cam.ScreenToWorldPoint(new Vector3(screen, 1)) - origin;
        }
        var normal = rect.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-8f || float.IsNaN(denom))
        {
            world = default;
            return false;
        }
        float t = Vector3.Dot(rect.position - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>A screen point in the local space of a rectangle (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(Transform rect, Vector2 screen, Camera? cam, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screen, cam, out var world))
        {
            local = default;
            return false;
        }
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? cam)
        => ScreenPointToLocalPointInRectangle(rect, screen, cam, out var local) && rect.rect.Contains(local);

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static Rect ScreenRectOf(RectTransform rect, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = WorldToScreenPoint(cam, c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
