using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

// The GPU resources made through the backend, and their freeing from any thread.
public sealed partial class GlBackend
{
    public IReadOnlyList<GpuAllocation> Allocations()
    {
        lock (_gate)
            return _live.Where(r => !r.Freed).Select(r => r switch
            {
                GlTexture t => new GpuAllocation(GpuAllocationKind.Texture, t.Name, t.Width, t.Height, (long)t.Width * t.Height * 4 * (t.HasMipmaps ? 4 : 3) / 3),
                GlRenderTexture rt => new GpuAllocation(GpuAllocationKind.RenderTarget, "", rt.Texture.Texture.Width, rt.Texture.Texture.Height,
                    (long)rt.Texture.Texture.Width * rt.Texture.Texture.Height * (rt.Texture.Depth.Id != 0 ? 8 : 4)),
                _ => new GpuAllocation(GpuAllocationKind.Shader, "", 0, 0, 0),
            }).ToList();
    }

    // ---- resources ----

    private GlRenderTexture Native(RenderTarget target) => (GlRenderTexture)target.Native!;

    internal void Track(GlResource r)
    {
        lock (_gate) _live.Add(r);
    }

    internal void Release(GlResource r)
    {
        lock (_gate)
        {
            if (r.Freed || r.Queued) return;
            if (_closed) { r.Freed = true; return; } // the context went with the window
            if (Environment.CurrentManagedThreadId != _threadId) { r.Queued = true; _pending.Enqueue(r); return; }
        }
        FreeNow(r);
    }

    /// <summary>Frees the GPU copies of pictures that were dropped without being disposed.</summary>
    public int FreeOrphans()
    {
        CheckThread();
        List<GlResource> orphans;
        lock (_gate) orphans = _live.Where(r => r is GlTexture { Owner: { } o } && !o.TryGetTarget(out _)).ToList();
        foreach (var r in orphans) FreeNow(r);
        return orphans.Count;
    }

    private void FreePending()
    {
        while (_pending.TryDequeue(out var r)) FreeNow(r);
    }

    private void FreeNow(GlResource r)
    {
        if (r.Freed) return;
        if (CurrentTarget?.Native == r)
        {
            ClearScissors();
            LeaveTarget();
        }
        Rlgl.DrawRenderBatchActive(); // pending quads may still use it
        r.Free();
        RebindTarget(); // freeing a framebuffer unbinds the current one
        lock (_gate)
        {
            r.Freed = true;
            _live.Remove(r);
        }
    }
}
