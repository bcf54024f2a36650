using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Immediate-mode drawing of textured quads into the window or into render targets.
/// <para>
/// Coordinates: every drawing position is in pixels of the current target, origin at its top-left
/// corner, y down. A quad is the unit square (0..1, 0..1) mapped by a <see cref="Matrix3x2"/>
/// (row-vector convention, as System.Numerics composes: <c>scale * rotation * translation</c>);
/// the unit corner (0, 0) shows the top-left corner of the source rectangle. Source rectangles are
/// in pixels of the texture, origin top-left, y down (the order of <see cref="Texture2D.GetRawData"/>).
/// </para>
/// <para>
/// Read-back is the exception: pictures come back as <see cref="Texture2D"/>s whose
/// <see cref="Texture2D.GetPixel"/> has a bottom-left origin, so read regions are given with a
/// bottom-left origin too.
/// </para>
/// <para>Colours are straight alpha; the backend composites premultiplied.</para>
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Pixel size of the window's drawing area (the headless backend reports its nominal size).</summary>
    int RenderWidth { get; }
    int RenderHeight { get; }

    /// <summary>The target drawn into: null for the window.</summary>
    RenderTarget? CurrentTarget { get; }
    int TargetWidth { get; }
    int TargetHeight { get; }

    bool IsFrameActive { get; }

    /// <summary>How many texture uploads (first or after a version change) happened so far.</summary>
    long UploadCount { get; }

    /// <summary>Starts a frame on the window; the window becomes the current target (no scissor may be pushed).</summary>
    void BeginFrame();

    /// <summary>Presents the frame. A render target still current is left first.</summary>
    void EndFrame();

    RenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Makes <paramref name="target"/> (null: the window) the target of the following draws.
    /// Targets change only with no scissor pushed.</summary>
    void SetTarget(RenderTarget? target);

    /// <summary>Fills the current target, or the current scissor rectangle when one is pushed.</summary>
    void Clear(Color color);

    void DrawQuad(Texture2D texture, Rect sourcePixels, in Matrix3x2 transform, Color tint);

    void DrawSolidQuad(in Matrix3x2 transform, Color color);

    /// <summary>Draws a render target's picture like a texture (source in its pixels, y down as drawn).</summary>
    void DrawRenderTarget(RenderTarget source, Rect sourcePixels, in Matrix3x2 transform, Color tint);

    /// <summary>Clips later draws to <paramref name="rect"/> (target pixels, y down) intersected with
    /// the scissor already pushed.</summary>
    void PushScissor(Rect rect);

    void PopScissor();

    /// <summary>The effective clip rectangle in target pixels, or null when nothing is pushed.</summary>
    Rect? CurrentScissor { get; }

    /// <summary>
    /// Copies the <paramref name="destination"/>-sized region of <paramref name="source"/> whose
    /// bottom-left corner is (<paramref name="x"/>, <paramref name="y"/>) into the destination's
    /// pixels (straight alpha), so that destination.GetPixel(i, j) is source pixel (x + i, y + j)
    /// counted from the bottom-left. Marks the destination changed.
    /// </summary>
    void ReadPixels(RenderTarget source, int x, int y, Texture2D destination);

    /// <summary>Compiles a GLSL 330 fragment shader for <see cref="DrawShaderPass"/>.</summary>
    ShaderPass CreateShaderPass(string fragmentSource);

    /// <summary>
    /// Draws the whole of <paramref name="source"/> through the pass into <paramref name="destination"/>
    /// (pixels of the current target, y down): replacing what it held there, alpha included, or
    /// blended over it (premultiplied) when <paramref name="replace"/> is false. A
    /// <paramref name="pattern"/> reaches the shader as <c>uniform sampler2D pattern</c>.
    /// </summary>
    void DrawShaderPass(ShaderPass pass, RenderTarget source, Rect destination, bool replace, RenderTarget? pattern = null);

    /// <summary>
    /// Compiles a pass for <see cref="DrawShaderPassInPlace"/>, one that works on the current
    /// target's own pixels: the source is compiled with <see cref="ShaderPass.InPlaceDefine"/>
    /// defined, and there must declare <c>inout vec4 finalColor</c>, which holds the pixel's colour
    /// when the shader starts. Null where the GL cannot read the pixel a fragment writes.
    /// </summary>
    ShaderPass? CreateInPlaceShaderPass(string fragmentSource);

    /// <summary>
    /// Replaces each pixel of <paramref name="destination"/> (pixels of the current target, y down)
    /// with what the in-place pass makes of it, in the same run of drawing as what came before,
    /// without a copy of the target. <c>sourceSize</c> receives the target's size. The target must
    /// be a render target: a software GL cannot read the window's pixels this way.
    /// </summary>
    void DrawShaderPassInPlace(ShaderPass pass, Rect destination, RenderTarget? pattern = null);

    /// <summary>The GPU objects alive now, with their sizes (for the memory report).</summary>
    IReadOnlyList<GpuAllocation> Allocations();
}

public enum GpuAllocationKind
{
    Texture,
    RenderTarget,
    Shader,
}

/// <summary>One GPU object: what it is, its name where known, its pixel size and its bytes.</summary>
public readonly record struct GpuAllocation(GpuAllocationKind kind, string name, int width, int height, long bytes);

public static class RenderBackendExtensions
{
    /// <summary>Draws the whole texture.</summary>
    public static void DrawQuad(this IRenderBackend backend, Texture2D texture, in Matrix3x2 transform, Color tint) =>
        backend.DrawQuad(texture, new Rect(0, 0, texture.width, texture.height), transform, tint);

    public static void DrawRenderTarget(this IRenderBackend backend, RenderTarget source, in Matrix3x2 transform, Color tint) =>
        backend.DrawRenderTarget(source, new Rect(0, 0, source.width, source.height), transform, tint);

    /// <summary>A new picture of the region (bottom-left origin) of <paramref name="source"/>.</summary>
    public static Texture2D ReadPixels(this IRenderBackend backend, RenderTarget source, int x, int y, int width, int height)
    {
        var picture = new Texture2D(width, height);
        backend.ReadPixels(source, x, y, picture);
        return picture;
    }

    /// <summary>Replaces the whole current target with <paramref name="source"/> drawn through the pass.</summary>
    public static void DrawShaderPass(this IRenderBackend backend, ShaderPass pass, RenderTarget source) =>
        backend.DrawShaderPass(pass, source, new Rect(0, 0, backend.TargetWidth, backend.TargetHeight), replace: true);

    public static Texture2D ReadPixels(this IRenderBackend backend, RenderTarget source) =>
        backend.ReadPixels(source, 0, 0, source.width, source.height);
}

/// <summary>Thrown when a window cannot be opened because no display answers.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
