/*
 * Checks when the engine calls a behaviour's messages and when destroyed objects and replaced
 * scenes go away. Probes write "label.message" lines to a shared list, and the tests compare that
 * list with the expected sequence, often clearing it first to look at one frame alone.
 * LifecycleTests registers a scene per test, while DestructionTests starts each test in an empty
 * scene "S" and keeps "T" as the one to change to. Both classes create an isolated engine state
 * before the host and dispose the two in reverse order.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    /// <summary>
    /// Has to stay below _own: field initializers run in the order written, so the host is created
    /// inside the isolated state.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose()
    {
        // The host goes first, while the engine state it was created in is still in place.
        _host.Dispose();
        _own.Dispose();
    }

    [Fact]
    public void Scene_objects_all_exist_before_any_awake_and_start_precedes_first_update()
    {
        string? seenByA = null;
        _host.Engine.Scenes.Register("S", _ =>
        {
            var a = new SceneObject("A");
            var pa = Make.Probe(a, "A", _log);
            // A looks up B while waking: B is created after A but must already exist.
            pa.OnAwake = _ => seenByA = SceneObject.Find("B")?.name;
            Make.Probe(new SceneObject("B"), "B", _log);
        });
        _host.LoadScene("S");
        Assert.Equal("B", seenByA);
        // Awake and OnEnable come as a pair for each object; B does not wake until A has been
        // enabled.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], _log);

        _log.Clear();
        _host.RunFrame();
        // 1/60 s is shorter than the 0.02 s fixed step: no fixed step yet in the first frame.
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], _log);
        _log.Clear();
        // Two frames add up to about 0.033 s, which is past 0.02 s, so exactly one fixed step
        // runs, ahead of Update.
        _host.RunFrame();
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], _log);
    }

    /// <summary>
    /// One frame holds as many 0.02 s steps as fit: 0.1 s gives 5 and 0.01 s gives none. A frame of
    /// 10 s would need 500, but the engine stops at 8.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(0.02f, 1)]
    [InlineData(0.01f, 0)]
    [InlineData(10f, 8)] // a stall runs a bounded number of steps
    public void Fixed_steps_follow_frame_time(float frame, int expectedSteps)
    {
        _host.Engine.Scenes.Register("S", _ => Make.Probe(new SceneObject("A"), "A", _log));
        _host.LoadScene("S");
        // Set before the only frame that runs, so the count belongs to a single frame of this
        // length.
        _host.FrameTime = frame;
        _host.RunFrame();
        Assert.Equal(expectedSteps, _log.Count(l => l == "A.FixedUpdate"));
    }

    [Fact]
    public void Object_created_during_a_frame_wakes_at_once_and_starts_next_frame()
    {
        _host.Engine.Scenes.Register("S", _ => { });
        _host.LoadScene("S");
        _host.RunFrame();
        // Made between two frames, after the scene has already run one.
        var o = new SceneObject("late");
        Make.Probe(o, "L", _log);
        Assert.Equal(["L.Awake", "L.OnEnable"], _log);
        _host.RunFrame();
        // Entries 0 and 1 are Awake and OnEnable, so Start is the first call of the next frame,
        // before any update.
        Assert.Equal("L.Start", _log[2]);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_enable_follows_activity()
    {
        _host.Engine.Scenes.Register("S", _ => { });
        _host.LoadScene("S");
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent: parent.transform);
        // Deactivated before the probe is added, so the component arrives on an inactive object
        // and its Awake is held back.
        parent.SetActive(false);
        var p = Make.Probe(child, "C", _log);
        Assert.Empty(_log);
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true; only its place under an inactive parent makes it
        // inactive.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], _log);
        // Switching the component off and on sends OnDisable and OnEnable but no second Awake.
        p.enabled = false;
        p.enabled = true;
        parent.SetActive(false);
        Assert.Equal(["C.Awake", "C.OnEnable", "C.OnDisable", "C.OnEnable", "C.OnDisable"], _log);

        // The parent was switched off again before any frame ran, so the object is awake but has
        // never started.
        _host.RunFrame();
        Assert.DoesNotContain("C.Start", _log);
        Assert.DoesNotContain("C.Update", _log);
    }

    [Fact]
    public void Focus_changes_reach_behaviours_at_the_next_frame()
    {
        _host.Engine.Scenes.Register("S", _ => Make.Probe(new SceneObject("A"), "A", _log));
        _host.LoadScene("S");
        _host.RunFrame();
        _log.Clear();
        _host.Engine.SetFocus(false);
        // SetFocus only records the change; behaviours hear of it when the next frame runs.
        Assert.Empty(_log);
        _host.RunFrame();
        // The focus message comes before the frame's updates.
        Assert.Equal("A.Focus-", _log[0]);
        // Unlike SetFocus on the engine, this host call needs no RunFrame before the message can
        // be seen.
        _host.Focus(true);
        Assert.Contains("A.Focus+", _log);
        Assert.True(Application.isFocused);
    }

    [Fact]
    public void Exception_in_a_behaviour_is_logged_and_the_loop_goes_on()
    {
        var errors = new List<LogEntry>();
        // The list is only touched under its lock, here and in the assertion, so a message logged
        // from another thread cannot change it during the search.
        void Sink(LogEntry e) { if (e.Level == LogLevel.Exception) lock (errors) errors.Add(e); }
        // Removed again in the finally block; otherwise the sink would go on receiving messages
        // after this test.
        Log.MessageReceived += Sink;
        try
        {
            _host.Engine.Scenes.Register("S", _ =>
            {
                var bad = Make.Probe(new SceneObject("Bad"), "Bad", _log);
                bad.OnUpdate = _ => throw new InvalidOperationException("boom-in-update");
                Make.Probe(new SceneObject("Good"), "Good", _log);
            });
            _host.LoadScene("S");
            _host.RunFrames(2);
            // Good comes after Bad in each frame, so two updates show that the throw stops neither
            // the rest of its own frame nor the next one.
            Assert.Equal(2, _log.Count(l => l == "Good.Update"));
            // The trace must lead back to the lambda above, which is why it is searched for this
            // class's name.
            lock (errors) Assert.Contains(errors, e => e.Message.Contains("boom-in-update") && e.StackTrace.Contains("LifecycleTests"));
        }
        finally { Log.MessageReceived -= Sink; }
    }
}

/// <summary>
/// Tests start with scene "S" loaded and no objects in it. Destruction takes effect at the end of a
/// frame, so most of them assert once before RunFrame and once after.
/// </summary>
public sealed class DestructionTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public DestructionTests()
    {
        _host.Engine.Scenes.Register("S", _ => { });
        // Creates one object, so a test can tell that the new scene was really built.
        _host.Engine.Scenes.Register("T", _ => new SceneObject("InT"));
        _host.LoadScene("S");
    }

    public void Dispose()
    {
        _host.Dispose();
        _own.Dispose();
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_the_object_reads_as_missing()
    {
        var parent = new SceneObject("P");
        var o = new SceneObject("O", parent: parent.transform);
        var child = new SceneObject("Child", parent: o.transform);
        Make.Probe(o, "O", _log);
        Make.Probe(child, "Child", _log);
        _host.RunFrame();
        _log.Clear();

        EngineObject.Destroy(o);
        // An engine object converts to true while it exists; after Destroy it does so until the
        // frame ends.
        Assert.True(o);
        Assert.Equal(1, parent.transform.childCount);
        _host.RunFrame();
        Assert.False(o);
        // The variable still holds a reference, but a destroyed object compares equal to null.
        Assert.True(o == null);
        Assert.False(child);
        Assert.Equal(0, parent.transform.childCount);
        // Both objects get their full last frame. Then every OnDisable runs, parent first, before
        // the first OnDestroy. Fixed updates are filtered out because they depend on the time
        // built up so far.
        Assert.Equal(["O.Update", "Child.Update", "O.LateUpdate", "Child.LateUpdate", "O.OnDisable", "Child.OnDisable", "O.OnDestroy", "Child.OnDestroy"],
            _log.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Destroy_after_a_time_counts_frame_time()
    {
        var o = new SceneObject("O");
        EngineObject.Destroy(o, 0.5f);
        // 0.45 s is short of the 0.5 s asked for, and the further 0.1 s below goes past it. It is
        // time in frames that counts, not the clock.
        _host.RunFor(0.45f);
        Assert.True(o);
        _host.RunFor(0.1f);
        Assert.False(o);
    }

    [Fact]
    public void Deactivated_child_stops_counting_for_lookups_at_once()
    {
        var canvas = new SceneObject("Canvas");
        var a = new SceneObject("Item", parent: canvas.transform) { tag = "T" };
        Assert.Same(a, SceneObject.Find("Item"));
        // Destroy alone leaves the object in place until the frame ends; switching it off first
        // takes it out of lookups now, so no frame is run here.
        a.SetActive(false);
        EngineObject.Destroy(a);
        Assert.Null(SceneObject.Find("Item"));
        Assert.Null(SceneObject.FindWithTag("T"));
        Assert.DoesNotContain(canvas.GetComponentsInChildren<Transform>(), t => t.name == "Item");
    }

    [Fact]
    public void Loading_a_scene_replaces_every_object_at_the_end_of_the_frame_except_survivors()
    {
        var old = new SceneObject("Old");
        Make.Probe(old, "Old", _log);
        var keep = new SceneObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        // Only asks for the change: Old is still alive on the next line, and the swap happens in
        // RunFrame.
        _host.Engine.Scenes.LoadScene("T");
        Assert.True(old);
        _host.RunFrame();
        Assert.False(old);
        Assert.Contains("Old.OnDestroy", _log);
        Assert.True(keep);
        Assert.Equal("T", _host.Engine.Scenes.ActiveScene.name);
        Assert.NotNull(SceneObject.Find("InT"));
        // The survivor is the same instance, not a new one built with the scene.
        Assert.Same(keep, SceneObject.Find("Keep"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        // Thrown by the call itself, without waiting for the end of a frame.
        Assert.Throws<ArgumentException>(() => _host.Engine.Scenes.LoadScene("Nope"));
    }

    [Fact]
    public void Destroyed_component_is_missing_and_its_object_lives_on()
    {
        var o = new SceneObject("O");
        var p = Make.Probe(o, "P", _log);
        // Given the component and not its object, so only the component goes.
        EngineObject.Destroy(p);
        _host.RunFrame();
        Assert.False(p);
        Assert.True(o);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Contains("P.OnDestroy", _log);
    }
}
