/*
 * Both routes use the scheduler's queue, drained by RunUpdateStep: Post returns at once, Send
 * blocks until its callback has run.
 */
namespace Pictavo.Platform;

/// <summary>Routes <c>await</c> continuations back onto the engine's main thread.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Scheduler _scheduler;

    internal MainThreadContext(Scheduler scheduler) { _scheduler = scheduler; }

    public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queuing from the draining thread would wait forever, so the callback runs inline and its
        // exception arrives unwrapped.
        if (Current == this) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _scheduler.Post(_ =>
        {
            // Uncaught, the exception would end in Scheduler.Guard's log, unseen by the sender.
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
