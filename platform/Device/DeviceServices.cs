namespace Pictavo.Platform;

/// <summary>How the device is held. The screen stays portrait whatever this says.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    /// <summary>Turned a quarter anticlockwise from portrait (its top to the left).</summary>
    LandscapeLeft,
    /// <summary>Turned a quarter clockwise from portrait (its top to the right).</summary>
    LandscapeRight,
    FaceUp,
    FaceDown,
}

/// <summary>
/// The phone around the application, as one engine simulates it on the desktop: its cameras,
/// run-time permissions, the way it is held, and the share sheet. New engines take their
/// settings from <see cref="Defaults"/>, which the application sets from its command line.
/// </summary>
public sealed class DeviceServices : IDisposable
{
    private static readonly DeviceOrientation[] TurnOrder = [DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight];

    private readonly Engine _engine;
    private DeviceOptions _options;
    private readonly List<CameraTexture> _textures = [];
    private CameraDevices? _cameras;

    internal DeviceServices(Engine engine)
    {
        _engine = engine;
        _options = Defaults;
        Permissions = new PermissionSimulator(engine);
        if (_options.cameraPermission != PermissionMode.Granted) Permissions.SetMode(Platform.Permissions.Camera, _options.cameraPermission);
        ShareSheet = new ShareSheetService();
        engine.FrameStarted += BeginFrame;
    }

    /// <summary>The options this engine runs with.</summary>
    public DeviceOptions Options => _options;

    /// <summary>Switches this engine to other options: the camera provider (for textures created later) and the camera permission.</summary>
    public void Apply(DeviceOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _cameras = null;
        Permissions.SetMode(Platform.Permissions.Camera, options.cameraPermission);
    }

    /// <summary>Settings for engines created from now on.</summary>
    public static DeviceOptions Defaults { get => EngineState.Current.DeviceDefaults; set => EngineState.Current.DeviceDefaults = value; }

    /// <summary>Reads the device options of the command line into <see cref="Defaults"/> (throws <see cref="ArgumentException"/> on unusable values).</summary>
    public static void Configure(CommandLine options) => Defaults = DeviceOptions.Parse(options);

    /// <summary>Where cameras come from; set before creating camera textures to change it.</summary>
    public CameraDevices Cameras
    {
        get => _cameras ??= CameraDevices.FromOptions(_options);
        set => _cameras = value ?? throw new ArgumentNullException(nameof(value));
    }

    public PermissionSimulator Permissions { get; }

    public ShareSheetService ShareSheet { get; }

    public DeviceOrientation orientation { get; private set; } = DeviceOrientation.Portrait;

    /// <summary>Whether Ctrl+Right and Ctrl+Left turn the simulated device forward and back (a host may switch it off while text is edited).</summary>
    public bool orientationKeys { get; set; } = true;

    public event Action<DeviceOrientation>? orientationChanged;

    /// <summary>Holds the simulated device another way (tests, hosts).</summary>
    public void SetOrientation(DeviceOrientation value)
    {
        if (orientation == value) return;
        orientation = value;
        Log.Info($"device orientation: {value}");
        try { orientationChanged?.Invoke(value); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Steps through portrait → landscape-left → landscape-right (+1, Ctrl+Right) or back (−1, Ctrl+Left).</summary>
    public void Turn(int direction)
    {
        int i = Array.IndexOf(TurnOrder, orientation);
        if (i < 0) i = 0;
        int n = TurnOrder.Length;
        SetOrientation(TurnOrder[((i + Math.Sign(direction)) % n + n) % n]);
    }

    private void BeginFrame()
    {
        if (orientationKeys)
        {
            var input = _engine.Input;
            bool Turns(KeyCode k) => input.GetKeyDown(k) && input.ModifiersOf(k).HasFlag(KeyModifiers.Control);
            if (Turns(KeyCode.RightArrow)) Turn(+1);
            else if (Turns(KeyCode.LeftArrow)) Turn(-1);
        }
        Permissions.BeginFrame();
    }

    internal void Track(CameraTexture t) => _textures.Add(t);

    internal void Untrack(CameraTexture t) => _textures.Remove(t);

    /// <summary>Stops every camera this engine opened.</summary>
    public void Dispose()
    {
        _engine.FrameStarted -= BeginFrame;
        foreach (var t in _textures.ToArray()) t.Stop();
    }
}
