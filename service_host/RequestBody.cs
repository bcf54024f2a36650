using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;

namespace Pictavo.ContentService;

/// <summary>
/// The members of a request body the service looks at; <see cref="Version"/> is the catalogue
/// version a client expects for the catalogue it asks the address of (absent from older clients).
/// </summary>
internal readonly record struct RequestFields(string? Os, string? App, string? Path, string? Version = null);

internal enum BodyStatus { Ok, Malformed, TooLarge }

/// <summary>Reads and parses the small JSON bodies of the API without buffering more than the limit.</summary>
internal static class RequestBody
{
    /// <summary>The longest catalogue version a request may name.</summary>
    public const int MaxVersionLength = 128;

    /// <summary>
    /// What a version in a request may be: at most <see cref="MaxVersionLength"/> characters, none of
    /// them a control or format character, nor half of a surrogate pair. It is only ever compared,
    /// but it may reach a log line or a count's example.
    /// </summary>
    public static bool IsVersionText(string s)
    {
        if (s.Length > MaxVersionLength)
            return false;
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format)
                return false;
        }
        return true;
    }

    public static async ValueTask<(BodyStatus Status, RequestFields Fields)> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
            return (BodyStatus.TooLarge, default);

        var reader = request.BodyReader;
        while (true)
        {
            ReadResult result;
            try
            {
                result = await reader.ReadAsync(request.HttpContext.RequestAborted);
            }
            catch (BadHttpRequestException e)
            {
                // The server's own bound on unread bodies, met by a chunked body before the loop saw it.
                return (e.StatusCode == StatusCodes.Status413PayloadTooLarge ? BodyStatus.TooLarge : BodyStatus.Malformed, default);
            }
            var buffer = result.Buffer;
            if (buffer.Length > limit)
            {
                reader.AdvanceTo(buffer.End);
                if (!result.IsCompleted)
                    await DiscardAsync(reader, request.HttpContext.RequestAborted);
                return (BodyStatus.TooLarge, default);
            }
            if (result.IsCompleted)
            {
                var parsed = Parse(buffer);
                reader.AdvanceTo(buffer.End);
                return parsed is { } fields ? (BodyStatus.Ok, fields) : (BodyStatus.Malformed, default);
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    /// <summary>
    /// Reads the rest of a body that is already too large, up to the server's own bound, so that a
    /// client still sending it gets the answer rather than a closed connection.
    /// </summary>
    private static async Task DiscardAsync(PipeReader reader, CancellationToken token)
    {
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(token);
                reader.AdvanceTo(result.Buffer.End);
                if (result.IsCompleted)
                    return;
            }
        }
        catch (BadHttpRequestException)
        {
        }
    }

    /// <summary>
    /// One JSON object; "os", "app", "path" and "version", when present, must be strings, and a
    /// version a plain text of at most <see cref="MaxVersionLength"/> characters. Other members are ignored.
    /// </summary>
    internal static RequestFields? Parse(ReadOnlySequence<byte> body)
    {
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            string? os = null, app = null, path = null, version = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                ref string? slot = ref os;
                var known = true;
                if (reader.ValueTextEquals("os"u8)) slot = ref os;
                else if (reader.ValueTextEquals("app"u8)) slot = ref app;
                else if (reader.ValueTextEquals("path"u8)) slot = ref path;
                else if (reader.ValueTextEquals("version"u8)) slot = ref version;
                else known = false;

                if (!reader.Read())
                    return null;
                if (!known)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.String || slot is not null)
                    return null;
                slot = reader.GetString();
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                return null;
            // Anything after the object is an error of its own.
            if (reader.Read())
                return null;
            if (version is not null && !IsVersionText(version))
                return null;
            return new RequestFields(os, app, path, version);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // Strings that are not valid UTF-8.
            return null;
        }
    }
}
