using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Pictavo.ContentService;

/// <summary>
/// Sends files straight into the response pipe's own buffers in large chunks. The framework's file
/// result still decides what to send (ranges, conditional requests); only the copy loop is ours,
/// because the stock one goes through a 64 KiB intermediate buffer and a thread hop per chunk.
/// </summary>
internal sealed class FileBodyFeature(IHttpResponseBodyFeature inner) : IHttpResponseBodyFeature
{
    private const int ChunkSize = 512 * 1024;

    public Stream Stream => inner.Stream;
    public PipeWriter Writer => inner.Writer;

    public void DisableBuffering() => inner.DisableBuffering();
    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);
    public Task CompleteAsync() => inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete,
            FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(file);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, length);
        var remaining = count ?? length - offset;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(remaining, length - offset, nameof(count));

        await inner.StartAsync(cancellationToken);
        var writer = inner.Writer;
        while (remaining > 0)
        {
            var memory = writer.GetMemory((int)Math.Min(ChunkSize, remaining));
            if (memory.Length > remaining)
                memory = memory[..(int)remaining];
            // Bundles are read whole soon after they are built, so the reads are page-cache copies.
            var read = RandomAccess.Read(file, memory.Span, offset);
            if (read == 0)
                throw new IOException($"{path} ended {remaining} bytes early.");
            writer.Advance(read);
            offset += read;
            remaining -= read;
            var flush = await writer.FlushAsync(cancellationToken);
            if (flush.IsCanceled || flush.IsCompleted)
                return;
        }
    }
}
