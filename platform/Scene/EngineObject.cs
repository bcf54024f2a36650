namespace Pictavo.Platform;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and is false
/// in a boolean test, so stale references held by behaviours read as missing.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Set once the object is destroyed (or scheduled for destruction this frame).</summary>
    internal bool IsDestroyed { get; set; }

    internal bool IsPendingDestroy { get; set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of this frame, or after <paramref name="t"/> seconds of frame time.</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (!IsAlive(obj)) return;
        Engine.Current.ScheduleDestroy(obj!, t);
    }

    /// <summary>Destroys at once: disable and destroy callbacks run now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Engine.Current.DestroyNow(obj!);
    }

    /// <summary>Builds a template under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Builds a template and returns its component of type T.</summary>
    public static T Instantiate<T>(Template template, Transform? parent = null) where T : Component
        => template.Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"template {template.name} has no {typeof(T).Name}");

    /// <summary>Makes a scene object outlive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.transform.root.gameObject.PersistsAcrossScenes = true;
}
