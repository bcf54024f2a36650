using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Pictavo.Platform;

/// <summary>
/// Every button, key, wheel and character event of the window, in order, as the windowing library
/// reports them. Raylib keeps only the state at the end of its poll, so a press and release that
/// fall between two frames (a quick click, a touchpad tap) would vanish, and it keeps 16
/// characters a frame, so an input method's longer commit would lose the rest; these callbacks
/// see everything, each event with the modifier keys held at it.
/// The windowing library is linked into raylib's native library without exported names: its
/// callback setters are found by name in the library's symbol table and called directly, and
/// raylib's own callbacks keep running behind ours.
/// </summary>
internal static unsafe class GlfwEvents
{
    public enum Kind { Button, Key, Scroll, Char }

    /// <summary>
    /// One event with the modifier keys held at it; a button's also with where the pointer was
    /// at it (window pixels), when the window has reported the pointer's place yet.
    /// </summary>
    public readonly record struct Event(Kind Kind, int Code, int Action, double X = 0, double Y = 0, KeyModifiers Mods = KeyModifiers.None, System.Numerics.Vector2? At = null);

    private static readonly List<Event> Queue = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _prevButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _prevKey;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _prevScroll;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _prevChar;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _prevCursor;
    // The pointer's place as of the latest motion event: a click's own place, even when the
    // pointer has moved on by the time the frame reads the events.
    private static System.Numerics.Vector2? _cursor;
    private static bool _warnedChars;
    // The modifiers as of the latest event, for the events that come without them (wheel, characters).
    private static KeyModifiers _mods;
    private static int _modifierKeysDown;

    /// <summary>Whether the callbacks are installed; without them the host falls back to polling raylib's state.</summary>
    public static bool Active { get; private set; }

    /// <summary>Whether typed characters come as <see cref="Kind.Char"/> events; without them the host reads raylib's queue.</summary>
    public static bool CharsActive { get; private set; }

