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
        var canvas = obj.GetComponentInParent<Canvas>(true);
        while (canvas != null && !canvas.isRootCanvas) canvas = canvas.transform.parent?.GetComponentInParent<Canvas>(true);
        if (canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay) return new Vector2(world.X, world.Y);
        var cam = canvas.worldCamera;
        if (cam == null)
        {
            int bit = 1 << canvas.gameObject.layer;
            foreach (var c in Camera.allCameras)
                if (c.targetTexture == null && (c.cullingMask & bit) != 0 && (cam == null || c.depth >= cam.depth)) cam = c;
        }
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
