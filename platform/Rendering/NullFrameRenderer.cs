namespace Pictavo.Platform;

/// <summary>Draws nothing; read-backs are transparent pictures of the asked size.</summary>
public sealed class NullFrameRenderer : IFrameRenderer
{
    public int FramesRendered { get; private set; }
    public int CameraRenders { get; private set; }

    public void RenderFrame(Engine engine) => FramesRendered++;
    public void RenderCamera(Camera camera) => CameraRenders++;
    public Texture2D ReadPixels(RenderTexture texture) => new(texture.width, texture.height);
}
