namespace Pictavo.Platform;

public enum CameraState
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,
    /// <summary>Opening the device; no picture yet.</summary>
    Starting,
    Playing,
    /// <summary>Paused: the last picture stays.</summary>
    Paused,
    /// <summary>The camera ended by itself (unplugged, failed to open): see <see cref="CameraTexture.error"/>.</summary>
    Ended,
}

/// <summary>
/// The live picture of one camera. Opening, decoding and closing happen off the main thread; at
/// the start of each engine frame the newest delivered picture (if any) is copied into
/// <see cref="texture"/>, so the texture changes at most once per frame and a frame never waits
/// for the camera. Use from the main thread only.
/// </summary>
/// <remarks>
/// Before the first picture arrives <see cref="texture"/> is a black
/// <see cref="PlaceholderSize"/> × <see cref="PlaceholderSize"/> picture and <see cref="width"/>
/// and <see cref="height"/> report that size. When the delivered size differs from the texture's,
/// <see cref="texture"/> becomes a new texture (and <see cref="textureChanged"/> is raised); the
/// replaced one is disposed a frame later, so read <see cref="texture"/> where it is drawn rather
/// than keeping it.
/// </remarks>
public sealed class CameraTexture : IDisposable
{
    public const int PlaceholderSize = 16;
    public const int DefaultRequestedWidth = 1920, DefaultRequestedHeight = 1080, DefaultRequestedFPS = 30;

    private sealed class Session
    {
        public readonly CameraFrameSink Sink = new();
        public ICameraStream? Stream;
        public volatile string? OpenedName;
        public volatile bool StopRequested;
        public bool Delivered;
        public bool Released;
    }

    private readonly Engine _engine;
    private readonly CameraDevices _devices;
    private readonly string _requestedName;
    private readonly object _chainGate = new();
    private Task _chain = Task.CompletedTask;
    private Session? _session;
    private Texture2D _texture;
    private readonly List<Texture2D> _retired = [];
    private bool _hooked, _disposed;
    private string? _lastOpenedName;

    public CameraTexture() : this("", DefaultRequestedWidth, DefaultRequestedHeight, DefaultRequestedFPS) { }

    public CameraTexture(int requestedWidth, int requestedHeight, int requestedFPS) : this("", requestedWidth, requestedHeight, requestedFPS) { }

    public CameraTexture(string deviceName) : this(deviceName, DefaultRequestedWidth, DefaultRequestedHeight, DefaultRequestedFPS) { }

