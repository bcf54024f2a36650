/*
 * Guards that throw before a backend touches the graphics library, so a bad call leaves its state
 * as it was. They hold no state: each judges its arguments and, where needed, the backend's
 * current target or frame flag. Drawing methods chain them in order, state first, then ownership,
 * then whether the source is the current target, since later checks rely on earlier ones having
 * ruled out null.
 */
namespace Pictavo.Platform;

/// <summary>Argument and state checks both backends share, so headless tests catch what the window would.</summary>
internal static class BackendChecks
{
    /// <summary>
    /// Inclusive limit for each side on its own: 8192 x 1 passes, 8193 x 1 throws.
    /// </summary>
    public const int MaxTargetSize = 8192;

    public static void TargetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxTargetSize || height > MaxTargetSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width} x {height} is outside 1..{MaxTargetSize}");
    }

    public static void Owned(IRenderBackend backend, RenderTarget target, string paramName)
    {
        // Null goes first because the next two checks read the target.
        ArgumentNullException.ThrowIfNull(target, paramName);
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        if (!ReferenceEquals(target.Owner, backend)) throw new ArgumentException("the render target belongs to another backend", paramName);
    }

    /// <summary>
    /// Passing this lets DrawPass cast the pass's Native to the backend's own shader type.
    /// </summary>
    public static void Owned(IRenderBackend backend, ShaderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        ObjectDisposedException.ThrowIf(pass.IsDisposed, pass);
        if (!ReferenceEquals(pass.Owner, backend)) throw new ArgumentException("the shader pass belongs to another backend", nameof(pass));
    }

    /// <summary>A software GL cannot hand a fragment the window's own pixel; a render target it can.</summary>
    public static void InPlaceTarget(RenderTarget? current)
    {
        if (current == null) throw new InvalidOperationException("an in-place pass works on a render target, not on the window");
    }

    /// <summary>An in-place pass has no source to read and a source pass no pixel of its own.</summary>
    public static void InPlace(ShaderPass pass, bool expected)
    {
        if (pass.inPlace != expected)
            throw new ArgumentException(expected ? "the pass is not an in-place pass" : "an in-place pass is drawn with DrawShaderPassInPlace", nameof(pass));
    }

    public static void Texture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
    }

    /// <summary>
    /// A null CurrentTarget means the window, which never matches a source already checked for
    /// null.
    /// </summary>
    public static void NotCurrent(IRenderBackend backend, RenderTarget source)
    {
        if (ReferenceEquals(backend.CurrentTarget, source))
            throw new ArgumentException("a render target cannot be drawn into itself", nameof(source));
    }

    public static void CanDraw(IRenderBackend backend)
    {
        // A bound render target can be drawn into outside a frame; only the window needs one.
        if (backend.CurrentTarget == null && !backend.IsFrameActive)
            throw new InvalidOperationException("drawing into the window needs BeginFrame first");
    }

    public static void CanChangeTarget(ScissorStack scissors)
    {
        // Pushed scissors were computed with the current target's size, so they would not fit
        // another.
        if (scissors.Count > 0) throw new InvalidOperationException("pop every scissor before changing the render target");
    }

    public static void ReadRegion(RenderTarget source, int x, int y, Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ObjectDisposedException.ThrowIf(destination.IsDisposed, destination);
        // The destination's size sets the region's: with a 100 wide source and a 40 wide
        // destination, x may be 0 to 60.
        if (x < 0 || y < 0 || x + destination.width > source.width || y + destination.height > source.height)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"region ({x}, {y}) {destination.width} x {destination.height} is outside the {source.width} x {source.height} target");
    }
}
