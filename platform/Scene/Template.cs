namespace Pictavo.Platform;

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
