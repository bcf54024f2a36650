using System.Numerics;

namespace Pictavo.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

public enum KeyCode
{
    None,
    Escape, Return, KeypadEnter, Backspace, Delete, Tab, Space,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown, Insert,
    LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftBracket, RightBracket,
}

/// <summary>
/// What a host reports of the devices before a frame: pointers held (id −1 is the left mouse
/// button, 0.. are fingers), keys held, text typed, wheel movement. Positions are screen pixels
/// with the origin at the bottom left.
/// </summary>
public sealed class RawInput
{
    public readonly Dictionary<int, Vector2> Pointers = [];
    public readonly HashSet<KeyCode> KeysHeld = [];
    public readonly List<KeyCode> KeysRepeated = [];
    public string TypedText = "";
    public Vector2 Scroll;
    public Vector2? MousePosition;

    /// <summary>A pointer released and pressed again within one frame still reports both.</summary>
    public readonly HashSet<int> ReleasedThisFrame = [];
}

/// <summary>Per-frame input: the touch list with phases, the primary pointer and keys.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, Vector2> _lastPointers = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly HashSet<KeyCode> _repeat = [];
    private bool _mouseHeld, _mouseDown, _mouseUp;

    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2 MousePosition { get; private set; }
    public string InputString { get; private set; } = "";
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Pointers as the event system sees them: id, position, and whether held.</summary>
    internal readonly List<(int id, Vector2 pos, bool held, bool released)> Pointers = [];

    internal void BeginFrame(RawInput raw)
    {
        _touches.Clear();
        Pointers.Clear();
        foreach (var (id, pos) in raw.Pointers)
        {
            bool isNew = !_lastPointers.TryGetValue(id, out var last) || raw.ReleasedThisFrame.Contains(id);
            var phase = isNew ? TouchPhase.Began : pos != last ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id < 0 ? 0 : id, pos, isNew ? Vector2.Zero : pos - last, phase));
            Pointers.Add((id, pos, true, false));
        }
        foreach (var (id, last) in _lastPointers)
        {
            if (raw.Pointers.ContainsKey(id) && !raw.ReleasedThisFrame.Contains(id)) continue;
            _touches.Add(new Touch(id < 0 ? 0 : id, last, Vector2.Zero, TouchPhase.Ended));
            Pointers.Insert(0, (id, last, false, true));
        }
        // Fingers in id order, the mouse standing in for finger 0.
        _touches.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
        _lastPointers.Clear();
        foreach (var (id, pos) in raw.Pointers) _lastPointers[id] = pos;
        raw.ReleasedThisFrame.Clear();

        bool mouse = raw.Pointers.ContainsKey(-1);
        _mouseDown = mouse && !_mouseHeld;
        _mouseUp = !mouse && _mouseHeld;
        _mouseHeld = mouse;
        if (raw.Pointers.TryGetValue(-1, out var mp)) MousePosition = mp;
        else if (raw.MousePosition is { } hover) MousePosition = hover;
        else if (_touches.Count > 0) MousePosition = _touches[0].position;

        _down.Clear();
        _up.Clear();
        foreach (var k in raw.KeysHeld) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!raw.KeysHeld.Contains(k)) _up.Add(k);
        _held.Clear();
        _held.UnionWith(raw.KeysHeld);
        _repeat.Clear();
        _repeat.UnionWith(_down);
        _repeat.UnionWith(raw.KeysRepeated);
        raw.KeysRepeated.Clear();
        InputString = raw.TypedText;
        raw.TypedText = "";
        ScrollDelta = raw.Scroll;
        raw.Scroll = Vector2.Zero;
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    /// <summary>Pressed this frame or repeating while held (editing keys).</summary>
    public bool GetKeyRepeat(KeyCode k) => _repeat.Contains(k);
    public bool MouseHeld => _mouseHeld;
    public bool MouseDown => _mouseDown;
    public bool MouseUp => _mouseUp;
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static Touch[] touches => [.. S.Touches];
    /// <summary>The primary pointer in screen pixels (origin bottom left).</summary>
    public static Vector3 mousePosition => new(S.MousePosition, 0);
    public static Vector2 mouseScrollDelta => S.ScrollDelta;
    public static string inputString => S.InputString;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetKeyRepeat(KeyCode k) => S.GetKeyRepeat(k);
    public static bool GetMouseButton(int button) => button == 0 && S.MouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUp;
    public static bool ctrl => S.GetKey(KeyCode.LeftControl) || S.GetKey(KeyCode.RightControl);
    public static bool shift => S.GetKey(KeyCode.LeftShift) || S.GetKey(KeyCode.RightShift);
    public static bool alt => S.GetKey(KeyCode.LeftAlt) || S.GetKey(KeyCode.RightAlt);
    /// <summary>How the (simulated) device is held; the screen itself stays portrait.</summary>
    public static DeviceOrientation deviceOrientation => Engine.Current.Device.orientation;
}
