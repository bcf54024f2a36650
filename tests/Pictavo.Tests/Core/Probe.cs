/*
 * Gives engine tests a component that writes its lifecycle calls as "id.call" into a list the test
 * owns, so the order of calls across objects can be read from one journal. Make.Probe sets Id and
 * Journal before it attaches the component, so a call made during attaching is already recorded
 * under the right id.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal class Probe : Behaviour
{
    public List<string>? Journal;
    public string Id = "";
    public Action<Probe>? OnAwake, OnUpdate;

    private void Note(string what) => Journal?.Add($"{Id}.{what}");

    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback adds to the journal
    /// stands after it.
    /// </summary>
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focus+" : "Focus-");
}

internal static class Make
{
    public static Probe Probe(SceneObject o, string id, List<string> journal)
    {
        var p = new Probe { Id = id, Journal = journal };
        o.AddComponent(p);
        return p;
    }
}
