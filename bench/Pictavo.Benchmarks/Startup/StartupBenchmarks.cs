using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Pictavo.Benchmarks.Content;
using Pictavo.Config;
using Pictavo.ContentService;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.UI;

namespace Pictavo.Benchmarks.Startup;

public sealed class StartupConfig : ManualConfig
{
    public StartupConfig()
    {
        // One start-up per iteration: each needs its folders set up first.
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(20));
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
    }
}

/// <summary>
/// The start-up from the splash scene's build to the load of "CameraMode", against the embedded
/// service with the sample pack on loopback, without the sequence's fixed waits (the second
/// after saving the versions and <c>waitTime</c>). First run: empty data and cache folders, the
/// first-run dialog answered at once, every catalogue and bundle downloaded. Cached: a new
/// process over the folders of a finished run, so only connect and versions reach the service.
/// Frames run back to back, as fast as the engine goes.
/// </summary>
[Config(typeof(StartupConfig))]
public class StartupBenchmarks
{
    private string _root = "";
    private string _data = "";
    private string _cache = "";
    private ContentServiceHost _service = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pictavo-startup-bench-" + Environment.ProcessId);
        _data = Path.Combine(_root, "data");
        _cache = Path.Combine(_root, "cache");
        _service = Task.Run(() => ContentServiceHost.StartAsync(new ContentServiceOptions { ContentRoot = SamplePack.PackDir })).GetAwaiter().GetResult();
        Prefs.Store = new SettingsStore(Path.Combine(_root, "settings.json"));
        _host = new HeadlessHost();
        App.Register(_host.Engine);
        if (!_host.Engine.Scenes.IsRegistered(SplashScreenController.CameraSceneName))
            _host.Engine.Scenes.Register(SplashScreenController.CameraSceneName, _ => new SceneObject("Camera placeholder"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Task.Run(() => _service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void NewProcess(bool emptyFolders)
    {
        _host.Engine.MakeCurrent();
        _host.LoadScene(SplashScreenController.CameraSceneName);
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        if (emptyFolders)
        {
            if (Directory.Exists(_data)) Directory.Delete(_data, true);
            if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
        }
        AppPaths.Configure(_data, _cache, Path.Combine(_root, "pictures"));
        ProcessState.Reset();
        BundleCache.Default = new BundleCache(Path.Combine(_cache, ContentConnection.BundleCacheFolder));
        ApiList.ConfigureProduction(_service.Scheme, _service.HostAndPort);
    }

    [IterationSetup(Target = nameof(FirstRun))]
    public void BeforeFirstRun() => NewProcess(emptyFolders: true);

    [IterationSetup(Target = nameof(CachedRun))]
    public void BeforeCachedRun()
    {
        NewProcess(emptyFolders: true);
        RunStartUp();
        NewProcess(emptyFolders: false);
    }

    [Benchmark]
    public void FirstRun() => RunStartUp();

    [Benchmark]
    public void CachedRun() => RunStartUp();

    private void RunStartUp()
    {
        _host.LoadScene("SplashScreen");
        var splash = SceneObject.FindWithTag("EventSystem")!.GetComponent<SplashScreenController>()!;
        splash.waitTime = 0;
        splash.settleTime = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_host.Engine.Scenes.ActiveScene.name != SplashScreenController.CameraSceneName)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the start-up did not reach CameraMode: " + string.Join(" | ", FailureDialogs()));
            if (SceneObject.FindObjectOfType<DialogFirstTime>() is { } first && first.gameObject.activeSelf)
                first.buttonStart!.onClick.Invoke();
            if (FailureDialogs().Length > 0) throw new InvalidOperationException("the start-up failed: " + string.Join(" | ", FailureDialogs()));
            _host.RunFrame();
        }
    }

    private static string[] FailureDialogs() =>
        SceneObject.FindObjectsOfType<DialogType01>().Select(d => d.message_system?.text ?? "").ToArray();
}
