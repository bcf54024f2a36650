namespace Pictavo.Platform;

/// <summary>A render texture: a GPU picture of a fixed size that a camera can draw into.</summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture sizes must be positive");
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";

    /// <summary>Renderer-owned GPU resource.</summary>
    public IDisposable? GpuResource { get; set; }

    /// <summary>Reads the pixels back into a new texture (bottom-left origin through GetPixel).</summary>
    public Texture2D ReadPixels() => Engine.Current.Renderer.ReadPixels(this);

    public void Dispose()
    {
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
