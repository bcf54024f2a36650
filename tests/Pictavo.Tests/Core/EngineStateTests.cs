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
                var engine = new Engine();
                made.SetResult(engine);
                foreach (var piece in _work.GetConsumingEnumerable()) piece();
                engine.Dispose();
            }) { IsBackground = true };
            _thread.Start();
            Engine = made.Task.Result;
        }

        public Engine Engine { get; }

        public T Run<T>(Func<T> piece)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            _work.Add(() =>
            {
                try { done.SetResult(piece()); }
                catch (Exception e) { done.SetException(e); }
            });
            return done.Task.Result;
        }

        public void Dispose()
        {
            _work.CompleteAdding();
            _thread.Join();
        }
    }

    /// <summary>For each engine-wide thing: how a test changes it, and what it reads as.</summary>
    public static TheoryData<string> Things => new(Cases.Keys);

    private static readonly Dictionary<string, (Func<string, IDisposable?> change, Func<object?> read)> Cases = new()
    {
        ["settings store"] = (folder => Prefs.Store = new SettingsStore(Path.Combine(folder, "settings.json")), () => Prefs.Store),
        ["folders"] = (folder => { AppPaths.Configure(folder, folder, folder); return null; }, () => EngineState.Current.Paths.DataOverride),
        ["bundle cache"] = (folder => { BundleCache.Default = new BundleCache(folder); return null; }, () => BundleCache.HasDefault ? BundleCache.Default : null),
        ["sound output"] = (_ => { Audio.Backend = new SilentAudio(); return null; }, () => Audio.Backend),
        ["templates"] = (_ => { Resources.RegisterTemplate("EngineStateProbe", parent => new SceneObject("Probe", parent: parent)); return null; }, () => Resources.LoadTemplate("EngineStateProbe")),
        ["clipboard"] = (_ => { Clipboard.SetText("copied"); return null; }, Clipboard.GetText),
        ["application version"] = (_ => { Application.version = "9.8.7"; return null; }, () => Application.version),
    };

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
        return (own[0], own[1], new AllOf(made));
    }

    private sealed class AllOf(List<EngineThread> engines) : IDisposable
    {
        public void Dispose() => engines.ForEach(e => e.Dispose());
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void Two_engines_at_once_keep_their_own(string thing)
    {
        var (change, read) = Cases[thing];
        var (kept, changed, all) = TwoOfTheirOwn();
        using var _ = all;
        var keptBefore = kept.Run(read);

        using var made = changed.Run(() => change(_folder.Path));

        Assert.Equal(keptBefore, kept.Run(read));
        Assert.NotEqual(keptBefore, changed.Run(read));
        Assert.Same(changed.Engine.State, changed.Run(() => EngineState.Current));
    }

    [Fact]
    public void Work_an_engine_starts_on_other_threads_reaches_that_engine()
    {
        var (first, second, all) = TwoOfTheirOwn();
        using var _ = all;
        var fromWorker = second.Run(() => Task.Run(() => EngineState.Current).Result);
        Assert.Same(second.Engine.State, fromWorker);
        Assert.NotSame(first.Engine.State, fromWorker);
    }
}
