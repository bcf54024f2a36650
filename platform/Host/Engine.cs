/*
 * Steps a scene through time: each Step runs input, focus changes, starts, fixed steps, pointer
 * events, updates, late updates, drawing, destruction and scene changes, in that order. Behaviours
 * join the phase lists only through RefreshEnabled and leave them only through Disable, with
 * EnabledCalled recording which side they are on. While a construction scope is open, waking is
 * queued, and closing the outermost scope releases the queue. ScheduleDestroy waits for
 * RunDestroys near the end of a frame, whereas DestroyNow acts at once. Callbacks may call back
 * into the engine, so phase lists are walked as snapshots, and Awoken, Started and EnabledCalled
 * change before the matching callback runs.
 */
namespace Pictavo.Platform;

/// <summary>
/// The frame loop and everything a frame touches: the scene, behaviours, tasks and routines,
/// input and pointer events, drawing, and delayed destruction. One engine per thread; the
/// window host and the headless host drive it frame by frame.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// Thread-static, so an engine made on one thread is not current on another until MakeCurrent
    /// runs there.
    /// </summary>
    [ThreadStatic] private static Engine? _current;

    /// <summary>
    /// Enabled behaviours only, one list per phase, sorted in by the bits of their Mask. Enabling
    /// again appends, so a behaviour that was switched off and on runs last in its phases.
    /// </summary>
    private readonly List<Behaviour> _update = [], _fixed = [], _late = [], _focus = [];
    private Behaviour[] _updateSnap = [], _fixedSnap = [], _lateSnap = [], _focusSnap = [];
    private bool _updateDirty, _fixedDirty, _lateDirty, _focusDirty;
    /// <summary>
    /// Enabled behaviours whose CallStart has yet to run; RunStarts empties this once per frame.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _pendingAwake = [];
    private int _constructionDepth;
    private readonly List<EngineObject> _destroyAtEnd = [];
    /// <summary>
    /// The due time is on the scale of Clock.Time, not a remaining delay.
    /// </summary>
    private readonly List<(double due, EngineObject obj)> _destroyLater = [];
    private readonly Queue<bool> _focusEvents = new();

    /// <summary>An engine on the calling thread; the screen is the reference resolution unless sized.</summary>
    public Engine(IFrameRenderer? renderer = null, int? screenWidth = null, int? screenHeight = null, EngineOptions? options = null)
    {
        // State comes first because the default Options are read from it. Options, renderer and
        // screen size are then set before the helpers below, which receive this engine while it is
        // still being built.
        State = EngineState.Take(this);
        _current = this;
        Options = options ?? State.Options;
        Renderer = renderer ?? new NullFrameRenderer();
        ScreenWidth = screenWidth ?? Options.ReferenceWidth;
        ScreenHeight = screenHeight ?? Options.ReferenceHeight;
        Scenes = new SceneManager(this);
        Tasks = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Raycaster = new GraphicRaycaster(this);
        // Needs Tasks to exist. From here on, an await on this thread that captures the context
        // resumes through the scheduler.
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        HookUnobservedTasks();
        Device = new DeviceServices(this);
        Drops = new FileDrops(this);
    }

    /// <summary>The engine of the calling thread.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine runs on this thread");

    public static bool HasCurrent => _current != null;

    /// <summary>The settings store, folders, bundle cache, sound output and application facts of this engine.</summary>
    public EngineState State { get; }

    /// <summary>Who the application is (folder name, reference resolution, album, window title).</summary>
    public EngineOptions Options { get; }

    public FrameClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public Scheduler Tasks { get; }
    internal RoutineRunner Routines { get; }
    public InputState Input { get; } = new();
    /// <summary>Device state the host fills in before each frame.</summary>
    public RawInput Raw { get; } = new();
    internal GraphicRaycaster Raycaster { get; }
    /// <summary>The device around the app: cameras, permissions, orientation, share sheet.</summary>
    public DeviceServices Device { get; }
    /// <summary>Files dropped on the window.</summary>
    public FileDrops Drops { get; }
    public IFrameRenderer Renderer { get; set; }
    public EventSystem? CurrentEventSystem { get; internal set; }
    internal readonly List<Canvas> Canvases = [];
    internal readonly List<FocusScope> FocusScopes = [];
    internal readonly List<FocusArea> FocusAreas = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly CameraOrder CameraOrder = new();

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The desktop's scale factor for the window's monitor (2 on a "2×" display); sizes meant in desktop pixels are multiplied by it.</summary>
    public float ContentScale
    {
        get => _contentScale;
        // Zero, negative, infinite and NaN values become 1; the previous scale is not kept.
        set => _contentScale = float.IsFinite(value) && value > 0 ? value : 1;
    }
    private float _contentScale = 1;
    public bool HasFocus { get; private set; } = true;
    private volatile bool _quitRequested;

    /// <summary>Set by <see cref="Quit"/>, from any thread (a signal handler): the host ends its loop after the frame.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Whether the window should fill the monitor; the window host follows it (F11 and the like).</summary>
    public bool FullScreen { get; set; }
    /// <summary>
    /// Counts only enabled behaviours that take part in the Update phase, not all that exist.
    /// </summary>
    public int BehaviourCount => _update.Count;

    /// <summary>Runs at the start of each frame, after input is read and before focus changes and behaviours (camera pictures).</summary>
    public event Action? FrameStarted;

    /// <summary>Runs at the very end of each frame, after the engine handed the settings store's changes to its writer.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs after the frame's drawing, before end-of-frame waits (screenshots).</summary>
    public event Action? FrameRendered;

    public void SetScreenSize(int width, int height)
    {
        // Sizes below 1 are raised to 1, so 0 by 600 is stored as 1 by 600. Canvases follow at the
        // next FitCanvases within a Step.
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    // The screen size the last frame laid out and drew at.
    private (int w, int h) _frameSize;

    /// <summary>
    /// Whether the last frame ran at the current screen size, so objects are where the screen
    /// shows them. After a resize they move only in the next frame.
    /// </summary>
    public bool LaidOutAtScreenSize => Clock.Frame > 0 && _frameSize == (ScreenWidth, ScreenHeight);

    /// <summary>Reports a focus change; behaviours hear of it at the start of the next frame.</summary>
    public void SetFocus(bool focused) => _focusEvents.Enqueue(focused);

    public void Quit() => _quitRequested = true;

    /// <summary>Builds a scene at once (start-up); during frames use <see cref="SceneManager.LoadScene"/>.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        Scenes.LoadNow(name);
    }

    public void MakeCurrent()
    {
        // Engine, state and synchronization context are switched together, so engines stepped in
        // turn on one thread do not run with each other's.
        _current = this;
        EngineState.Enter(State);
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        MakeCurrent();
        Clock.Frame++;
        Clock.Delta = deltaTime;
        Clock.Time += deltaTime;
        Input.BeginFrame(Raw);
        // Fitted before any callback of this frame, so focus, pointer and update code meets
        // canvases of the current screen size.
        FitCanvases();
        try { FrameStarted?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }

        // Changes are delivered one by one in order: focus lost and regained between two frames
        // gives false, then true. Unlike the later phases this does not ask for Started, so a
        // behaviour can hear of focus before its CallStart.
        while (_focusEvents.Count > 0)
        {
            bool f = _focusEvents.Dequeue();
            HasFocus = f;
            foreach (var b in Snap(_focus, ref _focusSnap, ref _focusDirty))
                if (b.EnabledCalled && !b.IsDestroyed) Guard(b, () => b.CallOnApplicationFocus(f));
        }

        // Runs ahead of the fixed and update phases, which skip behaviours that have not started.
        // One enabled later in this frame therefore starts, and first updates, in the next.
        RunStarts();

        Clock.FixedAccumulator += deltaTime;
        int steps = 0;
        // Spends the saved-up time in whole steps and carries the rest over. With a FixedDelta of
        // 0.02, a frame of 0.05 from an empty accumulator runs two steps and keeps 0.01. The 1e-9
        // lets a sum that rounding left just short still count as a full step.
        while (Clock.FixedAccumulator >= Clock.FixedDelta - 1e-9 && steps < Clock.MaxFixedStepsPerFrame)
        {
            Clock.FixedAccumulator -= Clock.FixedDelta;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                foreach (var b in Snap(_fixed, ref _fixedSnap, ref _fixedDirty))
                    if (b.EnabledCalled && b.Started && !b.IsDestroyed)
                    {
                        try { b.CallFixedUpdate(); }
                        catch (Exception ex) { Log.Exception(ex); }
                    }
                Tasks.RunFixedStep();
                Routines.RunFixed();
            }
            finally { Clock.InFixedStep = false; }
        }
        // At the cap the time still owed is dropped, so a long stall is not made up over the
        // following frames.
        if (steps == Clock.MaxFixedStepsPerFrame) Clock.FixedAccumulator = 0;

        CurrentEventSystem?.Process(Input);

        foreach (var b in Snap(_update, ref _updateSnap, ref _updateDirty))
            if (b.EnabledCalled && b.Started && !b.IsDestroyed)
            {
                try { b.CallUpdate(); }
                catch (Exception ex) { Log.Exception(ex); }
            }

        Tasks.RunUpdateStep();
        Routines.RunUpdate();

        foreach (var b in Snap(_late, ref _lateSnap, ref _lateDirty))
            if (b.EnabledCalled && b.Started && !b.IsDestroyed)
            {
                try { b.CallLateUpdate(); }
                catch (Exception ex) { Log.Exception(ex); }
            }

        // Fitted again because callbacks may have changed the screen size or added canvases since
        // the frame began. The size is recorded straight after, so it matches the layout that is
        // drawn.
        FitCanvases();
        _frameSize = (ScreenWidth, ScreenHeight);
        try { Renderer.RenderFrame(this); }
        catch (Exception ex) { Log.Exception(ex); }
        FrameRendered?.Invoke();

        Tasks.RunEndOfFrame();
        Routines.RunEndOfFrame();

        // Comes after drawing and the end-of-frame waits, so an object scheduled for destruction
        // during the updates still exists for both.
        RunDestroys();
        if (Scenes.HasPending)
        {
            CurrentEventSystem?.CancelAll();
            try { Scenes.ProcessPending(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Placed after destruction and scene changes, so settings changed by their callbacks are
        // saved in this same frame. Changes made in FrameEnded wait for the next one.
        try { Prefs.SaveIfOpenAndDirty(); }
        catch (Exception ex) { Log.Exception(ex); }
        try { FrameEnded?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void FitCanvases()
    {
        // World-space canvases keep their own size.
        foreach (var c in Canvases)
            if (c.renderMode != RenderMode.WorldSpace) c.Fit(ScreenWidth, ScreenHeight);
    }

    /// <summary>
    /// Copies the list only when it changed and otherwise reuses the last array. A callback can
    /// thus enable or disable behaviours during the walk, but the array may still hold ones that
    /// have since left, which is why callers check the flags again for each entry.
    /// </summary>
    private static Behaviour[] Snap(List<Behaviour> list, ref Behaviour[] snap, ref bool dirty)
    {
        if (dirty) { snap = list.ToArray(); dirty = false; }
        return snap;
    }

    private static void Guard(Behaviour b, Action a)
    {
        // The exception is logged and goes no further, so the other behaviours still get their
        // turn. Flags the caller set beforehand stay set: a behaviour whose CallStart throws
        // counts as started.
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // The list is copied and cleared first, so behaviours enabled by a CallStart land in the
        // next frame's batch.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.Started || b.IsDestroyed) continue;
            // Skipping loses nothing: Register queues the behaviour again when it is next enabled.
            if (!b.EnabledCalled) continue;
            b.Started = true;
            Guard(b, b.CallStart);
        }
    }

    // ---- construction, activation and enabling ----

    internal IDisposable BeginConstruction()
    {
        // Scopes nest. With two open, disposing the inner one takes the depth from 2 to 1 and
        // wakes nothing; the outer one takes it to 0 and wakes everything queued.
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(Engine engine) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an enclosing scope would end
            // early.
            if (_done) return;
            _done = true;
            engine.EndConstruction();
        }
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            // Cleared for the whole batch before anything wakes, so a behaviour can be queued anew
            // by a scope opened inside a CallAwake.
            foreach (var b in batch) b.InPendingAwake = false;
            foreach (var b in batch) WakeIfActive(b);
        }
    }

    private void WakeIfActive(Behaviour b)
    {
        // Behaviours on inactive objects are passed over here and wake when OnActiveChanged
        // reports their object active.
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.Awoken)
        {
            // Set before the call, so a CallAwake that switches its own object off and on does not
            // run twice. The check after it covers a CallAwake that destroys or deactivates its
            // object.
            b.Awoken = true;
            Guard(b, b.CallAwake);
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        RefreshEnabled(b);
    }

    internal void OnComponentAdded(SceneObject go, Component c)
    {
        if (c is not Behaviour b) return;
        // Waiting for the scope to end means CallAwake finds the components that are added later
        // in the same build.
        if (_constructionDepth > 0) { QueueAwake(b); return; }
        WakeIfActive(b);
    }

    private void QueueAwake(Behaviour b)
    {
        if (b.InPendingAwake) return;
        b.InPendingAwake = true;
        _pendingAwake.Add(b);
    }

    internal void OnActiveChanged(SceneObject go, bool active)
    {
        // Handles this object's own components only; children need their own call. The copy allows
        // callbacks to add or remove components.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (active)
            {
                // Only the first wake is put off during construction; a behaviour already awake is
                // refreshed at once.
                if (!b.Awoken && _constructionDepth > 0) { QueueAwake(b); continue; }
                WakeIfActive(b);
            }
            else
            {
                if (b.EnabledCalled) Disable(b);
                // Deactivating the object ends its coroutines; Disable by itself leaves them
                // alone.
                b.StopAllCoroutines();
            }
        }
    }

    /// <summary>Brings a behaviour's enabled callbacks in line with its flag and its object's activity.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        // Compares what should hold with what was last announced, so repeated calls without a
        // change do nothing, and enable and disable callbacks alternate.
        bool should = b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy && b.Awoken;
        if (should && !b.EnabledCalled)
        {
            // Flag and registration come before the callback, so a behaviour that disables itself
            // in CallOnEnable is properly taken out again.
            b.EnabledCalled = true;
            Register(b);
            Guard(b, b.CallOnEnable);
        }
        else if (!should && b.EnabledCalled) Disable(b);
    }

    private void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        Unregister(b);
        Guard(b, b.CallOnDisable);
    }

    private void Register(Behaviour b)
    {
        if (!b.Started) _pendingStart.Add(b);
        var m = b.Mask;
        if ((m & LifecycleMask.Update) != 0) { _update.Add(b); _updateDirty = true; }
        if ((m & LifecycleMask.FixedUpdate) != 0) { _fixed.Add(b); _fixedDirty = true; }
        if ((m & LifecycleMask.LateUpdate) != 0) { _late.Add(b); _lateDirty = true; }
        if ((m & LifecycleMask.Focus) != 0) { _focus.Add(b); _focusDirty = true; }
    }

    private void Unregister(Behaviour b)
    {
        // Mask must give the same bits as it did in Register, or the behaviour would stay behind
        // in a list.
        var m = b.Mask;
        if (!b.Started) _pendingStart.Remove(b);
        if ((m & LifecycleMask.Update) != 0 && _update.Remove(b)) _updateDirty = true;
        if ((m & LifecycleMask.FixedUpdate) != 0 && _fixed.Remove(b)) _fixedDirty = true;
        if ((m & LifecycleMask.LateUpdate) != 0 && _late.Remove(b)) _lateDirty = true;
        if ((m & LifecycleMask.Focus) != 0 && _focus.Remove(b)) _focusDirty = true;
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float t)
    {
        // A delay of zero or less means the end of the current frame, and IsPendingDestroy keeps
        // the object from being listed twice. A positive delay is stored as a time: 0.5 asked for
        // at 10 falls due in the first frame whose time reaches 10.5.
        if (t <= 0)
        {
            if (obj.IsPendingDestroy) return;
            obj.IsPendingDestroy = true;
            _destroyAtEnd.Add(obj);
        }
        else _destroyLater.Add((Clock.Time + t, obj));
    }

    private void RunDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            // Walks backwards so that RemoveAt does not shift entries still to be visited. Those
            // due in the same frame are therefore destroyed in the reverse of the order they were
            // scheduled.
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
            {
                if (_destroyLater[i].due > Clock.Time + 1e-9) continue;
                var o = _destroyLater[i].obj;
                _destroyLater.RemoveAt(i);
                if (!o.IsPendingDestroy) { o.IsPendingDestroy = true; _destroyAtEnd.Add(o); }
            }
        }
        // Repeats until empty, so objects scheduled by destroy callbacks also go in this frame.
        while (_destroyAtEnd.Count > 0)
        {
            var batch = _destroyAtEnd.ToArray();
            _destroyAtEnd.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            // Tested before the general component case: destroying a transform takes its whole
            // object with it.
            case Transform t:
                DestroyNow(t.gameObject);
                return;
            case SceneObject go:
                DestroyObject(go);
                return;
            case Component c:
                DestroyComponent(c);
                return;
            default:
                obj.IsDestroyed = true;
                return;
        }
    }

    private void DestroyObject(SceneObject go)
    {
        // Works in three passes over the subtree, parents before children: disable all, then run
        // the destroy callbacks, then mark everything destroyed. A destroy callback thus finds the
        // rest of the subtree disabled but not yet marked by this call.
        var subtree = new List<SceneObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
            foreach (var c in o.Components)
                if (c is Behaviour { EnabledCalled: true } b) Disable(b);
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b) EndBehaviour(b);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components) { c.IsDestroyed = true; c.OnRemoved(); }
            o.IsDestroyed = true;
        }
        // Only the top object is unlinked; its descendants stay attached to it and go with it.
        var parent = go.transform.parent;
        if (parent != null) parent.Children.Remove(go.transform);
        else go.scene?.Roots.Remove(go);

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var child in o.transform.Children) Collect(child.gameObject, into);
        }
    }

    private void EndBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.StopAllCoroutines();
        b.CancelDestroyToken();
        // A behaviour that never woke gets no CallOnDestroy. Its destroy token is already
        // cancelled when the callback runs.
        if (b.Awoken) Guard(b, b.CallOnDestroy);
        if (b.InPendingAwake) { _pendingAwake.Remove(b); b.InPendingAwake = false; }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) Disable(b);
            EndBehaviour(b);
        }
        // Marked only after the callbacks in EndBehaviour, which returns early for a destroyed
        // behaviour.
        c.IsDestroyed = true;
        c.OnRemoved();
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>
    /// Shared by all engines, because the event belongs to the whole process and a second handler
    /// would log each exception twice.
    /// </summary>
    private static bool _unobservedHooked;

    private static void HookUnobservedTasks()
    {
        if (_unobservedHooked) return;
        _unobservedHooked = true;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            // The event delivers an AggregateException, so the first inner exception is logged as
            // the more telling one.
            Log.Exception(e.Exception.InnerException ?? e.Exception);
            e.SetObserved();
        };
    }

    public void Dispose()
    {
        // Objects go first, while the device services and state are still there for their
        // callbacks. The roots are copied because DestroyObject removes each from the list.
        foreach (var root in Scenes.ActiveScene.Roots.ToArray()) DestroyNow(root);
        Device.Dispose();
        // Leaves the slot alone when another engine has become current on this thread.
        if (_current == this) _current = null;
        EngineState.Give(this, State);
    }
}
