using System.Buffers;
using System.Text.Json;

namespace Pictavo.ContentService;

/// <summary>The bodies the service answers with. Member names are what clients read, so they stay as written here.</summary>
internal static class JsonResponses
{
    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>{"data":[],"common":{"versions":{…}}}</summary>
    public static byte[] Version(PackVersions versions) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("data");
        w.WriteEndArray();
        WriteCommon(w, versions);
        w.WriteEndObject();
    });

    /// <summary>{"data":{"schema":…,"domain":…}}</summary>
    public static byte[] Connect(string schema, string domain) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("data");
        w.WriteString("schema", schema);
        w.WriteString("domain", domain);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>
    /// {"data":{"url":…,"filesize":"…","sha256":"…","version":"…"},"common":{"versions":{…}}};
    /// "sha256" (of the bytes at the address, lower-case hex) only for a bundle or catalogue the pack
    /// holds, "version" only for a catalogue asked for by version: the one the address is of, which
    /// may be older than the versions in "common". Older clients ignore both.
    /// </summary>
    public static byte[] ResourceUrl(string url, long fileSize, PackVersions versions, string? sha256 = null, string? version = null) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("data");
        w.WriteString("url", url);
        w.WriteString("filesize", fileSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (sha256 is not null)
            w.WriteString("sha256", sha256);
        if (version is not null)
            w.WriteString("version", version);
        w.WriteEndObject();
        WriteCommon(w, versions);
        w.WriteEndObject();
    });

    /// <summary>{"error":…}</summary>
    public static byte[] Error(string message) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("error", message);
        w.WriteEndObject();
    });

    /// <summary>{"status":…} with the reason when there is one: the health answers.</summary>
    public static byte[] Status(string status, string? reason = null) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("status", status);
        if (reason is not null)
            w.WriteString("reason", reason);
        w.WriteEndObject();
    });

    /// <summary>
    /// Adds a property, so the caller must have an object open and any earlier member, such as
    /// "data", already closed; the writer throws on a misplaced property.
    /// </summary>
    private static void WriteCommon(Utf8JsonWriter w, PackVersions v)
    {
        w.WriteStartObject("common");
        w.WriteStartObject("versions");
        w.WriteString("app", v.App);
        w.WriteString("terms", v.Terms);
        w.WriteString("chara", v.Chara);
        w.WriteString("sticker", v.Sticker);
        w.WriteString("decoration", v.Decoration);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the block must end
        // before WrittenSpan is read.
        using (var w = new Utf8JsonWriter(buffer))
            body(w);
        return buffer.WrittenSpan.ToArray();
    }
}
