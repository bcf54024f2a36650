/*
 * Writes a bundle as a zip archive and reads one back with its checks. Write hashes each payload,
 * builds the JSON manifest with a checksum over the whole list, and stores the manifest ahead of
 * the payloads. Read indexes the archive by name, has ParseManifest check the list, then unpacks
 * one entry at a time against its listed length and hash while adding up picture pixels. Both
 * directions share ComputeChecksum, so its text layout is part of the file format. The class keeps
 * no mutable state, and a failed check ends in an AssetBundleException built by Fail.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pictavo.Platform;

/// <summary>One named payload of a bundle file, already checked against the manifest.</summary>
internal sealed record BundleEntry(string name, string type, byte[] data, string sha256);

/// <summary>A bundle file that passed every check; <paramref name="pixels"/> is what its pictures announce in their headers.</summary>
internal sealed record BundleContents(string name, string checksum, IReadOnlyList<BundleEntry> entries, long pixels);

/// <summary>
/// The bundle file: a zip archive whose first entry, "manifest.json", lists every other entry
/// with its type, length and SHA-256, plus a checksum over that list. Nothing in the archive is
/// trusted before it has been checked against the manifest, and the manifest only after its
/// checksum matches.
/// </summary>
internal static class BundleFormat
{
    /// <summary>
    /// Reserved: AssetBundleWriter refuses an asset of this name, and ParseManifest refuses a list
    /// that contains it.
    /// </summary>
    public const string ManifestName = "manifest.json";
    public const string FormatId = "pictavo-bundle";
    /// <summary>
    /// Also goes into the checksum text, so raising it changes the checksum of unchanged content,
    /// and files already written no longer match unless ComputeChecksum is given their own version.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// These strings are stored in the manifest and covered by its checksum. Renaming one would
    /// leave existing files readable, but PicturePixels would no longer recognise their pictures or
    /// count them.
    /// </summary>
    public const string TypeTexture = "Texture2D";
    public const string TypeSpriteSet = "SpriteSet";

    /// <summary>
    /// Limit on the archive as stored, 1,073,741,824 bytes; BundleCache also takes it as its
    /// default download limit.
    /// </summary>
    public const long MaxFileBytes = 1L << 30;
    /// <summary>
    /// Limit on one unpacked payload, 268,435,456 bytes, enforced when an asset is added and again
    /// when a manifest is parsed.
    /// </summary>
    public const long MaxEntryBytes = 256L << 20;
    /// <summary>
    /// Limit on the sum of unpacked lengths, which a small archive can exceed because its entries
    /// are compressed.
    /// </summary>
    public const long MaxTotalBytes = 1L << 30;
    public const int MaxManifestBytes = 4 << 20;
    /// <summary>
    /// Counts payloads only; the manifest comes on top.
    /// </summary>
    public const int MaxEntries = 10_000;

    /// <summary>Decoded pixels one picture of a bundle may have (as 4096 × 4096).</summary>
    public const long MaxPicturePixels = 4096L * 4096;

    /// <summary>Decoded pixels all pictures of one bundle may have together (256 MB of RGBA).</summary>
    public const long MaxBundlePixels = 64L << 20;

    // Fixed so that the same content always gives the same bytes.
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>SHA-256 (lower-case hex) over the bundle name and each entry's type, name, length and hash.</summary>
    public static string ComputeChecksum(string bundleName, IEnumerable<(string name, string type, long length, string sha256)> entries)
    {
        // Order matters: swapping two entries changes the result. A bundle "ui" with one 3-byte
        // texture "icon" hashes the lines "pictavo-bundle/1", "ui" and "Texture2D, icon, 3, hash",
        // with tabs between the fields and a newline after each line.
        var sb = new StringBuilder();
        sb.Append(FormatId).Append('/').Append(FormatVersion).Append('\n');
        sb.Append(bundleName).Append('\n');
        foreach (var e in entries)
            sb.Append(e.type).Append('\t').Append(e.name).Append('\t').Append(e.length).Append('\t').Append(e.sha256).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// Lower-case output matters, because hashes are compared as plain text and IsHex64 refuses
    /// upper case.
    /// </summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static void Write(Stream output, string bundleName, IReadOnlyList<(string name, string type, byte[] data)> entries)
    {
        // Hashes and lengths are taken from the uncompressed payloads, so the compression level
        // chosen below does not affect the manifest.
        var listed = entries.Select(e => (e.name, e.type, length: (long)e.data.Length, sha256: Sha256Hex(e.data))).ToList();
        var manifest = new MemoryStream();
        // The writer buffers, so its block must end before manifest.ToArray() is called; otherwise
        // the JSON could be cut short.
        using (var w = new Utf8JsonWriter(manifest, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatId);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("name", bundleName);
            w.WriteStartArray("entries");
            foreach (var e in listed)
            {
                w.WriteStartObject();
                w.WriteString("name", e.name);
                w.WriteString("type", e.type);
                w.WriteNumber("length", e.length);
                w.WriteString("sha256", e.sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Computed from the same list, in the same order, that was just written, since
            // ParseManifest recomputes it from the entries as it meets them.
            w.WriteString("checksum", ComputeChecksum(bundleName, listed));
            w.WriteEndObject();
        }

        // Disposing the archive writes its central directory, so the output is complete only when
        // this method returns. The stream stays open and belongs to the caller.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, ManifestName, manifest.ToArray(), CompressionLevel.Optimal);
        foreach (var e in entries)
            // PNG data is compressed already; deflating it again only costs time.
            AddEntry(zip, e.name, e.data, e.type == TypeTexture ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
    }

    private static void AddEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // Must be set before the entry is written; a ZipArchive in Create mode refuses the change
        // afterwards.
        entry.LastWriteTime = EntryTime;
        // Closing the stream here lets the next entry be created, as Create mode allows only one
        // open entry at a time.
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>
    /// The source text only labels error messages; the bytes come entirely from the array.
    /// </summary>
    public static BundleContents Read(byte[] file, string source)
    {
        if (file.LongLength > MaxFileBytes) throw Fail(source, $"the file is larger than {MaxFileBytes} bytes");
        try
        {
            using var zip = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
            // The extra one is the manifest, so 10,001 archive entries still pass.
            if (zip.Entries.Count > MaxEntries + 1) throw Fail(source, $"it has more than {MaxEntries} entries");
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                var n = entry.FullName;
                if (n != ManifestName && !BundleName.IsValid(n)) throw Fail(source, $"it holds an entry with the unsafe name \"{BundleName.Printable(n)}\"");
                // Zip archives may repeat a name, which would leave it unclear which copy the
                // manifest describes.
                if (!byName.TryAdd(n, entry)) throw Fail(source, $"the entry \"{n}\" appears twice");
            }
            // The manifest is found by name, so its position in the archive is not checked.
            if (!byName.TryGetValue(ManifestName, out var manifestEntry)) throw Fail(source, "it has no manifest (not a bundle file?)");
            var manifestBytes = ReadBounded(manifestEntry, MaxManifestBytes, source);
            var (name, checksum, listed) = ParseManifest(manifestBytes, source);

            foreach (var (entryName, _, _, _) in listed)
                if (!byName.ContainsKey(entryName)) throw Fail(source, $"the entry \"{entryName}\" is missing");
            // Listed names are unique, none is the manifest, and each was just found, so equal
            // counts prove that both sides hold the same names. With 3 listed entries the archive
            // must hold exactly 4.
            if (byName.Count != listed.Count + 1)
                throw Fail(source, "the archive holds entries that the manifest does not list");
            var entries = new List<BundleEntry>(listed.Count);
            long total = 0, pixels = 0;
            foreach (var (entryName, type, length, sha) in listed)
            {
                var zipEntry = byName[entryName];
                // The stated length is added before unpacking, so a bundle over the total is
                // refused before the entry that passes the limit is read.
                total += length;
                if (total > MaxTotalBytes) throw Fail(source, $"its entries add up to more than {MaxTotalBytes} bytes");
                var data = ReadBounded(zipEntry, length, source);
                // ReadBounded has already refused longer data, so this catches entries that end
                // early.
                if (data.LongLength != length) throw Fail(source, $"the entry \"{entryName}\" has {data.LongLength} bytes instead of {length}");
                if (Sha256Hex(data) != sha) throw Fail(source, $"the entry \"{entryName}\" does not match its checksum");
                // An entry without a readable picture header, or of an unknown type, adds no
                // pixels and is still returned.
                if (PicturePixels(type, data) is { } p)
                {
                    // Small files can unpack to huge pictures: the header says how large before anything is decoded.
                    if (p > MaxPicturePixels) throw Fail(source, $"the picture \"{entryName}\" has {p} pixels, more than {MaxPicturePixels}");
                    pixels += p;
                    if (pixels > MaxBundlePixels) throw Fail(source, $"its pictures add up to more than {MaxBundlePixels} pixels");
                }
                entries.Add(new BundleEntry(entryName, type, data, sha));
            }
            return new BundleContents(name, checksum, entries, pixels);
        }
        catch (AssetBundleException) { throw; }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or JsonException or FormatException)
        {
            // Library errors for malformed zip or JSON data become the same exception type as
            // failed checks, with the cause kept as inner exception. Types outside the filter pass
            // through unchanged.
            throw new AssetBundleException($"{source} is damaged or not a bundle: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Width × height of the picture a texture or sprite-set entry holds, from its PNG header; null
    /// when the entry holds none that could be decoded.
    /// </summary>
    internal static long? PicturePixels(string type, ReadOnlySpan<byte> data) => type switch
    {
        TypeTexture => PngPixels(data),
        TypeSpriteSet => SpriteSetCodec.TryFindAtlas(data, out var atlas) ? PngPixels(atlas) : null,
        _ => null,
    };

    /// <summary>Width × height from a PNG header, or null for data that is no PNG.</summary>
    internal static long? PngPixels(ReadOnlySpan<byte> png)
    {
        // 24 bytes cover the 8-byte signature, the first chunk's 4-byte length and 4-byte type,
        // then 4 bytes each for width and height.
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G') return null;
        // Width sits at offset 16 and height at 20, both big-endian; 256 by 128 gives 32,768.
        return (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[16..]) * System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
    }

    // Reads at most limit bytes plus one, so an entry longer than stated is noticed without
    // trusting the archive's own length fields.
    private static byte[] ReadBounded(ZipArchiveEntry entry, long limit, string source)
    {
        using var s = entry.Open();
        // The limit may come from the manifest, so at most 1 MiB is reserved up front and the
        // buffer grows with data actually read.
        var ms = new MemoryStream((int)Math.Min(limit, 1 << 20));
        var buffer = new byte[81920];
        long read = 0;
        while (true)
        {
            // With a limit of 10 the first request is for 11 bytes. If 10 arrive, the next request
            // is for 1 and gets 0, which ends the loop; if 11 arrive, nothing is left to request
            // and the entry is refused.
            int want = (int)Math.Min(buffer.Length, limit + 1 - read);
            if (want <= 0) throw Fail(source, $"the entry \"{entry.FullName}\" is longer than {limit} bytes");
            int n = s.Read(buffer, 0, want);
            if (n == 0) break;
            ms.Write(buffer, 0, n);
            read += n;
        }
        return ms.ToArray();
    }

    private static (string name, string checksum, List<(string name, string type, long length, string sha256)> entries)
        ParseManifest(byte[] bytes, string source)
    {
        // Write nests three levels deep, an object holding an array of objects, so 8 leaves room
        // while stopping deeply nested input.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        // TryGetProperty throws InvalidOperationException on anything but an object, and Read does
        // not convert that type; hence the kind checks here and on each entry.
        if (root.ValueKind != JsonValueKind.Object) throw Fail(source, "its manifest is not a JSON object");
        if (Str(root, "format", source) != FormatId) throw Fail(source, "its manifest is not a bundle manifest");
        if (!root.TryGetProperty("formatVersion", out var fv) || fv.ValueKind != JsonValueKind.Number || !fv.TryGetInt32(out var version))
            throw Fail(source, "its manifest has no format version");
        // Tested before the checksum, so a file in a newer format is reported as such and not as a
        // mismatch.
        if (version > FormatVersion) throw Fail(source, $"it was made in format {version}, newer than this version reads ({FormatVersion})");
        if (version < 1) throw Fail(source, $"its format version {version} is invalid");
        var name = Str(root, "name", source);
        if (!BundleName.IsValid(name)) throw Fail(source, $"its bundle name \"{BundleName.Printable(name)}\" is not a valid name");
        if (!root.TryGetProperty("entries", out var arr) || arr.ValueKind != JsonValueKind.Array) throw Fail(source, "its manifest has no entry list");
        var list = new List<(string, string, long, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in arr.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(source, "its manifest has a malformed entry");
            var en = Str(e, "name", source);
            if (!BundleName.IsValid(en) || en == ManifestName) throw Fail(source, $"its manifest lists the unsafe entry name \"{BundleName.Printable(en)}\"");
            // Read relies on this uniqueness when it compares entry counts.
            if (!seen.Add(en)) throw Fail(source, $"its manifest lists \"{en}\" twice");
            var type = Str(e, "type", source);
            // Zero is a valid length. The kind is tested first because TryGetInt64 throws on a
            // value that is not a number.
            if (!e.TryGetProperty("length", out var len) || len.ValueKind != JsonValueKind.Number || !len.TryGetInt64(out var length)
                || length < 0 || length > MaxEntryBytes)
                throw Fail(source, $"its manifest gives \"{en}\" an invalid length");
            var sha = Str(e, "sha256", source);
            if (!IsHex64(sha)) throw Fail(source, $"its manifest gives \"{en}\" an invalid checksum");
            list.Add((en, type, length, sha));
        }
        if (list.Count > MaxEntries) throw Fail(source, $"it has more than {MaxEntries} entries");
        var checksum = Str(root, "checksum", source);
        // Recomputed from the parsed values, so JSON spacing and property order do not matter, but
        // entry order does.
        if (!IsHex64(checksum) || ComputeChecksum(name, list) != checksum) throw Fail(source, "its manifest does not match its checksum");
        return (name, checksum, list);
    }

    /// <summary>
    /// A missing property, a JSON null and any other non-string value all fail; an empty string
    /// passes and is left to the caller's own check.
    /// </summary>
    private static string Str(JsonElement obj, string property, string source)
        => obj.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw Fail(source, $"its manifest lacks \"{property}\"");

    /// <summary>
    /// A SHA-256 hash is 32 bytes, hence 64 hex digits.
    /// </summary>
    private static bool IsHex64(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions and the compiler sees that the path ends.
    /// </summary>
    private static AssetBundleException Fail(string source, string why) => new($"{source} is damaged or not a bundle: {why}");
}
