namespace Pictavo.Platform;

/// <summary>
/// The window's place on the desktop as it was when the program last closed, kept in the
/// settings store: its position and size in screen pixels and whether it was maximised.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    public const string KeyX = "windowX", KeyY = "windowY", KeyWidth = "windowWidth", KeyHeight = "windowHeight", KeyMaximized = "windowMaximized";

    /// <summary>The least size a remembered window comes back at.</summary>
    public const int MinSide = 200;

    /// <summary>The remembered placement, or null when none was stored.</summary>
    public static WindowPlacement? Load(SettingsStore store)
    {
        if (!store.HasKey(KeyWidth) || !store.HasKey(KeyHeight)) return null;
        int w = store.GetInt(KeyWidth), h = store.GetInt(KeyHeight);
        if (w < MinSide || h < MinSide) return null;
        return new WindowPlacement(store.GetInt(KeyX), store.GetInt(KeyY), w, h, store.GetInt(KeyMaximized) != 0);
    }

    public void Save(SettingsStore store)
    {
        store.SetInt(KeyX, X);
        store.SetInt(KeyY, Y);
        store.SetInt(KeyWidth, Width);
        store.SetInt(KeyHeight, Height);
        store.SetInt(KeyMaximized, Maximized ? 1 : 0);
        // Saved as the window closes: on disk before the process ends.
        store.Save();
        store.Flush();
    }

    /// <summary>
    /// Where the window opens on <paramref name="monitors"/> (desktop rectangles, the first the
    /// primary): as remembered while its title bar's strip lies on some monitor, else centred on
    /// the primary one, shrunk to fit it.
    /// </summary>
    public WindowPlacement OnMonitors(IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        if (monitors.Count == 0) return this;
        // The top strip, where the window is taken to be moved, must be reachable.
        const int strip = 32;
        foreach (var (mx, my, mw, mh) in monitors)
        {
            int ix = Math.Min(X + Width, mx + mw) - Math.Max(X, mx);
            int iy = Math.Min(Y + strip, my + mh) - Math.Max(Y, my);
            if (ix >= strip && iy > 0) return this;
        }
        var (px, py, pw, ph) = monitors[0];
        int w = Math.Min(Width, pw), h = Math.Min(Height, ph);
        return this with { X = px + (pw - w) / 2, Y = py + (ph - h) / 2, Width = w, Height = h };
    }
}

/// <summary>
/// Follows the window frame by frame for the place it holds while neither maximised nor full
/// screen: what a maximised window is remembered at, and comes back at when un-maximised. A
/// window manager may report the maximised size and place a frame or two before the maximised
/// state, so a place held only for the last few frames before the state turned on is not kept.
/// </summary>
public sealed class NormalPlacement
{
    /// <summary>Frames a place must have been held for before maximising to be the one kept.</summary>
    public const int SettleFrames = 3;

    private long _frame;
    private (int x, int y, int w, int h)? _held, _settled;
    private long _heldSince;
    private bool _maximized;

    /// <summary>The window's place while not maximised, or null when it has never been seen so.</summary>
    public WindowPlacement? Normal => _held is var (x, y, w, h) ? new WindowPlacement(x, y, w, h, false) : null;

    /// <summary>Takes the window's place in pixels and whether it is maximised, once a frame.</summary>
    public void Observe(int x, int y, int w, int h, bool maximized)
    {
        _frame++;
        if (maximized)
        {
            // Just turned maximised: a place seen only in the frames before is the maximised one.
            if (!_maximized && _frame - _heldSince <= SettleFrames) _held = _settled;
            _maximized = true;
            return;
        }
        _maximized = false;
        var place = (x, y, w, h);
        if (_held == place) return;
        if (_held != null && _frame - _heldSince > SettleFrames) _settled = _held;
        _held = place;
        _heldSince = _frame;
    }
}
