using System.Collections.Concurrent;

namespace Pictavo.Platform;

/// <summary>
/// The on-disk bundle cache: one file per bundle version at <c>CachePath/name/hash</c>, keyed by
/// bundle name and version hash.
///
/// A file enters the cache only whole and checked: <see cref="StoreAsync"/> writes a temporary
/// file in the name's folder, checks its length and every checksum, flushes it to disk and then
/// renames it into place. A cached file is checked in full the first time a process asks about
/// it; after that only its length and modification time are compared with what was checked, and
/// <see cref="LoadCached"/> checks everything again anyway. A damaged file counts as not cached and
/// is deleted when it is found.
///
/// Names are refused with <see cref="ArgumentException"/> unless <see cref="BundleName.IsValid"/>,
/// so nothing a service sends can point outside <see cref="CachePath"/>.
/// </summary>
public sealed class BundleCache
{
    // Files this process has checked in full: path -> (length, last write time).
    private readonly ConcurrentDictionary<string, (long length, DateTime written)> _verified = new(StringComparer.Ordinal);

    public BundleCache(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        CachePath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
    }

    /// <summary>The application's cache; set once at start-up.</summary>
    public static BundleCache Default
    {
        get => EngineState.Current.BundleCache ?? throw new InvalidOperationException("BundleCache.Default has not been set");
        set => EngineState.Current.BundleCache = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasDefault => EngineState.Current.BundleCache != null;

    /// <summary>The cache's storage folder (absolute).</summary>
    public string CachePath { get; }

    /// <summary>Largest bundle <see cref="StoreAsync"/> accepts when no length is announced.</summary>
    public long MaxBundleBytes { get; init; } = BundleFormat.MaxFileBytes;

    /// <summary>Where the version would be stored: <c>CachePath/name/hash</c>.</summary>
    public string GetBundlePath(string name, Hash128 hash) => Path.Combine(NameFolder(name), hash.ToString());

    private string NameFolder(string name)
    {
        BundleName.Validate(name);
        var folder = Path.Combine(CachePath, name);
        // The name rules already keep paths inside; this guards against a future change of them.
        if (!folder.StartsWith(CachePath + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"invalid bundle name \"{name}\"", nameof(name));
        return folder;
    }

    public bool IsVersionCached(string name, Hash128 hash)
    {
        var path = GetBundlePath(name, hash);
        var info = new FileInfo(path);
        if (!info.Exists) { _verified.TryRemove(path, out _); return false; }
        if (_verified.TryGetValue(path, out var v) && v.length == info.Length && v.written == info.LastWriteTimeUtc) return true;
        try
        {
            var stored = AssetBundle.VerifyFile(path);
            if (stored != name) throw new AssetBundleException($"cached file \"{path}\" holds bundle \"{stored}\"");
            _verified[path] = (info.Length, info.LastWriteTimeUtc);
            return true;
        }
        catch (Exception ex) when (ex is AssetBundleException or IOException or UnauthorizedAccessException)
        {
            Discard(path, ex);
            return false;
        }
    }

    /// <summary>The versions of <paramref name="name"/> that have a file in the cache (not checked).</summary>
    public IReadOnlyList<Hash128> GetCachedVersions(string name)
    {
        var folder = NameFolder(name);
        if (!Directory.Exists(folder)) return [];
        var result = new List<Hash128>();
        foreach (var file in Directory.EnumerateFiles(folder))
            if (Hash128.TryParseHex(Path.GetFileName(file), out var h) && Path.GetFileName(file) == h.ToString()) result.Add(h);
        result.Sort();
        return result;
    }

    /// <summary>
    /// Deletes every cached version of <paramref name="name"/> and any unfinished download of it.
    /// True when a cached version was deleted; false when there was none or it could not be deleted.
    /// </summary>
    public bool ClearAllCachedVersions(string name)
    {
        try
        {
            return RemoveAllCachedVersions(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"bundle cache: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Deletes every cached version of <paramref name="name"/> and any unfinished download of it;
    /// true when a cached version was deleted. Throws when the files cannot all be deleted.
    /// </summary>
    public bool RemoveAllCachedVersions(string name)
    {
        var folder = NameFolder(name);
        if (!Directory.Exists(folder)) return false;
        bool hadVersion = GetCachedVersions(name).Count > 0;
        foreach (var key in _verified.Keys)
            if (key.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) _verified.TryRemove(key, out _);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot delete {folder}: {ex.Message}", ex);
        }
        return hadVersion;
    }

    /// <summary>Deletes everything in the cache; true when the folder is empty afterwards.</summary>
    public bool ClearCache()
    {
        _verified.Clear();
        if (!Directory.Exists(CachePath)) return true;
        bool ok = true;
        foreach (var dir in Directory.EnumerateDirectories(CachePath))
        {
            if (!BundleName.IsValid(Path.GetFileName(dir))) continue; // not ours
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"bundle cache: cannot delete {dir}: {ex.Message}");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Deletes the temporary files of downloads that ended without finishing (the process was
    /// killed or quit mid-download) and were last written before <paramref name="startedUtc"/>,
    /// so that downloads under way in this process are left alone. Returns how many went.
    /// </summary>
    public int RemoveUnfinishedDownloads(DateTime startedUtc)
    {
        if (!Directory.Exists(CachePath)) return 0;
        int removed = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(CachePath))
            {
                if (!BundleName.IsValid(Path.GetFileName(dir))) continue; // not ours
                foreach (var file in Directory.EnumerateFiles(dir, ".*.tmp"))
                {
                    try
                    {
                        if (File.GetLastWriteTimeUtc(file) >= startedUtc) continue;
                        File.Delete(file);
                        removed++;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning($"bundle cache: cannot delete the unfinished download {file}: {ex.Message}");
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"bundle cache: {ex.Message}");
        }
        return removed;
    }

    /// <summary>Loads a cached version; null when it is not cached or the file turns out damaged (which is then deleted).</summary>
    public AssetBundle? LoadCached(string name, Hash128 hash)
    {
        var path = GetBundlePath(name, hash);
        if (!File.Exists(path)) return null;
        AssetBundle? bundle = null;
        try
        {
            var info = new FileInfo(path);
            bundle = AssetBundle.LoadFromFile(path);
            if (bundle.name != name) throw new AssetBundleException($"cached file \"{path}\" holds bundle \"{bundle.name}\"");
            _verified[path] = (info.Length, info.LastWriteTimeUtc);
            return bundle;
        }
        catch (Exception ex) when (ex is AssetBundleException or IOException or UnauthorizedAccessException)
        {
            bundle?.Unload(true);
            Discard(path, ex);
            return null;
        }
    }

    /// <summary>
    /// Stores the bundle read from <paramref name="source"/> as version <paramref name="hash"/> of
    /// <paramref name="name"/>. The data go to a temporary file first; it must have exactly
    /// <paramref name="expectedLength"/> bytes when that is given, and be a sound bundle of that name.
    /// Only then is it flushed and renamed into place. On any failure or cancellation the temporary
    /// file is deleted and the cache is unchanged. <paramref name="progress"/> gets the bytes read so far.
    /// A <paramref name="expectedSha256"/> must match the SHA-256 of the bytes.
    /// </summary>
    public async Task StoreAsync(string name, Hash128 hash, Stream source, long? expectedLength,
                                 IProgress<long>? progress, CancellationToken cancellationToken, byte[]? expectedSha256 = null)
    {
        if (expectedSha256 is { Length: not 32 }) throw new ArgumentException("a SHA-256 has 32 bytes", nameof(expectedSha256));
        ArgumentNullException.ThrowIfNull(source);
        var finalPath = GetBundlePath(name, hash);
        if (expectedLength is < 0) throw new ArgumentOutOfRangeException(nameof(expectedLength), "a length cannot be negative");
        long limit = expectedLength ?? MaxBundleBytes;
        if (limit > MaxBundleBytes) throw new AssetBundleException($"bundle \"{name}\" announces {limit} bytes, more than the cache accepts ({MaxBundleBytes})");

        var folder = Path.GetDirectoryName(finalPath)!;
        Directory.CreateDirectory(folder);
        var tempPath = Path.Combine(folder, $".{hash}.{Guid.NewGuid():N}.tmp");
        try
        {
            long total = 0;
            using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            await using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
            {
                var buffer = new byte[1 << 16];
                while (true)
                {
                    int n = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                    if (n == 0) break;
                    total += n;
                    if (total > limit)
                        throw new AssetBundleException(expectedLength.HasValue
                            ? $"download of bundle \"{name}\" is longer than the announced {expectedLength} bytes"
                            : $"download of bundle \"{name}\" is larger than {MaxBundleBytes} bytes");
                    await file.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
                    if (expectedSha256 != null) sha.AppendData(buffer, 0, n);
                    progress?.Report(total);
                }
                if (expectedLength.HasValue && total != expectedLength.Value)
                    throw new AssetBundleException($"download of bundle \"{name}\" ended after {total} of {expectedLength} bytes");
                if (expectedSha256 != null && !sha.GetHashAndReset().AsSpan().SequenceEqual(expectedSha256))
                    throw new AssetBundleException($"download of bundle \"{name}\" does not match the SHA-256 {Convert.ToHexStringLower(expectedSha256)} the service gave for it");
                cancellationToken.ThrowIfCancellationRequested();
                await file.FlushAsync(cancellationToken).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }

            var stored = AssetBundle.VerifyFile(tempPath);
            if (stored != name) throw new AssetBundleException($"the download for bundle \"{name}\" holds bundle \"{stored}\"");
            cancellationToken.ThrowIfCancellationRequested();

            File.Move(tempPath, finalPath, overwrite: true);
            var info = new FileInfo(finalPath);
            _verified[finalPath] = (info.Length, info.LastWriteTimeUtc);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private void Discard(string path, Exception why)
    {
        Log.Warning($"bundle cache: discarding {path}: {why.Message}");
        _verified.TryRemove(path, out _);
        TryDelete(path);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