    public static bool TryInstall()
    {
        if (Active) return true;
        try
        {
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0 || !TryFind(out var setButton, out var setKey, out var setScroll, out var setChar, out var setCursor)) return false;
            var sb = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton;
            var sk = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
            var ss = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setScroll;
            _prevButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)sb(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _prevKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)sk(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _prevScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)ss(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            if (setCursor != 0)
            {
                var sp = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor;
                _prevCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)sp(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            }
            if (setChar != 0)
            {
                // Raylib's own callback stays behind ours; its queue is simply not read then.
                var sc = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setChar;
                _prevChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)sc(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
                CharsActive = true;
            }
            else WarnChars("its character callback was not found");
            Active = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"window input: cannot hook the window's events ({ex.Message}); quick clicks may be missed");
            WarnChars(ex.Message);
            return false;
        }
        finally
        {
            if (!CharsActive) WarnChars("the window's events cannot be hooked");
        }
    }

    private static void WarnChars(string why)
    {
        if (_warnedChars) return;
        _warnedChars = true;
        Log.Warning($"window input: {why}; more than 16 characters typed or committed within one frame lose the rest");
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static List<Event> Take()
    {
        var list = new List<Event>(Queue);
        Queue.Clear();
        return list;
    }

    public static void Uninstall()
    {
        Active = false;
        CharsActive = false;
        Queue.Clear();
        _mods = KeyModifiers.None;
        _modifierKeysDown = 0;
        _cursor = null;
    }

    private const int Release = 0;

    // The modifier keys by key number: their bit, and their place in the set of those held.
    private static (KeyModifiers bit, int index)? ModifierKey(int key) => (KeyboardKey)key switch
    {
        KeyboardKey.LeftShift => (KeyModifiers.Shift, 0), KeyboardKey.RightShift => (KeyModifiers.Shift, 1),
        KeyboardKey.LeftControl => (KeyModifiers.Control, 2), KeyboardKey.RightControl => (KeyModifiers.Control, 3),
        KeyboardKey.LeftAlt => (KeyModifiers.Alt, 4), KeyboardKey.RightAlt => (KeyModifiers.Alt, 5),
        KeyboardKey.LeftSuper => (KeyModifiers.Super, 6), KeyboardKey.RightSuper => (KeyModifiers.Super, 7),
        _ => null,
    };

    /// <summary>
    /// The modifiers once a key event has happened. On X11 an event's state is the one before it,
    /// so a modifier key's own press lacks its bit and its release still has it; the key's own
    /// change is applied here, the other side of the keyboard kept when it is still held.
    /// </summary>
    internal static KeyModifiers After(int key, int action, KeyModifiers before, ref int modifierKeysDown)
    {
        before &= KeyModifiers.All;
        if (ModifierKey(key) is not var (bit, index)) return before;
        if (action == Release) modifierKeysDown &= ~(1 << index);
        else modifierKeysDown |= 1 << index;
        int otherSide = 1 << (index ^ 1);
        bool held = action != Release || (modifierKeysDown & otherSide) != 0;
        return held ? before | bit : before & ~bit;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        _mods = (KeyModifiers)mods & KeyModifiers.All;
        if (Active) Queue.Add(new Event(Kind.Button, button, action, Mods: _mods, At: _cursor));
        if (_prevButton != null) _prevButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        _mods = After(key, action, (KeyModifiers)mods, ref _modifierKeysDown);
        if (Active) Queue.Add(new Event(Kind.Key, key, action, Mods: _mods));
        if (_prevKey != null) _prevKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        _cursor = new System.Numerics.Vector2((float)x, (float)y);
        if (_prevCursor != null) _prevCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (Active) Queue.Add(new Event(Kind.Scroll, 0, 0, x, y, _mods));
        if (_prevScroll != null) _prevScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (CharsActive) Queue.Add(new Event(Kind.Char, (int)codepoint, 0, Mods: _mods));
        if (_prevChar != null) _prevChar(window, codepoint);
    }

    // ---- finding the setters ----

    private static bool TryFind(out nint setButton, out nint setKey, out nint setScroll, out nint setChar, out nint setCursor)
    {
        setButton = setKey = setScroll = setChar = setCursor = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
        var path = MappedFile(initWindow);
        if (path == null) return false;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback"]);
        if (!symbols.ContainsKey("InitWindow") || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetKeyCallback") || !symbols.ContainsKey("glfwSetScrollCallback")) return false;
        // The library's load offset, from a name it does export.
        nint bias = initWindow - (nint)symbols["InitWindow"];
        setButton = bias + (nint)symbols["glfwSetMouseButtonCallback"];
        setKey = bias + (nint)symbols["glfwSetKeyCallback"];
        setScroll = bias + (nint)symbols["glfwSetScrollCallback"];
        if (symbols.TryGetValue("glfwSetCharCallback", out var setCharAt)) setChar = bias + (nint)setCharAt;
        if (symbols.TryGetValue("glfwSetCursorPosCallback", out var setCursorAt)) setCursor = bias + (nint)setCursorAt;
        return true;
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            ulong lo = Convert.ToUInt64(range[0], 16), hi = Convert.ToUInt64(range[1], 16);
            if (a >= lo && a < hi) return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Function addresses by name from a 64-bit ELF file's symbol tables.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(byte[] elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return found;
        var span = elf.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shoff == 0 || shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return found;
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum && found.Count < wanted.Count; i++)
        {
            int sh = (int)shoff + i * shentsize;
            uint type = U32(span, sh + 4);
            if (type != 2 && type != 11) continue; // SHT_SYMTAB, SHT_DYNSYM
            ulong off = U64(span, sh + 24), size = U64(span, sh + 32), entsize = U64(span, sh + 56);
            int link = (int)U32(span, sh + 40);
            if (entsize < 24 || off + size > (ulong)elf.Length || link >= shnum) continue;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = U64(span, strSh + 24), strSize = U64(span, strSh + 32);
            if (strOff + strSize > (ulong)elf.Length) continue;
            for (ulong s = off; s + 24 <= off + size; s += entsize)
            {
                int sym = (int)s;
                uint nameOff = U32(span, sym);
                byte info = span[sym + 4];
                ulong value = U64(span, sym + 8);
                if ((info & 0xf) != 2 || value == 0 || nameOff >= strSize) continue; // STT_FUNC
                int start = (int)(strOff + nameOff);
                int end = span[start..(int)(strOff + strSize)].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice(start, end));
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BitConverter.ToUInt16(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BitConverter.ToUInt32(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BitConverter.ToUInt64(b[at..]);
}
