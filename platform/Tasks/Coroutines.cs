/*
 * Drives iterator methods as routines spread over frames, each tied to a Behaviour that must stay
 * alive and active. Start runs a routine at once up to its first wait, and Advance files it in one
 * of three lists according to what it yielded. The engine's RunUpdate, RunFixed and RunEndOfFrame
 * calls go through Run, which takes out the routines that are due and advances them to their next
 * wait. Nothing here locks, so starts and runs must share one thread.
 */
using System.Collections;

namespace Pictavo.Platform;

/// <summary>A running routine that advances one step per frame, fixed step or end of frame.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost running iterator is on top; the ones below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Behaviour Owner;
    internal object? Waiting;
    internal double WaitUntilTime;
    /// <summary>
    /// Rewritten at every wait, so it holds the frame of the latest wait, not of the start.
    /// </summary>
    internal int StartedFrame;

    internal Coroutine(IEnumerator routine, Behaviour owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    /// <summary>
    /// Also set when the routine threw or lost its owner, so a routine waiting on this one still
    /// resumes.
    /// </summary>
    public bool Finished { get; internal set; }
}

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForEndOfFrame;

public sealed class WaitForFixedUpdate;

public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Runs the engine's routines at the update step, the fixed step and the end of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _update = [];
    private readonly List<Coroutine> _fixed = [];
    private readonly List<Coroutine> _endOfFrame = [];

    public RoutineRunner(Engine engine) { _engine = engine; }

    public int Count => _update.Count + _fixed.Count + _endOfFrame.Count;

    public void Start(Coroutine c)
    {
        c.StartedFrame = _engine.Clock.Frame;
        Advance(c);
    }

    /// <summary>
    /// An inactive owner ends the routine at its next check; it is not paused.
    /// </summary>
    private bool Alive(Coroutine c)
        => !c.Finished && EngineObject.IsAlive(c.Owner) && c.Owner.gameObject.activeInHierarchy;

    /// <summary>Runs the routine until its next wait and files it under that wait's phase.</summary>
    private void Advance(Coroutine c)
    {
        while (true)
        {
            if (!Alive(c)) { Finish(c); return; }
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // The exception ends the whole stack; the outer iterators never see it.
                Log.Exception(ex);
                Finish(c);
                return;
            }
            if (!moved)
            {
                // The outer iterator continues in this same call, without losing a frame.
                c.Stack.Pop();
                if (c.Stack.Count == 0) { Finish(c); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { c.Stack.Push(nested); continue; }
            c.Waiting = y;
            switch (y)
            {
                case WaitForSeconds s:
                    c.WaitUntilTime = _engine.Clock.Time + s.Seconds;
                    _update.Add(c);
                    break;
                case WaitForEndOfFrame:
                    _endOfFrame.Add(c);
                    break;
                case WaitForFixedUpdate:
                    _fixed.Add(c);
                    break;
                default:
                    _update.Add(c);
                    break;
            }
            c.StartedFrame = _engine.Clock.Frame;
            return;
        }
    }

    private void Finish(Coroutine c)
    {
        c.Finished = true;
        if (EngineObject.IsAlive(c.Owner)) c.Owner.Routines.Remove(c);
    }

    private bool Ready(Coroutine c)
    {
        switch (c.Waiting)
        {
            case null: return _engine.Clock.Frame > c.StartedFrame;
            // A 0.5 s wait begun at time 2.0 in frame 10 resumes at the first update after frame
            // 10 with time 2.5 or later; the tolerance absorbs rounding.
            case WaitForSeconds: return _engine.Clock.Frame > c.StartedFrame && _engine.Clock.Time >= c.WaitUntilTime - 1e-9;
            case WaitUntil u: return u.Predicate();
            case WaitWhile w: return !w.Predicate();
            case Coroutine other: return other.Finished;
            case Task t: return t.IsCompleted;
            default: return _engine.Clock.Frame > c.StartedFrame;
        }
    }

    public void RunUpdate() => Run(_update, check: true);
    public void RunFixed() => Run(_fixed, check: false);
    public void RunEndOfFrame() => Run(_endOfFrame, check: false);

    private void Run(List<Coroutine> list, bool check)
    {
        if (list.Count == 0) return;
        // Advancing can add to this list, so the pass walks a copy and new waits are left for the
        // next pass.
        var copy = list.ToArray();
        foreach (var c in copy)
        {
            if (!Alive(c)) { list.Remove(c); Finish(c); continue; }
            bool ready;
            try { ready = !check || Ready(c); }
            catch (Exception ex) { Log.Exception(ex); list.Remove(c); Finish(c); continue; }
            if (!ready) continue;
            // Removed before advancing, because Advance may file the routine in this same list
            // again.
            list.Remove(c);
            Advance(c);
        }
    }
}
