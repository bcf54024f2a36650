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

    /// <summary>Runs <paramref name="action"/> and returns what raylib logged meanwhile.</summary>
    public static List<string> Collect(Action action)
    {
        var previous = _collect;
        var lines = new List<string>();
        _collect = lines;
        try { action(); }
        finally { _collect = previous; }
        return lines;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)args);
            _collect?.Add(text);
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
}

/// <summary>Whether an X display answers, asked before raylib is (it crashes the process without one).</summary>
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
            return "No display: DISPLAY is not set. Run inside a desktop session or under Xvfb (e.g. xvfb-run).";
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            // A busy server can refuse one connection: ask a few times before calling it absent.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var d = XOpenDisplay(name);
                if (d != 0)
                {
                    XCloseDisplay(d);
                    return null;
                }
                if (attempt < 2) Thread.Sleep(200);
            }
            return $"The X display {display} does not answer.";
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (package libx11-6); the window needs it.";
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
