/*
 * Serves a pack from a local folder and notices changes by polling, with no file watcher. Reading
 * the versions or the state, or looking up a bundle that is not shared, first runs Check, which
 * compares file stamps under a lock and reloads a file only when its stamp differs. Results are
 * published as whole objects through volatile writes, so readers take no lock. Find turns path
 * segments into a file with its size, using the caller's version snapshot to decide whether a
 * bundle version is held. EntityTag works apart from this, with its own stamp-keyed cache.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pictavo.ContentService;

/// <summary>
/// A pack folder: versions.json and the character catalogue are checked for changes at most once
/// per <see cref="ContentServiceOptions.VersionsCheckInterval"/>; a file that cannot be read keeps
/// the last good contents in use.
/// </summary>
internal sealed class FolderSource(PackFolder pack, ContentServiceOptions options, ILogger log) : IContentSource
{
    /// <summary>
    /// Write time and length together stand for a file's contents, so a change is detected without
    /// reading the file.
    /// </summary>
    internal readonly record struct FileStamp(DateTime LastWriteUtc, long Length)
    {
        /// <summary>
        /// Length -1 cannot belong to a real file, so even an empty one (length 0) differs from a
        /// missing one.
        /// </summary>
        public static readonly FileStamp Missing = new(DateTime.MinValue, -1);
    }

    private readonly string _versionsFile = pack.VersionsFile;
    private readonly string _characterFile = Path.Combine(pack.Root, BundleVersions.CharacterCatalogue);
    /// <summary>
    /// Guards the two stamps and the writing of versions, state, characters and next check time;
    /// readers of the published fields do not take it.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<string, (FileStamp Stamp, string Tag)> _tags = new(StringComparer.Ordinal);
    private PackVersions? _versions;
    private FileStamp _versionsStamp = FileStamp.Missing;
    private IReadOnlyDictionary<string, string> _characters = new Dictionary<string, string>();
    private FileStamp _charactersStamp = FileStamp.Missing;
    /// <summary>
    /// In Environment.TickCount64 milliseconds, which changes to the system clock do not affect.
    /// </summary>
    private long _nextCheck;
    private SourceState _state = SourceState.None;

    public PackFolder Pack => pack;

    /// <summary>
    /// Nothing is read here: while no versions are loaded, Check ignores the interval, so the first
    /// use reads the pack.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public PackVersions? Versions
    {
        get
        {
            Check();
            return Volatile.Read(ref _versions);
        }
    }

    public SourceState State
    {
        get
        {
            Check();
            return Volatile.Read(ref _state);
        }
    }

    public Resource? Find(string[] segments, string? query, VersionStore.Snapshot versions)
    {
        string? version = null;
        if (BundleVersions.IsBundleFolder(segments))
        {
            if (BundleVersions.BundleName(segments) is not { } name ||
                BundleVersions.RequestedVersion(query) is not { } requested)
                return null;
            // A known bundle at another version becomes an AbsentBundle, while an unknown name
            // gives null.
            if (!Holds(name, requested, versions))
                return IsBundle(name) ? new AbsentBundle(name, requested) : null;
            version = requested;
        }
        if (pack.ResolveFile(segments) is not { } file)
            return null;
        // The file can vanish after it was resolved; FileInfo.Length then throws an IOException,
        // which counts as not found.
        try
        {
            return new PackFile(file, new FileInfo(file).Length, version);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>A folder holds only its current catalogues.</summary>
    public Resource? FindCatalogue(string path, string version, VersionStore.Snapshot versions) =>
        CatalogueVersions.IsCurrent(path, version, versions) ? Find([path], null, versions) : null;

    /// <summary>A strong entity tag from the file's contents, worked out once per version of the file.</summary>
    public string EntityTag(string file)
    {
        // Taken before hashing: if the file changes meanwhile, the tag is stored under the old
        // stamp and the next call hashes again.
        var stamp = Stat(file);
        if (_tags.TryGetValue(file, out var known) && known.Stamp == stamp)
            return known.Tag;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, FileOptions.SequentialScan);
        var tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(stream)) + "\"";
        _tags[file] = (stamp, tag);
        return tag;
    }

    private bool IsBundle(string name) =>
        BundleVersions.Shared.ContainsKey(name) || Volatile.Read(ref _characters).ContainsKey(name);

    private bool Holds(string name, string requested, VersionStore.Snapshot versions)
    {
        if (BundleVersions.Shared.TryGetValue(name, out var member))
        {
            // An override of a catalogue version stands for the bundle the folder holds.
            return BundleVersions.HashText(member(versions.Pack)) == requested ||
                   BundleVersions.HashText(member(versions.Versions)) == requested;
        }
        // Character versions come from this object's own field rather than the snapshot, so they
        // are brought up to date first.
        Check();
        return Volatile.Read(ref _characters).TryGetValue(name, out var text) && BundleVersions.HashText(text) == requested;
    }

    private void Check()
    {
        // With a 1 s interval, a check at tick 50000 lets calls return here until 51000. An
        // interval of zero checks on every call.
        if (Environment.TickCount64 < Volatile.Read(ref _nextCheck) && Volatile.Read(ref _versions) is not null)
            return;
        lock (_gate)
        {
            var stamp = Stat(_versionsFile);
            var now = DateTime.UtcNow;
            if (stamp != _versionsStamp)
            {
                // Stored before the read, so a write that lands in between shows up as a new stamp
                // at the next check.
                _versionsStamp = stamp;
                var (read, problem) = ReadVersions();
                if (read is not null)
                    Volatile.Write(ref _versions, read);
                // A failed read keeps both times, so the age of the versions in use can still be
                // told.
                Volatile.Write(ref _state, read is not null ? new SourceState(now, now, null) : _state with { Problem = problem });
            }
            else if (_state.Problem is null && _versions is not null)
            {
                // Skipped while a problem stands: an unchanged stamp then only means that the bad
                // file is still there, so ConfirmedUtc stops advancing.
                Volatile.Write(ref _state, _state with { ConfirmedUtc = now });
            }
            var characters = Stat(_characterFile);
            if (characters != _charactersStamp)
            {
                _charactersStamp = characters;
                try
                {
                    Volatile.Write(ref _characters, BundleVersions.CharacterVersions(File.ReadAllText(_characterFile)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A deleted catalogue is passed over silently; in either case the earlier
                    // character versions stay in use.
                    if (characters != FileStamp.Missing)
                        log.LogWarning("Cannot read {File}: {Message}", _characterFile, e.Message);
                }
            }
            Volatile.Write(ref _nextCheck, Environment.TickCount64 + (long)options.VersionsCheckInterval.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Exactly one of the pair is non-null: versions that parsed and passed the folder checks, or
    /// the reason they are not used.
    /// </summary>
    private (PackVersions? Versions, string? Problem) ReadVersions()
    {
        try
        {
            var versions = PackVersions.Parse(File.ReadAllBytes(_versionsFile));
            if (versions is null)
            {
                log.LogWarning("{File} is not a versions record; the previous versions stay in use.", _versionsFile);
                return (null, $"{_versionsFile} is not a versions record");
            }
            // Read again only when the file changes, so each bad version of it is logged once.
            var problems = PackChecks.FolderProblems(versions, pack);
            if (problems.Count > 0)
            {
                var problem = $"{_versionsFile} is not served: {string.Join("; ", problems)}";
                log.LogWarning("{Problem}; the previous versions stay in use.", problem);
                return (null, problem);
            }
            return (versions, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Cannot read {File}: {Message}", _versionsFile, e.Message);
            return (null, $"Cannot read {_versionsFile}: {e.Message}");
        }
    }

    /// <summary>
    /// An unreadable file counts as missing, so callers see a stamp change instead of an exception.
    /// </summary>
    private static FileStamp Stat(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : FileStamp.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileStamp.Missing;
        }
    }
}
