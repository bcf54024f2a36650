using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Keeps a panel that hangs from the bottom edge clear of the frame: in the middle of the edge
/// while the window is too narrow for anything beside the frame, in the bottom right corner,
/// beside the frame, once there is room for the whole panel there (a landscape window). Only
/// the horizontal anchor changes: the panel's own vertical moves (opening, closing) go on.
/// </summary>
public sealed class BesideFrame : Behaviour
{
    protected override void LateUpdate()
    {
        if (FrameArea.Current is not { } area || rectTransform is not { } rt) return;
        float x = area.RoomRight >= rt.rect.width ? 1f : 0.5f;
        if (rt.anchorMin.X == x && rt.anchorMax.X == x && rt.pivot.X == x) return;
        rt.anchorMin = new Vector2(x, rt.anchorMin.Y);
        rt.anchorMax = new Vector2(x, rt.anchorMax.Y);
        rt.pivot = new Vector2(x, rt.pivot.Y);
    }
}
