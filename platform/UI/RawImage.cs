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
