using System.Diagnostics;
using Pictavo.Content;
using Pictavo.Models.Response;
using Pictavo.Modules;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Capture;

/// <summary>
/// The application's camera scene in a window, as after the start-up: the embedded content
/// service on loopback, the shared bundles and catalogues of the sample pack, the synthetic
/// camera live, the capture's parts, and ten parts on the frame (characters fetched through the
/// service, stickers and decorations from the shared bundles).
/// </summary>
public sealed class CameraSceneRig : IDisposable
{
    public const int Parts = 10;

    /// <summary>The data folder kept between runs: the sample pack in it is built once, as an installed application's is.</summary>
    public static readonly string DataDir = Path.Combine(Path.GetTempPath(), "pictavo-capture-bench", "data");

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pictavo-capture-bench-" + Environment.ProcessId);
    private readonly IDisposable _content;

    /// <summary>Builds the sample pack in its own process, so the pack's building is no part of the measured run.</summary>
    public static void PreparePack()
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(CameraSceneRig).Assembly.Location);
        psi.ArgumentList.Add("--capture-pack");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("building the sample pack failed");
    }

    public static int BuildPack()
    {
        SampleContent.EnsurePack(DataDir);
        return 0;
    }

    public CameraSceneRig(int width = 640, int height = 1136)
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        AppPaths.Configure(DataDir, Path.Combine(_dir, "cache"), Path.Combine(_dir, "pictures"));
        Log.ConsoleEnabled = false;
        Stage("start");
        _content = ContentConnection.Start(Pictavo.Platform.CommandLine.Parse([])) ?? throw new InvalidOperationException("no content service");
        ContentConnection.WhenReady().GetAwaiter().GetResult();
        var pack = SampleContent.EnsurePack(AppPaths.persistentDataPath);
        var v = PackBuilder.ReadVersions(pack)!;
        Application.version = v.app;
        VersionModule.Instance.Save(new CommonVersion { app = v.app, terms = v.terms, chara = v.chara, sticker = v.sticker, decoration = v.decoration });
        foreach (var name in new[] { CO.FILE_NAME_CHARACTER_DICTIONARY, CO.FILE_NAME_STICKER_DICTIONARY, CO.FILE_NAME_DECORATION_DICTIONARY })
            File.Copy(Path.Combine(pack, name), Path.Combine(AppPaths.persistentDataPath, name), overwrite: true);
        DictionaryController.characterDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_CHARACTER_DICTIONARY);
        DictionaryController.stickerDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_STICKER_DICTIONARY);
        DictionaryController.decorationDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_DECORATION_DICTIONARY);
        string Bundle(string n) => Path.Combine(pack, PackBuilder.PlatformFolder, n);
        DictionaryController.charaIcon = AssetBundle.LoadFromFile(Bundle(CO.AB_NAME_CHARACTER_ICON));
        DictionaryController.sticker = AssetBundle.LoadFromFile(Bundle(CO.AB_NAME_STICKER));
        DictionaryController.decoration = AssetBundle.LoadFromFile(Bundle(CO.AB_NAME_DECORATION));
        Characters = Column(pack, CO.FILE_NAME_CHARACTER_DICTIONARY);
        Stickers = Column(pack, CO.FILE_NAME_STICKER_DICTIONARY);
        Decorations = Column(pack, CO.FILE_NAME_DECORATION_DICTIONARY);

        Stage("service and pack");
        Backend = new GlBackend(new GlWindowOptions { Title = "Pictavo capture benchmark", Width = width, Height = height, Resizable = false, TargetFps = 0 });
        Renderer = new SceneRenderer(Backend) { Viewport = new Rect(0, 0, Backend.RenderWidth, Backend.RenderHeight) };
        Engine = new Engine(Renderer, Backend.RenderWidth, Backend.RenderHeight);
        Engine.Device.Cameras = new SyntheticCameraDevices();
        Audio.Backend = new SilentAudio();
        App.Register(Engine);
        Engine.Scenes.SceneLoaded += AddCaptureParts;
        Stage("window");
    }

    /// <summary>Notes of the resident memory at each stage of the set-up (MB).</summary>
    public List<(string stage, double rss, double peak)> Stages { get; } = [];

    public void Stage(string name) => Stages.Add((name, ResidentMb(), PeakResidentMb()));

    public GlBackend Backend { get; }
    public SceneRenderer Renderer { get; }
    public Engine Engine { get; }
    public string[] Characters { get; }
    public string[] Stickers { get; }
    public string[] Decorations { get; }

    public SceneObject Central => SceneObject.FindWithTag("EventSystem")!;
    public FrameMasterController Composer => Central.GetComponent<FrameMasterController>()!;
    public PhotographController Capture => Central.GetComponent<PhotographController>()!;
    public string Scene => Engine.Scenes.ActiveScene.name;

    private static string[] Column(string pack, string catalogue)
    {
        var rows = File.ReadAllLines(Path.Combine(pack, catalogue));
        int a = Array.IndexOf(rows[0].Split(','), "asset");
        return rows.Skip(1).Where(r => r.Length > 0).Select(r => r.Split(',')[a]).ToArray();
    }

    // What the frame scenes' code calls to add the capture to each scene.
    private static void AddCaptureParts(Scene scene)
    {
        var ui = SceneObject.Find("Canvas UI")?.transform;
        if (ui == null) return;
        if (scene.name == FrameScenes.CameraMode) CameraSceneParts.AddToCameraMode(ui);
        else if (scene.name == FrameScenes.EditMode) CameraSceneParts.AddToEditMode(ui);
    }

    public void Frame() => Engine.Step(1f / 60f);

    /// <summary>Runs frames until the condition holds (wall time: downloads and saves run on other threads).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>The camera scene with its ten parts and the camera picture arriving.</summary>
    public void OpenCameraScene()
    {
        Engine.LoadSceneNow(FrameScenes.CameraMode);
        Frame();
        if (!RunUntil(() => !Composer.IsLoadingFrame)) throw new TimeoutException("the frame did not load");
        var picks = Characters.Take(4).Select(a => (1, a)).Concat(Stickers.Take(3).Select(a => (2, a))).Concat(Decorations.Take(3).Select(a => (3, a))).ToArray();
        foreach (var (type, asset) in picks)
        {
            Engine.MakeCurrent();
            var t = Composer.OnButtonCreateFrameParts(type, asset);
            if (!RunUntil(() => t.IsCompleted)) throw new TimeoutException($"placing {asset} did not end");
            t.GetAwaiter().GetResult();
        }
        int placed = SceneObject.FindWithTag("FrameMaster")!.transform.childCount;
        if (placed != Parts) throw new InvalidOperationException($"{placed} parts placed, not {Parts}");
        var preview = SceneObject.Find("Camera Screen")!.GetComponent<DeviceCameraControllerQuad>()!;
        if (!RunUntil(() => preview.cameraTexture?.width == SyntheticCameraDevices.Width)) throw new TimeoutException("no camera picture");
        Stage("camera scene");
    }

    public void ChooseEffect(int mode)
    {
        var menu = SceneObject.FindObjectOfType<CameraEffectController>()!;
        Action[] choose = [menu.OnButtonNoEffect, menu.OnButtonWater, menu.OnButtonSepia, menu.OnButtonPencil, menu.OnButtonDithering];
        choose[mode]();
    }

    /// <summary>Peak resident memory of this process so far, in MB (Linux).</summary>
    public static double PeakResidentMb() => Status("VmHWM:");

    /// <summary>Resident memory of this process now, in MB (Linux).</summary>
    public static double ResidentMb() => Status("VmRSS:");

    private static double Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>Starts the peak over from now (Linux: clear_refs 5), after the setup's garbage is collected unless told not to.</summary>
    public static void ResetPeak(bool collect = true)
    {
        if (collect) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Renderer.Dispose();
        Backend.Dispose();
        _content.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
