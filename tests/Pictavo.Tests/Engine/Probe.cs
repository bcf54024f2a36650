/*
 * Gives engine tests a component that writes "id.callback" into a list the test owns. Probes that
 * share one list show the order of calls across objects, and the hooks let a test act from inside
 * a callback.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Engine;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string>? Journal;
    public string Id = "";
    /// <summary>
    /// Run after the note is written, so entries caused by a hook follow the entry of its callback.
    /// </summary>
    public Action<Probe>? OnAwake, OnStart, OnUpdate;

    private void Note(string what) => Journal?.Add($"{Id}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focus+" : "Focus-");
}

internal static class Make
{
    public static Probe Probe(SceneObject o, string id, List<string> journal)
    {
        // Id and journal are set before the component is added, so callbacks made during
        // AddComponent are recorded too.
        var p = new Probe { Id = id, Journal = journal };
        o.AddComponent(p);
        return p;
    }
}
