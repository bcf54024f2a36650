using System.Numerics;
using Pictavo.Platform;

/// <summary>The background picture: draws nothing and takes no touch while it has no picture.</summary>
public sealed class BackgroundRawImage : RawImage
{
    public override void PopulateQuads(List<UiQuad> quads)
    {
        if (texture != null) base.PopulateQuads(quads);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint) => texture != null && base.IsRaycastLocationValid(localPoint);
}
