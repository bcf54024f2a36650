using System.Runtime.InteropServices;

namespace Pictavo.Tests.Window;

/// <summary>
/// Real key events through the X test extension, for text with characters outside the keyboard
/// map: those are bound to unused key codes first and stay bound (xdotool rebinds one spare key
/// for each such character, so a window that reads its events late sees only the last binding).
/// </summary>
internal static class KeyboardMap
{
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XDisplayKeycodes(nint display, out int min, out int max);
    [DllImport("libX11.so.6")] private static extern nint XGetKeyboardMapping(nint display, byte first, int count, out int perKeycode);
    [DllImport("libX11.so.6")] private static extern int XChangeKeyboardMapping(nint display, int first, int perKeycode, nint[] keysyms, int count);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, nint keysym);
    [DllImport("libX11.so.6")] private static extern nint XKeycodeToKeysym(nint display, byte keycode, int index);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);

    private static nint Keysym(int codepoint) => codepoint < 0x100 ? codepoint : 0x1000000 + codepoint;

    /// <summary>Presses and releases the keys of <paramref name="text"/> in one burst, Shift where a character needs it.</summary>
    public static void Type(string display, string text)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open {display}");
        try
        {
            byte shift = XKeysymToKeycode(d, 0xffe1);
            foreach (var r in text.EnumerateRunes())
            {
                var sym = Keysym(r.Value);
                byte code = XKeysymToKeycode(d, sym);
                if (code == 0) throw new InvalidOperationException($"no key for U+{r.Value:X4}: bind it first");
                bool shifted = XKeycodeToKeysym(d, code, 0) != sym;
                if (shifted) XTestFakeKeyEvent(d, shift, 1, 0);
                XTestFakeKeyEvent(d, code, 1, 0);
                XTestFakeKeyEvent(d, code, 0, 0);
                if (shifted) XTestFakeKeyEvent(d, shift, 0, 0);
            }
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    public static void Bind(string display, IEnumerable<int> codepoints)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open {display}");
        try
        {
            XDisplayKeycodes(d, out int min, out int max);
            int count = max - min + 1;
            var map = XGetKeyboardMapping(d, (byte)min, count, out int per);
            var free = new Queue<int>();
            for (int k = 0; k < count; k++)
            {
                bool empty = true;
                for (int j = 0; j < per; j++) empty &= Marshal.ReadIntPtr(map, (k * per + j) * IntPtr.Size) == 0;
                if (empty) free.Enqueue(min + k);
            }
            XFree(map);
            foreach (var c in codepoints.Distinct())
            {
                if (free.Count == 0) throw new InvalidOperationException("no unused key codes left");
                var syms = new nint[per];
                syms[0] = syms[1 % per] = Keysym(c); // shifted or not
                XChangeKeyboardMapping(d, free.Dequeue(), per, syms, 1);
            }
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
