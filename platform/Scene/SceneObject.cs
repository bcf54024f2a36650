/*
 * Builds and queries the nodes of the scene tree. A new object joins either its parent's child
 * list or its scene's root list, and Transform.SetParent moves it between such lists later.
 * Component lookups scan the object's own list and then follow the transform links up or down,
 * while the static searches walk the active scene depth-first. Activity is cached per object:
 * SetActive and reparenting both end in UpdateActiveInHierarchy, which carries a change down the
 * subtree. Construction reads the active scene from Engine.Current, so an engine must exist first.
 */
namespace Pictavo.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer (for camera culling), an own active flag,
/// a transform and attached components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name = "New Object", bool rect = true, Transform? parent = null)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        // Attached before SetParent runs, because that method reaches this object through the
        // transform's gameObject. As the first entry in the list, the transform is also the first
        // candidate in component lookups.
        transform.Attach(this);
        _components.Add(transform);
        var engine = Engine.Current;
        scene = engine.Scenes.ActiveScene;
        if (parent != null)
        {
            // Taking the parent's scene first means SetParent finds both scenes equal and passes
            // nothing down. The object is in no root list yet, so the removal done there has no
            // effect.
            scene = parent.gameObject.scene;
            transform.SetParent(parent, false);
        }
        else scene?.Roots.Add(this);
        // The cached flag starts false, so a root that begins active reports a change to the
        // engine here. With a parent, SetParent has already done the update and this call normally
        // returns early.
        UpdateActiveInHierarchy();
    }

    public Transform transform { get; }

    public RectTransform? rectTransform => transform as RectTransform;

    public string tag { get; set; } = "Untagged";

    /// <summary>0..31; cameras draw the objects whose layer is in their culling mask.</summary>
    public int layer { get; set; }

    public Scene? scene { get; private set; }

    internal bool PersistsAcrossScenes { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// UpdateActiveInHierarchy leaves the cached flag alone once the object is destroyed, so
    /// destruction has to be tested here.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Under an inactive parent only the own flag changes: the recomputed result is still false, so
    /// no callback runs until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Changes only the scene reference through the subtree. Keeping the root lists in step is up
    /// to the caller, as SetParent and SceneManager.LoadNow do.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in transform.Children) c.gameObject.SetSceneRecursive(s);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs enable/disable callbacks.</summary>
    internal void UpdateActiveInHierarchy()
    {
        if (IsDestroyed) return;
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        // Children depend on this object only through this flag, so an unchanged result can end
        // the walk without visiting them.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Stored before the callback and the recursion: code run by the callback sees the new
        // state, and the children read it from their parent.
        _activeInHierarchy = now;
        Engine.Current.OnActiveChanged(this, now);
        // Loops over a copy, so a callback that adds or removes children cannot invalidate the
        // enumeration.
        foreach (var c in transform.Children.ToArray()) c.gameObject.UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        // The component knows its owner and is in the list before the engine hears of it, so
        // lookups made during that notification can find it.
        c.Attach(this);
        _components.Add(c);
        Engine.Current.OnComponentAdded(this, c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Self first, then descendants depth-first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object closes off its whole subtree, since nothing below it can be active.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>Self first, then ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            // Skips only this level and keeps climbing: an inactive object can still have active
            // ancestors.
            if (!includeInactive && !o.activeInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The first active object with this name in the loaded scenes, in hierarchy order. A name
    /// with "/" matches the end of an object's path; a leading "/" anchors it at a root.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        foreach (var o in Engine.Current.Scenes.AllObjectsDepthFirst())
        {
            if (!o.activeInHierarchy) continue;
            if (MatchesName(o, name)) return o;
        }
        return null;
    }

    internal static bool MatchesName(SceneObject o, string name)
    {
        if (!name.Contains('/')) return o.name == name;
        var path = o.transform.GetPath();
        if (name.StartsWith('/')) return path == name[1..];
        // The added "/" makes the match start at a whole name: "A/B" matches "Root/A/B" but not
        // "Root/XA/B".
        return path == name || path.EndsWith("/" + name, StringComparison.Ordinal);
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Engine.Current.Scenes.AllObjectsDepthFirst())
            if (o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    public static SceneObject[] FindGameObjectsWithTag(string tag)
        => Engine.Current.Scenes.AllObjectsDepthFirst().Where(o => o.activeInHierarchy && o.tag == tag).ToArray();

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Engine.Current.Scenes.AllObjectsDepthFirst())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Collects every match before taking the first, so the cost grows with the whole scene even
    /// when the first object matches.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => FindObjectsOfType<T>(includeInactive).FirstOrDefault();
}
