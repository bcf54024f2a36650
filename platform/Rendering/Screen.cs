namespace Pictavo.Platform;

/// <summary>The drawable area: the portrait area of the window, in pixels.</summary>
public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;
    public static int height => Engine.Current.ScreenHeight;
    public static ScreenOrientation orientation => Engine.Current.Orientation;
    /// <summary>The desktop's scale factor: window pixels per desktop pixel.</summary>
    public static float contentScale => Engine.Current.ContentScale;
}

public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
    PortraitUpsideDown,
}
