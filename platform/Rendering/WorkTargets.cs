namespace Pictavo.Platform;

/// <summary>
/// The renderer's off-screen work pictures, kept by size between frames; one left unused for a
/// few seconds is freed (a capture's size is not the screen's).
/// </summary>
internal sealed class WorkTargets : IDisposable
{
    public const long KeepFrames = 180;

    private readonly List<(RenderTarget target, bool busy, long used)> _all = [];
    private long _frame;

    public int Count => _all.Count;

    public RenderTarget Take(SceneRenderer renderer, int width, int height)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var (t, busy, _) = _all[i];
            if (busy || t.IsDisposed || t.width != width || t.height != height) continue;
            _all[i] = (t, true, _frame);
            return t;
        }
        var made = renderer.Backend.CreateRenderTarget(width, height);
        _all.Add((made, true, _frame));
        return made;
    }

    public void Give(RenderTarget target)
    {
        for (int i = 0; i < _all.Count; i++)
            if (ReferenceEquals(_all[i].target, target)) _all[i] = (target, false, _frame);
    }

    /// <summary>Frees the pictures no frame has used for a while.</summary>
    public void Trim(long frame)
    {
        _frame = frame;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (t, busy, used) = _all[i];
            if (t.IsDisposed || (!busy && frame - used > KeepFrames))
            {
                t.Dispose();
                _all.RemoveAt(i);
            }
        }
    }

    public IEnumerable<RenderTarget> Targets => _all.Select(e => e.target);

    public void Dispose()
    {
        foreach (var (t, _, _) in _all) t.Dispose();
        _all.Clear();
    }
}
