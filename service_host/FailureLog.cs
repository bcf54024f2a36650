using System.Collections.Concurrent;

namespace Pictavo.ContentService;

/// <summary>
/// Counts failed requests and refused connections by reason and writes one line per reason per
/// interval, so that many failing clients cost a counter each rather than a log line (or a stack
/// trace) each. What is still counted when the service stops is written then.
/// </summary>
internal sealed class FailureLog : IDisposable
{
    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly ConcurrentDictionary<string, Counter> _counts = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private int _disposed;

    private sealed class Counter
    {
        public long Count;
        public string? Example;
    }

    public FailureLog(ILogger log, TimeSpan interval)
    {
        _log = log;
        _interval = interval;
        _timer = new Timer(_ => Flush(), null, interval, interval);
    }

    /// <summary>Counts one failure; <paramref name="example"/> (the first of the interval) is shown with the count.</summary>
    public void Count(string reason, string? example = null)
    {
        var counter = _counts.GetOrAdd(reason, static _ => new Counter());
        if (Interlocked.Increment(ref counter.Count) == 1 && example is not null)
            counter.Example = example;
    }

    public void Flush()
    {
        foreach (var (reason, counter) in _counts)
        {
            var example = Interlocked.Exchange(ref counter.Example, null);
            var count = Interlocked.Exchange(ref counter.Count, 0);
            if (count == 0)
                continue;
            if (example is null)
                _log.LogWarning("{Count} × {Reason} in the last {Seconds:0.#} s", count, reason, _interval.TotalSeconds);
            else
                _log.LogWarning("{Count} × {Reason} in the last {Seconds:0.#} s, e.g. {Example}", count, reason, _interval.TotalSeconds, example);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _timer.Dispose();
        Flush();
    }
}
