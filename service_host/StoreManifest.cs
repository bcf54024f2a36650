using System.Text.Json;

namespace Pictavo.ContentService;

/// <summary>One object of the store: its key, its size and the SHA-256 of its bytes.</summary>
public sealed record StoredFile(string Key, long Size, string Sha256);

/// <summary>Every version of one bundle held in the store, and the one the pack's versions name.</summary>
public sealed record StoredBundle(string Current, IReadOnlyDictionary<string, StoredFile> Versions);

/// <summary>
/// The pack as published to a bucket: its versions, where each catalogue lies and every version of
/// every bundle that was ever published (objects are immutable, so old versions stay servable).
/// Written last by a publish, so readers never see keys that are not there yet.
/// </summary>
public sealed class StoreManifest
{
    public const string Key = "manifest.json";
    public const string Format = "pictavo-store";
    public const int FormatVersion = 1;

    public required string App { get; init; }
    public required string Terms { get; init; }
    public required string Chara { get; init; }
    public required string Sticker { get; init; }
    public required string Decoration { get; init; }

    /// <summary>Catalogues and other pack files, keyed by their path in the pack.</summary>
    public required IReadOnlyDictionary<string, StoredFile> Files { get; init; }

    /// <summary>Bundles keyed by name.</summary>
    public required IReadOnlyDictionary<string, StoredBundle> Bundles { get; init; }

    /// <summary>
    /// Every catalogue ever published, by its path and then by the catalogue version it was
    /// published under, so that an instance on this manifest still answers for the versions other
    /// instances announced before it; older manifests have none.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, StoredFile>> Catalogues { get; init; } =
        new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>(StringComparer.Ordinal);

    /// <summary>The catalogue at <paramref name="path"/> published under <paramref name="version"/>: the current one or an earlier one; null when none was.</summary>
    public StoredFile? CatalogueOf(string path, string version)
    {
        if (BundleVersions.Catalogues.TryGetValue(path, out var member) && member(Versions) == version && Files.TryGetValue(path, out var current))
            return current;
        return Catalogues.TryGetValue(path, out var published) && published.TryGetValue(version, out var earlier) ? earlier : null;
    }

    /// <summary>"Android/NAME/VERSION": a bundle's version is its identity.</summary>
    public static string BundleKey(string name, string version) => $"{BundleVersions.PlatformFolder}/{name}/{version}";

    /// <summary>"catalogues/NAME/SHA256": a catalogue has no version of its own, so its contents name it.</summary>
    public static string FileKey(string path, string sha256) => $"catalogues/{path}/{sha256}";

    internal PackVersions Versions => _versions ??= new PackVersions(App, Terms, Chara, Sticker, Decoration);
    private PackVersions? _versions;

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteStartObject("versions");
            w.WriteString("app", App);
            w.WriteString("terms", Terms);
            w.WriteString("chara", Chara);
            w.WriteString("sticker", Sticker);
            w.WriteString("decoration", Decoration);
            w.WriteEndObject();
            w.WriteStartObject("files");
            foreach (var (path, file) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
                WriteFile(w, path, file);
            w.WriteEndObject();
            w.WriteStartObject("bundles");
            foreach (var (name, bundle) in Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                w.WriteString("current", bundle.Current);
                w.WriteStartObject("versions");
                foreach (var (version, file) in bundle.Versions.OrderBy(v => v.Key, StringComparer.Ordinal))
                    WriteFile(w, version, file);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (Catalogues.Count > 0)
            {
                w.WriteStartObject("catalogues");
                foreach (var (path, published) in Catalogues.OrderBy(c => c.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(path);
                    foreach (var (version, file) in published.OrderBy(v => v.Key, StringComparer.Ordinal))
                        WriteFile(w, version, file);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a manifest; null when the bytes are not one of this format.</summary>
    public static StoreManifest? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format ||
                !root.TryGetProperty("formatVersion", out var fv) || !fv.TryGetInt32(out var version) || version != FormatVersion ||
                !root.TryGetProperty("versions", out var v) || PackVersions.From(v) is not { } versions ||
                !root.TryGetProperty("files", out var filesElement) || filesElement.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("bundles", out var bundlesElement) || bundlesElement.ValueKind != JsonValueKind.Object)
                return null;
            var files = new Dictionary<string, StoredFile>(StringComparer.Ordinal);
            foreach (var f in filesElement.EnumerateObject())
            {
                if (ReadFile(f.Value) is not { } file)
                    return null;
                files[f.Name] = file;
            }
            var bundles = new Dictionary<string, StoredBundle>(StringComparer.Ordinal);
            foreach (var b in bundlesElement.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Object ||
                    !b.Value.TryGetProperty("current", out var current) || current.ValueKind != JsonValueKind.String ||
                    !b.Value.TryGetProperty("versions", out var vs) || vs.ValueKind != JsonValueKind.Object)
                    return null;
                var held = new Dictionary<string, StoredFile>(StringComparer.Ordinal);
                foreach (var entry in vs.EnumerateObject())
                {
                    if (ReadFile(entry.Value) is not { } file)
                        return null;
                    held[entry.Name] = file;
                }
                if (!held.ContainsKey(current.GetString()!))
                    return null;
                bundles[b.Name] = new StoredBundle(current.GetString()!, held);
            }
            var catalogues = new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>(StringComparer.Ordinal);
            if (root.TryGetProperty("catalogues", out var cataloguesElement))
            {
                if (cataloguesElement.ValueKind != JsonValueKind.Object)
                    return null;
                foreach (var c in cataloguesElement.EnumerateObject())
                {
                    if (c.Value.ValueKind != JsonValueKind.Object)
                        return null;
                    var published = new Dictionary<string, StoredFile>(StringComparer.Ordinal);
                    foreach (var entry in c.Value.EnumerateObject())
                    {
                        if (ReadFile(entry.Value) is not { } file)
                            return null;
                        published[entry.Name] = file;
                    }
                    catalogues[c.Name] = published;
                }
            }
            return new StoreManifest
            {
                App = versions.App, Terms = versions.Terms, Chara = versions.Chara, Sticker = versions.Sticker, Decoration = versions.Decoration,
                Files = files, Bundles = bundles, Catalogues = catalogues,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteFile(Utf8JsonWriter w, string name, StoredFile file)
    {
        w.WriteStartObject(name);
        w.WriteString("key", file.Key);
        w.WriteNumber("size", file.Size);
        w.WriteString("sha256", file.Sha256);
        w.WriteEndObject();
    }

    private static StoredFile? ReadFile(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object ||
            !e.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String ||
            !e.TryGetProperty("size", out var size) || !size.TryGetInt64(out var length) || length < 0 ||
            !e.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String)
            return null;
        return new StoredFile(key.GetString()!, length, sha.GetString()!);
    }
}
