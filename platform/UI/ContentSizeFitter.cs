namespace Pictavo.Platform;

/// <summary>
/// Sizes its rectangle to what its content asks for (the <see cref="ILayoutElement"/> on the same
/// object: a layout group or a text), keeping the anchors; the pivot decides which side grows.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    public void Fit()
    {
        var rt = rectTransform;
        if (rt == null) return;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutUtility.GetPreferredWidth(rt);
            if (MathF.Abs(rt.rect.width - w) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float h = LayoutUtility.GetPreferredHeight(rt);
            if (MathF.Abs(rt.rect.height - h) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }

    protected override void LateUpdate()
    {
        // A layout group on the same object runs the fit itself, before placing the children.
        foreach (var c in gameObject.Components)
            if (c is ILayoutGroup and Behaviour { isActiveAndEnabled: true }) return;
        Fit();
    }
}
