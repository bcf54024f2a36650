using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.EditorUi;

// Process-wide state (the dictionary, the settings store, the log) is shared with the
// dictionary tests: run in their collection, one test at a time.

/// <summary>
/// A frame scene in the headless host: the object tagged "EventSystem" with the event system and
/// the composer, the main camera (orthographic, size 8) looking at a camera canvas, the frame
/// canvas of 639 × 1136 units tagged "FrameMaster" and an overlay strip along the bottom of the
/// screen (like the catalogue menu) that takes touches. Parts are made here with their behaviour.
/// Edits are counted by the history's "hst_push:" lines.
/// </summary>
internal sealed class PartsWorld : IDisposable
{
    public const float OverlayTop = 200;

    private readonly List<LogEntry> _log = [];
    private readonly SettingsStore? _previousStore;

    public PartsWorld()
    {
        Data = new TempFolder();
        AppPaths.Configure(dataDir: Data.Path, cacheDir: Data.File("cache"), picturesDir: Data.File("pictures"));
        Store = new SettingsStore(Data.File(SettingsStore.FileName));
        _previousStore = Prefs.Exchange(Store);
        Log.MessageReceived += Collect;
        Host = new HeadlessHost();
        Host.Engine.Scenes.Register("Parts", _ => Build());
        Host.LoadScene("Parts");
        Host.RunFrame();
    }

    public TempFolder Data { get; }
    public SettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public Camera Camera { get; private set; } = null!;
    public Transform Frame { get; private set; } = null!;
    public FrameMasterController Composer { get; private set; } = null!;

    private void Build()
    {
        var central = new SceneObject("EventSystem", rect: false) { tag = "EventSystem" };
        central.AddComponent<EventSystem>();
        Composer = central.AddComponent<FrameMasterController>();
        Composer.isEditMode = true;

        var camObj = new SceneObject("Main Camera", rect: false) { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera = camObj.AddComponent<Camera>();
        Camera.orthographicSize = CO.CAMERA_SIZE_ON_DEFAULT_ASPECT;

        var canvasObj = new SceneObject("Canvas Frame");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera;
        canvas.planeDistance = 10;
        var frame = new SceneObject("FrameCanvas", parent: canvasObj.transform) { tag = "FrameMaster" };
        frame.rectTransform!.sizeDelta = new Vector2(CO.CAPUTURE_WIDTH, CO.CAPUTURE_HEIGHT);
        Frame = frame.transform;

        var overlay = new SceneObject("Canvas Front");
        overlay.AddComponent<Canvas>().sortingOrder = 10;
        var strip = new SceneObject("Strip", parent: overlay.transform);
        var srt = strip.rectTransform!;
        srt.anchorMin = Vector2.Zero;
        srt.anchorMax = new Vector2(1, 0);
        srt.pivot = new Vector2(0.5f, 0);
        srt.sizeDelta = new Vector2(0, OverlayTop);
        srt.anchoredPosition = Vector2.Zero;
        strip.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
    }

    /// <summary>A 100 × 200 sprite set whose patterns each fill the whole picture.</summary>
    public static SpriteSet Patterns(params string[] names)
    {
        var atlas = new Texture2D(100, 200);
        var quads = names.Select(n => new KeyValuePair<string, SpriteQuad[]>(n, [new SpriteQuad(0, 0, 0, 0, 100, 200)]));
        return new SpriteSet("fg_test", atlas, 100, 200, quads);
    }

    /// <summary>A character part (type 1) showing the first of its patterns, at a canvas position.</summary>
    public FramePartsController Character(Vector2 at, params string[] patterns)
    {
        var o = new SceneObject("FrameChara", parent: Frame);
        var img = o.AddComponent<DicedSpriteImage>();
        img.spriteSet = Patterns(patterns.Length > 0 ? patterns : ["a", "b", "c"]);
        img.SetNativeSize();
        var part = new FramePartsController { type = 1, assetName = "fg_test" };
        o.AddComponent(part);
        part.m_rectTransform = o.rectTransform;
        Place(o, at);
        return part;
    }

    /// <summary>A picture part: 2 sticker, 3 decoration, 4 background picture (200 × 200).</summary>
    public FramePartsController Picture(int type, Vector2 at, string name = "st_a")
    {
        var o = new SceneObject(type == 4 ? "BackgroundImage" : "FrameSticker", parent: Frame);
        var raw = o.AddComponent<RawImage>();
        raw.texture = new Texture2D(200, 200);
        raw.SetNativeSize();
        var part = new FramePartsController();
        o.AddComponent(part);
        part.type = type;
        part.assetName = type == 4 ? "" : name;
        part.m_rectTransform = o.rectTransform;
        Place(o, at);
        return part;
    }

    private void Place(SceneObject o, Vector2 at)
    {
        o.rectTransform!.localPosition = new Vector3(at, 0);
        // Starts next frame: its per-frame step runs from then on.
        Host.RunFrame();
    }

    public Vector2 ScreenOf(Component c) => Host.ScreenPointOf(c.gameObject);

    public Vector3 World(Vector2 screen) => Camera.ScreenToWorldPoint(new Vector3(screen, 0));

    // ---- the log ----

    public string[] Lines()
    {
        lock (_log) return _log.Select(e => e.Message).ToArray();
    }

    /// <summary>Edits reported to the composer: one history entry each.</summary>
    public int Edits => Lines().Count(l => l.StartsWith("hst_push:", StringComparison.Ordinal));

    /// <summary>The gesture-end lines, in order.</summary>
    public string[] Ends => Lines().Where(l => l.StartsWith("Drag終わり", StringComparison.Ordinal)).ToArray();

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    private void Collect(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
        Prefs.Exchange(_previousStore);
        Store.Dispose();
        AppPaths.Configure();
        Data.Dispose();
    }
}
