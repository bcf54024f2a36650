using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pictavo.Platform;

/// <summary>
/// The sound library's own error lines. Opening the sound device on a machine without a sound
/// card makes ALSA write a score of configuration errors to standard error; while
/// <see cref="Hold"/> is in force they are counted instead, and the caller says in one line what
/// they came to. ALSA's handler is process-wide, and the device library loads the same copy of
/// libasound, so the handler set here is the one it reports through.
/// </summary>
internal static class AlsaMessages
{
    private static int _held;

    /// <summary>Error lines ALSA reported while held.</summary>
    public static int Held => Volatile.Read(ref _held);

    /// <summary>
    /// Counts ALSA's error lines instead of printing them until disposed; then ALSA prints again.
    /// Nothing happens where libasound is not installed.
    /// </summary>
    public static unsafe IDisposable Hold()
    {
        var set = SetHandler();
        if (set == 0) return new Release(0);
        Interlocked.Exchange(ref _held, 0);
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Count);
        return new Release(set);
    }

    // snd_lib_error_set_handler, or 0.
    private static nint SetHandler()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return 0;
        return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn) ? fn : 0;
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...). The fixed arguments come
    // first in the same registers as for a plain function, and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Count(nint file, int line, nint function, int err, nint format)
        => Interlocked.Increment(ref _held);

    private sealed class Release(nint set) : IDisposable
    {
        private bool _done;

        public unsafe void Dispose()
        {
            if (_done || set == 0) return;
            _done = true;
            // A null handler is ALSA's default: standard error.
            ((delegate* unmanaged[Cdecl]<nint, int>)set)(0);
        }
    }
}
