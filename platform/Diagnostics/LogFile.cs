using System.Globalization;
using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// Appends every log entry to a file as "yyyy-MM-dd HH:mm:ss.fff LEVEL message", followed for errors,
/// assertions and exceptions by the stack trace, indented. When the file would pass its size limit it
/// becomes name.1 (replacing the older one) and a new file starts, so the two stay bounded.
/// Entries arrive already masked by <see cref="Log"/>, from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultFileName = "pictavo.log";
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    private const long MinMaxBytes = 1024;

    private static readonly object CurrentGate = new();
    private static LogFile? _current;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private FileStream? _stream;
    private long _size;
    private bool _disposed;

    /// <summary>The sink started by <see cref="Start(string, long)"/>, if any.</summary>
    public static LogFile? Current
    {
        get { lock (CurrentGate) return _current; }
    }

    /// <summary>Starts writing to pictavo.log in the persistent data folder.</summary>
    public static LogFile Start(long maxBytes = DefaultMaxBytes) => Start(System.IO.Path.Combine(AppPaths.persistentDataPath, DefaultFileName), maxBytes);

    /// <summary>Starts writing to <paramref name="path"/>, replacing a sink started before.</summary>
    public static LogFile Start(string path, long maxBytes = DefaultMaxBytes)
    {
        var sink = new LogFile(path, maxBytes);
        LogFile? old;
        lock (CurrentGate)
        {
            old = _current;
            _current = sink;
        }
        old?.Dispose();
        return sink;
    }

    public static void Stop()
    {
        LogFile? old;
        lock (CurrentGate)
        {
            old = _current;
            _current = null;
        }
        old?.Dispose();
    }

    internal LogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, MinMaxBytes);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"log file {Path} cannot be opened: {e.Message}");
        }
        Log.MessageReceived += OnEntry;
    }

    public string Path { get; }

    /// <summary>The size limit of each of the two files.</summary>
    public long MaxBytes { get; }

    public string RotatedPath => Path + ".1";

    public void Dispose()
    {
        Log.MessageReceived -= OnEntry;
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }

    internal static string Format(LogEntry entry)
    {
        var sb = new StringBuilder(entry.Message.Length + 40);
        sb.Append(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ');
        sb.Append(entry.Level switch
        {
            LogLevel.Error => "ERROR",
            LogLevel.Assert => "ASSERT",
            LogLevel.Warning => "WARNING",
            LogLevel.Exception => "EXCEPTION",
            _ => "INFO",
        }).Append(' ');
        AppendIndented(sb, entry.Message, first: true);
        if ((entry.Level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception) && entry.StackTrace.Length > 0)
            AppendIndented(sb, entry.StackTrace, first: false);
        return sb.ToString();
    }

    // Every line after the first is indented, so each entry starts with its time stamp.
    private static void AppendIndented(StringBuilder sb, string text, bool first)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (first) first = false;
            else
            {
                if (line.Trim().Length == 0) continue;
                sb.Append("    ");
            }
            sb.Append(line).Append('\n');
        }
    }

    private void OnEntry(LogEntry entry)
    {
        var bytes = Utf8.GetBytes(Format(entry));
        int length = bytes.Length;
        if (length > MaxBytes / 2) length = Truncate(bytes, (int)(MaxBytes / 2));
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                if (_stream == null) Open();
                if (_size > 0 && _size + length > MaxBytes) Rotate();
                _stream!.Write(bytes, 0, length);
                _stream.Flush();
                _size += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nowhere to report it: logging here would come straight back. Retry at the next entry.
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    // Cuts an oversized entry (a huge message or trace) at a character boundary and ends it with a line break.
    private static int Truncate(byte[] bytes, int limit)
    {
        int n = limit - 1;
        while (n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
        bytes[n] = (byte)'\n';
        return n + 1;
    }

    private void Open()
    {
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 8192);
        _size = _stream.Length;
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            File.Move(Path, RotatedPath, overwrite: true);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot keep the old file: start over rather than grow without bound.
            _stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 8192);
            _size = 0;
        }
    }
}
