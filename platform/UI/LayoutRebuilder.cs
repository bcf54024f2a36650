namespace Pictavo.Platform;

/// <summary>Runs an object's size fitter and layout group at once, so its size and children's places are current.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform? rt)
    {
        if (rt == null || !rt) return;
        foreach (var c in rt.gameObject.Components)
            if (c is ILayoutGroup group and Behaviour { isActiveAndEnabled: true }) { group.SetLayoutNow(); return; }
        var fitter = rt.gameObject.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.isActiveAndEnabled) fitter.Fit();
    }
}
