using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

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
    private readonly List<TaskCompletionSource> _fixed = [];
    private readonly List<TaskCompletionSource> _endOfFrame = [];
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
        public abstract bool Ready(Engine e);
        public abstract void Complete();
    }

    private sealed class TaskWaiter(Func<Engine, bool> ready) : Waiter
    {
        public readonly TaskCompletionSource Tcs = new();
        public override bool Ready(Engine e) => ready(e);
        public override void Complete() => Tcs.TrySetResult();
    }

    private sealed class ActionWaiter(Func<Engine, bool> ready, Action action) : Waiter
    {
        public override bool Ready(Engine e) => ready(e);
        public override void Complete() => action();
    }

    public Task NextFrame() => Frames(1);

    /// <summary>Completes at the update step <paramref name="n"/> frames from now (n ≤ 0: next frame).</summary>
    public Task Frames(int n)
    {
        int due = _engine.Clock.Frame + Math.Max(1, n);
        return AddUpdate(e => e.Clock.Frame >= due);
    }

    /// <summary>Completes at the first update step at least <paramref name="seconds"/> of frame time from now.</summary>
    public Task Seconds(float seconds)
    {
        double due = _engine.Clock.Time + seconds;
        int frame = _engine.Clock.Frame;
        return AddUpdate(e => e.Clock.Frame > frame && e.Clock.Time >= due - 1e-9);
    }

    public Task Until(Func<bool> condition) => AddUpdate(_ => condition());

    public Task FixedStep()
    {
        var tcs = new TaskCompletionSource();
        _fixed.Add(tcs);
        return tcs.Task;
    }

    public Task EndOfFrame()
    {
        var tcs = new TaskCompletionSource();
        _endOfFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Runs an action after a span of frame time, at an update step.</summary>
    public void Delay(float seconds, Action action)
    {
        double due = _engine.Clock.Time + seconds;
        int frame = _engine.Clock.Frame;
        _update.Add(new ActionWaiter(e => e.Clock.Frame > frame && e.Clock.Time >= due - 1e-9, action));
    }

    private Task AddUpdate(Func<Engine, bool> ready)
    {
        var w = new TaskWaiter(ready);
        _update.Add(w);
        return w.Tcs.Task;
    }

    internal void RunUpdateStep()
    {
        // What is posted while draining runs next frame: a continuation resumes at the next update step.
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var item); i++)
            Guard(() => item.cb(item.state));

        if (_update.Count == 0) return;
        var ready = new List<Waiter>();
        for (int i = 0; i < _update.Count; i++)
        {
            var w = _update[i];
            bool ok;
            try { ok = w.Ready(_engine); }
            catch (Exception ex) { Log.Exception(ex); ok = true; }
            if (ok) ready.Add(w);
        }
        foreach (var w in ready) _update.Remove(w);
        foreach (var w in ready) Guard(w.Complete);
    }

    internal void RunFixedStep() => CompleteAll(_fixed);

    internal void RunEndOfFrame() => CompleteAll(_endOfFrame);

    private static void CompleteAll(List<TaskCompletionSource> list)
    {
        if (list.Count == 0) return;
        var copy = list.ToArray();
        list.Clear();
        foreach (var t in copy) Guard(() => t.TrySetResult());
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>Routes <c>await</c> continuations back onto the engine's main thread.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Scheduler _scheduler;

    internal MainThreadContext(Scheduler scheduler) { _scheduler = scheduler; }

    public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _scheduler.Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>Waits for the engine's frames, as awaitable tasks on the main thread.</summary>
public static class Wait
{
    public static Task NextFrame() => Engine.Current.Tasks.NextFrame();
    public static Task Frames(int n) => Engine.Current.Tasks.Frames(n);
    public static Task Seconds(float s) => Engine.Current.Tasks.Seconds(s);
    public static Task Until(Func<bool> condition) => Engine.Current.Tasks.Until(condition);
    public static Task FixedStep() => Engine.Current.Tasks.FixedStep();
    public static Task EndOfFrame() => Engine.Current.Tasks.EndOfFrame();
}

public static class TaskExtensions
{
    /// <summary>Starts a task without awaiting it; a failure is logged with its stack trace.</summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) Log.Exception(task.Exception!.InnerException ?? task.Exception);
            return;
        }
        task.ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Exception(t.Exception!.InnerException ?? t.Exception);
        }, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }
}
