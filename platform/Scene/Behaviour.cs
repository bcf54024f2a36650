using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pictavo.Platform;

/// <summary>
/// A component with a lifecycle: Awake once (after the whole scene or template it belongs to
/// exists), OnEnable/OnDisable as it becomes active and enabled, Start once before its first
/// Update, Update per frame, FixedUpdate per fixed step, LateUpdate after all Updates,
/// OnApplicationFocus on window focus changes, OnDestroy when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroyCts;
    private bool _ended;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly List<Coroutine> Routines = [];
    internal LifecycleMask Mask;
    internal bool InPendingAwake;

    protected Behaviour()
    {
        Mask = LifecycleMaskFactory.Of(GetType());
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Awoken) Engine.Current.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsAlive(this) && gameObject.activeInHierarchy;

    /// <summary>
    /// Cancelled when this behaviour is destroyed (already cancelled once it is); pass it to
    /// <see cref="Wait"/> and long tasks so they end with their owner.
    /// </summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            if (_destroyCts == null)
            {
                _destroyCts = new CancellationTokenSource();
                if (_ended || IsDestroyed) _destroyCts.Cancel();
            }
            return _destroyCts.Token;
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool f) => OnApplicationFocus(f);

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var c = new Coroutine(routine, this);
        if (!gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{gameObject.name}' is inactive!");
            c.Finished = true;
            return c;
        }
        Routines.Add(c);
        Engine.Current.Routines.Start(c);
        return c;
    }

    public void StopCoroutine(Coroutine? c)
    {
        if (c == null) return;
        c.Finished = true;
        Routines.Remove(c);
    }

    public void StopAllCoroutines()
    {
        foreach (var c in Routines) c.Finished = true;
        Routines.Clear();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of frame time, unless the object goes inactive first.</summary>
    public void Invoke(Action action, float seconds) => StartCoroutine(InvokeRoutine(action, seconds));

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of frame time, even while the
    /// object is inactive; dropped when this behaviour is destroyed or the handle is cancelled.
    /// </summary>
    public DelayHandle Delay(float seconds, Action action) => Engine.Current.Tasks.Delay(seconds, action, destroyCancellationToken);

    private static IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal void CancelDestroyToken()
    {
        _ended = true;
        try { _destroyCts?.Cancel(); } catch (AggregateException ex) { Log.Exception(ex); }
    }
}

/// <summary>Which lifecycle methods a behaviour type overrides, so the loop skips empty ones.</summary>
[Flags]
internal enum LifecycleMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Focus = 8,
}

internal static class LifecycleMaskCache
{
    public static readonly ConcurrentDictionary<Type, LifecycleMask> ByType = new();
}

file static class Overrides
{
    public static bool Has(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(bool)]);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static LifecycleMask Compute(Type t)
    {
        var mask = LifecycleMask.None;
        if (Has(t, "Update")) mask |= LifecycleMask.Update;
        if (Has(t, "FixedUpdate")) mask |= LifecycleMask.FixedUpdate;
        if (Has(t, "LateUpdate")) mask |= LifecycleMask.LateUpdate;
        if (Has(t, "OnApplicationFocus")) mask |= LifecycleMask.Focus;
        return mask;
    }
}

internal static class LifecycleMaskFactory
{
    public static LifecycleMask Of(Type t) => LifecycleMaskCache.ByType.GetOrAdd(t, Overrides.Compute);
}
