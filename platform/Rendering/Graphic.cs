using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Something drawn in a canvas: it emits quads in its local space each time the renderer asks,
/// and takes part in hit-testing when <see cref="raycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Behaviour
{
    public virtual Color color { get; set; } = Color.white;

    /// <summary>Multiplied over <see cref="color"/> by widget states (a pressed button's tint); white when unused. Quads carry color × tint.</summary>
    public Color tint { get; set; } = Color.white;

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Adds this graphic's quads for drawing (local rectangle space).</summary>
    public abstract void PopulateQuads(List<UiQuad> quads);

    /// <summary>Sizes the rectangle to the content's natural size.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Whether a point in local space hits this graphic (the rectangle by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => rectTransform?.rect.Contains(localPoint) ?? false;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Alpha of enclosing canvas groups multiplied together.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) a *= g.alpha;
        }
        return a;
    }
}
