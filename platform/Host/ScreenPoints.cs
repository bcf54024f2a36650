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
}
