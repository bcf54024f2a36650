using System.Collections.ObjectModel;

namespace Pictavo.ContentService;

/// <summary>
/// Settings of the content service. The override properties may be changed while the service runs;
/// the next response reflects them.
/// </summary>
public sealed class ContentServiceOptions
{
    /// <summary>The access key of the shipped configuration; replace it through <see cref="ApiKey"/>.</summary>
    public const string DefaultApiKey = "Qw7rTn2pLx9vBd4e";

    /// <summary>The application version that tells clients the service has ended.</summary>
    public const string ServiceEndVersion = "stop";

    public const int DefaultMaxRequestBodySize = 16 * 1024;

    /// <summary>The members of the versions record that <see cref="VersionOverrides"/> may replace.</summary>
    public static readonly IReadOnlyList<string> OverridableVersions = ["terms", "chara", "sticker", "decoration"];

    private static readonly IReadOnlyDictionary<string, string> NoOverrides =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string>());

    private string? _appVersionOverride;
    private IReadOnlyDictionary<string, string> _versionOverrides = NoOverrides;
    private int _revision;

    /// <summary>The pack folder: versions.json, the catalogue files and the bundles. Unused with <see cref="Store"/>.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>
    /// A bucket holding a published pack, served instead of <see cref="ContentRoot"/>: downloads then
    /// go to <see cref="DownloadBase"/> and never through the service.
    /// </summary>
    public ObjectStoreSettings? Store { get; set; }

    /// <summary>The address under which the store's objects are downloaded (the bucket's own address or a CDN in front of it).</summary>
    public Uri? DownloadBase { get; set; }

    /// <summary>Connections beyond this many are closed at once (and counted in the failure log).</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>
    /// Host names (with or without a port) accepted in the "Host" header besides the public address
    /// and the address a connection arrived at; other hosts get 400.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; set; } = [];

    /// <summary>How often the counted failures are written to the log, one line per reason.</summary>
    public TimeSpan FailureLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Slowest accepted reading of an answer by a client, in bytes per second, measured after a
    /// grace period; a client that reads slower (or not at all) is disconnected.
    /// </summary>
    public double MinResponseDataRate { get; set; } = 1024;

    /// <summary>Slowest accepted sending of a request body, in bytes per second, after the same grace period.</summary>
    public double MinRequestDataRate { get; set; } = 1024;

    public TimeSpan DataRateGracePeriod { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time a client has to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The key every POST must carry in "x-api-key".</summary>
    public string ApiKey { get; set; } = DefaultApiKey;

    /// <summary>Largest accepted request body in bytes; larger ones get 413.</summary>
    public int MaxRequestBodySize { get; set; } = DefaultMaxRequestBodySize;

    /// <summary>
    /// Scheme and host handed out by connect and used in download addresses. When null, the address
    /// the service listens on (the one the connection arrived at) is used, never the request's "Host".
    /// </summary>
    public Uri? PublicBaseAddress { get; set; }

    /// <summary>How often at most versions.json is checked for changes.</summary>
    public TimeSpan VersionsCheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Where "GET /metrics" (Prometheus text) answers, e.g. http://127.0.0.1:9464/: a listener of
    /// its own, never the API's. Port 0 lets the system pick one. Null (the default): no metrics listener.
    /// </summary>
    public Uri? MetricsAddress { get; set; }

    /// <summary>
    /// How long the pack may go unread (the store or versions.json failing) before "GET /readyz"
    /// answers 503. A pack never read is never ready.
    /// </summary>
    public TimeSpan ReadyStaleAfter { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Maps "bench/bare", a POST answering a constant body, for load comparisons.</summary>
    public bool EnableBareEndpoint { get; set; }

    /// <summary>
    /// Where the service's own warnings go. Without it the service logs nothing (an embedding
    /// application has its own log).
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// Hears the method and the path with its query of every request as it arrives, before it is
    /// answered (request counts in tests, diagnostics). Called on the server's threads.
    /// </summary>
    public Action<string, string>? RequestObserved { get; set; }

    /// <summary>Reported instead of the pack's application version; <see cref="ServiceEndVersion"/> ends the service for clients.</summary>
    public string? AppVersionOverride
    {
        get => Volatile.Read(ref _appVersionOverride);
        set
        {
            Volatile.Write(ref _appVersionOverride, value);
            Interlocked.Increment(ref _revision);
        }
    }

    /// <summary>
    /// Versions reported instead of the pack's ones, keyed by "terms", "chara", "sticker" or "decoration".
    /// The dictionary is copied when set; assign a new one to change it.
    /// </summary>
    public IReadOnlyDictionary<string, string> VersionOverrides
    {
        get => Volatile.Read(ref _versionOverrides);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, version) in value)
            {
                if (!OverridableVersions.Contains(key))
                    throw new ArgumentException($"Unknown version name \"{key}\"; expected one of {string.Join(", ", OverridableVersions)}.", nameof(value));
                copy[key] = version ?? throw new ArgumentException($"The override of \"{key}\" is null.", nameof(value));
                if (key != "terms" && !RequestBody.IsVersionText(version))
                    throw new ArgumentException($"The override of \"{key}\" is no version a client can ask for (at most {RequestBody.MaxVersionLength} characters, no control or format characters).", nameof(value));
            }
            Volatile.Write(ref _versionOverrides, new ReadOnlyDictionary<string, string>(copy));
            Interlocked.Increment(ref _revision);
        }
    }

    /// <summary>Grows whenever an override changes, so cached responses know when to be rebuilt.</summary>
    internal int Revision => Volatile.Read(ref _revision);

    internal void Validate()
    {
        if (Store is null)
        {
            if (string.IsNullOrWhiteSpace(ContentRoot))
                throw new ArgumentException("The content folder is not set.");
            if (!Directory.Exists(ContentRoot))
                throw new DirectoryNotFoundException($"The content folder \"{ContentRoot}\" does not exist.");
        }
        else if (DownloadBase is not { IsAbsoluteUri: true } d || (d.Scheme != Uri.UriSchemeHttp && d.Scheme != Uri.UriSchemeHttps) ||
                 d.Query != "" || d.Fragment != "" || d.UserInfo != "")
        {
            throw new ArgumentException("A store needs a download base: an absolute http or https address without a query.");
        }
        if (MaxConnections <= 0)
            throw new ArgumentException("The largest number of connections must be positive.");
        if (FailureLogInterval <= TimeSpan.Zero || RequestHeadersTimeout <= TimeSpan.Zero)
            throw new ArgumentException("The failure log interval and the header timeout must be positive.");
        if (DataRateGracePeriod <= TimeSpan.FromSeconds(1))
            throw new ArgumentException("The data rate grace period must be longer than a second.");
        if (MinResponseDataRate < 0 || MinRequestDataRate < 0)
            throw new ArgumentException("The least data rates must not be negative.");
        if (string.IsNullOrEmpty(ApiKey))
            throw new ArgumentException("The access key is empty.");
        if (MaxRequestBodySize <= 0)
            throw new ArgumentException("The largest request body size must be positive.");
        if (VersionsCheckInterval < TimeSpan.Zero)
            throw new ArgumentException("The versions check interval must not be negative.");
        if (ReadyStaleAfter <= TimeSpan.Zero)
            throw new ArgumentException("The time after which an unread pack is not ready must be positive.");
        if (MetricsAddress is { } m)
            MetricsServer.EndPointOf(m);
        if (PublicBaseAddress is { } b &&
            (!b.IsAbsoluteUri || (b.Scheme != Uri.UriSchemeHttp && b.Scheme != Uri.UriSchemeHttps) || b.AbsolutePath != "/" || b.Query != ""))
            throw new ArgumentException("The public base address must be an absolute http or https address without a path.");
    }
}
