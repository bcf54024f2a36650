using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Where the captured area lies on the screen, and whether the window is wide enough for the
/// desktop layout: the frame as tall as the window allows on the left, a side panel (the
/// catalogue in the edit scene, the capture buttons in the camera scene) on the right. Narrower
/// windows keep the phone layout, the frame in the middle with the panels over its bottom.
/// </summary>
public readonly record struct FrameLayout(bool Wide, Rect Frame, float SideUnits, float Scale)
{
    /// <summary>The least room beside the frame, in desktop pixels, that makes a window wide.</summary>
    public const float SidePanelMinPixels = 320;
    /// <summary>The edit scene's top bar, in interface units.</summary>
    public const float TopBarUnits = 112;
    /// <summary>The catalogue panel's width in the wide edit scene, in interface units.</summary>
    public const float EditSideMin = 640, EditSideMax = 800;
    /// <summary>The capture bar's width in the wide camera scene, in interface units.</summary>
    public const float CameraSide = 240;

    private static readonly Vector2 Reference = new(640, 1136);
    private const float FrameAspect = (float)CO.CAPUTURE_WIDTH / CO.CAPUTURE_HEIGHT;

    /// <summary>Interface units to window pixels, as the interface canvas scales.</summary>
    public static float ScaleOf(float w, float h) => Canvas.ScaleFor(Reference, ScreenMatchMode.Expand, 0, w, h);

    /// <summary>The layout of a <paramref name="w"/> × <paramref name="h"/> screen; <see cref="Frame"/> in pixels, origin bottom left.</summary>
    public static FrameLayout For(float w, float h, bool edit) => For(w, h, edit, Screen.contentScale);

    /// <summary>The layout on a display of the desktop scale factor <paramref name="contentScale"/>.</summary>
    public static FrameLayout For(float w, float h, bool edit, float contentScale)
    {
        float s = ScaleOf(w, h);
        if (w <= 0 || h <= 0) return new FrameLayout(false, new Rect(0, 0, Math.Max(w, 1), Math.Max(h, 1)), 0, 1);
        float top = edit ? TopBarUnits * s : 0;
        float fh = h - top, fw = fh * FrameAspect;
        float room = w - fw;
        float least = edit ? EditSideMin : CameraSide;
        if (room >= MathF.Max(SidePanelMinPixels * contentScale, least * s))
        {
            float side = edit ? Math.Clamp(room / s, EditSideMin, EditSideMax) : CameraSide;
            // The catalogue keeps the window's right edge, the capture bar stands against the frame;
            // the frame in the middle of what the side leaves.
            float x = (w - side * s - fw) / 2;
            return new FrameLayout(true, new Rect(x, 0, fw, fh), side, s);
        }
        // The phone layout: the frame in the middle, as much of it as the edit scene's panels
        // leave in view; on screens taller than 16:9 the frame keeps the screen's width.
        float size = edit ? CO.CAMERA_SIZE_AT_EDITMODE : CO.CAMERA_SIZE_ON_DEFAULT_ASPECT;
        float r = h / w;
        if (r > CO.DEFAULT_ASPECT) size = r * size / CO.DEFAULT_ASPECT;
        float ph = h * CO.CAMERA_SIZE_ON_DEFAULT_ASPECT / size, pw = ph * FrameAspect;
        return new FrameLayout(false, new Rect((w - pw) / 2, (h - ph) / 2, pw, ph), 0, s);
    }

    /// <summary>The layout of the current screen.</summary>
    public static FrameLayout Current(bool edit) => For(Screen.width, Screen.height, edit);
}
