using System.Collections.Concurrent;

namespace Pictavo.Platform;

/// <summary>
/// What is engine-wide: the settings store, the application's folders, the bundle cache, the
/// sound output, the clipboard, the registered templates and packed files, the device options and
/// the application's facts. Each engine owns one, so two engines in one process
/// do not share them; the static names (<see cref="Prefs"/>, <see cref="AppPaths"/>,
/// <see cref="BundleCache.Default"/>, <see cref="Audio.Backend"/>, <see cref="Clipboard.System"/>, <see cref="Application"/>)
/// reach that of the current engine. The first engine of a process takes the process's own state,
/// which is also what the static names reach where no engine runs (before the first, after the
/// last, on a thread no engine's work flows to); an engine made while that one is taken starts
/// from a copy of the state around it.
/// </summary>
public sealed class EngineState
{
    /// <summary>The process's own state.</summary>
    internal static readonly EngineState Process = new();

    // The state of the engine whose work runs here, on threads and tasks its thread started.
    private static readonly AsyncLocal<EngineState?> Flow = new();
    private static object? _processTakenBy;

    /// <summary>The state the static names reach from the calling code.</summary>
    public static EngineState Current => Engine.HasCurrent ? Engine.Current.State : Flow.Value ?? Process;

    internal readonly PrefsState Settings = new();
    internal readonly PathState Paths = new();
    internal readonly ApplicationState App = new();
    internal BundleCache? BundleCache;
    internal IAudioBackend Audio = new SilentAudio();
    internal IClipboard Clipboard = new Clipboard.Memory();
    internal readonly ResourceState Resources = new();
    internal DeviceOptions DeviceDefaults = DeviceOptions.Desktop;

    /// <summary>The state for a new engine: the process's own when free, else a copy of the state around it.</summary>
    internal static EngineState Take(object engine)
    {
        var around = Current;
        var state = Interlocked.CompareExchange(ref _processTakenBy, engine, null) == null ? Process : around.Copy();
        Flow.Value = state;
        return state;
    }

    /// <summary>Gives the state back when its engine ends.</summary>
    internal static void Give(object engine, EngineState state)
    {
        Interlocked.CompareExchange(ref _processTakenBy, null, engine);
        if (ReferenceEquals(Flow.Value, state)) Flow.Value = null;
    }

    private EngineState Copy()
    {
        // The clipboard starts empty and the engine's own: a window host gives its engine the desktop's.
        var copy = new EngineState { BundleCache = BundleCache, Audio = Audio };
        copy.Settings.Store = Volatile.Read(ref Settings.Store);
        lock (Paths.Gate)
        {
            copy.Paths.DataOverride = Paths.DataOverride;
            copy.Paths.CacheOverride = Paths.CacheOverride;
            copy.Paths.PicturesOverride = Paths.PicturesOverride;
        }
        copy.DeviceDefaults = DeviceDefaults;
        copy.Resources.Folder = Resources.Folder;
        foreach (var (name, template) in Resources.Templates) copy.Resources.Templates[name] = template;
        foreach (var (name, load) in Resources.Files) copy.Resources.Files[name] = load;
        copy.App.Version = App.Version;
        copy.App.IsDevelopmentBuild = App.IsDevelopmentBuild;
        copy.App.TargetFrameRate = App.TargetFrameRate;
        copy.App.UrlOpener = App.UrlOpener;
        return copy;
    }

    internal sealed class PrefsState
    {
        public readonly object Gate = new();
        public SettingsStore? Store;
    }

    internal sealed class PathState
    {
        public readonly object Gate = new();
        public string? DataOverride, CacheOverride, PicturesOverride;
        public AppPaths.Folders? Resolved;
        public bool DataMade, CacheMade, PicturesMade;
    }

    internal sealed class ResourceState
    {
        public readonly ConcurrentDictionary<string, Template> Templates = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, Func<byte[]?>> Files = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, object> Cache = new(StringComparer.Ordinal);
        public string Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    internal sealed class ApplicationState
    {
        public string Version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        public bool IsDevelopmentBuild;
        public int TargetFrameRate = 60;
        public Func<Uri, Task<bool>>? UrlOpener;
        public readonly List<string> OpenedUrls = [];
    }
}
