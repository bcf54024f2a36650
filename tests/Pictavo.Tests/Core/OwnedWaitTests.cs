/*
 * Starts waits and delayed calls on a headless host, then destroys the owner, changes the scene or
 * cancels, and reads from _log which continuations ran. The "Old" scene supplies two owners: _a,
 * which goes away with the scene, and _keeper, which survives it. A wait is tied to its owner by
 * the destroyCancellationToken that Note passes on, and a delayed call by being made on the owner;
 * calls made on the engine's Tasks have no owner. Several tests also check that PendingCount is
 * back at 0, so nothing cancelled stays queued.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>Waits and delayed calls tied to a behaviour end with it; the others run as before.</summary>
public sealed class OwnedWaitTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    /// <summary>
    /// With frames of 0.1 s, a delay of 0.15 s falls due in the second frame and one of 0.25 s in
    /// the third.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly List<string> _log = [];
    /// <summary>
    /// Set by the "Old" builder during the constructor, like _keeper, so both are there before a
    /// test begins.
    /// </summary>
    private Owner _a = null!;
    private Owner _keeper = null!;

    public OwnedWaitTests()
    {
        _host.Engine.Scenes.Register("Old", _ =>
        {
            _a = new SceneObject("A").AddComponent<Owner>();
            _keeper = new SceneObject("Keeper").AddComponent<Owner>();
            EngineObject.DontDestroyOnLoad(_keeper.gameObject);
        });
        _host.Engine.Scenes.Register("New", _ => new SceneObject("B"));
        _host.LoadScene("Old");
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        _own.Dispose();
    }

    /// <summary>
    /// Adds nothing of its own: the token, Delay and Invoke come from Behaviour.
    /// </summary>
    private sealed class Owner : Behaviour;

    /// <summary>
    /// Names and not tasks, so that each test can begin its wait inside its own running host.
    /// </summary>
    public static TheoryData<string> WaitKinds => ["NextFrame", "Frames", "Seconds", "Until", "FixedStep", "EndOfFrame"];

    /// <summary>
    /// The lengths are chosen so that each kind needs at least one frame and finishes within the
    /// six that the tests run.
    /// </summary>
    private static Task WaitOf(string kind, CancellationToken ct) => kind switch
    {
        "NextFrame" => Wait.NextFrame(ct),
        "Frames" => Wait.Frames(3, ct),
        "Seconds" => Wait.Seconds(0.25f, ct),
        "Until" => Wait.Until(() => Time.frameCount > 3, ct),
        "FixedStep" => Wait.FixedStep(ct),
        "EndOfFrame" => Wait.EndOfFrame(ct),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private async Task Note(string kind, Behaviour owner, string name)
    {
        // On cancellation the await throws, so the line after it is skipped and the task ends as
        // cancelled, not failed.
        await WaitOf(kind, owner.destroyCancellationToken);
        _log.Add(name);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void A_behaviour_destroyed_while_awaiting_is_never_resumed(string kind)
    {
        var t = _host.Start(() => Note(kind, _a, "a"));
        // Destroyed at once, before any frame runs, so none of the waits can have finished first.
        EngineObject.DestroyImmediate(_a.gameObject);
        _host.RunFrames(6);
        Assert.Empty(_log);
        Assert.True(t.IsCanceled);
        Assert.Equal(0, _host.Engine.Tasks.PendingCount);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void A_live_owner_is_resumed_as_before(string kind)
    {
        var t = _host.Start(() => Note(kind, _a, "a"));
        // The same six frames as in the test above: they are enough for each kind, so the empty
        // log there comes from the cancellation.
        _host.RunFrames(6);
        Assert.True(t.IsCompletedSuccessfully);
        Assert.Equal(["a"], _log);
    }

    [Fact]
    public void A_scene_change_resumes_no_wait_of_the_old_scene_but_keeps_the_others()
    {
        // The scene is replaced at the end of the next frame, so these are still pending then.
        _host.Start(() => Note("Frames", _a, "a-frames"));
        _host.Start(() => Note("Seconds", _a, "a-seconds"));
        _host.Start(() => Note("Until", _a, "a-until"));
        _a.Delay(0.15f, () => _log.Add("a-delay"));
        _a.Invoke(() => _log.Add("a-invoke"), 0.15f);
        _host.Start(() => Note("NextFrame", _keeper, "keeper"));
        _keeper.Delay(0.15f, () => _log.Add("keeper-delay"));
        // Has no token and no owner, so the scene change must leave it alone.
        async Task Free() { await Wait.Frames(2); _log.Add("free"); }
        _host.Start(Free);

        _host.Engine.Scenes.LoadScene("New");
        _host.RunFrames(5);

        // Sorted by name, because only which calls ran matters here, not their order.
        Assert.Equal(["free", "keeper", "keeper-delay"], _log.Order(StringComparer.Ordinal));
        Assert.Equal(0, _host.Engine.Tasks.PendingCount);
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_behaviour_never_runs()
    {
        var h = _a.Delay(0.25f, () => _log.Add("delay"));
        _host.RunFrame();
        // 0.1 s has passed. The object goes at the end of the next frame, at 0.2 s, before the
        // call is due at 0.25 s.
        EngineObject.Destroy(_a.gameObject);
        _host.RunFrames(5);
        Assert.Empty(_log);
        Assert.True(h.IsCancelled);
    }

    [Fact]
    public void A_behaviours_delay_runs_even_while_its_object_is_inactive()
    {
        var h = _a.Delay(0.15f, () => _log.Add("delay"));
        // Switching the object off does not destroy it, so its token stays uncancelled and the
        // call still comes.
        _a.gameObject.SetActive(false);
        _host.RunFrames(3);
        Assert.Equal(["delay"], _log);
        Assert.True(h.HasRun);
        // Cancel returns false once the call has run, as there is nothing left to stop.
        Assert.False(h.Cancel());
    }

    [Fact]
    public void A_cancelled_delay_never_runs_and_the_others_do()
    {
        var dropped = _host.Engine.Tasks.Delay(0.15f, () => _log.Add("dropped"));
        _host.Engine.Tasks.Delay(0.15f, () => _log.Add("kept"));
        _host.RunFrame();
        Assert.True(dropped.Cancel());
        // Only the first Cancel reports true; repeating it is harmless and returns false.
        Assert.False(dropped.Cancel());
        _host.RunFrames(4);
        Assert.Equal(["kept"], _log);
        Assert.True(dropped.IsCancelled && !dropped.HasRun);
    }

    [Fact]
    public void A_delay_cancelled_by_an_earlier_call_of_the_same_step_does_not_run()
    {
        // Declared ahead because the first call captures it. That call runs only in a later frame,
        // when the variable has been set.
        DelayHandle? second = null;
        _host.Engine.Tasks.Delay(0.05f, () => { _log.Add("first"); second!.Cancel(); });
        // Both fall due in the same 0.1 s frame and run in the order they were added, so the first
        // can still stop the second.
        second = _host.Engine.Tasks.Delay(0.05f, () => _log.Add("second"));
        _host.RunFrames(3);
        Assert.Equal(["first"], _log);
    }

    [Fact]
    public void A_token_cancelled_before_the_wait_gives_a_cancelled_task_and_drops_the_delay()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        Assert.True(Wait.NextFrame(cts.Token).IsCanceled);
        // A delay of 0 would run in the first frame if the cancelled token did not drop it.
        var h = _host.Engine.Tasks.Delay(0, () => _log.Add("never"), cts.Token);
        _host.RunFrames(2);
        Assert.True(h.IsCancelled);
        Assert.Empty(_log);
        Assert.Equal(0, _host.Engine.Tasks.PendingCount);
    }

    [Fact]
    public void The_destroy_token_is_cancelled_even_when_first_asked_for_after_the_destroy()
    {
        Assert.False(_a.destroyCancellationToken.IsCancellationRequested);
        var late = new SceneObject("late").AddComponent<Owner>();
        EngineObject.DestroyImmediate(late.gameObject);
        // Nobody asked for this token while the object lived, so it must be given out already
        // cancelled.
        Assert.True(late.destroyCancellationToken.IsCancellationRequested);
        // A delay asked of a destroyed owner gives back a cancelled handle and does not throw.
        Assert.True(late.Delay(0, () => _log.Add("never")).IsCancelled);
    }

    [Fact]
    public void A_cancelled_async_void_wait_is_not_logged_as_a_failure()
    {
        var seen = new List<LogEntry>();
        void Sink(LogEntry e) { lock (seen) seen.Add(e); }
        Log.MessageReceived += Sink;
        try
        {
            async void Body()
            {
                // One second would take ten frames and only three are run, so the wait can end
                // only through the token.
                await Wait.Seconds(1, _a.destroyCancellationToken);
                _log.Add("resumed");
            }
            // An async void method returns no task, so its cancellation reaches the host and could
            // be logged there as an error.
            _host.Run(Body);
            EngineObject.Destroy(_a.gameObject);
            _host.RunFrames(3);
            Assert.Empty(_log);
            // The log is the process's: look only for what this cancellation could have written.
            lock (seen) Assert.DoesNotContain(seen, e => e.Message.Contains("cancel", StringComparison.OrdinalIgnoreCase) || e.StackTrace.Contains(nameof(OwnedWaitTests)));
        }
        finally { Log.MessageReceived -= Sink; }
    }
}
