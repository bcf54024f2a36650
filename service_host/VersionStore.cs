using System.Text.Json;

namespace Pictavo.ContentService;

/// <summary>The five version strings the service reports.</summary>
internal sealed record PackVersions(string App, string Terms, string Chara, string Sticker, string Decoration);

/// <summary>
/// The versions the service reports: the pack's versions.json with the options' overrides on top.
/// The answer of the version endpoint is kept serialised, so that endpoint only copies bytes.
/// </summary>
internal sealed class VersionStore
{
    internal sealed class Snapshot(PackVersions versions, byte[] versionResponse, int revision, FileStamp stamp)
    {
        public PackVersions Versions { get; } = versions;
        public byte[] VersionResponse { get; } = versionResponse;
        public int Revision { get; } = revision;
        public FileStamp Stamp { get; } = stamp;
    }

    internal readonly record struct FileStamp(DateTime LastWriteUtc, long Length)
    {
        public static readonly FileStamp Missing = new(DateTime.MinValue, -1);
    }

    private readonly string _file;
    private readonly ContentServiceOptions _options;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private Snapshot? _snapshot;
    private PackVersions? _fromFile;
    private FileStamp _fileStamp = FileStamp.Missing;
    private long _nextCheck;

    public VersionStore(string versionsFile, ContentServiceOptions options, ILogger log)
    {
        _file = versionsFile;
        _options = options;
        _log = log;
    }

    /// <summary>The current snapshot, or null while the pack has no readable versions file.</summary>
    public Snapshot? Current
    {
        get
        {
            var snapshot = Volatile.Read(ref _snapshot);
            if (snapshot is not null && snapshot.Revision == _options.Revision &&
                Environment.TickCount64 < Volatile.Read(ref _nextCheck))
                return snapshot;
            return Refresh();
        }
    }

    private Snapshot? Refresh()
    {
        lock (_gate)
        {
            var revision = _options.Revision;
            var stamp = Stat(_file);
            if (stamp != _fileStamp)
            {
                _fileStamp = stamp;
                var read = Read();
                if (read is not null)
                    _fromFile = read;
            }
            Volatile.Write(ref _nextCheck, Environment.TickCount64 + (long)_options.VersionsCheckInterval.TotalMilliseconds);

            var current = _snapshot;
            if (current is not null && current.Revision == revision && current.Stamp == stamp)
                return current;
            if (_fromFile is null)
                return null;

            var versions = Apply(_fromFile, _options);
            var snapshot = new Snapshot(versions, JsonResponses.Version(versions), revision, stamp);
            Volatile.Write(ref _snapshot, snapshot);
            return snapshot;
        }
    }

    private PackVersions? Read()
    {
        try
        {
            var bytes = File.ReadAllBytes(_file);
            var versions = Parse(bytes);
            if (versions is null)
                _log.LogWarning("{File} is not a versions record; the previous versions stay in use.", _file);
            return versions;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Cannot read {File}: {Message}", _file, e.Message);
            return null;
        }
    }

    /// <summary>Reads a versions record; every one of the five members must be a string.</summary>
    internal static PackVersions? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            string? Get(string name) =>
                doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var app = Get("app");
            var terms = Get("terms");
            var chara = Get("chara");
            var sticker = Get("sticker");
            var decoration = Get("decoration");
            if (app is null || terms is null || chara is null || sticker is null || decoration is null)
                return null;
            return new PackVersions(app, terms, chara, sticker, decoration);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static PackVersions Apply(PackVersions pack, ContentServiceOptions options)
    {
        var o = options.VersionOverrides;
        string Pick(string name, string value) => o.TryGetValue(name, out var v) ? v : value;
        return new PackVersions(
            options.AppVersionOverride ?? pack.App,
            Pick("terms", pack.Terms),
            Pick("chara", pack.Chara),
            Pick("sticker", pack.Sticker),
            Pick("decoration", pack.Decoration));
    }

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
