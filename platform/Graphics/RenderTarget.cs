namespace Pictavo.Platform;

/// <summary>
/// An off-screen picture of a fixed pixel size that a backend draws into; made by
/// <see cref="IRenderBackend.CreateRenderTarget"/>. Disposing it frees its GPU memory (on the render
/// thread at the next frame when disposed from elsewhere).
/// </summary>
public sealed class RenderTarget : IDisposable
{
    internal RenderTarget(IRenderBackend owner, int width, int height, IDisposable? native)
    {
        Owner = owner;
        this.width = width;
        this.height = height;
        Native = native;
    }

    public int width { get; }
    public int height { get; }
    public bool IsDisposed { get; private set; }

    internal IRenderBackend Owner { get; }
    internal IDisposable? Native { get; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Native?.Dispose();
    }
}
