namespace Pictavo.Config;

/// <summary>
/// Where the content service's endpoints are. The production server is a setting (the embedded
/// service by default, or the one given with --service-url); the connect step of the start-up
/// then names the server the other endpoints go to.
/// </summary>
public static class ApiList
{
    public const string DefaultPrdSchema = "http";
    public const string DefaultPrdDomain = "127.0.0.1:8080";

    public const string url = "{0}://{1}/{2}";
    public const string connectUri = "api/connect";
    public const string versionGetUri = "api/version";
    public const string resourceUrl = "api/resource/url";

    /// <summary>Scheme of the production server.</summary>
    public static string prdSchema { get => ProcessState.Current.Service.ProductionScheme; private set => ProcessState.Current.Service.ProductionScheme = value; }

    /// <summary>Host (and port) of the production server.</summary>
    public static string prdDomain { get => ProcessState.Current.Service.ProductionHost; private set => ProcessState.Current.Service.ProductionHost = value; }

    /// <summary>Scheme of the server in use: the production one until a connect step names another.</summary>
    public static string schema { get => ProcessState.Current.Service.Scheme; set => ProcessState.Current.Service.Scheme = value; }

    /// <summary>Host of the server in use: the production one until a connect step names another.</summary>
    public static string domain { get => ProcessState.Current.Service.Host; set => ProcessState.Current.Service.Host = value; }

    /// <summary>Path under which the production server's API lives ("" or segments ending in "/", as "pictavo/").</summary>
    public static string prdPrefix { get => ProcessState.Current.Service.ProductionPrefix; private set => ProcessState.Current.Service.ProductionPrefix = value; }

    // The prefix belongs to the production server: another server named by a connect answer has its API at the root.
    private static string Prefix => string.Equals(schema, prdSchema, StringComparison.Ordinal)
        && string.Equals(domain, prdDomain, StringComparison.OrdinalIgnoreCase) ? prdPrefix : "";

    public static string ConnectGet => string.Format(url, prdSchema, prdDomain, prdPrefix + connectUri);
    public static string VersionGet => string.Format(url, schema, domain, Prefix + versionGetUri);
    public static string ResourceUrl => string.Format(url, schema, domain, Prefix + resourceUrl);

    /// <summary>
    /// Sets the production server (at start-up, before any request) and makes it the server in
    /// use. Refuses anything but an http(s) scheme and a bare host with an optional port.
    /// </summary>
    public static void ConfigureProduction(string scheme, string host, string prefix = "")
    {
        ServerAddress.Check(scheme, host);
        if (!IsPrefix(prefix)) throw new InvalidDataException($"not a path prefix: \"{prefix}\"");
        prdPrefix = prefix;
        prdSchema = scheme;
        prdDomain = host;
        schema = scheme;
        domain = host;
    }

    /// <summary>"" or plain path segments each ending in "/" (letters, digits, "-", "_", ".", "~"; no dot segments).</summary>
    public static bool IsPrefix(string prefix)
    {
        if (prefix.Length == 0) return true;
        if (!prefix.EndsWith('/')) return false;
        foreach (var segment in prefix[..^1].Split('/'))
        {
            if (segment.Length == 0 || segment is "." or "..") return false;
            foreach (var c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')) return false;
        }
        return true;
    }

    /// <summary>Origins besides the production server's that a connect answer may send the client (and its key) to.</summary>
    public static IReadOnlyList<string> TrustedOrigins
    {
        get => ProcessState.Current.Service.TrustedOrigins;
        set => ProcessState.Current.Service.TrustedOrigins = [.. value.Select(o => OriginOf(o) ?? throw new InvalidDataException($"not an origin (http(s)://host[:port]): \"{o}\""))];
    }

    /// <summary>"scheme://host:port" of an http(s) origin with nothing after it (a "/" allowed), lower case; null for anything else.</summary>
    public static string? OriginOf(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.PathAndQuery != "/" || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0
            || !ServerAddress.IsValid(uri.Scheme, uri.Authority))
            return null;
        return $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}".ToLowerInvariant();
    }

    /// <summary>
    /// Takes the server a connect answer names, when it is the production server or one of the
    /// trusted origins; any other is a network failure, so the access key never goes there.
    /// </summary>
    public static void UseConnectAnswer(string? scheme, string? host)
    {
        ServerAddress.Check(scheme, host);
        var named = OriginOf($"{scheme}://{host}/");
        var production = OriginOf($"{prdSchema}://{prdDomain}/");
        if (named != production && !TrustedOrigins.Contains(named))
            throw new Pictavo.Exceptions.NetworkException($"the connect answer names {scheme}://{host}, which is neither the configured service nor a trusted origin; nothing is sent there");
        UseServer(scheme!, host!);
    }

    /// <summary>Switches the version and resource endpoints to the server a connect answer named.</summary>
    public static void UseServer(string scheme, string host)
    {
        ServerAddress.Check(scheme, host);
        schema = scheme;
        domain = host;
    }
}
