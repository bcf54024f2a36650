namespace Pictavo.Platform;

/// <summary>What the engine asks of a renderer; the headless host uses one that draws nothing.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws every enabled camera and overlay canvas to the screen.</summary>
    void RenderFrame(Engine engine);

    /// <summary>Draws one camera now into its target texture (or the screen).</summary>
    void RenderCamera(Camera camera);

    Texture2D ReadPixels(RenderTexture texture);
}
