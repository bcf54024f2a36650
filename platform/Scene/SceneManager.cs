namespace Pictavo.Platform;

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
