using Pictavo.Config;
using Pictavo.ContentService;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.Startup;
using Pictavo.Tests.Storage;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>
/// A fresh application process on an empty data and cache folder, with the real content service
/// on loopback over its own copy of the small pack. Every request that reaches the service is
/// recorded; the scene "CameraMode" is a placeholder, so reaching it shows the start-up is done.
/// "Frame" is a scene with the resume check on its central object.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    // A process of its own: what the world sets below is its engine's, beside other worlds.
    private readonly IDisposable _own = EngineState.Isolate();

    public const string FrameScene = "Frame";

    private readonly List<(string Method, string Path)> _requests = [];
    private readonly List<LogEntry> _log = [];
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <param name="configure">Changes the service's options before it starts (another source of its pack, say).</param>
    public StartupWorld(bool development = false, Action<ContentServiceOptions>? configure = null)
    {
        Folder = new TempFolder();
        DataDir = Folder.File("data");
        CacheDir = Folder.File("cache");
        AppPaths.Configure(dataDir: DataDir, cacheDir: CacheDir, picturesDir: Folder.File("pictures"));
        Directory.CreateDirectory(DataDir); // tests put files there before the application first looks
        Store = new SettingsStore(Folder.File("settings.json"));
        Store.SetInt(CO.LANGUAGE_SAVENAME, SettingController.LangEnglish);
        Prefs.Store = Store;
        Application.isDevelopmentBuild = development;
        Application.version = "1.0.0";
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();

        PackDir = StartupPack.CopyTo(Folder.Path);
        Options = new ContentServiceOptions
        {
            ContentRoot = PackDir,
            VersionsCheckInterval = TimeSpan.Zero,
            RequestObserved = (method, path) => { lock (_requests) _requests.Add((method, path)); },
        };
        configure?.Invoke(Options);
        Service = Task.Run(() => ContentServiceHost.StartAsync(Options)).GetAwaiter().GetResult();

        Log.MessageReceived += Collect;
        Host = new HeadlessHost();
        App.Register(Host.Engine);
        if (!Host.Engine.Scenes.IsRegistered(SplashScreenController.CameraSceneName))
            Host.Engine.Scenes.Register(SplashScreenController.CameraSceneName, _ => new SceneObject("CameraModePlaceholder"));
        Host.Engine.Scenes.Register(FrameScene, _ => BuildFrameScene());
        Host.Engine.Scenes.SceneLoaded += s => { lock (Loaded) Loaded.Add(s.name); };
        Host.Engine.FrameEnded += Watch;
        NewProcess();
    }

    public TempFolder Folder { get; }
    public string DataDir { get; }
    public string CacheDir { get; }
    public string PackDir { get; }
    public SettingsStore Store { get; }
    public ContentServiceOptions Options { get; }
    public ContentServiceHost Service { get; }
    public HeadlessHost Host { get; }

    /// <summary>Names of the scenes built, in order.</summary>
    public List<string> Loaded { get; } = [];

    public bool SawLoadingDialog { get; private set; }
    public bool SawWaitingIndicator { get; private set; }

    public string ActiveScene => Host.Engine.Scenes.ActiveScene.name;

    public (string Method, string Path)[] Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public string[] RequestLines => Requests.Select(r => $"{r.Method} {r.Path}").ToArray();

    /// <summary>What a new process starts with: nothing in memory, the files on disk as they are, the production server in use.</summary>
    public void NewProcess()
    {
        ClearRecords();
        ProcessState.Reset();
        ContentConnection.UseCache(Path.Combine(CacheDir, ContentConnection.BundleCacheFolder));
        ApiList.ConfigureProduction(Service.Scheme, Service.HostAndPort);
    }

    public void ClearRecords()
    {
        lock (_requests) _requests.Clear();
        lock (_log) _log.Clear();
        lock (Loaded) Loaded.Clear();
        SawLoadingDialog = SawWaitingIndicator = false;
    }

    /// <summary>Loads the splash scene; its sequence starts with the next frame.</summary>
    public SplashScreenController StartSplash()
    {
        Host.LoadScene("SplashScreen");
        return Controller;
    }

    /// <summary>The splash's frames from now to "CameraMode": frame time since the versions were saved, and how whole the splash shows.</summary>
    public sealed record SplashRun(List<(double SinceSave, float Shown)> Frames, double OpenedAfter)
    {
        /// <summary>Frame time from the save to the first frame of the fade.</summary>
        public double FadeFrom => Frames.First(f => f.Shown < 1f).SinceSave;
    }

    /// <summary>Runs the splash to "CameraMode", watching its veil frame by frame.</summary>
    public SplashRun RunSplashToCamera()
    {
        var veil = SceneObject.Find(SplashScreenScene.VeilName)!.GetComponent<CanvasGroup>()!;
        double savedAt = -1;
        var frames = new List<(double, float)>();
        RunUntilOrFail(() =>
        {
            if (ActiveScene != "SplashScreen") return true;
            if (savedAt < 0 && InfoLines.Contains("バージョンセーブ")) savedAt = Host.Engine.Clock.Time;
            frames.Add((savedAt < 0 ? -1 : Host.Engine.Clock.Time - savedAt, 1f - veil.alpha));
            return false;
        }, "CameraMode");
        Assert.True(savedAt >= 0, "the versions were never saved");
        return new SplashRun(frames, Host.Engine.Clock.Time - savedAt);
    }

    /// <summary>The first run to its end: the agreement, every download, the move to "CameraMode".</summary>
    public void FirstRun()
    {
        StartSplash();
        RunUntilOrFail(() => Find<DialogFirstTime>() != null, "the first-run dialog");
        Press(Find<DialogFirstTime>()!.buttonStart);
        RunUntilOrFail(() => ActiveScene == "CameraMode", "CameraMode");
    }

    public SplashScreenController Controller => Central.Splash!;

    public DictionaryController Dict => Central.Dictionary!;

    /// <summary>Runs frames (letting real time pass for the network) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void RunUntilOrFail(Func<bool> condition, string what, double seconds = 30)
    {
        if (!RunUntil(condition, seconds))
            throw new Xunit.Sdk.XunitException($"not reached: {what}\nrequests:\n  {string.Join("\n  ", RequestLines)}\nlog:\n  {string.Join("\n  ", Lines())}");
    }

    /// <summary>Runs a task started on the engine's context to its end.</summary>
    public T Await<T>(Func<Task<T>> start)
    {
        var task = Host.Start(start);
        RunUntilOrFail(() => task.IsCompleted, "the task's end");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> start)
    {
        var task = Host.Start(start);
        RunUntilOrFail(() => task.IsCompleted, "the task's end");
        task.GetAwaiter().GetResult();
    }

    public T? Find<T>() where T : class => SceneObject.FindObjectOfType<T>();

    /// <summary>The one-button messages and the two-button ones (the update dialog, the network error with saved content).</summary>
    public MessageDialog[] MessageDialogs => SceneObject.FindObjectsOfType<MessageDialog>();

    /// <summary>The system-message key whose texts the dialog shows.</summary>
    public string KeyOf(MessageDialog dialog)
    {
        var shown = dialog.message_system!.text;
        foreach (var row in DictionaryController.systemDictionary.Skip(1))
        {
            var key = row[1];
            if (Dict.GetSystemMessage(key)[0] == shown) return key;
        }
        return "(unknown: " + shown + ")";
    }

    /// <summary>Runs until one message dialog is up and returns its key.</summary>
    public MessageDialog WaitForMessage()
    {
        RunUntilOrFail(() => MessageDialogs.Length > 0, "a message dialog");
        return MessageDialogs.Single();
    }

    public void Press(Button? button)
    {
        Assert.NotNull(button);
        Host.Run(() => button!.onClick.Invoke());
    }

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>
    /// Makes the pack hold its bundle <paramref name="name"/> under the version text
    /// <paramref name="version"/> (the service serves a bundle for the version the pack gives it only).
    /// </summary>
    public void ServeBundleAs(string name, string version)
    {
        string file;
        if (name is "charaicon" or "sticker" or "decoration")
        {
            file = Path.Combine(PackDir, "versions.json");
            var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            record[name == "charaicon" ? "chara" : name] = version;
            File.WriteAllText(file, record.ToJsonString());
        }
        else
        {
            file = Path.Combine(PackDir, "asset_character.csv");
            var lines = File.ReadAllText(file).Split('\n');
            var header = lines[0].Split(',');
            int asset = Array.IndexOf(header, "asset"), date = Array.IndexOf(header, "updatedate");
            for (int i = 1; i < lines.Length; i++)
            {
                var fields = lines[i].Split(',');
                if (fields[asset] != name) continue;
                fields[date] = version;
                lines[i] = string.Join(',', fields);
            }
            File.WriteAllText(file, string.Join('\n', lines));
        }
        // Two edits within one tick of the file clock must still look like a change.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(++_edits));
    }

    private int _edits;

    /// <summary>
    /// Removes a file from the pack the service already serves (a versions record naming a
    /// missing file is never taken up, so the service reads the pack first).
    /// </summary>
    public void RemoveFromServedPack(string relative)
    {
        using var client = new System.Net.Http.HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Service.BaseAddress, "api/version"))
        {
            Content = new StringContent("""{"os":"android"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("x-api-key", Pictavo.Config.Config.API_KEY);
        using var answer = client.Send(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        File.Delete(Path.Combine(PackDir, relative));
        lock (_requests) _requests.Clear();
    }

    public string[] CachedVersions(string bundle) =>
        BundleCache.Default.GetCachedVersions(bundle).Select(h => h.ToString()).ToArray();

    public string[] Lines(LogLevel? level = null)
    {
        lock (_log) return _log.Where(e => level == null || e.Level == level).Select(e => e.Message).ToArray();
    }

    public string[] InfoLines => Lines(LogLevel.Log);

    private void BuildFrameScene()
    {
        var central = Central.Make();
        central.AddComponent<EventSystem>();
        central.AddComponent<SettingController>();
        central.AddComponent<DictionaryController>();
        central.AddComponent<SleepController>();
        var front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        front.AddComponent<Canvas>();
    }

    public bool SawLoadingDialogNow() => SceneObject.Find(Loading.TemplateName) != null;

    public bool SawWaitingIndicatorNow() => SceneObject.Find(HttpClient.LoadingGifName) != null;

    private void Watch()
    {
        if (SceneObject.Find(Loading.TemplateName) != null) SawLoadingDialog = true;
        if (SceneObject.Find(HttpClient.LoadingGifName) != null) SawWaitingIndicator = true;
    }

    // Other tests log from other threads at the same time; the start-up logs from the engine's thread.
    private void Collect(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
        Task.Run(() => Service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Store.Dispose();
        ProcessState.Reset();
        Folder.Dispose();
        _own.Dispose();
    }
}
