/*
 * Stands in for a drawing backend where there is no GPU: it checks every call and tracks frame,
 * target and scissor state, but produces no pixels. Work runs between BeginFrame and EndFrame;
 * SetTarget redirects it to an off-screen target, and the scissor stack clips against whichever
 * target is current. Draw calls validate their arguments through BackendChecks and then pass
 * through CheckDraw, which ends them. Targets and shader passes made here carry this instance as
 * owner and no native resource.
 */
using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// The headless backend: keeps the same rules as the window's (frames, targets, scissors, ownership)
/// but draws nothing; read-backs are transparent pictures of the asked size.
/// </summary>
public sealed class NullBackend : IRenderBackend
{
    private readonly ScissorStack _scissors = new();
    private bool _disposed;

    /// <summary>A backend of the given size; the reference resolution by default.</summary>
    public NullBackend(int? width = null, int? height = null) : this(width ?? EngineOptions.Current.ReferenceWidth, height ?? EngineOptions.Current.ReferenceHeight, true) { }

    /// <summary>
    /// The unnamed bool only sets this signature apart from the public constructor, which has
    /// already replaced nulls: new NullBackend(640) arrives here as 640 and the reference height. A
    /// zero is not null, so it reaches the size check as given.
    /// </summary>
    private NullBackend(int width, int height, bool _)
    {
        BackendChecks.TargetSize(width, height);
        RenderWidth = width;
        RenderHeight = height;
    }

    public int RenderWidth { get; }
    public int RenderHeight { get; }
    public RenderTarget? CurrentTarget { get; private set; }
    /// <summary>
    /// Without a target the size is that of the frame itself, so the limits PushScissor clamps to
    /// follow SetTarget.
    /// </summary>
    public int TargetWidth => CurrentTarget?.width ?? RenderWidth;
    public int TargetHeight => CurrentTarget?.height ?? RenderHeight;
    public bool IsFrameActive { get; private set; }
    public long UploadCount => 0;
    public Rect? CurrentScissor => _scissors.Current?.ToRect();

    /// <summary>Frames ended so far.</summary>
    public long FrameCount { get; private set; }

    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsFrameActive) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        BackendChecks.CanChangeTarget(_scissors);
        IsFrameActive = true;
        CurrentTarget = null;
    }

    public void EndFrame()
    {
        if (!IsFrameActive) throw new InvalidOperationException("EndFrame without BeginFrame");
        IsFrameActive = false;
        CurrentTarget = null;
        FrameCount++;
        // The count is taken before the stack is emptied because the message needs it. Throwing
        // comes last: the frame is already closed and counted, so leftover scissors cannot spill
        // into the next one.
        int open = _scissors.Count;
        _scissors.Clear();
        if (open > 0) throw new InvalidOperationException($"{open} scissor(s) still pushed at the end of the frame");
    }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        BackendChecks.TargetSize(width, height);
        return new RenderTarget(this, width, height, null);
    }

    public void SetTarget(RenderTarget? target)
    {
        if (target != null) BackendChecks.Owned(this, target, nameof(target));
        BackendChecks.CanChangeTarget(_scissors);
        CurrentTarget = target;
    }

    public void Clear(Color color) => CheckDraw();

    public void DrawQuad(Texture2D texture, Rect sourcePixels, in Matrix3x2 transform, Color tint)
    {
        BackendChecks.Texture(texture);
        CheckDraw();
    }

    public void DrawSolidQuad(in Matrix3x2 transform, Color color) => CheckDraw();

    public void DrawRenderTarget(RenderTarget source, Rect sourcePixels, in Matrix3x2 transform, Color tint)
    {
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.NotCurrent(this, source);
        CheckDraw();
    }

    /// <summary>
    /// On a target 100 wide, pushing x 10 to 60 and then 40 to 200 leaves x 40, width 20: the right
    /// edge is clamped to 100, then cut to the outer 60.
    /// </summary>
    public void PushScissor(Rect rect) => _scissors.Push(rect, TargetWidth, TargetHeight);

    public void PopScissor() => _scissors.Pop();

    public void ReadPixels(RenderTarget source, int x, int y, Texture2D destination)
    {
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.ReadRegion(source, x, y, destination);
        // GetRawData hands out the live buffer, so this zeroes the picture itself; MarkChanged
        // then raises its Version so that a renderer knows to upload it again.
        Array.Clear(destination.GetRawData());
        destination.MarkChanged();
    }

    public ShaderPass CreateShaderPass(string fragmentSource)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        // Nothing compiles the source, so GLSL errors do not show here; only a null or blank
        // source is refused.
        return new ShaderPass(this, fragmentSource, null);
    }

    public void DrawShaderPass(ShaderPass pass, RenderTarget source, Rect destination, bool replace, RenderTarget? pattern = null)
    {
        if (pattern != null) BackendChecks.Owned(this, pattern, nameof(pattern));
        BackendChecks.Owned(this, pass);
        BackendChecks.InPlace(pass, false);
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.NotCurrent(this, source);
        CheckDraw();
    }

    public ShaderPass? CreateInPlaceShaderPass(string fragmentSource)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        return new ShaderPass(this, fragmentSource, null, inPlace: true);
    }

    public void DrawShaderPassInPlace(ShaderPass pass, Rect destination, RenderTarget? pattern = null)
    {
        if (pattern != null) BackendChecks.Owned(this, pattern, nameof(pattern));
        BackendChecks.Owned(this, pass);
        BackendChecks.InPlace(pass, true);
        CheckDraw();
        BackendChecks.InPlaceTarget(CurrentTarget);
    }

    public IReadOnlyList<GpuAllocation> Allocations() => [];

    /// <summary>
    /// Sets a flag that BeginFrame, the create methods and CheckDraw test; targets and passes
    /// already handed out are not disposed with it.
    /// </summary>
    public void Dispose() => _disposed = true;

    private void CheckDraw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        BackendChecks.CanDraw(this);
    }
}
