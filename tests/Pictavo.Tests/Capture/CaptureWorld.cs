using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Capture;

/// <summary>
/// A fresh process for the capture: its own data and gallery folders, settings store, sound
/// output and effect choice, and an engine with the two frame scenes laid out as the application
/// lays them out (four cameras on their layers, "Camera Screen" with its quad, the frame and story
/// canvases, the interface canvas), with the capture's parts added by <see cref="CameraSceneParts"/>.
/// </summary>
internal sealed class CaptureWorld : IDisposable
{
    // A process of its own: what the world sets below is its engine's, beside other worlds.
    private readonly IDisposable _own = EngineState.Isolate();

    public const int PictureLayer = 8, FrameLayer = 9, StoryLayer = 10, UiLayer = 5;

    /// <summary>Every camera effect the effect menu offers, from none to dithering.</summary>
    public static TheoryData<int> EveryEffect
    {
        get
        {
            var all = new TheoryData<int>();
            for (int e = CameraEffectController.NoEffect; e <= CameraEffectController.Dithering; e++) all.Add(e);
            return all;
        }
    }

    private readonly List<LogEntry> _log = [];

    public CaptureWorld(IFrameRenderer? renderer = null, int screenWidth = 640, int screenHeight = 1136, int voice = 0, CameraDevices? cameras = null)
    {
        Data = new TempFolder();
        AppPaths.Configure(dataDir: Data.File("data"), cacheDir: Data.File("cache"), picturesDir: Data.File("pictures"));
        Directory.CreateDirectory(Data.File("data"));
        Store = new SettingsStore(Data.File(SettingsStore.FileName));
        Store.SetInt(CO.VOICE_SAVENAME, voice);
        Prefs.Store = Store;
        ProcessState.Reset();
        Audio.Backend = Sounds = new FrameTimedAudio();
        Log.MessageReceived += Collect;
        Host = new HeadlessHost(screenWidth, screenHeight, renderer: renderer);
        Cameras = cameras ?? new ManualCameraDevicesForCapture("Front Camera", "Back Camera");
        Host.Engine.Device.Cameras = Cameras;
        Sounds.Engine = Host.Engine;
        FrameScenes.Register(Host.Engine); // the composer's templates; the scenes are replaced below
        CameraModule.Register(Host.Engine);
        Host.Engine.Scenes.Register("CameraMode", _ => Build(camera: true));
        Host.Engine.Scenes.Register("EditMode", _ => Build(camera: false));
    }

    public TempFolder Data { get; }
    public SettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public CameraDevices Cameras { get; }
    public FrameTimedAudio Sounds { get; }

    /// <summary>Called once a scene is loaded and the composer has built its frame: add test content here.</summary>
    public Action<CaptureWorld, bool>? Content { get; set; }

    public string GalleryAlbum => Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);

    public string[] GalleryFiles() => Directory.Exists(GalleryAlbum)
        ? Directory.GetFiles(GalleryAlbum).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray()
        : [];

    // ---- the scene's objects ----

    public SceneObject Central => global::Central.Object!;
    public PhotographController Capture => Central.GetComponent<PhotographController>()!;
    public DeviceCameraControllerQuad? Preview => SceneObject.Find("Camera Screen")?.GetComponent<DeviceCameraControllerQuad>();
    public Camera Cam(string name) => SceneObject.Find(name)!.GetComponent<Camera>()!;
    public SceneObject Frame => SceneObject.Find("FrameMaster")!;
    public SceneObject Story => SceneObject.Find("CanvasStory")!;
    public SceneObject Ui => SceneObject.Find("Canvas")!;

    /// <summary>
    /// Runs frames until the condition holds, pausing a little between frames: saves and shares
    /// finish on worker threads, in wall time rather than in frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames until no capture runs.</summary>
    public void Settle() => Assert.True(RunUntil(() => !Capture.isCapturing), "the capture did not end");

    /// <summary>Loads a frame scene and runs frames until the composer's frame load has ended.</summary>
    public void Load(string scene)
    {
        Host.LoadScene(scene);
        Host.RunFrame();
        var composer = Central.GetComponent<FrameMasterController>()!;
        Assert.True(RunUntil(() => !composer.IsLoadingFrame && SceneObject.Find("DialogShutter") == null), "the frame did not load");
        Content?.Invoke(this, scene == "CameraMode");
    }

    private void Build(bool camera)
    {
        var es = global::Central.Make();
        es.AddComponent<EventSystem>();
        es.AddComponent<SettingController>();
        es.AddComponent<FrameMasterController>();

        AddCamera("RowCamera", "Untagged", 0, PictureLayer, CameraClearFlags.SolidColor);
        AddCamera("MainCamera", "MainCamera", 1, FrameLayer, CameraClearFlags.Depth);
        AddCamera("StoryCamera", "Untagged", 2, StoryLayer, CameraClearFlags.Depth);
        var ui = AddCamera("UICamera", "UICamera", 3, UiLayer, CameraClearFlags.Depth);

        if (camera)
        {
            var screen = new SceneObject("Camera Screen") { layer = PictureLayer };
            screen.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            screen.rectTransform!.sizeDelta = Vector2.One;
            var quad = new SceneObject("Quad", parent: screen.transform) { layer = PictureLayer };
            quad.rectTransform!.sizeDelta = Vector2.One;
            quad.AddComponent<RawImage>().raycastTarget = false;
        }
        WorldCanvas("FrameMaster", FrameLayer);
        WorldCanvas("CanvasStory", StoryLayer);

        var canvas = new SceneObject("Canvas") { layer = UiLayer };
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = ui;
        c.planeDistance = 5;
        var front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        front.AddComponent<Canvas>().sortingOrder = 10;

        if (camera) CameraSceneParts.AddToCameraMode(canvas.transform);
        else CameraSceneParts.AddToEditMode(canvas.transform);
    }

    private static Camera AddCamera(string name, string tag, float depth, int layer, CameraClearFlags clear)
    {
        var o = new SceneObject(name, rect: false) { tag = tag };
        o.transform.position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.depth = depth;
        cam.cullingMask = 1 << layer;
        cam.clearFlags = clear;
        cam.backgroundColor = Color.black;
        cam.orthographicSize = 8;
        return cam;
    }

    // A 639 × 1136 canvas that fills a size-8 view: 1 canvas unit is 16/1136 world units.
    private static void WorldCanvas(string name, int layer)
    {
        var o = new SceneObject(name) { layer = layer, tag = name };
        o.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        o.rectTransform!.sizeDelta = new Vector2(639, 1136);
        o.transform.localScale = new Vector3(16f / 1136, 16f / 1136, 1);
    }

    /// <summary>A solid box on a world canvas, in canvas units from its centre.</summary>
    public static SceneObject Box(SceneObject canvas, Vector2 centre, Vector2 size, Color color)
    {
        var o = new SceneObject("Box", parent: canvas.transform) { layer = canvas.layer };
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = centre;
        o.AddComponent<Image>().color = color;
        return o;
    }

    // ---- log ----

    public string[] Lines()
    {
        lock (_log) return _log.Select(e => e.Message).ToArray();
    }

    public bool Logged(string fragment) => Lines().Any(l => l.Contains(fragment, StringComparison.Ordinal));

    private void Collect(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
        Store.Dispose();
        ProcessState.Reset();
        Data.Dispose();
        _own.Dispose();
    }
}

