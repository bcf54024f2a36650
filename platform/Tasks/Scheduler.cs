using System.Collections.Concurrent;

namespace Pictavo.Platform;

/// <summary>
/// Main-thread task scheduling. Continuations posted from any thread run at the update step of
/// the next frame; waits for frames, frame time, the next fixed step and the end of a frame
/// complete at those points of the frame, and their continuations run there, inline.
/// </summary>
public sealed class Scheduler
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _posted = new();
    private readonly List<Waiter> _update = [];
    private readonly List<Waiter> _fixed = [];
    private readonly List<Waiter> _endOfFrame = [];
    private readonly Engine _engine;

    internal Scheduler(Engine engine)
    {
        _engine = engine;
        Context = new MainThreadContext(this);
    }

    public MainThreadContext Context { get; }

    internal void Post(SendOrPostCallback cb, object? state) => _posted.Enqueue((cb, state));

    /// <summary>Number of continuations and waits not yet run.</summary>
    public int PendingCount => _posted.Count + _update.Count + _fixed.Count + _endOfFrame.Count;

    private abstract class Waiter
    {
        private CancellationTokenRegistration _registration;

        public CancellationToken Token { get; private set; }

        public virtual bool Cancelled => Token.IsCancellationRequested;

        public abstract bool Ready(Engine e);
        public abstract void Complete();
        public virtual void Cancel() { }

        // A cancelled wait is swept at the next update step, on the main thread, so no user code
        // runs inside whatever cancelled it (a destroy, a scene change).
        public void Watch(Scheduler owner, CancellationToken token)
        {
            Token = token;
            if (token.CanBeCanceled) _registration = token.Register(static s => ((Scheduler)s!).Post(static o => ((Scheduler)o!).SweepCancelled(), s), owner);
        }

        public void Release() => _registration.Dispose();
    }

    private sealed class TaskWaiter(Func<Engine, bool> ready) : Waiter
    {
        public readonly TaskCompletionSource Tcs = new();
        public override bool Ready(Engine e) => ready(e);
        public override void Complete() => Tcs.TrySetResult();
        public override void Cancel() => Tcs.TrySetCanceled(Token);
    }

    private sealed class ActionWaiter(Func<Engine, bool> ready, Action action, DelayHandle handle) : Waiter
    {
        public override bool Cancelled => handle.IsCancelled || base.Cancelled;
        public override bool Ready(Engine e) => ready(e);
        public override void Complete() { handle.Ran(); action(); }
        public override void Cancel() => handle.Cancel();
    }

    public Task NextFrame(CancellationToken cancellationToken = default) => Frames(1, cancellationToken);

    /// <summary>Completes at the update step <paramref name="n"/> frames from now (n ≤ 0: next frame).</summary>
    public Task Frames(int n, CancellationToken cancellationToken = default)
    {
        int due = _engine.Clock.Frame + Math.Max(1, n);
        return AddTask(_update, e => e.Clock.Frame >= due, cancellationToken);
    }

    /// <summary>Completes at the first update step at least <paramref name="seconds"/> of frame time from now.</summary>
    public Task Seconds(float seconds, CancellationToken cancellationToken = default)
    {
        double due = _engine.Clock.Time + seconds;
        int frame = _engine.Clock.Frame;
        return AddTask(_update, e => e.Clock.Frame > frame && e.Clock.Time >= due - 1e-9, cancellationToken);
    }

    public Task Until(Func<bool> condition, CancellationToken cancellationToken = default) => AddTask(_update, _ => condition(), cancellationToken);

    public Task FixedStep(CancellationToken cancellationToken = default) => AddTask(_fixed, static _ => true, cancellationToken);

    public Task EndOfFrame(CancellationToken cancellationToken = default) => AddTask(_endOfFrame, static _ => true, cancellationToken);

    /// <summary>
    /// Runs an action after a span of frame time, at an update step. The call is dropped when the
    /// returned handle or <paramref name="cancellationToken"/> is cancelled first.
    /// </summary>
    public DelayHandle Delay(float seconds, Action action, CancellationToken cancellationToken = default)
    {
        double due = _engine.Clock.Time + seconds;
        int frame = _engine.Clock.Frame;
        var handle = new DelayHandle();
        var w = new ActionWaiter(e => e.Clock.Frame > frame && e.Clock.Time >= due - 1e-9, action, handle);
        if (cancellationToken.IsCancellationRequested) { handle.Cancel(); return handle; }
        w.Watch(this, cancellationToken);
        _update.Add(w);
        return handle;
    }

    private Task AddTask(List<Waiter> list, Func<Engine, bool> ready, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var w = new TaskWaiter(ready);
        w.Watch(this, token);
        list.Add(w);
        return w.Tcs.Task;
    }

    private void SweepCancelled()
    {
        Sweep(_update);
        Sweep(_fixed);
        Sweep(_endOfFrame);

        static void Sweep(List<Waiter> list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var w = list[i];
                if (!w.Cancelled) continue;
                list.RemoveAt(i);
                w.Release();
                Guard(w.Cancel);
            }
        }
    }

    internal void RunUpdateStep()
    {
        // What is posted while draining runs next frame: a continuation resumes at the next update step.
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var item); i++)
            Guard(() => item.cb(item.state));

        RunList(_update);
    }

    internal void RunFixedStep() => RunList(_fixed);

    internal void RunEndOfFrame() => RunList(_endOfFrame);

    private void RunList(List<Waiter> list)
    {
        if (list.Count == 0) return;
        var ready = new List<Waiter>();
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            bool ok;
            if (w.Cancelled) ok = true;
            else
            {
                try { ok = w.Ready(_engine); }
                catch (Exception ex) { Log.Exception(ex); ok = true; }
            }
            if (ok) ready.Add(w);
        }
        foreach (var w in ready) list.Remove(w);
        foreach (var w in ready)
        {
            w.Release();
            // Checked again at the last moment: an earlier completion of this step may have cancelled it.
            if (w.Cancelled) Guard(w.Cancel);
            else Guard(w.Complete);
        }
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (OperationCanceledException) { } // a wait cancelled with its owner: not a failure
        catch (Exception ex) { Log.Exception(ex); }
    }
}
