using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pictavo.Platform;

/// <summary>
/// The small persistent key-value store of texts and integers.
/// </summary>
/// <remarks>
/// Kept as settings.json, one indented JSON object with the keys in ordinal order. A text is a
/// JSON string and an integer a JSON number, so the two kinds stay apart:
/// <code>
/// {
///   "frameSaveName1": "Summer team",
///   "langSave": 2
/// }
/// </code>
/// A key holds one value of one kind: setting an integer replaces a text of the same key and the
/// other way round, and reading a key as the other kind gives the default.
/// Setting only marks the store dirty; <see cref="SaveIfDirty"/> (called by the engine at the end of
/// each frame and at exit) or <see cref="Save"/> takes a snapshot on the calling thread and a
/// background writer replaces the file atomically, the newest snapshot winning.
/// A file that cannot be read is renamed aside as settings.json.unreadable-&lt;UTC time&gt; and the store
/// starts empty. A value of neither kind (true, 1.5, an object) drops that key alone: the file is
/// copied aside under the same name, so the value is not lost, and every other key is kept.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private DateTime _retryAfterUtc;

    private readonly object _writeGate = new();
    private byte[]? _pending;
    private bool _writerRunning;
    private bool _failing;

    private readonly record struct Entry(string? Text, int Number)
    {
        public bool IsInt => Text == null;
    }

    /// <summary>Opens the store kept in <paramref name="path"/> (the file need not exist yet).</summary>
    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        AtomicFile.DeleteStaleTemporaries(Path);
        Load();
    }

    /// <summary>The store in the persistent data folder.</summary>
    public static SettingsStore OpenDefault() => new(System.IO.Path.Combine(AppPaths.persistentDataPath, FileName));

    public string Path { get; }

    /// <summary>True while the last write to the file failed (the changes are kept in memory and tried again).</summary>
    public bool IsFailing => Volatile.Read(ref _failing);

    /// <summary>Why the last write to the file failed, while <see cref="IsFailing"/>; null otherwise.</summary>
    public Exception? LastFailure => Volatile.Read(ref _lastFailure);

    private Exception? _lastFailure;

    /// <summary>
    /// Makes a change and writes it to the file at once, waiting for the write. When the write
    /// fails, <paramref name="keys"/> go back to what they held before the change, so that what is
    /// read from the store is what the file holds, and the failure is returned; other changes not
    /// yet written stay and are written with the next write that succeeds.
    /// </summary>
    public Exception? Commit(IReadOnlyCollection<string> keys, Action change)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(change);
        var before = new List<(string Key, Entry? Entry)>(keys.Count);
        lock (_gate)
            foreach (var key in keys)
                before.Add((key, _entries.TryGetValue(key, out var e) ? e : null));
        change();
        Save();
        Flush();
        if (!IsFailing) return null;
        lock (_gate)
        {
            foreach (var (key, entry) in before)
            {
                if (entry is { } e) _entries[key] = e;
                else _entries.Remove(key);
            }
            _dirty = true;
        }
        return LastFailure ?? new IOException($"the settings file {Path} could not be written");
    }

    /// <summary>True when a change has not yet been handed to the writer.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.TryGetValue(key, out var e) && !e.IsInt ? e.Text! : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(value ?? "", 0));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.IsInt ? e.Number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(null, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0) return;
            _entries.Clear();
            _dirty = true;
        }
    }

    private void Put(string key, Entry entry)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>Writes the current content now (in the background; <see cref="Flush"/> waits for it).</summary>
    public void Save()
    {
        byte[] snapshot;
        lock (_gate)
        {
            snapshot = Serialise();
            _dirty = false;
        }
        Enqueue(snapshot);
    }

    /// <summary>Saves when something changed since the last save. Cheap when nothing did.</summary>
    public bool SaveIfDirty()
    {
        lock (_gate)
        {
            if (!_dirty || DateTime.UtcNow < _retryAfterUtc) return false;
        }
        Save();
        return true;
    }

    /// <summary>Waits until every snapshot handed to the writer is on disk (or has failed).</summary>
    public void Flush()
    {
        lock (_writeGate)
        {
            while (_writerRunning) Monitor.Wait(_writeGate);
        }
    }

    /// <summary>Saves what changed and waits for the writes.</summary>
    public void Dispose()
    {
        lock (_gate) _retryAfterUtc = default;
        SaveIfDirty();
        Flush();
    }

    private void Enqueue(byte[] snapshot)
    {
        lock (_writeGate)
        {
            _pending = snapshot;
            if (_writerRunning) return;
            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteLoop(), null);
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[] bytes;
            lock (_writeGate)
            {
                if (_pending == null)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_writeGate);
                    return;
                }
                bytes = _pending;
                _pending = null;
            }
            try
            {
                AtomicFile.WriteAllBytes(Path, bytes);
                Volatile.Write(ref _lastFailure, null);
                if (_failing)
                {
                    _failing = false;
                    Log.Info($"settings saved again: {Path}");
                }
            }
            catch (Exception e)
            {
                // Keep the changes in memory and try again a little later; say so once, not every frame.
                lock (_gate)
                {
                    _dirty = true;
                    _retryAfterUtc = DateTime.UtcNow + RetryDelay;
                }
                Volatile.Write(ref _lastFailure, e);
                if (!_failing)
                {
                    _failing = true;
                    Log.Error($"settings not saved to {Path}: {e.Message}");
                }
            }
        }
    }

    private byte[] Serialise()
    {
        var sb = new StringBuilder(64 + _entries.Count * 48);
        if (_entries.Count == 0) sb.Append("{}\n");
        else
        {
            sb.Append("{\n");
            var keys = _entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            for (int i = 0; i < keys.Length; i++)
            {
                sb.Append("  ");
                JsonFormat.AppendString(sb, keys[i]);
                sb.Append(": ");
                var e = _entries[keys[i]];
                if (e.IsInt) sb.Append(e.Number.ToString(CultureInfo.InvariantCulture));
                else JsonFormat.AppendString(sb, e.Text);
                sb.Append(i + 1 < keys.Length ? ",\n" : "\n");
            }
            sb.Append("}\n");
        }
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }

        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var dropped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) _entries[p.Name] = new Entry(p.Value.GetString(), 0);
                else if (p.Value.ValueKind == JsonValueKind.Number && TryGetWhole(p.Value, out var n)) _entries[p.Name] = new Entry(null, n);
                else
                {
                    _entries.Remove(p.Name);
                    dropped.Add(p.Name);
                }
            }
            if (dropped.Count > 0)
            {
                CopyAside($"the values of {string.Join(", ", dropped.Select(d => "\"" + d + "\""))} are neither texts nor 32-bit integers");
                // The next save writes the file without them; the copy keeps them.
                _dirty = true;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            SetAside(e.Message);
        }
    }

    private static bool TryGetWhole(JsonElement e, out int value)
    {
        if (e.TryGetInt32(out value)) return true;
        if (e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        return false;
    }

    private string AsideName()
    {
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
        return aside;
    }

    private void CopyAside(string reason)
    {
        try
        {
            var aside = AsideName();
            File.Copy(Path, aside);
            Log.Warning($"settings file {Path}: {reason}; they are left out, the whole file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file {Path}: {reason}; they are left out, and the file could not be copied aside ({e.Message})");
        }
    }

    private void SetAside(string reason)
    {
        var aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
                aside = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
            File.Move(Path, aside);
            Log.Warning($"settings file {Path} is unreadable: {reason}; kept as {aside}, starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file {Path} is unreadable: {reason}; it could not be moved aside ({e.Message}), starting with empty settings");
        }
    }
}
