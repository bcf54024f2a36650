using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

/// <summary>How <see cref="GlBackend"/> opens its window.</summary>
public sealed record GlWindowOptions
{
    public string Title { get; init; } = EngineOptions.Current.WindowTitle;
    public int Width { get; init; } = EngineOptions.Current.ReferenceWidth;
    public int Height { get; init; } = EngineOptions.Current.ReferenceHeight;
    public bool Resizable { get; init; } = true;
    /// <summary>Waits for the display's refresh when presenting.</summary>
    public bool VSync { get; init; }
    /// <summary>Frames per second EndFrame paces to; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Opens the window unmapped (tests): render targets work, nothing shows.</summary>
    public bool Hidden { get; init; }
}

/// <summary>
/// The OpenGL 3.3 backend on raylib. It owns the process's single window, opened on the calling
/// thread; every call must come from that thread (resources may be disposed from any thread and
/// are freed at the next frame). Quads go through raylib's batch, which draws consecutive quads of
/// the same texture in one call. Textures are uploaded premultiplied (unless marked opaque) and
/// composited with premultiplied blending, so bilinear edges keep their colour.
/// </summary>
public sealed partial class GlBackend : IRenderBackend
{
    private static readonly object OpenGate = new();
    private static GlBackend? _open;

    private readonly int _threadId;
    private readonly ScissorStack _scissors = new();
    private readonly HashSet<GlResource> _live = [];
    private readonly ConcurrentQueue<GlResource> _pending = new();
    private readonly object _gate = new();
    private byte[] _scratch = [];
    private const int OrphanSweepFrames = 120;
    private long _frames;
    private uint _whiteTexture;
    private bool _closed;

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> without a display,
    /// and <see cref="InvalidOperationException"/> while another window is open in the process.</summary>
    public GlBackend(GlWindowOptions? options = null)
    {
        options ??= new GlWindowOptions();
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "window size must be positive");
        lock (OpenGate)
        {
            if (_open != null) throw new InvalidOperationException("a window is already open in this process; dispose it first");
            var problem = DisplayProblem();
            if (problem != null) throw new DisplayUnavailableException(problem);

            RaylibLog.Install();
            MemoryRelease.MapLargeBlocks();
            ConfigFlags flags = 0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            OpenWindow(options);

            _threadId = Environment.CurrentManagedThreadId;
            Options = options;
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "quit"
            Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
            _whiteTexture = Rlgl.GetTextureIdDefault();
            // rlgl remembers its blend mode across windows while the new context starts with plain
            // alpha: step through another mode so the premultiplied one is really set.
            Rlgl.SetBlendMode(BlendMode.Additive);
            ResetState();
            _open = this;
        }
    }

    // A busy X server can refuse a new window for a moment, as it can refuse a connection: try a few
    // times, and say what the windowing layer reported when it keeps refusing.
    private static void OpenWindow(GlWindowOptions options)
    {
        List<string> reasons = [];
        for (int attempt = 0; attempt < 3; attempt++)
        {
            RaylibLog.Opening = true;
            try { reasons = RaylibLog.Collect(() => Raylib.InitWindow(options.Width, options.Height, options.Title)); }
            finally { RaylibLog.Opening = false; }
            if (Raylib.IsWindowReady()) return;
            Thread.Sleep(250);
        }
        var why = reasons.Count > 0 ? string.Join("; ", reasons) : "no reason was given";
        throw new DisplayUnavailableException($"the windowing layer refused it: {why}");
    }

    /// <summary>Null when a window can be opened here, else why not.</summary>
    public static string? DisplayProblem() => DisplayProbe.Problem();

    public GlWindowOptions Options { get; }
    public bool IsDisposed => _closed;
    public int RenderWidth { get { CheckThread(); return Raylib.GetRenderWidth(); } }
    public int RenderHeight { get { CheckThread(); return Raylib.GetRenderHeight(); } }
    public RenderTarget? CurrentTarget { get; private set; }
    public int TargetWidth => CurrentTarget?.width ?? RenderWidth;
    public int TargetHeight => CurrentTarget?.height ?? RenderHeight;
    public bool IsFrameActive { get; private set; }
    public long UploadCount { get; private set; }
    public Rect? CurrentScissor => _scissors.Current?.ToRect();

    /// <summary>The user asked to close the window (its close button).</summary>
    public bool CloseRequested { get { CheckThread(); return Raylib.WindowShouldClose(); } }

    public void BeginFrame()
    {
        CheckThread();
        if (IsFrameActive) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        BackendChecks.CanChangeTarget(_scissors);
        FreePending();
        if (++_frames % OrphanSweepFrames == 0) FreeOrphans();
        if (CurrentTarget != null) LeaveTarget(); // raylib's frame start would keep drawing into it
        Raylib.BeginDrawing();
        ResetState();
        CurrentTarget = null;
        IsFrameActive = true;
    }

    public void EndFrame()
    {
        CheckThread();
        if (!IsFrameActive) throw new InvalidOperationException("EndFrame without BeginFrame");
        int open = _scissors.Count;
        if (open > 0) ClearScissors();
        if (CurrentTarget != null) LeaveTarget();
        IsFrameActive = false;
        Raylib.EndDrawing();
        if (open > 0) throw new InvalidOperationException($"{open} scissor(s) still pushed at the end of the frame");
    }

    public unsafe RenderTarget CreateRenderTarget(int width, int height)
    {
        CheckThread();
        BackendChecks.TargetSize(width, height);
        FreePending();
        Rlgl.DrawRenderBatchActive();
        // Colour only: 2-D drawing tests no depth, and a depth buffer would double the memory.
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id != 0)
        {
            uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            rt.Texture = new Raylib_cs.Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (tex != 0)
            {
                Rlgl.EnableFramebuffer(rt.Id);
                Rlgl.FramebufferAttach(rt.Id, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                bool complete = Rlgl.FramebufferComplete(rt.Id);
                Rlgl.DisableFramebuffer();
                if (!complete)
                {
                    Raylib.UnloadRenderTexture(rt);
                    rt = default;
                }
            }
        }
        RebindTarget(); // making a framebuffer unbinds the current one
        if (rt.Id == 0 || rt.Texture.Id == 0)
        {
            if (rt.Id != 0) Rlgl.UnloadFramebuffer(rt.Id);
            throw new InvalidOperationException($"could not create a {width} x {height} render target");
        }
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return new RenderTarget(this, width, height, new GlRenderTexture(this, rt));
    }

    public void SetTarget(RenderTarget? target)
    {
        CheckThread();
        if (target != null) BackendChecks.Owned(this, target, nameof(target));
        BackendChecks.CanChangeTarget(_scissors);
        if (ReferenceEquals(target, CurrentTarget)) return;
        if (target == null) { LeaveTarget(); return; }
        Raylib.BeginTextureMode(Native(target).Texture);
        CurrentTarget = target;
    }

    public void Clear(Color color)
    {
        CheckDraw();
        Rlgl.DrawRenderBatchActive(); // quads drawn before the clear must land before it
        var (r, g, b, a) = PixelOps.PremultipliedBytes(color);
        // A clip that covers the whole target clips nothing; without it the clear fills whole
        // tiles at once instead of pixel by pixel (much cheaper with a software GL).
        bool whole = _scissors.Current is { } sc && sc.x == 0 && sc.y == 0 && sc.width == TargetWidth && sc.height == TargetHeight;
        if (whole) Rlgl.DisableScissorTest();
        Raylib.ClearBackground(new RlColor(r, g, b, a));
        if (whole) Rlgl.EnableScissorTest();
    }

    public void DrawQuad(Texture2D texture, Rect sourcePixels, in Matrix3x2 transform, Color tint)
    {
        CheckDraw();
        var tex = Ensure(texture);
        float iw = 1f / texture.width, ih = 1f / texture.height;
        bool opaque = texture.isOpaque && tint.a >= 1f && Large(transform);
        Blending(!opaque);
        // Only the used cells of a mostly empty picture, when the quad is upright: the parts then
        // meet along lines of the same height, so no pixel is drawn twice or left out. Mipmaps
        // would read beyond a cell's margin.
        if (!opaque && tex.Cells is { } cells && transform.M12 == 0 && transform.M21 == 0
            && texture.filterMode != FilterMode.Trilinear && sourcePixels.width > 0 && sourcePixels.height > 0)
        {
            cells.Parts(sourcePixels, _parts);

            foreach (var part in _parts)
            {
                // Each corner from its own place in the picture, by one formula: parts that meet
                // share the very same coordinates along their common line.
                float xa = Along(part.xMin, sourcePixels.xMin, sourcePixels.width, transform.M31, transform.M11);
                float xb = Along(part.xMax, sourcePixels.xMin, sourcePixels.width, transform.M31, transform.M11);
                float ya = Along(part.yMin, sourcePixels.yMin, sourcePixels.height, transform.M32, transform.M22);
                float yb = Along(part.yMax, sourcePixels.yMin, sourcePixels.height, transform.M32, transform.M22);
                UprightQuad(tex.Id, part.xMin * iw, part.yMin * ih, part.xMax * iw, part.yMax * ih, xa, ya, xb, yb, tint);
            }
            return;
        }
        Quad(tex.Id, sourcePixels.xMin * iw, sourcePixels.yMin * ih, sourcePixels.xMax * iw, sourcePixels.yMax * ih, transform, tint);
    }

    private readonly List<Rect> _parts = [];

    private static float Along(float pixel, float start, float size, float origin, float scale) => origin + (pixel - start) / size * scale;

    public void DrawSolidQuad(in Matrix3x2 transform, Color color)
    {
        CheckDraw();
        Blending(!(color.a >= 1f && Large(transform)));
        Quad(_whiteTexture, 0, 0, 1, 1, transform, color);
    }

    public void DrawRenderTarget(RenderTarget source, Rect sourcePixels, in Matrix3x2 transform, Color tint)
    {
        CheckDraw();
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.NotCurrent(this, source);
        float iw = 1f / source.width, ih = 1f / source.height;
        Blending(true);
        // Render targets hold their rows bottom first: v runs upwards.
        Quad(Native(source).Texture.Texture.Id, sourcePixels.xMin * iw, 1 - sourcePixels.yMin * ih, sourcePixels.xMax * iw, 1 - sourcePixels.yMax * ih, transform, tint);
    }

    public void PushScissor(Rect rect)
    {
        CheckThread();
        var r = _scissors.Push(rect, TargetWidth, TargetHeight);
        ApplyScissor(r);
    }

    public void PopScissor()
    {
        CheckThread();
        var r = _scissors.Pop();
        if (r is { } top) ApplyScissor(top);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    public unsafe void ReadPixels(RenderTarget source, int x, int y, Texture2D destination)
    {
        CheckThread();
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.ReadRegion(source, x, y, destination);
        Rlgl.DrawRenderBatchActive();
        if (!ReadInto(source, x, y, destination))
        {
            var tex = Native(source).Texture.Texture;
            byte* p = (byte*)Rlgl.ReadTexturePixels(tex.Id, source.width, source.height, PixelFormat.UncompressedR8G8B8A8);
            if (p == null) throw new InvalidOperationException("reading the render target failed");
            try
            {
                var gl = new ReadOnlySpan<byte>(p, source.width * source.height * 4);
                PixelOps.CopyRowsFlipped(gl, source.width, x, y, destination.GetRawData(), destination.width, destination.height);
            }
            finally
            {
                Raylib.MemFree(p);
            }
        }
        destination.isOpaque = PixelOps.Unpremultiply(destination.GetRawData());
        destination.MarkChanged();
    }

    private static bool _noDirectRead;

    /// <summary>
    /// Reads the region straight into the destination's pixels (rows come bottom first, then turn
    /// over in place): no picture-sized copy on the side. False where the GL library cannot be called directly.
    /// </summary>
    private unsafe bool ReadInto(RenderTarget source, int x, int y, Texture2D destination)
    {
        if (_noDirectRead) return false;
        var px = destination.GetRawData();
        try
        {
            Rlgl.EnableFramebuffer(Native(source).Texture.Id);
            fixed (byte* p = px) glReadPixels(x, y, destination.width, destination.height, GlRgba, GlUnsignedByte, p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noDirectRead = true;
            return false;
        }
        finally
        {
            if (CurrentTarget != null) RebindTarget();
            else Rlgl.DisableFramebuffer();
        }
        PixelOps.FlipRows(px, destination.width * 4, destination.height);
        return true;
    }

    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    /// <summary>
    /// The window's picture as drawn so far in this frame (call before <see cref="EndFrame"/>),
    /// opaque, GetPixel with a bottom-left origin.
    /// </summary>
    public unsafe Texture2D ReadWindowPixels()
    {
        CheckThread();
        if (!IsFrameActive || CurrentTarget != null) throw new InvalidOperationException("the window can be read only inside a frame, with the window as target");
        Rlgl.DrawRenderBatchActive();
        int w = RenderWidth, h = RenderHeight;
        byte* p = Rlgl.ReadScreenPixels(w, h); // rows top first, alpha forced to 255
        if (p == null) throw new InvalidOperationException("reading the window failed");
        try
        {
            var pixels = new ReadOnlySpan<byte>(p, w * h * 4).ToArray();
            return new Texture2D(w, h, pixels) { isOpaque = true };
        }
        finally
        {
            Raylib.MemFree(p);
        }
    }

    public ShaderPass CreateShaderPass(string fragmentSource)
    {
        CheckThread();
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FreePending();
        if (!TryLoadFragmentShader(fragmentSource, out var shader, out var log))
        {
            var detail = string.Join("\n", log.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("fail", StringComparison.OrdinalIgnoreCase)));
            throw new ArgumentException("the fragment shader does not compile" + (detail.Length > 0 ? ":\n" + detail : ""), nameof(fragmentSource));
        }
        return new ShaderPass(this, fragmentSource, new GlShader(this, shader));
    }

    public ShaderPass? CreateInPlaceShaderPass(string fragmentSource)
    {
        CheckThread();
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        if (_noFramebufferFetch) return null;
        FreePending();
        var source = ShaderSource.AfterVersion(fragmentSource, $"#extension GL_EXT_shader_framebuffer_fetch : require\n#define {ShaderPass.InPlaceDefine}\n");
        if (source == null || !TryLoadFragmentShader(source, out var shader, out _))
        {
            // Either the GL has no framebuffer fetch or the pass does not compile; the source pass
            // tells which, so a GL without it is not asked again.
            if (!CompilesWithFetch()) _noFramebufferFetch = true;
            return null;
        }
        return new ShaderPass(this, fragmentSource, new GlShader(this, shader), inPlace: true);
    }

    private bool _noFramebufferFetch;

    private bool CompilesWithFetch()
    {
        const string probe = "#version 330\n#extension GL_EXT_shader_framebuffer_fetch : require\ninout vec4 finalColor;\nvoid main() { finalColor = finalColor.bgra; }\n";
        if (!TryLoadFragmentShader(probe, out var shader, out _)) return false;
        Raylib.UnloadShader(shader);
        return true;
    }

    /// <summary>Compiles with raylib's own vertex shader; raylib's log lines of the attempt are handed back, not logged.</summary>
    private static bool TryLoadFragmentShader(string source, out Shader shader, out IReadOnlyList<string> log)
    {
        Shader loaded = default;
        log = RaylibLog.Collect(() => loaded = LoadFragmentShader(source));
        shader = loaded;
        return loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault();
    }

    private static unsafe Shader LoadFragmentShader(string source)
    {
        nint utf8 = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(source);
        try { return Raylib.LoadShaderFromMemory(null, (sbyte*)utf8); } // null: raylib's own vertex shader
        finally { System.Runtime.InteropServices.Marshal.FreeCoTaskMem(utf8); }
    }

    public void DrawShaderPass(ShaderPass pass, RenderTarget source, Rect destination, bool replace, RenderTarget? pattern = null)
    {
        CheckDraw();
        BackendChecks.Owned(this, pass);
        BackendChecks.InPlace(pass, false);
        BackendChecks.Owned(this, source, nameof(source));
        BackendChecks.NotCurrent(this, source);
        DrawPass(pass, Native(source).Texture.Texture.Id, new Vector2(source.width, source.height), destination, replace, pattern);
    }

    public void DrawShaderPassInPlace(ShaderPass pass, Rect destination, RenderTarget? pattern = null)
    {
        CheckDraw();
        BackendChecks.Owned(this, pass);
        BackendChecks.InPlace(pass, true);
        BackendChecks.InPlaceTarget(CurrentTarget);
        // The pass reads the pixel it writes, so what it writes must not be blended in again.
        DrawPass(pass, _whiteTexture, new Vector2(TargetWidth, TargetHeight), destination, replace: true, pattern);
    }

    private unsafe void DrawPass(ShaderPass pass, uint textureId, Vector2 sourceSize, Rect destination, bool replace, RenderTarget? pattern)
    {
        if (pattern != null)
        {
            BackendChecks.Owned(this, pattern, nameof(pattern));
            BackendChecks.NotCurrent(this, pattern);
        }
        var sh = (GlShader)pass.Native!;
        // Replacing needs no blending at all: the target's pixels are written, never read.
        Blending(!replace);
        Rlgl.DrawRenderBatchActive();
        if (sh.AppliedVersion != pass.ValuesVersion)
        {
            foreach (var (name, value, components) in pass.Values)
            {
                int loc = sh.Location(name);
                if (loc < 0) continue;
                var v = value;
                Raylib.SetShaderValue(sh.Shader, loc, &v, components switch
                {
                    1 => ShaderUniformDataType.Float,
                    2 => ShaderUniformDataType.Vec2,
                    3 => ShaderUniformDataType.Vec3,
                    _ => ShaderUniformDataType.Vec4,
                });
            }
            sh.AppliedVersion = pass.ValuesVersion;
        }
        sh.SetVec2("sourceSize", sourceSize);
        // GL counts fragment rows from the bottom of the target.
        sh.SetVec2("targetOrigin", new Vector2(destination.x, TargetHeight - destination.y - destination.height));

        Raylib.BeginShaderMode(sh.Shader);
        // A second texture joins the batch's draw; set it after the last flush, before the quad.
        if (pattern != null && sh.Location("pattern") is var patternLoc and >= 0)
            Raylib.SetShaderValueTexture(sh.Shader, patternLoc, Native(pattern).Texture.Texture);
        Quad(textureId, 0, 1, 1, 0, QuadMatrix.Rect(destination), Color.white);
        Raylib.EndShaderMode(); // draws the quad
    }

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

    /// <summary>Uploads now (first time or after a version change) instead of at the first draw.</summary>
    public void Upload(Texture2D texture)
    {
        CheckThread();
        Ensure(texture);
    }

    /// <summary>Closes the window and frees every GPU resource made through it.</summary>
    public void Dispose()
    {
        lock (OpenGate)
        {
            if (_closed) return;
            CheckThread();
            lock (_gate)
            {
                foreach (var r in _live) { r.Free(); r.Freed = true; }
                _live.Clear();
                _closed = true;
            }
            while (_pending.TryDequeue(out var r)) r.Freed = true;
            IsFrameActive = false;
            CurrentTarget = null;
            _scissors.Clear();
            Raylib.CloseWindow();
            if (ReferenceEquals(_open, this)) _open = null;
        }
    }

    // ---- drawing ----

    private void Quad(uint textureId, float u0, float v0, float u1, float v1, in Matrix3x2 m, Color tint)
    {
        // Corners of the unit quad through the row-vector matrix: p = (u, v) * M.
        float ax = m.M31, ay = m.M32;                       // (0, 0)
        float bx = m.M21 + m.M31, by = m.M22 + m.M32;       // (0, 1)
        float cx = m.M11 + m.M21 + m.M31, cy = m.M12 + m.M22 + m.M32; // (1, 1)
        float dx = m.M11 + m.M31, dy = m.M12 + m.M32;       // (1, 0)
        Corners(textureId, u0, v0, u1, v1, ax, ay, bx, by, cx, cy, dx, dy, tint);
    }

    private void UprightQuad(uint textureId, float u0, float v0, float u1, float v1, float xa, float ya, float xb, float yb, Color tint) =>
        Corners(textureId, u0, v0, u1, v1, xa, ya, xa, yb, xb, yb, xb, ya, tint);

    private static void Corners(uint textureId, float u0, float v0, float u1, float v1,
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Color tint)
    {
        var (r, g, b, a) = PixelOps.PremultipliedBytes(tint);
        // Begin before SetTexture: a Begin that changes the batch's mode resets its texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(ax, ay);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bx, by);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cx, cy);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dx, dy);
        Rlgl.End();
    }

    private void ApplyScissor(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom.
        Rlgl.Scissor(r.x, TargetHeight - (r.y + r.height), r.width, r.height);
    }

    private void ClearScissors()
    {
        _scissors.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void RebindTarget()
    {
        if (CurrentTarget != null) Rlgl.EnableFramebuffer(Native(CurrentTarget).Texture.Id);
    }

    private void LeaveTarget()
    {
        Raylib.EndTextureMode();
        CurrentTarget = null;
    }

    private void ResetState()
    {
        // Mirrored quads (negative scale) wind the other way; 2-D drawing culls nothing.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableColorBlend();
        _blending = true;
    }

    private bool _blending = true;

    // Below this many pixels the saving is smaller than the cost of one more draw call.
    private const float LargeQuadPixels = 128 * 128;

    private static bool Large(in Matrix3x2 m) => MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) >= LargeQuadPixels;

    // An opaque quad replaces what lies beneath exactly as blending it would, without reading the
    // target: a software GL saves a read and a blend for every pixel of, say, a camera picture.
    // The batch is drawn with the state of its flush, so the state changes between batches.
    private void Blending(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    // ---- textures ----

    private GlTexture Ensure(Texture2D texture)
    {
        BackendChecks.Texture(texture);
        if (texture.GpuResource is GlTexture g && ReferenceEquals(g.Backend, this) && !g.Freed)
        {
            if (g.Version != texture.Version)
            {
                Rlgl.DrawRenderBatchActive(); // earlier quads of this frame show the old pixels
                Upload(g, texture, create: false);
            }
            if (g.Filter != texture.filterMode) ApplyFilter(g, texture.filterMode);
            return g;
        }
        texture.GpuResource?.Dispose();
        texture.GpuResource = null;
        var created = new GlTexture(this, texture.width, texture.height) { Name = texture.name, Owner = new WeakReference<Texture2D>(texture) };
        Upload(created, texture, create: true);
        ApplyFilter(created, texture.filterMode);
        texture.GpuResource = created;
        return created;
    }

    // Pictures with alpha are premultiplied band by band through a small buffer, not whole.
    private const int ScratchBytes = 256 * 1024;

    private unsafe void Upload(GlTexture g, Texture2D texture, bool create)
    {
        byte[] data = texture.GetRawData();
        int w = texture.width, h = texture.height, row = w * 4;
        if (create)
        {
            fixed (byte* p = data)
                g.Id = Rlgl.LoadTexture(texture.isOpaque ? p : null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (g.Id == 0) throw new InvalidOperationException($"could not upload a {w} x {h} texture");
            lock (_gate) _live.Add(g);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        if (texture.isOpaque)
        {
            if (!create)
                fixed (byte* p = data)
                    Rlgl.UpdateTexture(g.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            int band = Math.Clamp(ScratchBytes / row, 1, h);
            if (_scratch.Length < band * row) _scratch = new byte[band * row];
            fixed (byte* p = _scratch)
                for (int y = 0; y < h; y += band)
                {
                    int rows = Math.Min(band, h - y);
                    PixelOps.Premultiply(data.AsSpan(y * row, rows * row), _scratch.AsSpan(0, rows * row));
                    Rlgl.UpdateTexture(g.Id, 0, y, w, rows, PixelFormat.UncompressedR8G8B8A8, p);
                }
        }
        g.Cells = texture.isOpaque ? null : TransparentCells.Of(data, w, h);
        g.Version = texture.Version;
        g.HasMipmaps = false;
        if (g.Filter == FilterMode.Trilinear && !create) GenerateMipmaps(g);
        UploadCount++;
    }

    private void ApplyFilter(GlTexture g, FilterMode mode)
    {
        g.Filter = mode;
        int min, mag;
        switch (mode)
        {
            case FilterMode.Point: min = mag = Rlgl.TEXTURE_FILTER_NEAREST; break;
            case FilterMode.Trilinear:
                if (!g.HasMipmaps) GenerateMipmaps(g);
                min = Rlgl.TEXTURE_FILTER_MIP_LINEAR; mag = Rlgl.TEXTURE_FILTER_LINEAR; break;
            default: min = mag = Rlgl.TEXTURE_FILTER_LINEAR; break;
        }
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(g.Id, Rlgl.TEXTURE_MAG_FILTER, mag);
    }

    private static unsafe void GenerateMipmaps(GlTexture g)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(g.Id, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
        g.HasMipmaps = true;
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

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("the GL backend is used from the thread that opened its window only");
    }

    private void CheckDraw()
    {
        CheckThread();
        BackendChecks.CanDraw(this);
    }
}

internal abstract class GlResource(GlBackend backend) : IDisposable
{
    public GlBackend Backend { get; } = backend;
    public bool Freed { get; set; }
    public bool Queued { get; set; }

    public void Dispose() => Backend.Release(this);

    /// <summary>Frees the GL object; on the render thread with the context alive.</summary>
    internal abstract void Free();
}

internal sealed class GlTexture(GlBackend backend, int width, int height) : GlResource(backend)
{
    public uint Id { get; set; }
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Name { get; init; } = "";
    /// <summary>The picture this is the GPU copy of; once it is collected, nothing can draw this any more.</summary>
    public WeakReference<Texture2D>? Owner { get; init; }
    public int Version { get; set; }
    public FilterMode Filter { get; set; } = (FilterMode)(-1);
    public bool HasMipmaps { get; set; }
    /// <summary>The used cells of a large picture with empty ones; null to draw it whole.</summary>
    public TransparentCells? Cells { get; set; }

    internal override void Free()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}

internal sealed class GlRenderTexture : GlResource
{
    public GlRenderTexture(GlBackend backend, RenderTexture2D texture) : base(backend)
    {
        Texture = texture;
        backend.Track(this);
    }

    public RenderTexture2D Texture { get; }

    internal override void Free() => Raylib.UnloadRenderTexture(Texture);
}

internal sealed class GlShader : GlResource
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GlShader(GlBackend backend, Shader shader) : base(backend)
    {
        Shader = shader;
        backend.Track(this);
    }

    public Shader Shader { get; }
    public int AppliedVersion { get; set; } = -1;
    private readonly Dictionary<int, Vector2> _vec2s = [];

    /// <summary>Sets a vec2 the shader declares, sending it only when it changed.</summary>
    public unsafe void SetVec2(string name, Vector2 value)
    {
        int loc = Location(name);
        if (loc < 0 || (_vec2s.TryGetValue(loc, out var old) && old == value)) return;
        _vec2s[loc] = value;
        Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Vec2);
    }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc)) _locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
        return loc;
    }

    internal override void Free() => Raylib.UnloadShader(Shader);
}
