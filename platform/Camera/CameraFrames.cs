using System.Collections.Concurrent;

namespace Pictavo.Platform;

/// <summary>One camera picture: straight RGBA8, top row first, opaque.</summary>
public sealed class CameraFrame
{
    internal CameraFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "frame sizes must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The producer's running number of this picture (0 for the first).</summary>
    public long Index { get; set; }
}

/// <summary>
/// Carries pictures from a camera's worker thread to the main thread without either waiting for
/// the other: the newest finished picture waits in a single slot, a newer one replaces it, and
/// buffers go round a small pool so a running camera allocates nothing per frame.
/// </summary>
public sealed class CameraFrameSink
{
    private const int PoolLimit = 4;

    private CameraFrame? _pending;
    private readonly ConcurrentQueue<CameraFrame> _pool = new();
    private int _pooled;
    private volatile bool _paused;
    private volatile bool _closed;
    private string? _failure;
    private long _published, _replaced;

    /// <summary>While paused a producer should skip its conversion work; published pictures are dropped.</summary>
    public bool Paused
    {
        get => _paused;
        internal set
        {
            _paused = value;
            if (value && Interlocked.Exchange(ref _pending, null) is { } dropped) Return(dropped);
        }
    }

    /// <summary>Set once the stream has ended, by a stop or a failure; producers stop delivering.</summary>
    public bool IsClosed => _closed;

    /// <summary>Why the stream ended on its own (device lost, unreadable pictures); null after a plain stop.</summary>
    public string? Failure => Volatile.Read(ref _failure);

    /// <summary>Pictures published so far.</summary>
    public long Published => Interlocked.Read(ref _published);

    /// <summary>Pictures that were replaced by a newer one before the main thread took them.</summary>
    public long Replaced => Interlocked.Read(ref _replaced);

    /// <summary>A buffer of the given size for the next picture (from the pool when one fits).</summary>
    public CameraFrame Rent(int width, int height)
    {
        while (_pool.TryDequeue(out var f))
        {
            Interlocked.Decrement(ref _pooled);
            if (f.Width == width && f.Height == height) return f;
        }
        return new CameraFrame(width, height);
    }

    /// <summary>Hands a finished picture over; the sink owns it from now on.</summary>
    public void Publish(CameraFrame frame)
    {
        if (_paused || _closed)
        {
            Return(frame);
            return;
        }
        Interlocked.Increment(ref _published);
        if (Interlocked.Exchange(ref _pending, frame) is { } older)
        {
            Interlocked.Increment(ref _replaced);
            Return(older);
        }
    }

    /// <summary>Gives back a buffer that will not be published (or was consumed).</summary>
    public void Return(CameraFrame frame)
    {
        if (Interlocked.Increment(ref _pooled) <= PoolLimit) _pool.Enqueue(frame);
        else Interlocked.Decrement(ref _pooled);
    }

    /// <summary>The stream ended by itself; the reason reaches the texture at its next frame.</summary>
    public void Fail(string reason)
    {
        Interlocked.CompareExchange(ref _failure, reason, null);
        _closed = true;
    }

    internal void Close() => _closed = true;

    /// <summary>The newest picture, or null when none arrived since the last call (main thread).</summary>
    internal CameraFrame? Take() => Interlocked.Exchange(ref _pending, null);
}

/// <summary>Logs a repeating failure once, then at most once per interval with a count.</summary>
internal sealed class ThrottledLog(string what, double intervalSeconds = 5)
{
    private long _lastTicks = long.MinValue;
    private int _suppressed;

    public void Warn(string detail)
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastTicks);
        if (last != long.MinValue && now - last < intervalSeconds * 1000)
        {
            Interlocked.Increment(ref _suppressed);
            return;
        }
        Interlocked.Exchange(ref _lastTicks, now);
        int n = Interlocked.Exchange(ref _suppressed, 0);
        Log.Warning(n > 0 ? $"{what}: {detail} (and {n} more)" : $"{what}: {detail}");
    }
}
