using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Pictavo.Platform;

/// <summary>
/// The desktop window: a resizable portrait window titled with the application's window title
/// (<see cref="EngineOptions.WindowTitle"/>) unless given another, drawn at the window's pixel
/// size, the screen being the whole window of any shape (the application lays itself out in
/// it). The left mouse button is
/// the primary pointer (id −1, touch 0); the right button drags a mirrored second finger, so
/// multi-touch code runs as on a phone; the wheel scrolls. Every press and release reaches the
/// engine, a frame each, even when both fall between two frames, each press with the modifier keys
/// held at it. Escape is the back key. Runs on
/// the thread that creates it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly GlBackend _backend;
    private readonly SceneRenderer _renderer;
    private bool _hadFocus = true;
    private Vector2? _rightAnchor;
    private bool _leftDown;
    private bool _fullScreen;
    private readonly bool _hidden;
    // Events that wait for a later frame: a second change of the same button or key.
    private readonly List<GlfwEvents.Event> _deferred = [];

    /// <param name="size">The window's size in pixels; without it a 9:16 window fits most of the monitor's height.</param>
    public WindowHost(Engine engine, string? title = null, bool hidden = false, (int w, int h)? size = null)
    {
        Engine = engine;
        _hidden = hidden;
        var (w, h) = size ?? InitialSize();
        _backend = new GlBackend(new GlWindowOptions { Title = title ?? engine.Options.WindowTitle, Width = w, Height = h, Resizable = true, TargetFps = 60, Hidden = hidden });
        ReadContentScale();
        if (size == null && engine.ContentScale != 1) Raylib.SetWindowSize((int)(w * engine.ContentScale), (int)(h * engine.ContentScale));
        if (size == null && !RestorePlacement()) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer = new SceneRenderer(_backend);
        engine.Renderer = _renderer;
        UpdateViewport();
        Application.UrlOpener = new SystemBrowser().OpenAsync;
        Clipboard.System = new RaylibClipboard();
        engine.Device.ShareSheet.Actions.TextClipboard = text => { Clipboard.SetText(text); return true; };
        Audio.Backend = (IAudioBackend?)RaylibAudio.TryCreate() ?? new SilentAudio();
        GlfwEvents.TryInstall();
    }

    public Engine Engine { get; }

    public SceneRenderer Renderer => _renderer;

    public GlBackend Backend => _backend;

    private volatile bool _frontRequested;

    /// <summary>Asks for the window to be restored and brought to the front at the next frame; any thread may ask.</summary>
    public void BringToFront() => _frontRequested = true;

    private void ApplyFrontRequest()
    {
        if (!_frontRequested) return;
        _frontRequested = false;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        // The window manager is asked to activate it; without one the window is raised and focused.
        Raylib.SetWindowFocused();
        Log.Info("window brought to the front");
    }

    /// <summary>Script steps fed beside the real mouse and keyboard, when set.</summary>
    public ScriptRunner? Script { get; set; }

    private static (int, int) InitialSize() => (540, 960);

    // Fit a 9:16 window into most of the monitor's height.
    private static void FitToMonitor()
    {
        int mon = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(mon), mw = Raylib.GetMonitorWidth(mon);
        if (mh <= 0 || mw <= 0) return;
        int h = (int)(mh * 0.88f), w = (int)(h * 9f / 16f);
        if (w > mw * 0.95f) { w = (int)(mw * 0.95f); h = (int)(w * 16f / 9f); }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    private CursorShape _cursor;

    // The desktop's scale factor, read as GLFW has it for the window's monitor (it changes when the
    // window moves to another monitor). The window is left at its real pixels, so the interface is
    // drawn at the display's own resolution and stays sharp.
    private void ReadContentScale()
    {
        var s = Raylib.GetWindowScaleDPI();
        float scale = MathF.Max(s.X, s.Y);
        if (scale == Engine.ContentScale || !(scale > 0)) return;
        Engine.ContentScale = scale;
        Log.Info($"desktop scale factor {scale:0.##}");
    }

    // The pointer's shape follows what it is over; the system cursor is set only when that changes.
    private void ApplyCursor()
    {
        var shape = EventSystem.current?.CurrentCursor() ?? CursorShape.Default;
        if (shape == _cursor) return;
        _cursor = shape;
        Raylib.SetMouseCursor(shape switch
        {
            CursorShape.Pointer => MouseCursor.PointingHand,
            CursorShape.Text => MouseCursor.IBeam,
            CursorShape.Move => MouseCursor.ResizeAll,
            CursorShape.ResizeRising => MouseCursor.ResizeNesw,
            CursorShape.ResizeFalling => MouseCursor.ResizeNwse,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>Opens the window where it last was; false when nothing was remembered.</summary>
    private static bool RestorePlacement()
    {
        WindowPlacement? saved;
        try { saved = WindowPlacement.Load(Prefs.Store); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window placement not read: {ex.Message}");
            return false;
        }
        if (saved is not { } p) return false;
        var monitors = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placed = p.OnMonitors(monitors);
        Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        if (placed.Maximized) Raylib.MaximizeWindow();
        return true;
    }

    private readonly NormalPlacement _normal = new();

    private bool Windowed => !_hidden && !_fullScreen && !Raylib.IsWindowFullscreen();

    private void TrackPlacement()
    {
        if (!Windowed) return;
        var at = Raylib.GetWindowPosition();
        _normal.Observe((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowMaximized());
    }

    /// <summary>
    /// Remembers where the window is, for the next start: a maximised one with the place it had
    /// before, a full-screen one keeps its last windowed place.
    /// </summary>
    private void SavePlacement()
    {
        if (!Windowed) return;
        try
        {
            bool maximized = Raylib.IsWindowMaximized();
            var at = Raylib.GetWindowPosition();
            var current = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), maximized);
            // Maximised since the start: the place read at the start is the one it had before.
            var before = maximized ? _normal.Normal ?? WindowPlacement.Load(Prefs.Store) : null;
            var placement = before is { } b ? b with { Maximized = true } : current;
            placement.Save(Prefs.Store);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window placement not saved: {ex.Message}");
        }
    }

    private void UpdateViewport()
    {
        int W = Math.Max(1, Raylib.GetRenderWidth()), H = Math.Max(1, Raylib.GetRenderHeight());
        _renderer.Viewport = new Rect(0, 0, W, H);
        Engine.SetScreenSize(W, H);
    }

    /// <summary>Runs frames until the window closes, the application quits or the script ends with quit.</summary>
    public int Run()
    {
        while (!Engine.QuitRequested)
        {
            if (_backend.CloseRequested)
            {
                // A close request from outside (the window manager, a session ending) is otherwise silent.
                Log.Info("window: close requested, closing");
                break;
            }
            ApplyFullScreen();
            ApplyFrontRequest();
            if (Raylib.IsWindowResized()) UpdateViewport();
            TrackPlacement();
            ReadContentScale();
            PollFocus();
            PollInput();
            WindowFileDrop.Poll(Engine);
            if (Script != null)
            {
                Script.Tick();
                if (Script.Failure != null) return Fail(Script.Failure);
                if (Script.QuitRequested) break;
            }
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            if (Engine.Clock.Frame == 0) dt = 1f / 60f;
            Engine.Step(dt);
            ApplyCursor();
        }
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }

    private void PollFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused == _hadFocus) return;
        _hadFocus = focused;
        Engine.SetFocus(focused);
    }

    private Vector2 ToScreen(Vector2 window)
    {
        var vp = _renderer.Viewport;
        return new Vector2(window.X - vp.x, vp.height - (window.Y - vp.y));
    }

    private void ApplyFullScreen()
    {
        if (Engine.FullScreen == _fullScreen) return;
        _fullScreen = Engine.FullScreen;
        Raylib.ToggleBorderlessWindowed();
        UpdateViewport();
    }

    /// <summary>The window pixel (origin top left) of a screen point (origin bottom left).</summary>
    public Vector2 ToWindow(Vector2 screen)
    {
        var vp = _renderer.Viewport;
        return new Vector2(vp.x + screen.X, vp.y + vp.height - screen.Y);
    }

    private const int Press = 1, Release = 0, Repeat = 2;

    private void PollInput()
    {
        var raw = Engine.Raw;
        var mouse = ToScreen(Raylib.GetMousePosition());
        raw.MousePosition = mouse;

        var events = new List<GlfwEvents.Event>(_deferred);
        _deferred.Clear();
        events.AddRange(GlfwEvents.Active ? GlfwEvents.Take() : PolledEvents());
        // One change per button or key and frame: a press and its release in the same poll
        // become a press now and a release in the next frame. Each press keeps the modifiers of
        // its own moment, so a chord whose modifier is let go in the same poll is still a chord.
        var changed = new HashSet<(GlfwEvents.Kind, int)>();
        Vector2? pressedAt = null;
        var wheel = Vector2.Zero;
        KeyModifiers? wheelMods = null;
        foreach (var e in events)
        {
            if (e.Kind == GlfwEvents.Kind.Char)
            {
                Type(raw, e.Code, e.Mods);
                continue;
            }
            if (e.Kind == GlfwEvents.Kind.Scroll)
            {
                // A turn with other modifiers (Ctrl+wheel zooms) waits for the next frame.
                if (wheelMods is { } m && m != e.Mods)
                {
                    _deferred.Add(e);
                    continue;
                }
                wheelMods = e.Mods;
                wheel += new Vector2((float)e.X, (float)e.Y);
                continue;
            }
            if (e.Kind == GlfwEvents.Kind.Key && e.Action == Repeat)
            {
                if (KeyByCode.TryGetValue(e.Code, out var repeated) && !changed.Contains((e.Kind, e.Code)))
                {
                    raw.KeysRepeated.Add(repeated);
                    raw.PressModifiers[repeated] = e.Mods;
                }
                continue;
            }
            if (e.Kind == GlfwEvents.Kind.Button && e.Code != (int)MouseButton.Left) continue;
            if (e.Kind == GlfwEvents.Kind.Key && !KeyByCode.ContainsKey(e.Code)) continue;
            if (!changed.Add((e.Kind, e.Code)))
            {
                _deferred.Add(e);
                continue;
            }
            bool down = e.Action == Press;
            if (e.Kind == GlfwEvents.Kind.Button)
            {
                _leftDown = down;
                if (down)
                {
                    raw.PointerModifiers = e.Mods;
                    pressedAt = e.At is { } at ? ToScreen(at) : mouse;
                }
                else raw.Pointers.Remove(-1);
            }
            else if (down)
            {
                raw.KeysHeld.Add(KeyByCode[e.Code]);
                raw.PressModifiers[KeyByCode[e.Code]] = e.Mods;
            }
            else raw.KeysHeld.Remove(KeyByCode[e.Code]);
        }
        // A press lands where it happened: the pointer may have gone on before this poll.
        if (_leftDown) raw.Pointers[-1] = pressedAt ?? mouse;

        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            _rightAnchor ??= mouse;
            raw.Pointers[0] = mouse;
            raw.Pointers[1] = 2 * _rightAnchor.Value - mouse;
        }
        else if (_rightAnchor != null)
        {
            _rightAnchor = null;
            raw.Pointers.Remove(0);
            raw.Pointers.Remove(1);
        }

        raw.Scroll += wheel;
        if (wheelMods != null) raw.ScrollModifiers = wheelMods;

        if (!GlfwEvents.CharsActive)
        {
            var held = KeyModifiersExtensions.Of(_polledKeys);
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Type(raw, c, held);
        }
    }

    private static void Type(RawInput raw, int c, KeyModifiers mods)
    {
        if (c < 32 || c == 127 || !Rune.IsValid(c)) return;
        var text = char.ConvertFromUtf32(c);
        var typed = raw.TypedWithModifiers;
        // Characters of one run of the same modifiers stay one piece.
        if (typed.Count > 0 && typed[^1].Modifiers == mods) typed[^1] = (typed[^1].Text + text, mods);
        else typed.Add((text, mods));
    }

    // Without the event hooks: changes seen between polls of raylib's state.
    private readonly HashSet<KeyCode> _polledKeys = [];

    private List<GlfwEvents.Event> PolledEvents()
    {
        var list = new List<GlfwEvents.Event>();
        var now = new HashSet<KeyCode>();
        foreach (var (code, key) in KeyMap) if (Raylib.IsKeyDown(key)) now.Add(code);
        // Only the state at the poll is known: every change gets the modifiers held then.
        var mods = KeyModifiersExtensions.Of(now);
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (left != _leftDown) list.Add(new GlfwEvents.Event(GlfwEvents.Kind.Button, (int)MouseButton.Left, left ? Press : Release, Mods: mods));
        foreach (var (code, key) in KeyMap)
        {
            bool down = now.Contains(code);
            if (down && _polledKeys.Add(code)) list.Add(new GlfwEvents.Event(GlfwEvents.Kind.Key, (int)key, Press, Mods: mods));
            else if (!down && _polledKeys.Remove(code)) list.Add(new GlfwEvents.Event(GlfwEvents.Kind.Key, (int)key, Release, Mods: mods));
            else if (down && Raylib.IsKeyPressedRepeat(key)) list.Add(new GlfwEvents.Event(GlfwEvents.Kind.Key, (int)key, Repeat, Mods: mods));
        }
        var w = Raylib.GetMouseWheelMoveV();
        if (w.X != 0 || w.Y != 0) list.Add(new GlfwEvents.Event(GlfwEvents.Kind.Scroll, 0, 0, w.X, w.Y, mods));
        return list;
    }

    private static readonly (KeyCode, KeyboardKey)[] KeyMap = BuildKeyMap();

    // Raylib's key numbers are the windowing library's.
    private static readonly Dictionary<int, KeyCode> KeyByCode = KeyMap.ToDictionary(k => (int)k.Item2, k => k.Item1);

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }

    public void Dispose()
    {
        SavePlacement();
        GlfwEvents.Uninstall();
        _renderer.Dispose();
        if (Audio.Backend is RaylibAudio a) a.Dispose();
        Audio.Backend = new SilentAudio();
        _backend.Dispose();
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>Sound through raylib's device; created only when a device answers.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly List<Sound> _loaded = [];

    private RaylibAudio() { }

    /// <summary>
    /// Opens the default sound device. Without one, what the sound libraries say about the
    /// missing card comes to one line in the log.
    /// </summary>
    public static RaylibAudio? TryCreate()
    {
        try
        {
            List<string> said;
            int alsaLines;
            using (AlsaMessages.Hold())
            {
                said = RaylibLog.Collect(Raylib.InitAudioDevice, forward: false);
                alsaLines = AlsaMessages.Held;
            }
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            var reason = said.FirstOrDefault(l => l.StartsWith("AUDIO:", StringComparison.Ordinal)) ?? "no device answered";
            Log.Info($"sound is off: {reason}" + (alsaLines > 0 ? $"; ALSA reported {alsaLines} errors" : ""));
        }
        catch (Exception ex)
        {
            Log.Info($"sound is off: {ex.Message}");
        }
        return null;
    }

    private sealed record Handle(Sound Sound);

    public unsafe object Play(AudioClip clip, float volume)
    {
        if (clip.Native is not Sound sound)
        {
            fixed (byte* p = clip.Wav)
            {
                var ext = ".wav"u8;
                fixed (byte* e = ext)
                {
                    var wave = Raylib.LoadWaveFromMemory((sbyte*)e, p, clip.Wav.Length);
                    sound = Raylib.LoadSoundFromWave(wave);
                    Raylib.UnloadWave(wave);
                }
            }
            clip.Native = sound;
            _loaded.Add(sound);
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return new Handle(sound);
    }

    public bool IsPlaying(object handle) => handle is Handle h && Raylib.IsSoundPlaying(h.Sound);

    public void Stop(object handle)
    {
        if (handle is Handle h) Raylib.StopSound(h.Sound);
    }

    public void Dispose()
    {
        foreach (var s in _loaded) Raylib.UnloadSound(s);
        _loaded.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
