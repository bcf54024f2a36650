using System.Numerics;
using Pictavo.Platform;

public partial class FrameMasterController
{
    private static readonly Color BinHover = new(1f, 0.45f, 0.4f, 1f);
    private bool binLit;

    /// <summary>Focuses <paramref name="part"/> (a placed part of this frame), as a pick in the layer strip does.</summary>
    public void FocusPart(FramePartsController part)
    {
        if (canvasFrame == null) return;
        var t = canvasFrame.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).gameObject.GetComponent<FramePartsController>() != part) continue;
            SelectFocus(t.childCount - 1 - i);
            return;
        }
    }

    /// <summary>The parts showing a visible pixel at <paramref name="screen"/>, topmost first.</summary>
    public List<FramePartsController> PartsAt(Vector2 screen)
    {
        var found = new List<FramePartsController>();
        if (canvasFrame == null) return found;
        var t = canvasFrame.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
            if (t.GetChild(i).gameObject.GetComponent<FramePartsController>() is { } p && p.ShowsPixelAt(screen)) found.Add(p);
        return found;
    }

    /// <summary>
    /// The part under <paramref name="pressed"/> at <paramref name="screen"/> that a press with Alt picks:
    /// the one below the focused part among those there, round to the topmost after the last.
    /// </summary>
    public FramePartsController? PartBelow(FramePartsController pressed, Vector2 screen)
    {
        var parts = PartsAt(screen);
        if (parts.Count == 0) return null;
        int at = parts.FindIndex(p => p.isFocused);
        if (at < 0) at = Math.Max(0, parts.IndexOf(pressed));
        return parts[(at + 1) % parts.Count];
    }

    /// <summary>Whether <paramref name="screen"/> lies on the bin (the return icon) as it is shown.</summary>
    public bool OverBin(Vector2 screen)
    {
        var icon = ReturnIcon;
        if (icon == null || !icon.isActiveAndEnabled || icon.rectTransform is not { } rt) return false;
        return RectTransformUtility.RectangleContainsScreenPoint(rt, screen, RectTransformUtility.EventCameraOf(icon));
    }

    /// <summary>Lights the bin while a dragged part is over it.</summary>
    public void ShowBinHover(bool over)
    {
        if (over == binLit || ReturnIcon is not { } icon) return;
        binLit = over;
        if (over) icon.color = BinHover;
        else ChangeReturnIcon(FocusedLayer() >= 0 || BackgroundPart is { isFocused: true });
    }

    /// <summary>Whether the bin is lit now.</summary>
    internal bool BinLit => binLit;
}
