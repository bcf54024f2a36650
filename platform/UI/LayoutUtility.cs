/*
 * Finds one object's preferred size, from its LayoutElement's override or else the largest value
 * among its ILayoutElement components, and tells whether layout should skip it.
 */
namespace Pictavo.Platform;

public static class LayoutUtility
{
    /// <summary>A layout element's preferred width, else the largest preferred width of the object's sizing components, else 0.</summary>
    public static float GetPreferredWidth(RectTransform rt) => Preferred(rt, horizontal: true);

    public static float GetPreferredHeight(RectTransform rt) => Preferred(rt, horizontal: false);

    private static float Preferred(RectTransform rt, bool horizontal)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float v = horizontal ? le.preferredWidth : le.preferredHeight;
            // 0 is a valid override; the default -1 falls through to the components.
            if (v >= 0) return v;
        }
        // Starting from 0 drops negative sizes: -1 alone gives 0.
        float best = 0;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // An element that is not a Behaviour passes the enabled test and counts until
            // destroyed.
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || e is Behaviour { enabled: false }) continue;
            best = MathF.Max(best, horizontal ? e.preferredWidth : e.preferredHeight);
        }
        return best;
    }

    internal static bool Ignored(Transform t)
    {
        var le = t.gameObject.GetComponent<LayoutElement>();
        // A disabled LayoutElement excludes nothing, even with ignoreLayout set.
        return le != null && le.enabled && le.ignoreLayout;
    }
}
