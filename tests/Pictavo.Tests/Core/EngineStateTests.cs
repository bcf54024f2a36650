/*
 * Checks that engines alive at the same time keep separate settings, folders, caches, log handlers
 * and the like, although code reaches these through static names. An EngineThread makes an engine
 * on a thread of its own and runs delegates there, so a static name used inside Run means that
 * engine's state. TwoOfTheirOwn supplies two such engines, and Cases holds a change and a read for
 * each thing; the theory changes one engine and reads both. The other tests follow the state to
 * worker threads, through EngineState.Isolate into HeadlessHost engines, and to the handlers of
 * log lines.
 */
using System.Collections.Concurrent;
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Core;

/// <summary>The engine-wide things each engine owns, reached through the static names.</summary>
public sealed class EngineStateTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>An engine on a thread of its own, running work there one piece at a time.</summary>
    private sealed class EngineThread : IDisposable
    {
        private readonly BlockingCollection<Action> _work = [];
        private readonly Thread _thread;

        public EngineThread()
        {
            var made = new TaskCompletionSource<Engine>();
            _thread = new Thread(() =>
            {
                // The engine is made, used and disposed on this one thread; disposal comes after
                // the queue is completed and drained.
                var engine = new Engine();
                made.SetResult(engine);
                foreach (var piece in _work.GetConsumingEnumerable()) piece();
                engine.Dispose();
            }) { IsBackground = true };
            _thread.Start();
            // Blocks until the thread has made its engine, so a caller never sees the property
            // unset.
            Engine = made.Task.Result;
        }

        public Engine Engine { get; }

        /// <summary>
        /// Queues the piece and blocks until it has run. Calling this from inside a piece would
        /// deadlock, since the thread would wait for itself.
        /// </summary>
        public T Run<T>(Func<T> piece)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            _work.Add(() =>
            {
                // An exception is passed to the caller, wrapped in an AggregateException by
                // Result, and the thread goes on to the next piece.
                try { done.SetResult(piece()); }
                catch (Exception e) { done.SetException(e); }
            });
            return done.Task.Result;
        }

        public void Dispose()
        {
            // Pieces already queued still run; Join then waits until the engine is disposed.
            _work.CompleteAdding();
            _thread.Join();
        }
    }

    /// <summary>For each engine-wide thing: how a test changes it, and what it reads as.</summary>
    public static TheoryData<string> Things => new(Cases.Keys);

    /// <summary>
    /// Each change gets the test's folder and returns something to dispose at the end, or null.
    /// Both delegates have to run on an engine's thread, or they would touch the state of the
    /// caller. The theory passes only the key and looks the delegates up here.
    /// </summary>
    private static readonly Dictionary<string, (Func<string, IDisposable?> change, Func<object?> read)> Cases = new()
    {
        ["settings store"] = (folder => Prefs.Store = new SettingsStore(Path.Combine(folder, "settings.json")), () => Prefs.Store),
        ["folders"] = (folder => { AppPaths.Configure(folder, folder, folder); return null; }, () => EngineState.Current.Paths.DataOverride),
        ["bundle cache"] = (folder => { BundleCache.Default = new BundleCache(folder); return null; }, () => BundleCache.HasDefault ? BundleCache.Default : null),
        ["sound output"] = (_ => { Audio.Backend = new SilentAudio(); return null; }, () => Audio.Backend),
        ["templates"] = (_ => { Resources.RegisterTemplate("EngineStateProbe", parent => new SceneObject("Probe", parent: parent)); return null; }, () => Resources.LoadTemplate("EngineStateProbe")),
        ["clipboard"] = (_ => { Clipboard.SetText("copied"); return null; }, Clipboard.GetText),
        ["application version"] = (_ => { Application.version = "9.8.7"; return null; }, () => Application.version),
        ["engine options"] = (_ => { EngineOptions.Current = new EngineOptions { ApplicationName = "EngineStateProbe" }; return null; }, () => EngineOptions.Current),
        ["text fit count"] = (_ => { Text.FitCounter = null; return null; }, () => Text.FitCounter),
        ["loaded bundles"] = (_ => new Unloads(AssetBundle.LoadFromMemory(Content.PixelHeavy.Full("EngineStateProbe", 1))), () => AssetBundle.GetAllLoadedAssetBundles().Count(b => b.name == "EngineStateProbe")),
        ["live pictures"] = (_ => new Texture2D(3, 3) { name = "EngineStateProbe" }, () => Texture2D.LivePictures().Count(t => t.name == "EngineStateProbe")),
        ["dialog pictures"] = (_ => { DialogPicture().Dispose(); return null; }, DialogPicture),
        ["application's own state"] = (_ => { EngineState.Current.Item<Probe>().Value = "changed"; return null; }, () => EngineState.Current.Item<Probe>().Value),
    };

    /// <summary>
    /// The arguments are fixed, so the "dialog pictures" case passes only if one engine gives an
    /// equal picture when asked again and another engine gives a different one.
    /// </summary>
    private static Texture2D DialogPicture() => Pictavo.UI.DialogLook.RoundedPicture(12, 12, 4, Color.white, Color.black, 1);

    /// <summary>
    /// The kept engine has to go on reading "first" after the other engine's Probe is set to
    /// "changed".
    /// </summary>
    private sealed class Probe
    {
        public string Value = "first";
    }

    /// <summary>
    /// Lets the theory's using statement unload the bundle, which would otherwise stay loaded after
    /// the case.
    /// </summary>
    private sealed class Unloads(AssetBundle bundle) : IDisposable
    {
        public void Dispose() => bundle.Unload(true);
    }

    /// <summary>Runs <paramref name="piece"/> on a thread no flow reaches: it works under the process's own state.</summary>
    private static void OutsideAnyEngine(Action piece)
    {
        Thread t;
        using (ExecutionContext.SuppressFlow()) t = new Thread(() => piece());
        t.Start();
        // The piece has finished when the call returns. It must not throw, as nothing on that
        // thread catches it.
        t.Join();
    }

    /// <summary>
    /// Two engines running at once, neither holding the process's own state: other tests' engines
    /// and code outside any engine may change that one at any time.
    /// </summary>
    private static (EngineThread kept, EngineThread changed, IDisposable all) TwoOfTheirOwn()
    {
        var made = new List<EngineThread>();
        // Only one engine at a time holds the process's state: three at most give two without it.
        while (made.Count(e => !ReferenceEquals(e.Engine.State, EngineState.Process)) < 2) made.Add(new EngineThread());
        var own = made.Where(e => !ReferenceEquals(e.Engine.State, EngineState.Process)).ToList();
        // Any engine beyond the two returned is in the list as well, so it lives as long as they
        // do and is disposed with them.
        return (own[0], own[1], new AllOf(made));
    }

    private sealed class AllOf(List<EngineThread> engines) : IDisposable
    {
        /// <summary>
        /// Blocks until each engine's thread has ended.
        /// </summary>
        public void Dispose() => engines.ForEach(e => e.Dispose());
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void Two_engines_at_once_keep_their_own(string thing)
    {
        var (change, read) = Cases[thing];
        var (kept, changed, all) = TwoOfTheirOwn();
        using var _ = all;
        // Read before the change, to compare the kept engine with itself.
        var keptBefore = kept.Run(read);

        // Declared after the engines, so it is disposed before them, while both are still running.
        using var made = changed.Run(() => change(_folder.Path));

        Assert.Equal(keptBefore, kept.Run(read));
        // Without this, a change that did nothing would pass.
        Assert.NotEqual(keptBefore, changed.Run(read));
        Assert.Same(changed.Engine.State, changed.Run(() => EngineState.Current));
    }

    [Fact]
    public void Work_an_engine_starts_on_other_threads_reaches_that_engine()
    {
        var (first, second, all) = TwoOfTheirOwn();
        using var _ = all;
        // The state is asked for on a pool thread, not on the one that made the engine; the piece
        // blocks until the answer is there.
        var fromWorker = second.Run(() => Task.Run(() => EngineState.Current).Result);
        Assert.Same(second.Engine.State, fromWorker);
        Assert.NotSame(first.Engine.State, fromWorker);
    }

    [Fact]
    public void A_state_of_its_own_goes_to_the_first_engine_made_in_the_flow_with_what_was_set_before()
    {
        var store = new SettingsStore(Path.Combine(_folder.Path, "settings.json"));
        EngineState own;
        using (EngineState.Isolate())
        {
            // Held in a variable outside the block, to be compared again once the isolation has
            // ended.
            own = EngineState.Current;
            Assert.NotSame(EngineState.Process, own);
            Prefs.Store = store;
            AppPaths.Configure(_folder.Path, _folder.Path, _folder.Path);
            // An inner block, so that this host is gone before the checks on what the flow keeps.
            using (var host = new HeadlessHost())
            {
                Assert.Same(own, host.Engine.State);
                Assert.Same(store, host.Engine.State.Settings.Store);
                // A second engine beside it starts from a copy.
                using var second = new HeadlessHost();
                // The copy is a separate state that refers to the same store object.
                Assert.NotSame(own, second.Engine.State);
                Assert.Same(store, second.Engine.State.Settings.Store);
                // The first engine is made current again before both end; the second is disposed
                // first.
                host.Engine.MakeCurrent();
            }
            // The flow keeps its state after the engine ends, and the next engine takes it again.
            Assert.Same(own, EngineState.Current);
            using var again = new HeadlessHost();
            Assert.Same(own, again.Engine.State);
        }
        Assert.NotSame(own, EngineState.Current);
        // Disposed only after the hosts that refer to it.
        store.Dispose();
    }

    [Fact]
    public void Log_lines_reach_the_handlers_of_their_own_state_and_those_of_the_process()
    {
        // Handlers of the process's state can hear lines of other tests, so a random tag picks out
        // this test's own.
        string tag = "EngineStateProbe " + Guid.NewGuid().ToString("N");
        var (first, second, all) = TwoOfTheirOwn();
        using var _ = all;
        var heard = new ConcurrentDictionary<string, ConcurrentBag<string>>();
        Action<LogEntry> Sink(string who) => e =>
        {
            if (e.Message.StartsWith(tag, StringComparison.Ordinal)) heard.GetOrAdd(who, _ => []).Add(e.Message[tag.Length..]);
        };
        // Sink makes a new delegate on each call, so these are kept: removing a handler needs the
        // one that was added.
        Action<LogEntry> firstSink = Sink("first"), secondSink = Sink("second"), processSink = Sink("process");
        // Subscribed inside Run, so that the handler joins this engine's state. The 0 is there
        // because Run needs a result.
        first.Run(() => { Log.MessageReceived += firstSink; return 0; });
        second.Run(() => { Log.MessageReceived += secondSink; return 0; });
        OutsideAnyEngine(() => Log.MessageReceived += processSink);
        try
        {
            first.Run(() => { Log.Info(tag + " from the first"); return 0; });
            // Work the second engine started elsewhere logs under its state too.
            second.Run(() => { Task.Run(() => Log.Warning(tag + " from the second's worker")).Wait(); return 0; });
            OutsideAnyEngine(() => Log.Info(tag + " from outside"));
        }
        finally
        {
            first.Run(() => { Log.MessageReceived -= firstSink; return 0; });
            second.Run(() => { Log.MessageReceived -= secondSink; return 0; });
            // The process's state outlives the test, so its handler has to go even when a step
            // above fails.
            OutsideAnyEngine(() => Log.MessageReceived -= processSink);
        }

        Assert.Equal([" from the first"], heard["first"].ToArray());
        Assert.Equal([" from the second's worker"], heard["second"].ToArray());
        // A bag promises no order, so the three lines are sorted: "outside" comes before "the",
        // and "first" before "second's".
        Assert.Equal([" from outside", " from the first", " from the second's worker"], heard["process"].Order(StringComparer.Ordinal).ToArray());
    }
}
