using System.Numerics;

namespace Pictavo.Platform;

/// <summary>Per-frame input: the touch list with phases, the primary pointer and keys.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, Vector2> _lastPointers = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly HashSet<KeyCode> _repeat = [];
    private readonly Dictionary<KeyCode, KeyModifiers> _pressModifiers = [];
    private bool _mouseHeld, _mouseDown, _mouseUp;

    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2 MousePosition { get; private set; }
    public string InputString { get; private set; } = "";
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The modifier keys held now.</summary>
    public KeyModifiers Modifiers { get; private set; }

    /// <summary>The modifiers at the primary pointer's latest press, kept while it is held.</summary>
    public KeyModifiers PointerModifiers { get; private set; }

    /// <summary>The modifiers during this frame's wheel movement.</summary>
    public KeyModifiers ScrollModifiers { get; private set; }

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
        Modifiers = KeyModifiersExtensions.Of(_held);
        _pressModifiers.Clear();
        foreach (var (k, m) in raw.PressModifiers) _pressModifiers[k] = m & KeyModifiers.All;
        raw.PressModifiers.Clear();
        if (raw.PointerModifiers is { } pressed) PointerModifiers = pressed & KeyModifiers.All;
        else if (_mouseDown) PointerModifiers = Modifiers;
        raw.PointerModifiers = null;
        ScrollModifiers = (raw.ScrollModifiers ?? Modifiers) & KeyModifiers.All;
        raw.ScrollModifiers = null;
        _repeat.Clear();
        _repeat.UnionWith(_down);
        _repeat.UnionWith(raw.KeysRepeated);
        raw.KeysRepeated.Clear();
        var held = Modifiers.Types() ? raw.TypedText : "";
        if (raw.TypedWithModifiers.Count == 0) InputString = held;
        else
        {
            var typed = new System.Text.StringBuilder();
            foreach (var (text, m) in raw.TypedWithModifiers) if (m.Types()) typed.Append(text);
            InputString = typed.Append(held).ToString();
            raw.TypedWithModifiers.Clear();
        }
        raw.TypedText = "";
        ScrollDelta = raw.Scroll;
        raw.Scroll = Vector2.Zero;
    }

    /// <summary>Whether any key went down or repeated this frame.</summary>
    internal bool AnyKeyPressed => _repeat.Count > 0;

    /// <summary>Takes a key's press of this frame away from later readers: the control that acted on it had it.</summary>
    internal void Consume(KeyCode k)
    {
        _down.Remove(k);
        _repeat.Remove(k);
    }

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    /// <summary>Pressed this frame or repeating while held (editing keys).</summary>
    public bool GetKeyRepeat(KeyCode k) => _repeat.Contains(k);

    /// <summary>The modifiers at this frame's press or repeat of the key; the ones held now when it was not pressed.</summary>
    public KeyModifiers ModifiersOf(KeyCode k) => _pressModifiers.TryGetValue(k, out var m) ? m : Modifiers;

    /// <summary>Pressed this frame with exactly these modifiers.</summary>
    public bool GetKeyDown(KeyCode k, KeyModifiers modifiers) => _down.Contains(k) && ModifiersOf(k) == modifiers;

    /// <summary>Pressed this frame or repeating, with exactly these modifiers.</summary>
    public bool GetKeyRepeat(KeyCode k, KeyModifiers modifiers) => _repeat.Contains(k) && ModifiersOf(k) == modifiers;
    public bool MouseHeld => _mouseHeld;
    public bool MouseDown => _mouseDown;
    public bool MouseUp => _mouseUp;
}
