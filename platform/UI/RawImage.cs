using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// A texture drawn over the rectangle, or the part of it given by <see cref="uvRect"/>. Without a
/// texture it draws nothing (a camera that never delivered, a picture not loaded yet); it is still
/// hit-tested.
/// </summary>
public class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>The part of the texture shown, in UV units (u right, v down from the top row, as in <see cref="UiQuad"/>).</summary>
    public Rect uvRect { get; set; } = UiQuad.FullUv;

    /// <summary>
    /// Above 0, only points where the shown picture's alpha reaches this share take touches (a
    /// transparent corner lets them through); 0 hit-tests the whole rectangle.
    /// </summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        var rt = rectTransform;
        if (rt == null || !rt.rect.Contains(localPoint)) return false;
        if (alphaHitTestMinimumThreshold <= 0) return true;
        if (texture == null || texture.IsDisposed) return false;
        var r = rt.rect;
        var uv = uvRect;
        float u = uv.x + (localPoint.X - r.xMin) / r.width * uv.width;
        float v = uv.y + (r.yMax - localPoint.Y) / r.height * uv.height;
        return AlphaAt(texture, u * texture.width, v * texture.height) >= alphaHitTestMinimumThreshold;
    }

    /// <summary>The alpha (0–1) of the pixel of <paramref name="tex"/> at (x, y), top-left origin; 0 outside it.</summary>
    internal static float AlphaAt(Texture2D tex, float x, float y)
    {
        int px = (int)MathF.Floor(x), py = (int)MathF.Floor(y);
        if (px < 0 || py < 0 || px >= tex.width || py >= tex.height) return 0;
        return tex.GetRawData()[(py * tex.width + px) * 4 + 3] / 255f;
    }

    public override void PopulateQuads(List<UiQuad> quads)
    {
        var rt = rectTransform;
        if (rt == null || texture == null) return;
        quads.Add(new UiQuad(texture, uvRect, rt.rect, color * tint));
    }

    /// <summary>Sizes the rectangle to the shown part of the texture, in texture pixels.</summary>
    public override void SetNativeSize()
    {
        var rt = rectTransform;
        if (texture == null || rt == null) return;
        var uv = uvRect;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(texture.width * MathF.Abs(uv.width)), MathF.Round(texture.height * MathF.Abs(uv.height)));
    }
}
