using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pictavo.Platform;

/// <summary>Sends raylib's warnings and errors to <see cref="Log"/>; its info chatter is dropped.</summary>
internal static class RaylibLog
{
    private static bool _installed;

    // Lines raylib logs while a caller collects them (shader compile errors), on the render thread.
    [ThreadStatic] private static List<string>? _collect;

    public static unsafe void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    // Set while what raylib logs is only collected, not passed on.
    [ThreadStatic] private static bool _quiet;

    /// <summary>
    /// Runs <paramref name="action"/> and returns what raylib logged meanwhile; with
    /// <paramref name="forward"/> false the lines reach only the caller.
    /// </summary>
    public static List<string> Collect(Action action, bool forward = true)
    {
        var previous = _collect;
        var wasQuiet = _quiet;
        var lines = new List<string>();
        _collect = lines;
        _quiet = !forward;
        try { action(); }
        finally { _collect = previous; _quiet = wasQuiet; }
        return lines;
    }

    /// <summary>Set while raylib opens the window.</summary>
    internal static bool Opening;

    [DllImport("libc", EntryPoint = "_exit")] private static extern void ExitNow(int code);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)args);
            _collect?.Add(text);
            if (Opening && WindowNotMade(text))
            {
                // raylib goes on with the window it did not get and crashes in native code: end
                // here, with its reason, before it does.
                Console.Error.WriteLine($"the window could not be opened: {text[(text.IndexOf("Description:", StringComparison.Ordinal) + 12)..].Trim()}; check the graphics driver (Mesa: libgl1-mesa-dri, libglx-mesa0) and the X server");
                Console.Error.Flush();
                ExitNow(2);
            }
            if (_quiet) return;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning("raylib: " + text); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error("raylib: " + text); break;
            }
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    // The windowing library's context errors, which leave no window: no GL API, no such version,
    // no pixel format.
    private static bool WindowNotMade(string text) =>
        text.StartsWith("GLFW: Error: 6554", StringComparison.Ordinal) && text.Length > 17 && text[17] is '2' or '3' or '5' && text.Contains("Description:", StringComparison.Ordinal);
}

/// <summary>Whether an X display answers and can give the window its OpenGL context, asked before
/// raylib is (it crashes the process without either).</summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);

    /// <summary>Null when a window can be opened, else the reason.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() ? Problem(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    internal static string? Problem(string? display)
    {
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set; run inside a desktop session or under Xvfb (e.g. xvfb-run)";
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            // A busy server can refuse one connection, or a context just after another window
            // closed: ask a few times before calling either absent.
            string? contextProblem = null;
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var d = XOpenDisplay(name);
                if (d != 0)
                {
                    try { contextProblem = GlContextProbe.Problem(d, display); }
                    finally { XCloseDisplay(d); }
                    if (contextProblem == null) return null;
                }
                if (attempt < 2) Thread.Sleep(200);
            }
            return contextProblem ?? $"the X display {display} does not answer: check that the X server runs and that DISPLAY names it";
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed: install the package libx11-6";
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