/// <summary>
/// Sound output whose clips play for their length of engine frame time, so waits on a voice are
/// the same on every machine. Each play records what the gallery held at that moment.
/// </summary>
internal sealed class FrameTimedAudio : IAudioBackend
{
    public sealed record Played(string Clip, int Frame, int GalleryFiles);

    private sealed record Handle(double Until);

    public Engine? Engine { get; set; }

    public List<Played> Plays { get; } = [];

    /// <summary>Makes every clip last this long instead of its own length (seconds).</summary>
    public float? Length { get; set; }

    public object Play(AudioClip clip, float volume)
    {
        var e = Engine!;
        var album = Path.Combine(AppPaths.picturesPath, PhotographController.GalleryAlbum);
        int files = Directory.Exists(album) ? Directory.GetFiles(album).Length : 0;
        Plays.Add(new Played(clip.name, e.Clock.Frame, files));
        return new Handle(e.Clock.Time + (Length ?? clip.length));
    }

    public bool IsPlaying(object handle) => handle is Handle h && Engine!.Clock.Time < h.Until;

    public void Stop(object handle) { }
}

/// <summary>Cameras that deliver a solid picture of a chosen size as soon as they start.</summary>
internal sealed class ManualCameraDevicesForCapture(params string[] names) : CameraDevices
{
    private readonly List<Stream> _streams = [];

    /// <summary>The picture each camera delivers, by name (default 1280 × 720 red).</summary>
    public Dictionary<string, (int w, int h, byte r, byte g, byte b)> Pictures { get; } = [];

    /// <summary>Another colour for the left half of a camera's picture, by name, to tell a mirrored picture.</summary>
    public Dictionary<string, (byte r, byte g, byte b)> LeftHalves { get; } = [];

    /// <summary>When false, cameras open but deliver nothing until <see cref="DeliverAll"/>.</summary>
    public bool DeliverOnStart { get; set; } = true;

    public string[] Opened
    {
        get { lock (_streams) return [.. _streams.Select(s => s.Name)]; }
    }

    public override IReadOnlyList<WebCamDevice> GetDevices() => [.. names.Select(n => new WebCamDevice(n, false))];

    public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink)
    {
        if (!names.Contains(deviceName)) return null;
        var s = new Stream(this, deviceName, request, sink);
        lock (_streams) _streams.Add(s);
        return s;
    }

    public void DeliverAll()
    {
        lock (_streams)
            foreach (var s in _streams) s.Deliver();
    }

    private sealed class Stream(ManualCameraDevicesForCapture owner, string name, CameraRequest request, CameraFrameSink sink) : ICameraStream
    {
        public string Name { get; } = name;
        public CameraRequest Request { get; } = request;

        public Task StartAsync(CancellationToken cancellationToken)
        {
            if (owner.DeliverOnStart) Deliver();
            return Task.CompletedTask;
        }

        public Task StopAsync() => Task.CompletedTask;

        public void Deliver()
        {
            var (w, h, r, g, b) = owner.Pictures.GetValueOrDefault(Name, (1280, 720, (byte)255, (byte)0, (byte)0));
            var f = sink.Rent(w, h);
            var left = owner.LeftHalves.GetValueOrDefault(Name, (r, g, b));
            for (int i = 0; i < f.Pixels.Length; i += 4)
            {
                var (pr, pg, pb) = (i / 4) % w < w / 2 ? left : (r, g, b);
                f.Pixels[i] = pr;
                f.Pixels[i + 1] = pg;
                f.Pixels[i + 2] = pb;
                f.Pixels[i + 3] = 255;
            }
            f.Index = 0;
            sink.Publish(f);
        }
    }
}
