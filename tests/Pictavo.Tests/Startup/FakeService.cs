/*
 * Answers start-up requests from the files under StartupPack.Root. Answer looks for an override of
 * the path first, then tries the API routes, then /files/, and ends in a 404. The routes lead into
 * each other: connect names this same server, and resource/url gives a link into /files/ with the
 * file's length. Overrides are looked up at each request, so a test may add them while the server
 * runs.
 */
using System.Text.Json;
using Pictavo.Tests.Service;

namespace Pictavo.Tests.Startup;

/// <summary>
/// The service's API played by a <see cref="ScriptedServer"/> over the small pack, so a test can
/// replace any one answer with one the real service never gives.
/// </summary>
internal sealed class FakeService : IDisposable
{
    public const string VersionsJson = """{"app":"1.0.0","terms":"1","chara":"c1","sticker":"s1","decoration":"d1"}""";

    /// <summary>
    /// Keyed by path without query; a later override of the same path replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, Func<RawRequest, RawAnswer>> _overrides = new(StringComparer.Ordinal);

    public FakeService()
    {
        Server = new ScriptedServer(Answer);
    }

    public ScriptedServer Server { get; }

    public string HostAndPort => Server.HostAndPort;

    /// <summary>Replaces the answer to every request whose path (without query) is <paramref name="path"/>.</summary>
    public void Override(string path, Func<RawRequest, RawAnswer> answer) => _overrides[path] = answer;

    public void Override(string path, RawAnswer answer) => _overrides[path] = _ => answer;

    /// <summary>
    /// The argument goes in as raw JSON, unquoted, so it must be a whole object such as
    /// VersionsJson.
    /// </summary>
    public static string VersionAnswer(string versions = VersionsJson) => $$$"""{"data":[],"common":{"versions":{{{versions}}}}}""";

    private RawAnswer Answer(RawRequest r)
    {
        var path = r.Target.Split('?')[0];
        if (_overrides.TryGetValue(path, out var special)) return special(r);
        switch (path)
        {
            case "/api/connect":
                return RawAnswer.Json($$$"""{"data":{"schema":"http","domain":"{{{HostAndPort}}}"}}""");
            case "/api/version":
                return RawAnswer.Json(VersionAnswer());
            case "/api/resource/url":
                // The resource may carry a query. For "Android/sticker?1" the file looked up is
                // Android/sticker, while the returned link keeps "?1".
                var resource = JsonDocument.Parse(r.Body).RootElement.GetProperty("path").GetString()!;
                var file = FileOf(resource.Split('?')[0]);
                if (!File.Exists(file)) return RawAnswer.NotFound;
                return RawAnswer.Json($$$"""{"data":{"url":"{{{Server.Url("files/" + resource)}}}","filesize":"{{{new FileInfo(file).Length}}}"},"common":{"versions":{{{VersionsJson}}}}}""");
        }
        if (path.StartsWith("/files/", StringComparison.Ordinal))
        {
            var file = FileOf(path["/files/".Length..]);
            return File.Exists(file) ? RawAnswer.Bytes(File.ReadAllBytes(file)) : RawAnswer.NotFound;
        }
        return RawAnswer.NotFound;
    }

    private static string FileOf(string relative) => Path.Combine(StartupPack.Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public void Dispose() => Server.Dispose();
}
