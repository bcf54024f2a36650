using System.Runtime.InteropServices;

namespace Pictavo.Platform;

/// <summary>
/// Gives memory back after a scene change. The pictures of the scene that ended (its camera
/// pictures, captures, decoded parts) are large arrays that the runtime collects only when its
/// heap has grown by about as much again, and the native heap keeps pages freed by the GL driver;
/// a scene change is the moment nothing shown needs them.
/// </summary>
public static partial class MemoryRelease
{
    private static bool _noTrim;

    /// <summary>Collects the managed heap (compacting the large-object heap) and returns free native pages to the system.</summary>
    public static void Release()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    private static void TrimNativeHeap()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true; // a C library without it (musl)
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
