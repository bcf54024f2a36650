using System.Numerics;
using Pictavo.Config;
using Pictavo.Content;
using Pictavo.ContentService;
using Pictavo.Models.Response;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Frame;

/// <summary>The sample pack, built once for the whole test run, and the content service serving it on loopback.</summary>
public sealed class FramePackFixture
{
    private static readonly Lazy<string> Built = new(BuildOnce, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<ContentServiceHost> Served = new(Serve, LazyThreadSafetyMode.ExecutionAndPublication);

    public string PackDir => Built.Value;

    public ContentServiceHost Service => Served.Value;

    public Pictavo.Content.PackVersions Versions => PackBuilder.ReadVersions(PackDir)!;

    public string BundlePath(string name) => Path.Combine(PackDir, PackBuilder.PlatformFolder, name);

    /// <summary>The characters of the pack with their bundle versions, in catalogue order.</summary>
    public IReadOnlyList<(string asset, string version)> Characters
    {
        get
        {
            var rows = File.ReadAllLines(Path.Combine(PackDir, "asset_character.csv"));
            var head = rows[0].Split(',');
            int a = Array.IndexOf(head, "asset"), v = Array.IndexOf(head, "updatedate");
            return rows.Skip(1).Select(r => r.Split(',')).Select(f => (f[a], f[v])).ToArray();
        }
    }

    public IReadOnlyList<string> Assets(string catalogue)
    {
        var rows = File.ReadAllLines(Path.Combine(PackDir, catalogue));
        int a = Array.IndexOf(rows[0].Split(','), "asset");
        return rows.Skip(1).Select(r => r.Split(',')[a]).ToArray();
    }

    private static ContentServiceHost Serve()
    {
        var service = Task.Run(() => ContentServiceHost.StartAsync(new ContentServiceOptions { ContentRoot = Built.Value })).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return service;
    }

    private static string BuildOnce()
    {
        var parent = Path.Combine(Path.GetTempPath(), "pictavo-frame-pack-" + Guid.NewGuid().ToString("N"));
        var pack = Path.Combine(parent, "pack");
        SampleContent.BuildPack(pack);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(parent, recursive: true); } catch (IOException) { }
        };
        return pack;
    }
}

/// <summary>
/// A fresh process for the frame scenes after the start-up: an empty data folder with the pack's
/// catalogues and version record, its own settings store, the shared bundles loaded into the
/// dictionary, the character bundles in a bundle cache of its own (all but <c>uncached</c>, which
/// come from the content service on loopback), and a headless engine with the application's scenes.
/// </summary>
internal sealed class FrameWorld : IDisposable
{
    // A process of its own: what the world sets below is its engine's, beside other worlds.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly List<LogEntry> _log = [];
    private readonly FramePackFixture _pack;

