namespace Pictavo.Platform;

/// <summary>A delayed call of <see cref="Scheduler.Delay"/>; cancelling it before it is due drops the call.</summary>
public sealed class DelayHandle
{
    private int _state; // 0 pending, 1 ran, 2 cancelled

    public bool IsPending => Volatile.Read(ref _state) == 0;
    public bool IsCancelled => Volatile.Read(ref _state) == 2;
    public bool HasRun => Volatile.Read(ref _state) == 1;

    /// <summary>Drops the call if it has not run yet; true when this call dropped it.</summary>
    public bool Cancel() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;

    internal void Ran() => Interlocked.CompareExchange(ref _state, 1, 0);
}
