using System.Numerics;
using Pictavo.Platform;

/// <summary>A rectangle's anchors, pivot, size and position, taken so that a layout can put it back.</summary>
public readonly record struct RectPlacement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position)
{
    public static RectPlacement Of(RectTransform rt) => new(rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition);

    /// <summary>Anchored at one point <paramref name="at"/> of the parent, its own <paramref name="pivot"/> on it.</summary>
    public static RectPlacement At(Vector2 at, Vector2 pivot, Vector2 size, Vector2 offset = default) => new(at, at, pivot, size, offset);

    public void ApplyTo(RectTransform rt)
    {
        if (rt.anchorMin != AnchorMin) rt.anchorMin = AnchorMin;
        if (rt.anchorMax != AnchorMax) rt.anchorMax = AnchorMax;
        if (rt.pivot != Pivot) rt.pivot = Pivot;
        if (rt.sizeDelta != SizeDelta) rt.sizeDelta = SizeDelta;
        if (rt.anchoredPosition != Position) rt.anchoredPosition = Position;
    }
}
