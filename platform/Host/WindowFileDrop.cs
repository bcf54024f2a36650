using Raylib_cs;

namespace Pictavo.Platform;

/// <summary>Hands files dropped on the window to the engine's <see cref="FileDrops"/>; the window host calls it once per frame.</summary>
internal static class WindowFileDrop
{
    public static void Poll(Engine engine)
    {
        if (!Raylib.IsFileDropped()) return;
        engine.Drops.Post(Raylib.GetDroppedFiles());
    }
}
