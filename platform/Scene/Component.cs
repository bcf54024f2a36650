/*
 * Binds a component to its owning scene object and forwards transform, tag and component lookups
 * to it, so those members throw InvalidOperationException until Attach has run.
 */
namespace Pictavo.Platform;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _gameObject;

    /// <summary>
    /// The ?? operator tests the raw reference, not the overloaded ==, so a destroyed owner is
    /// still returned and only a missing one throws.
    /// </summary>
    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Null when the owner has a plain Transform without a rectangle.
    /// </summary>
    public RectTransform? rectTransform => gameObject.transform as RectTransform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(SceneObject owner)
    {
        _gameObject = owner;
        // Takes the owner's name as it is now; this class does not refresh the copy if the owner
        // is renamed later.
        name = owner.name;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called when the component is removed for good.</summary>
    internal virtual void OnRemoved() { }
}
