/*
 * Checks at which point of a frame waiting tasks and coroutines resume, on a headless host whose
 * frames are stepped by hand. The constructor loads a scene with one probe, runs a frame to get
 * its start-up calls over with, and clears the journal, so tests begin at frame count 1 with an
 * empty list. Tests then start work, run a known number of frames and compare frame numbers or the
 * order of entries.
 */
using System.Collections;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public sealed class SchedulerTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    /// <summary>
    /// Field initializers run in the order they are written, so the host is built inside the
    /// isolated state above; keep it below that field.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];
    private Probe _probe = null!;

    public SchedulerTests()
    {
        // The scene callback sets _probe, so the field stays null until LoadScene has built the
        // scene.
        _host.Engine.Scenes.Register("S", _ => _probe = Make.Probe(new SceneObject("P"), "P", _log));
        _host.LoadScene("S");
        _host.RunFrame();
        _log.Clear();
    }

    public void Dispose()
    {
        // The host is torn down first, while the isolated state it was built in is still in place.
        _host.Dispose();
        _own.Dispose();
    }

    private async Task AwaitNextFrameAndNote()
    {
        _log.Add($"before@{Time.frameCount}");
        await Wait.NextFrame();
        _log.Add($"after@{Time.frameCount}");
    }

    [Fact]
    public void Continuation_resumes_at_the_next_update_step_after_updates()
    {
        // Start runs the method at once up to its first unfinished await, which is why "before@1"
        // is there before any frame has run.
        var t = _host.Start(AwaitNextFrameAndNote);
        Assert.Equal(["before@1"], _log);
        _host.RunFrame();
        Assert.True(t.IsCompleted);
        // FixedUpdate entries are left out, so the expected order does not hang on how many fixed
        // steps the frame holds.
        Assert.Equal(["before@1", "P.Update", "after@2", "P.LateUpdate"], _log.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Continuation_from_another_thread_resumes_on_the_engine_thread()
    {
        int engineThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Run()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var t = _host.Start(Run);
        // The worker finishes in real time, not frame time, so frames must keep running until the
        // continuation is picked up. The bound of 5000 turns a lost continuation into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 5000 && !t.IsCompleted; i++)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(t.IsCompleted);
        Assert.Equal(engineThread, resumedOn);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void Frame_waits_count_frames(int n, int framesNeeded)
    {
        // A wait of 0 frames still takes one: the loop below is skipped and the single frame after
        // it completes the task. For 3, two frames leave it pending and the third ends it.
        var t = _host.Start(() => Wait.Frames(n));
        for (int i = 1; i < framesNeeded; i++)
        {
            _host.RunFrame();
            Assert.False(t.IsCompleted);
        }
        _host.RunFrame();
        Assert.True(t.IsCompleted);
    }

    [Fact]
    public void Time_waits_count_frame_time_not_frames()
    {
        // At 0.1 s a frame, three frames make 0.3 s, short of 0.35, and the fourth passes it. The
        // 0.25 s delay below counts from its own start: 0.2 s after two frames, 0.3 s after three.
        _host.FrameTime = 0.1f;
        var t = _host.Start(() => Wait.Seconds(0.35f));
        _host.RunFrames(3);
        Assert.False(t.IsCompleted);
        _host.RunFrame();
        Assert.True(t.IsCompleted);

        bool called = false;
        _host.Engine.Tasks.Delay(0.25f, () => called = true);
        _host.RunFrames(2);
        Assert.False(called);
        _host.RunFrame();
        Assert.True(called);
    }

    [Fact]
    public void End_of_frame_and_fixed_waits_resume_at_their_points()
    {
        var order = new List<string>();
        // The last journal entry at the moment of resuming names the lifecycle call that ran just
        // before it.
        async Task Eof() { await Wait.EndOfFrame(); order.Add("eof:" + _log.LastOrDefault()); }
        async Task Fix() { await Wait.FixedStep(); order.Add("fixed:" + _log.LastOrDefault()); }
        _host.FrameTime = 0.02f;
        // The end-of-frame wait is started first but is expected to resume last: the place in the
        // frame decides, not the order of starting.
        var a = _host.Start(Eof);
        var b = _host.Start(Fix);
        _host.RunFrame();
        Assert.True(a.IsCompleted && b.IsCompleted);
        Assert.Equal(["fixed:P.FixedUpdate", "eof:P.LateUpdate"], order);
    }

    [Fact]
    public void Failure_in_a_task_is_logged_with_its_stack_and_the_loop_goes_on()
    {
        var seen = new List<LogEntry>();
        void Sink(LogEntry e) { lock (seen) seen.Add(e); }
        Log.MessageReceived += Sink;
        try
        {
            // An async void method has no task to keep its exception, so it goes to the
            // synchronization context the method was started on, and no caller can observe it.
            // That makes the log the place to look for it.
            async void Boom()
            {
                await Wait.NextFrame();
                throw new InvalidOperationException("task-boom");
            }
            _host.Run(Boom);
            var other = _host.Start(() => Wait.Frames(2));
            _host.RunFrames(3);
            Assert.True(other.IsCompleted);
            lock (seen) Assert.Contains(seen, e => e.Level == LogLevel.Exception && e.Message.Contains("task-boom") && e.StackTrace.Contains("Boom"));
        }
        finally { Log.MessageReceived -= Sink; }
    }

    [Fact]
    public void Several_tasks_may_be_in_flight_at_once()
    {
        var done = new List<int>();
        async Task Run(int id, int frames) { await Wait.Frames(frames); done.Add(id); }
        var tasks = new[] { _host.Start(() => Run(1, 3)), _host.Start(() => Run(2, 1)), _host.Start(() => Run(3, 2)) };
        _host.RunFrames(3);
        Assert.All(tasks, t => Assert.True(t.IsCompleted));
        // The ids come in the order the waits run out, after 1, 2 and 3 frames, not in the order
        // of starting.
        Assert.Equal([2, 3, 1], done);
    }

    private IEnumerator Routine(List<string> log)
    {
        log.Add($"r0@{Time.frameCount}");
        yield return null;
        log.Add($"r1@{Time.frameCount}");
        yield return new WaitForSeconds(0.5f);
        log.Add($"r2@{Time.frameCount}");
        yield return Nested(log);
        log.Add($"r3@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        log.Add($"r4@{Time.frameCount}");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add($"n@{Time.frameCount}");
    }

    [Fact]
    public void Routines_advance_one_step_per_wait()
    {
        _host.FrameTime = 0.1f;
        var steps = new List<string>();
        var c = _probe.StartCoroutine(Routine(steps));
        Assert.Equal(["r0@1"], steps);
        _host.RunFrames(8);
        Assert.True(c.Finished);
        // With 0.1 s frames: r0 runs inside StartCoroutine, r1 one frame later, and the 0.5 s wait
        // takes five frames, from 2 to 7. The nested routine waits one frame, and its parent goes
        // on in the same frame 8, as does the end-of-frame wait.
        Assert.Equal(["r0@1", "r1@2", "r2@7", "n@8", "r3@8", "r4@8"], steps);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive()
    {
        var steps = new List<string>();
        var c = _probe.StartCoroutine(Routine(steps));
        _probe.gameObject.SetActive(false);
        _host.RunFrames(3);
        // Going inactive ends the routine for good: it counts as finished although it never got
        // past its first yield.
        Assert.True(c.Finished);
        Assert.Equal(["r0@1"], steps);
    }

    private static IEnumerator Throws()
    {
        // The yield puts the throw into a later frame, so it happens in the engine's loop and not
        // inside StartCoroutine.
        yield return null;
        throw new InvalidOperationException("routine-boom");
    }

    [Fact]
    public void Routine_failure_is_logged_and_ends_only_that_routine()
    {
        var seen = new List<LogEntry>();
        void Sink(LogEntry e) { lock (seen) seen.Add(e); }
        Log.MessageReceived += Sink;
        try
        {
            var bad = _probe.StartCoroutine(Throws());
            var steps = new List<string>();
            var good = _probe.StartCoroutine(Routine(steps));
            _host.FrameTime = 0.1f;
            _host.RunFrames(9);
            Assert.True(bad.Finished && good.Finished);
            lock (seen) Assert.Contains(seen, e => e.Message.Contains("routine-boom"));
        }
        finally { Log.MessageReceived -= Sink; }
    }
}