    public FrameWorld(FramePackFixture pack, params string[] uncached)
    {
        _pack = pack;
        Data = new TempFolder();
        AppPaths.Configure(dataDir: Data.Path, cacheDir: Data.File("cache"), picturesDir: Data.File("pictures"));
        Store = new SettingsStore(Data.File(SettingsStore.FileName));
        Prefs.Store = Store;
        ProcessState.Reset();
        Application.version = pack.Versions.app;
        var v = pack.Versions;
        VersionModule.Instance.Save(new CommonVersion { app = v.app, terms = v.terms, chara = v.chara, sticker = v.sticker, decoration = v.decoration });
        UseService();

        foreach (var name in new[] { CO.FILE_NAME_CHARACTER_DICTIONARY, CO.FILE_NAME_STICKER_DICTIONARY, CO.FILE_NAME_DECORATION_DICTIONARY })
            File.Copy(Path.Combine(pack.PackDir, name), Data.File(name));
        DictionaryController.characterDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_CHARACTER_DICTIONARY);
        DictionaryController.stickerDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_STICKER_DICTIONARY);
        DictionaryController.decorationDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_DECORATION_DICTIONARY);
        DictionaryController.charaIcon = AssetBundle.LoadFromFile(pack.BundlePath(CO.AB_NAME_CHARACTER_ICON));
        DictionaryController.sticker = AssetBundle.LoadFromFile(pack.BundlePath(CO.AB_NAME_STICKER));
        DictionaryController.decoration = AssetBundle.LoadFromFile(pack.BundlePath(CO.AB_NAME_DECORATION));

        Cache = new BundleCache(Data.File("cache"));
        foreach (var (asset, version) in pack.Characters)
            if (!uncached.Contains(asset)) Cached(asset, version);
        BundleCache.Default = Cache;

        Log.MessageReceived += Collect;
        Host = new HeadlessHost();
        App.Register(Host.Engine);
    }

    /// <summary>Requests go to the sample pack's service.</summary>
    public void UseService() => ApiList.ConfigureProduction(_pack.Service.Scheme, _pack.Service.HostAndPort);

    /// <summary>Requests go to a port where nothing listens.</summary>
    public void UseNoService()
    {
        var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        free.Start();
        int port = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        ApiList.ConfigureProduction("http", "127.0.0.1:" + port);
    }

    public TempFolder Data { get; }
    public SettingsStore Store { get; }
    public BundleCache Cache { get; }
    public HeadlessHost Host { get; }

    public IReadOnlyList<(string asset, string version)> Characters => _pack.Characters;
    public IReadOnlyList<string> Stickers => _pack.Assets(CO.FILE_NAME_STICKER_DICTIONARY);
    public IReadOnlyList<string> Decorations => _pack.Assets(CO.FILE_NAME_DECORATION_DICTIONARY);

    /// <summary>A bundle file of the sample pack.</summary>
    public string PackBundle(string name) => _pack.BundlePath(name);

    private void Cached(string asset, string version)
    {
        using var stream = File.OpenRead(_pack.BundlePath(asset));
        StoreInCache(asset, Hash128.Parse(version), stream);
    }

    /// <summary>Puts a bundle into the cache, off the engine's context (its tasks resume only in frames).</summary>
    public void StoreInCache(string asset, Hash128 version, Stream stream)
        => Task.Run(() => Cache.StoreAsync(asset, version, stream, stream.Length, null, CancellationToken.None)).GetAwaiter().GetResult();

    // ---- scenes ----

    /// <summary>Loads a frame scene and runs its first frame, so its start (and the load's first wait) has run.</summary>
    public FrameMasterController Load(string scene)
    {
        Host.LoadScene(scene);
        Host.RunFrame();
        return Composer;
    }

    public FrameMasterController LoadEdit() => Load(FrameScenes.EditMode);

    public FrameMasterController LoadCamera() => Load(FrameScenes.CameraMode);

    /// <summary>Runs frames until no load is running.</summary>
    public void Settle()
    {
        Assert.True(RunUntil(() => !Composer.IsLoadingFrame), "the frame load did not end");
        Host.RunFrames(2);
    }

    /// <summary>Runs frames, letting real time pass for the network, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.RunFrame();
            if (Host.Engine.Tasks.PendingCount == 0) Thread.Sleep(1);
        }
        return condition();
    }

    public void Await(Task task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "the task did not end");
        task.GetAwaiter().GetResult();
    }

    /// <summary>The object with this tag, also when it is hidden (a panel in a tab not shown).</summary>
    public static SceneObject Tagged(string tag) =>
        SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.gameObject).First(o => o.tag == tag);

    public SceneObject Central => global::Central.Object!;
    public FrameMasterController Composer => Central.GetComponent<FrameMasterController>()!;
    public FrameHistoryController History => Central.GetComponent<FrameHistoryController>()!;
    public Transform Canvas => SceneObject.FindWithTag("FrameMaster")!.transform;
    public SceneObject Background => SceneObject.FindWithTag("BackgroundImage")!;
    public Transform StoryDisplay => SceneObject.FindWithTag("CanvasStory")!.transform.Find("Story Display")!;

    /// <summary>The part behaviours on the canvas, back to front.</summary>
    public FramePartsController[] Parts =>
        Enumerable.Range(0, Canvas.childCount).Select(i => Canvas.GetChild(i).gameObject.GetComponent<FramePartsController>()!).ToArray();

    public string[] PartNames => Parts.Select(p => p.assetName).ToArray();

    public FramePartsController? Focused => Parts.SingleOrDefault(p => p.isFocused);

    /// <summary>A pick from the catalogue, run to its end.</summary>
    public void Pick(int type, string asset)
    {
        Await(Host.Start(() => Composer.OnButtonCreateFrameParts(type, asset)));
    }

    public void Undo() => Await(Host.Start(() => Composer.OnButtonUndo()));

    public void Redo() => Await(Host.Start(() => Composer.OnButtonRedo()));

    public void Run(Action action) => Host.Run(action);

    // ---- dialogs ----

    public Transform Front => SceneObject.FindWithTag(SceneNames.CanvasFrontTag)!.transform;

    /// <summary>Names of the dialogs open under the front canvas (the load overlay left out).</summary>
    public string[] Dialogs => Front.children.Select(c => c.gameObject).Where(o => !o.name.StartsWith("DialogShutter", StringComparison.Ordinal) && o.activeSelf).Select(o => o.name).ToArray();

    /// <summary>The system texts shown by open dialogs.</summary>
    // Only dialogs count: a loading dialog or a notice on its way out may share the canvas for a frame.
    public string[] DialogTexts => Front.children
        .Select(c => c.gameObject.GetComponentsInChildren<Text>().FirstOrDefault(t => t.gameObject.name == "message_system"))
        .Where(t => t != null)
        .Select(t => t!.text)
        .ToArray();

    /// <summary>Presses the named button of the newest dialog, then lets the frame end.</summary>
    public void PressDialog(string button)
    {
        var dialog = Front.GetChild(Front.childCount - 1).gameObject;
        var b = dialog.GetComponentsInChildren<Button>().First(x => x.gameObject.name == button);
        Host.Run(() => b.onClick.Invoke());
        Host.RunFrame();
    }

    /// <summary>The system text of a message key in the current language.</summary>
    public string Message(string key) => Central.GetComponent<DictionaryController>()!.GetSystemMessage(key)[0];

    // ---- log ----

    public string[] Lines(LogLevel? level = null)
    {
        lock (_log) return _log.Where(e => level == null || e.Level == level).Select(e => e.Message).ToArray();
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    private void Collect(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
        ProcessState.Reset();
        Store.Dispose();
        Data.Dispose();
        _own.Dispose();
    }
}
