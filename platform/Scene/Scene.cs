namespace Pictavo.Platform;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name) { this.name = name; }

    public string name { get; }

    public bool isLoaded { get; internal set; }

    public SceneObject[] GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();
}

/// <summary>
/// Scenes are built in code: a builder registered under the scene's name creates its objects.
/// Loading replaces every object of the current scene at the end of the frame; objects marked to
/// outlive scene loads move into the new scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Engine _engine;
    private string? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("(none)") { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene was built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string sceneName, Action<Scene> build) => _builders[sceneName] = build;

    public bool IsRegistered(string sceneName) => _builders.ContainsKey(sceneName);

    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string sceneName)
    {
        if (!_builders.ContainsKey(sceneName)) throw new ArgumentException($"scene '{sceneName}' is not registered", nameof(sceneName));
        _pending = sceneName;
    }

    internal bool HasPending => _pending != null;

    /// <summary>Builds a scene now; used at start-up and by the frame's end when a load is pending.</summary>
    internal void LoadNow(string sceneName)
    {
        if (!_builders.TryGetValue(sceneName, out var build)) throw new ArgumentException($"scene '{sceneName}' is not registered", nameof(sceneName));
        _pending = null;
        var old = ActiveScene;
        var survivors = old.Roots.Where(r => r.PersistsAcrossScenes && !r.IsDestroyed).ToList();
        foreach (var root in old.Roots.ToArray())
            if (!survivors.Contains(root)) _engine.DestroyNow(root);
        old.isLoaded = false;

        var scene = new Scene(sceneName);
        ActiveScene = scene;
        foreach (var s in survivors)
        {
            scene.Roots.Add(s);
            s.SetSceneRecursive(scene);
        }
        using (_engine.BeginConstruction())
        {
            build(scene);
        }
        scene.isLoaded = true;
        SceneLoaded?.Invoke(scene);
    }

    internal void ProcessPending()
    {
        if (_pending != null) LoadNow(_pending);
    }

    internal IEnumerable<SceneObject> AllObjectsDepthFirst()
    {
        var roots = ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
            foreach (var o in Walk(roots[i]))
                yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            if (o.IsDestroyed) yield break;
            yield return o;
            var kids = o.transform.Children;
            for (int i = 0; i < kids.Count; i++)
                foreach (var d in Walk(kids[i].gameObject))
                    yield return d;
        }
    }
}

/// <summary>A scene-object template built in code under its resource name ("DialogType01", "FrameChara").</summary>
public sealed class Template : EngineObject
{
    private readonly Func<Transform?, SceneObject> _build;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        this.name = name;
        _build = build;
    }

    /// <summary>
    /// Builds a new object under <paramref name="parent"/> with the template's local placement.
    /// Its behaviours wake only once the whole template exists, so they can find their children.
    /// The object keeps the template's name.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject result;
        using (Engine.Current.BeginConstruction())
        {
            result = _build(parent);
            if (parent != null && result.transform.parent != parent) result.transform.SetParent(parent, false);
            result.name = name;
        }
        return result;
    }
}

/// <summary>
/// Resources by name: templates registered in code, and packed files (text tables, fonts,
/// sounds) from the application's resource folder or embedded resources.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<byte[]?>> Files = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);

    /// <summary>Folder of packed resource files ("Resources" beside the executable by default).</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void RegisterTemplate(string name, Func<Transform?, SceneObject> build) => Templates[name] = new Template(name, build);

    public static void RegisterFile(string name, Func<byte[]?> load) => Files[name] = load;

    public static Template? LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var t)) return t;
        Log.Warning($"template not found: {name}");
        return null;
    }

    /// <summary>Raw bytes of a packed file by name (with or without extension), or null.</summary>
    public static byte[]? LoadBytes(string name)
    {
        if (Files.TryGetValue(name, out var f)) return f();
        if (!IsSafeName(name)) return null;
        var dir = Folder;
        if (!Directory.Exists(dir)) return null;
        var exact = Path.Combine(dir, name);
        if (File.Exists(exact)) return File.ReadAllBytes(exact);
        var folder = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(folder)) return null;
        var match = Directory.EnumerateFiles(folder, Path.GetFileName(name) + ".*").OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
        return match == null ? null : File.ReadAllBytes(match);
    }

    /// <summary>A packed text file (UTF-8, BOM stripped), cached; null when missing.</summary>
    public static string? LoadText(string name)
    {
        if (Cache.TryGetValue("text:" + name, out var c)) return (string)c;
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        var text = new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        Cache["text:" + name] = text;
        return text;
    }

    public static void ClearCache() => Cache.Clear();

    // Resource names come from code, but keep them inside the folder all the same.
    private static bool IsSafeName(string name)
        => name.Length > 0 && !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(p => p is ".." or "." or "");
}
