using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Pictavo.Platform;

/// <summary>
/// The desktop window: a resizable portrait window titled with the application's window title
/// (<see cref="EngineOptions.WindowTitle"/>) unless given another, drawn at the window's pixel
/// size, with the portrait area (9:16) centred when the window is wider. The left mouse button is
/// the primary pointer (id −1, touch 0); the wheel makes a short two-finger pinch around the
/// pointer and the right button drags a mirrored second finger, so multi-touch code runs as on a
/// phone. Escape is the back key. Runs on the thread that creates it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly GlBackend _backend;
    private readonly SceneRenderer _renderer;
    private bool _hadFocus = true;
    private Vector2? _rightAnchor;
    private int _pinchFrame = -1;
    private Vector2 _pinchCenter;
    private float _pinchFrom, _pinchTo;
    private const int PinchFrames = 8;

    public WindowHost(Engine engine, string? title = null, bool hidden = false)
    {
        Engine = engine;
        var (w, h) = InitialSize();
        _backend = new GlBackend(new GlWindowOptions { Title = title ?? engine.Options.WindowTitle, Width = w, Height = h, Resizable = true, TargetFps = 60, Hidden = hidden });
        FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer = new SceneRenderer(_backend);
        engine.Renderer = _renderer;
        UpdateViewport();
        Application.UrlOpener = new SystemBrowser().OpenAsync;
        Clipboard.System = new RaylibClipboard();
        engine.Device.ShareSheet.Actions.TextClipboard = text => { Clipboard.SetText(text); return true; };
        Audio.Backend = (IAudioBackend?)RaylibAudio.TryCreate() ?? new SilentAudio();
    }

    public Engine Engine { get; }

    public SceneRenderer Renderer => _renderer;

    public GlBackend Backend => _backend;

    /// <summary>Feeds script steps instead of the real mouse and keyboard when set.</summary>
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

    private void UpdateViewport()
    {
        int W = Math.Max(1, Raylib.GetRenderWidth()), H = Math.Max(1, Raylib.GetRenderHeight());
        var vp = PortraitArea(W, H);
        _renderer.Viewport = vp;
        Engine.SetScreenSize((int)vp.width, (int)vp.height);
    }

    /// <summary>The portrait area of a window: 9:16 centred when the window is wider, else all of it.</summary>
    public static Rect PortraitArea(int windowWidth, int windowHeight)
    {
        if (windowWidth * 16 > windowHeight * 9)
        {
            int w = (int)MathF.Round(windowHeight * 9f / 16f);
            return new Rect((windowWidth - w) / 2, 0, w, windowHeight);
        }
        return new Rect(0, 0, windowWidth, windowHeight);
    }

    /// <summary>Runs frames until the window closes, the application quits or the script ends with quit.</summary>
    public int Run()
    {
        while (!_backend.CloseRequested && !Engine.QuitRequested)
        {
            if (Raylib.IsWindowResized()) UpdateViewport();
            PollFocus();
            if (Script != null)
            {
                Script.Tick();
                if (Script.Failure != null) return Fail(Script.Failure);
                if (Script.QuitRequested) break;
            }
            else PollInput();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            if (Engine.Clock.Frame == 0) dt = 1f / 60f;
            Engine.Step(dt);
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

    private void PollInput()
    {
        var raw = Engine.Raw;
        var mouse = ToScreen(Raylib.GetMousePosition());
        raw.MousePosition = mouse;

        if (Raylib.IsMouseButtonDown(MouseButton.Left)) raw.Pointers[-1] = mouse;
        else if (raw.Pointers.Remove(-1) && Raylib.IsMouseButtonPressed(MouseButton.Left)) raw.ReleasedThisFrame.Add(-1);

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

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && _pinchFrame < 0 && _rightAnchor == null)
        {
            _pinchFrame = 0;
            _pinchCenter = mouse;
            _pinchFrom = 120f;
            _pinchTo = _pinchFrom * MathF.Max(0.3f, 1f + 0.25f * wheel);
        }
        if (_pinchFrame >= 0)
        {
            if (_pinchFrame <= PinchFrames)
            {
                float d = _pinchFrom + (_pinchTo - _pinchFrom) * _pinchFrame / PinchFrames;
                raw.Pointers[0] = _pinchCenter - new Vector2(d / 2, 0);
                raw.Pointers[1] = _pinchCenter + new Vector2(d / 2, 0);
                _pinchFrame++;
            }
            else
            {
                raw.Pointers.Remove(0);
                raw.Pointers.Remove(1);
                _pinchFrame = -1;
            }
        }
        raw.Scroll = new Vector2(0, wheel);

        foreach (var (code, key) in KeyMap)
        {
            if (Raylib.IsKeyDown(key)) raw.KeysHeld.Add(code);
            else raw.KeysHeld.Remove(code);
            if (Raylib.IsKeyPressedRepeat(key)) raw.KeysRepeated.Add(code);
        }
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        raw.TypedText += typed.ToString();
    }

    private static readonly (KeyCode, KeyboardKey)[] KeyMap = BuildKeyMap();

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
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }

    public void Dispose()
    {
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

    public static RaylibAudio? TryCreate()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            Log.Warning("no sound device: sounds are silent");
        }
        catch (Exception ex)
        {
            Log.Warning($"no sound device ({ex.Message}): sounds are silent");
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
