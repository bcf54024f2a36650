using System.Numerics;

namespace Pictavo.Platform;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills the view of <see cref="Canvas.worldCamera"/>, scaled from the reference resolution.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world, seen by whichever cameras draw its layer.</summary>
    WorldSpace,
}

/// <summary>
/// Root of a tree of graphics. Screen-space canvases size themselves from the screen: the
/// reference resolution (the application's, <see cref="EngineOptions.ReferenceResolution"/>) is scaled to match the screen's width or height, blended by
/// <see cref="matchWidthOrHeight"/> in log space as phone interfaces do.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;
    public int sortingOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = Engine.HasCurrent ? Engine.Current.Options.ReferenceResolution : EngineOptions.Current.ReferenceResolution;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    public float scaleFactor { get; private set; } = 1f;

    public bool isRootCanvas => transform.parent == null || transform.parent.GetComponentInParent<Canvas>() == null;

    protected override void OnEnable() => Engine.Current.Canvases.Add(this);

    protected override void OnDisable() => Engine.Current.Canvases.Remove(this);

    /// <summary>Order in which canvases were created, breaking ties of <see cref="sortingOrder"/>.</summary>
    internal long CreationOrder = System.Threading.Interlocked.Increment(ref _counter);
    private static long _counter;

    public static float ScaleFor(Vector2 reference, float match, float w, float h)
    {
        if (w <= 0 || h <= 0) return 1f;
        float lw = MathF.Log2(w / reference.X), lh = MathF.Log2(h / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * match);
    }

    /// <summary>Fits a screen-space canvas to the screen (or its camera); world-space canvases are left alone.</summary>
    internal void Fit(int screenW, int screenH)
    {
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas) return;
        var rt = rectTransform;
        if (rt == null) return;
        float pw = screenW, ph = screenH;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null)
        {
            pw = worldCamera.pixelWidth;
            ph = worldCamera.pixelHeight;
        }
        float s = ScaleFor(referenceResolution, matchWidthOrHeight, pw, ph);
        scaleFactor = s;
        var size = new Vector2(pw / s, ph / s);
        if (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero) { rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.Zero; }
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null)
        {
            var cam = worldCamera.transform;
            float unit = 2f * worldCamera.orthographicSize / size.Y;
            var scale = new Vector3(unit, unit, unit);
            var pos = cam.position + Vector3.Transform(new Vector3(0, 0, planeDistance), cam.rotation);
            if (transform.localScale != scale) transform.localScale = scale;
            if (transform.localRotation != cam.rotation) transform.localRotation = cam.rotation;
            if (transform.position != pos) transform.position = pos;
        }
        else
        {
            // Overlay canvases live in screen pixels: the world origin is the screen's bottom-left corner.
            var scale = new Vector3(s, s, 1);
            var pos = new Vector3(pw / 2f, ph / 2f, 0);
            if (transform.localScale != scale) transform.localScale = scale;
            if (transform.localPosition != pos) transform.localPosition = pos;
        }
    }
}
