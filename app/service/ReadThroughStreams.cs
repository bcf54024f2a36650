using Pictavo.Exceptions;

/// <summary>A stream that reads from another one, which it owns; it neither seeks nor writes.</summary>
internal abstract class ReadThroughStream(Stream inner) : Stream
{
    protected Stream Inner { get; } = inner;

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) Inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// Reads a body with a cap on its bytes, on the silence between them and on its pace: more than
/// <c>max</c> bytes is a damaged download; no byte within the idle limit, or after the grace
/// time fewer bytes in the last rate window than the minimum rate allows, a network failure.
/// </summary>
internal sealed class LimitedStream(Stream inner, long max, TransportLimits limits, CancellationToken whole) : ReadThroughStream(inner)
{
    private readonly TimeSpan idle = limits.Idle;
    private readonly long _start = Environment.TickCount64;
    // (milliseconds since the start, bytes read by then), oldest first; the first is at or before the window's start.
    private readonly Queue<(long at, long bytes)> _samples = new([(0, 0)]);
    private long _read;
    private long _lastSample;

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(whole, cancellationToken);
        wait.CancelAfter(idle);
        int n;
        try
        {
            n = await Inner.ReadAsync(buffer, wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!whole.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new NetworkException($"no byte arrived for {idle.TotalSeconds:0} s", e);
        }
        _read += n;
        if (_read > max) throw new DamagedDownloadException($"the answer holds more than the {max} bytes it may have");
        if (n > 0) CheckPace();
        return n;
    }

    private void CheckPace()
    {
        if (limits.MinimumRate <= 0) return;
        long now = Environment.TickCount64 - _start;
        long window = (long)limits.RateWindow.TotalMilliseconds;
        // Samples a hundredth of a window apart are fine enough and keep the queue short at any speed.
        if (now - _lastSample >= window / 100)
        {
            _samples.Enqueue((now, _read));
            _lastSample = now;
        }
        while (_samples.Count > 1 && _samples.ElementAt(1).at <= now - window) _samples.Dequeue();
        if (now < (long)limits.RateGrace.TotalMilliseconds) return;
        var (at, bytes) = _samples.Peek();
        double seconds = (now - at) / 1000.0;
        if (now - at >= window && _read - bytes < limits.MinimumRate * seconds)
            throw new NetworkException($"the answer came at {(_read - bytes) / seconds:0} bytes a second over the last {seconds:0} s, slower than the {limits.MinimumRate} it must keep");
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();
}

/// <summary>Passes a stream through and, at its end, throws when its CRC-32 is not the expected one.</summary>
internal sealed class Crc32CheckStream(Stream inner, uint expected) : ReadThroughStream(inner)
{
    private static readonly uint[] Table = BuildTable();
    private uint _crc = 0xFFFFFFFFu;

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private int Seen(Span<byte> read)
    {
        if (read.Length == 0)
        {
            uint actual = ~_crc;
            if (actual != expected) throw new InvalidDataException($"CRC mismatch: expected {expected:x8}, got {actual:x8}");
            return 0;
        }
        uint c = _crc;
        foreach (var b in read) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        _crc = c;
        return read.Length;
    }

    public override int Read(byte[] buffer, int offset, int count) => Seen(buffer.AsSpan(offset, Inner.Read(buffer, offset, count)));

    public override int Read(Span<byte> buffer) => Seen(buffer[..Inner.Read(buffer)]);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        return Seen(buffer.Span[..n]);
    }
}
