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
