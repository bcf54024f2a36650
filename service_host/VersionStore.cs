using System.Text.Json;

namespace Pictavo.ContentService;

/// <summary>The five version strings the service reports.</summary>
internal sealed record PackVersions(string App, string Terms, string Chara, string Sticker, string Decoration)
{
    /// <summary>Reads a versions record; every one of the five members must be a string.</summary>
    public static PackVersions? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            return From(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static PackVersions? From(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
            return null;
        string? Get(string name) =>
            element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var app = Get("app");
        var terms = Get("terms");
        var chara = Get("chara");
        var sticker = Get("sticker");
        var decoration = Get("decoration");
        if (app is null || terms is null || chara is null || sticker is null || decoration is null)
            return null;
        return new PackVersions(app, terms, chara, sticker, decoration);
    }
}

/// <summary>
/// The versions the service reports: the pack's own with the options' overrides on top. The answer
/// of the version endpoint is kept serialised, so that endpoint only copies bytes.
/// </summary>
internal sealed class VersionStore(IContentSource source, ContentServiceOptions options)
{
    internal sealed class Snapshot(PackVersions pack, PackVersions versions, byte[] versionResponse, int revision)
    {
        /// <summary>The pack's own versions, before any override.</summary>
        public PackVersions Pack { get; } = pack;
        public PackVersions Versions { get; } = versions;
        public byte[] VersionResponse { get; } = versionResponse;
        public int Revision { get; } = revision;
    }

    private Snapshot? _snapshot;

    /// <summary>The current snapshot, or null while the pack has no readable versions.</summary>
    public Snapshot? Current
    {
        get
        {
            if (source.Versions is not { } pack)
                return null;
            var revision = options.Revision;
            var snapshot = Volatile.Read(ref _snapshot);
            // The source hands out a new record only when its versions change.
            if (snapshot is not null && ReferenceEquals(snapshot.Pack, pack) && snapshot.Revision == revision)
                return snapshot;
            var versions = Apply(pack, options);
            snapshot = new Snapshot(pack, versions, JsonResponses.Version(versions), revision);
            Volatile.Write(ref _snapshot, snapshot);
            return snapshot;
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
}
