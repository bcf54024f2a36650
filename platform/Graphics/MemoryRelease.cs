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

    /// <summary>
    /// Collects the managed heap (compacting the large-object heap), frees the GPU copies of the
    /// pictures collected (on the render thread of <paramref name="backend"/>), and returns free
    /// native pages to the system.
    /// </summary>
    public static void Release(IRenderBackend? backend = null)
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (backend is GlBackend { IsDisposed: false } gl) gl.FreeOrphans();
        TrimNativeHeap();
    }

    /// <summary>
    /// Makes the C heap map every block of a megabyte or more on its own. A software GL keeps
    /// textures and render targets in the process heap; with the C library's own rising threshold,
    /// blocks of a freed picture's size stay in the heap and the resident size only grows.
    /// </summary>
    internal static void MapLargeBlocks()
    {
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, 1 << 20); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true;
        }
    }

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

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
