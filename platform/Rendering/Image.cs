using System.Numerics;

namespace Pictavo.Platform;

/// <summary>A solid rectangle or a texture stretched over the rectangle; the plainest graphic.</summary>
public class Image : Graphic
{
    private Texture2D? _texture;

    public Texture2D? texture
    {
        get => _texture;
        set => _texture = value;
    }

    public override void PopulateQuads(List<UiQuad> quads)
    {
        var rt = rectTransform;
        if (rt == null) return;
        quads.Add(new UiQuad(_texture, UiQuad.FullUv, rt.rect, color * tint));
    }

    public override void SetNativeSize()
    {
        if (_texture != null && rectTransform != null) rectTransform.sizeDelta = new Vector2(_texture.width, _texture.height);
    }
}
