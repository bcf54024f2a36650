using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pictavo.Platform;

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