    /// <summary>A camera by its name in <see cref="WebCamDevices.devices"/>; an empty name means the first (default) camera.</summary>
    public CameraTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        if (requestedWidth <= 0 || requestedHeight <= 0 || requestedFPS <= 0)
            throw new ArgumentOutOfRangeException(nameof(requestedWidth), "requested sizes and frame rate must be positive");
        _engine = Engine.Current;
        _devices = _engine.Device.Cameras;
        _requestedName = deviceName ?? "";
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
        _texture = Placeholder();
        _engine.Device.Track(this);
    }

    /// <summary>The camera's name: the one asked for, or once opened the device actually used.</summary>
    public string deviceName => _session?.OpenedName ?? _lastOpenedName ?? _requestedName;

    public int requestedWidth { get; }
    public int requestedHeight { get; }
    public float requestedFPS { get; }

    public CameraState state { get; private set; }

    /// <summary>True from <see cref="Play"/> until a pause, a stop or the end of the camera.</summary>
    public bool isPlaying => state is CameraState.Starting or CameraState.Playing;

    /// <summary>Width of the delivered picture; <see cref="PlaceholderSize"/> before the first one.</summary>
    public int width => _texture.width;

    /// <summary>Height of the delivered picture; <see cref="PlaceholderSize"/> before the first one.</summary>
    public int height => _texture.height;

    /// <summary>True in a frame whose start copied a new picture into the texture.</summary>
    public bool didUpdateThisFrame { get; private set; }

    /// <summary>Clockwise turn needed to show the picture upright: always 0 for desktop cameras.</summary>
    public int videoRotationAngle => 0;

    /// <summary>Whether the picture arrives upside down: never for desktop cameras (rows are top first).</summary>
    public bool videoVerticallyMirrored => false;

    /// <summary>The live picture (straight RGBA, top row first, opaque).</summary>
    public Texture2D texture => _texture;

    /// <summary>The source's running number of the picture now shown; −1 before the first.</summary>
    public long frameIndex { get; private set; } = -1;

    /// <summary>Why the camera ended (state <see cref="CameraState.Ended"/>); null otherwise.</summary>
    public string? error { get; private set; }

    /// <summary>Raised when <see cref="texture"/> became a new texture of another size.</summary>
    public event Action<CameraTexture>? textureChanged;

    /// <summary>Raised when the camera ended by itself (unplugged, failed).</summary>
    public event Action<CameraTexture>? ended;

    /// <summary>Starts the camera, or resumes it after a pause. Returns at once; pictures follow in later frames.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        switch (state)
        {
            case CameraState.Starting or CameraState.Playing:
                return;
            case CameraState.Paused when _session != null:
                _session.Sink.Paused = false;
                state = _session.Delivered ? CameraState.Playing : CameraState.Starting;
                return;
        }
        var s = new Session();
        _session = s;
        error = null;
        state = CameraState.Starting;
        Hook();
        var request = new CameraRequest(requestedWidth, requestedHeight, (int)MathF.Round(requestedFPS));
        Enqueue(() => OpenAsync(s, _requestedName, request));
    }

    /// <summary>Freezes the picture; the camera stays open so <see cref="Play"/> resumes quickly.</summary>
    public void Pause()
    {
        if (state is not (CameraState.Starting or CameraState.Playing) || _session == null) return;
        _session.Sink.Paused = true;
        state = CameraState.Paused;
        didUpdateThisFrame = false;
    }

    /// <summary>Stops the camera and releases the device (in the background). The last picture stays in the texture.</summary>
    public void Stop()
    {
        var s = _session;
        if (s == null) return;
        _session = null;
        if (state != CameraState.Ended) state = CameraState.Stopped;
        didUpdateThisFrame = false;
        Release(s);
        Unhook();
        DisposeRetired();
    }

    /// <summary>Completes when every open and close asked for so far has run (tests, shutdown).</summary>
    public Task WhenIdle()
    {
        lock (_chainGate) return _chain;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _engine.Device.Untrack(this);
        DisposeRetired();
        _texture.Dispose();
    }

    // ---- main thread, at the start of each frame ----

    internal void Pump()
    {
        didUpdateThisFrame = false;
        DisposeRetired();
        var s = _session;
        if (s == null) return;
        if (s.Sink.Take() is { } frame)
        {
            if (state is CameraState.Starting or CameraState.Playing)
            {
                Show(frame);
                s.Delivered = true;
                state = CameraState.Playing;
                didUpdateThisFrame = true;
            }
            s.Sink.Return(frame);
        }
        if (s.Sink.Failure is { } why) End(s, why);
    }

    private void Show(CameraFrame frame)
    {
        if (frame.Width != _texture.width || frame.Height != _texture.height)
        {
            var next = new Texture2D(frame.Width, frame.Height) { name = $"camera {deviceName}", isOpaque = true };
            next.SetRawData(frame.Pixels);
            _retired.Add(_texture);
            _texture = next;
            frameIndex = frame.Index;
            try { textureChanged?.Invoke(this); }
            catch (Exception ex) { Log.Exception(ex); }
            return;
        }
        _texture.SetRawData(frame.Pixels);
        frameIndex = frame.Index;
    }

    private void End(Session s, string why)
    {
        _session = null;
        state = CameraState.Ended;
        error = why;
        Log.Warning($"camera {s.OpenedName ?? _requestedName} ended: {why}");
        Release(s);
        Unhook();
        try { ended?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        _engine.FrameStarted += Pump;
    }

    private void Unhook()
    {
        if (!_hooked) return;
        _hooked = false;
        _engine.FrameStarted -= Pump;
    }

    private void DisposeRetired()
    {
        if (_retired.Count == 0) return;
        foreach (var t in _retired) t.Dispose();
        _retired.Clear();
    }

    private static Texture2D Placeholder()
    {
        var t = new Texture2D(PlaceholderSize, PlaceholderSize) { name = "camera placeholder", isOpaque = true };
        var px = t.GetRawData();
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        t.MarkChanged();
        return t;
    }

    // ---- background: opening and closing, one at a time per texture ----

    private void Enqueue(Func<Task> op)
    {
        lock (_chainGate)
            _chain = _chain.ContinueWith(_ => op(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private void Release(Session s)
    {
        if (s.Released) return;
        s.Released = true;
        _lastOpenedName = s.OpenedName ?? _lastOpenedName;
        s.StopRequested = true;
        s.Sink.Close();
        Enqueue(() => CloseAsync(s));
    }

    private async Task OpenAsync(Session s, string requestedName, CameraRequest request)
    {
        if (s.StopRequested) return;
        string? name = requestedName;
        try
        {
            if (string.IsNullOrEmpty(name))
            {
                var list = _devices.GetDevices();
                if (list.Count == 0)
                {
                    s.Sink.Fail("no camera found");
                    return;
                }
                name = list[0].name;
            }
            s.OpenedName = name;
            var stream = _devices.CreateStream(name, request, s.Sink);
            if (stream == null)
            {
                s.Sink.Fail($"no camera named \"{name}\"");
                return;
            }
            s.Stream = stream;
            await stream.StartAsync(CancellationToken.None).ConfigureAwait(false);
            Log.Info($"camera {name} started");
        }
        catch (Exception ex)
        {
            s.Sink.Fail($"cannot open camera {name}: {ex.Message}");
        }
    }

    private static async Task CloseAsync(Session s)
    {
        if (s.Stream is not { } stream) return;
        s.Stream = null;
        try { await stream.StopAsync().ConfigureAwait(false); }
        catch (Exception ex) { Log.Warning($"closing camera {s.OpenedName}: {ex.Message}"); }
    }
}
