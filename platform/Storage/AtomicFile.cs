using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// Replaces a file all at once: the new content goes to a temporary file in the same folder, is
/// flushed to the disk, then renamed over the old file. A crash or a failed write leaves the old
/// file as it was, never a half-written one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Prepare(path);
        var tmp = CreateTemporary(target, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Streams the new content through <paramref name="write"/>; if it throws, the old file stays.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var target = Prepare(path);
        var tmp = CreateTemporary(target, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The asynchronous form of <see cref="Write"/>, for downloads.</summary>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        var target = Prepare(path);
        var tmp = CreateTemporary(target, out var stream, useAsync: true);
        try
        {
            await using (stream)
            {
                await write(stream, cancellationToken).ConfigureAwait(false);
                cancellationToken.ThrowIfCancellationRequested();
                await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
                stream.Flush(true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Removes temporary files of <paramref name="path"/> that a crash left behind (older than a minute, so a live writer is never disturbed).</summary>
    public static void DeleteStaleTemporaries(string path)
    {
        try
        {
            var target = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) return;
            var cutoff = DateTime.UtcNow.AddMinutes(-1);
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(TemporaryPrefix(target)) + "*.tmp"))
                if (File.GetLastWriteTimeUtc(f) < cutoff) TryDelete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string Prepare(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(target) ?? throw new ArgumentException($"'{path}' names no file.", nameof(path));
        if (Path.GetFileName(target).Length == 0) throw new ArgumentException($"'{path}' names no file.", nameof(path));
        Directory.CreateDirectory(dir);
        return target;
    }

    // Hidden, same folder (a rename never crosses file systems), and short enough for any file name.
    private static string TemporaryPrefix(string target)
    {
        var name = Path.GetFileName(target);
        if (name.Length > 200) name = name[..200];
        return Path.Combine(Path.GetDirectoryName(target)!, "." + name + ".");
    }

    private static string CreateTemporary(string target, out FileStream stream, bool useAsync = false)
    {
        var prefix = TemporaryPrefix(target);
        for (int attempt = 0; ; attempt++)
        {
            var tmp = prefix + Random.Shared.Next().ToString("x8") + ".tmp";
            try
            {
                stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024, useAsync);
                return tmp;
            }
            catch (IOException) when (attempt < 5 && File.Exists(tmp)) { }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
