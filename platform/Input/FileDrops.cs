namespace Pictavo.Platform;

/// <summary>
/// Files dropped on the window. The host (or a script's drop step) posts them; behaviours hear
/// of them through <see cref="Dropped"/> at the start of the next frame, on the main thread.
/// </summary>
public sealed class FileDrops
{
    private readonly List<string> _pending = [];

    internal FileDrops(Engine engine) => engine.FrameStarted += Deliver;

    /// <summary>The paths of one drop, in the order the desktop gave them.</summary>
    public event Action<IReadOnlyList<string>>? Dropped;

    public void Post(IEnumerable<string> paths)
    {
        lock (_pending) _pending.AddRange(paths.Where(p => !string.IsNullOrEmpty(p)));
    }

    private void Deliver()
    {
        string[] paths;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            paths = [.. _pending];
            _pending.Clear();
        }
        Log.Info($"dropped {paths.Length} file(s)");
        Dropped?.Invoke(paths);
    }
}
