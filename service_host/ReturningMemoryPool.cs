using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace Pictavo.ContentService;

/// <summary>
/// The connections' buffer blocks, rented from the shared array pool. The server's own pool keeps
/// every block it ever handed out (pinned, so the collector cannot even compact around them) and
/// lets go of them only slowly; the shared pool keeps a few per core and gives the rest back to
/// the collector, so memory taken by a burst of connections returns when they close.
/// </summary>
internal sealed class ReturningMemoryPool : MemoryPool<byte>
{
    private const int BlockSize = 4096;

    public override int MaxBufferSize => 1024 * 1024;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, MaxBufferSize);
        return new Block(ArrayPool<byte>.Shared.Rent(minBufferSize <= 0 ? BlockSize : Math.Max(minBufferSize, BlockSize)));
    }

    protected override void Dispose(bool disposing)
    {
    }

    private sealed class Block(byte[] array) : IMemoryOwner<byte>
    {
        private byte[]? _array = array;

        public Memory<byte> Memory => _array ?? throw new ObjectDisposedException(nameof(Block));

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _array, null) is { } returned)
                ArrayPool<byte>.Shared.Return(returned);
        }
    }

    internal sealed class Factory : IMemoryPoolFactory<byte>
    {
        public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new ReturningMemoryPool();
    }
}
