using System.Collections.Concurrent;

namespace Pictavo.Platform;

/// <summary>
/// What is engine-wide: the settings store, the application's folders, the bundle cache and the
/// bundles loaded, the pictures alive, the sound output, the log's handlers, the clipboard, the
/// registered templates and packed files, the device options, the engine options, the text fit
/// count, the application's facts and what the application keeps per engine (<see cref="Item{T}"/>).
/// Each engine owns one, so two engines in one process do not share them; the static names
/// (<see cref="Prefs"/>, <see cref="AppPaths"/>, <see cref="BundleCache.Default"/>,
/// <see cref="Audio.Backend"/>, <see cref="Clipboard.System"/>, <see cref="Application"/>,
/// <see cref="EngineOptions.Current"/>, <see cref="Text.FitCounter"/>, <see cref="Log.MessageReceived"/>)
/// reach that of the current engine. The first engine of a process takes the process's own state,
/// which is also what the static names reach where no engine runs (before the first, after the
/// last, on a thread no engine's work flows to); an engine made while that one is taken starts
/// from a copy of the state around it. Code that hosts engines of its own beside others (a test's
/// world) gives its flow a fresh state with <see cref="Isolate"/> before it sets anything: the
/// engine it makes then takes that one.
/// </summary>
public sealed class EngineState
{
    /// <summary>The process's own state.</summary>
    internal static readonly EngineState Process = new();

    // The state of the engine whose work runs here, on threads and tasks its thread started.
    private static readonly AsyncLocal<EngineState?> Flow = new();
    private static object? _processTakenBy;

    // The engine holding this state; null while none does.
    private object? _heldBy;

    // Made by Isolate: it stays the flow's after its engine ends.
    private bool _own;

    /// <summary>The state the static names reach from the calling code.</summary>
    /// <remarks>
    /// The flow comes first: a thread a test framework shares between tests may still name another
    /// test's engine as its current one while this flow's own code runs there.
    /// </remarks>
    public static EngineState Current => Flow.Value ?? (Engine.HasCurrent ? Engine.Current.State : Process);

    /// <summary>
    /// Gives the calling flow (this code and the threads and tasks it starts) a state of its own, as a
    /// freshly started process has it, until the result is disposed. The first engine made in the flow
    /// takes it; what the flow sets before (folders, settings store) is that engine's.
    /// </summary>
    public static IDisposable Isolate()
    {
        var scope = new IsolationScope(Flow.Value);
        Flow.Value = new EngineState { _own = true };
        return scope;
    }

    private sealed class IsolationScope(EngineState? before) : IDisposable
    {
        public void Dispose() => Flow.Value = before;
    }

    /// <summary>What the application keeps per engine, by type; made at its first use.</summary>
    public T Item<T>() where T : class, new() => (T)Items.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Replaces the application's <typeparamref name="T"/> of this engine; the old one is returned.</summary>
    public T? ReplaceItem<T>(T value) where T : class, new()
    {
        T? old = null;
        Items.AddOrUpdate(typeof(T), value, (_, o) => { old = (T)o; return value; });
        return old;
    }

    private readonly ConcurrentDictionary<Type, object> Items = new();

    internal readonly PrefsState Settings = new();
    internal readonly PathState Paths = new();
    internal readonly ApplicationState App = new();
    internal BundleCache? BundleCache;
    internal IAudioBackend Audio = new SilentAudio();
    internal IClipboard Clipboard = new Clipboard.Memory();
    internal readonly ResourceState Resources = new();
    internal DeviceOptions DeviceDefaults = DeviceOptions.Desktop;
    internal EngineOptions Options = new();
    internal Func<Text, string, int>? TextFit = static (element, value) => element.CountFittingCharacters(value);
    internal readonly LogSinks Log = new();
    internal readonly AssetBundle.Registry Bundles = new();
    // Every picture made under this state and still reachable, for the memory report; held weakly.
    internal readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object?> Pictures = new();

    /// <summary>The state for a new engine: the process's own when free, else a copy of the state around it.</summary>
    /// <remarks>A flow's own state (<see cref="Isolate"/>) goes to its first engine, and back to the flow when that ends.</remarks>
    internal static EngineState Take(object engine)
    {
        var around = Current;
        EngineState state;
        if (around._own && Interlocked.CompareExchange(ref around._heldBy, engine, null) == null) state = around;
        else if (!around._own && Interlocked.CompareExchange(ref _processTakenBy, engine, null) == null) state = Process;
        else state = around.Copy();
        Flow.Value = state;
        return state;
    }

    /// <summary>Makes <paramref name="state"/> the one the calling flow reaches (its engine runs a frame here).</summary>
    internal static void Enter(EngineState state)
    {
        if (!ReferenceEquals(Flow.Value, state)) Flow.Value = state;
    }

    /// <summary>Gives the state back when its engine ends.</summary>
    internal static void Give(object engine, EngineState state)
    {
        Interlocked.CompareExchange(ref _processTakenBy, null, engine);
        Interlocked.CompareExchange(ref state._heldBy, null, engine);
        if (ReferenceEquals(Flow.Value, state) && !state._own) Flow.Value = null;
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
        copy.Options = Options;
        copy.TextFit = TextFit;
        // The application's items as they are, as the bundle cache: a replacement in either is its own.
        foreach (var (type, item) in Items) copy.Items[type] = item;
        copy.Resources.Folder = Resources.Folder;
        foreach (var (name, template) in Resources.Templates) copy.Resources.Templates[name] = template;
        foreach (var (name, load) in Resources.Files) copy.Resources.Files[name] = load;
        copy.App.Version = App.Version;
        copy.App.IsDevelopmentBuild = App.IsDevelopmentBuild;
        copy.App.TargetFrameRate = App.TargetFrameRate;
        copy.App.UrlOpener = App.UrlOpener;
        return copy;
    }

    /// <summary>The log's handlers subscribed under this state.</summary>
    internal sealed class LogSinks
    {
        public readonly object Gate = new();
        public Action<LogEntry>[] Handlers = [];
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
