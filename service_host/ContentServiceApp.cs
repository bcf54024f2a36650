using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Net.Http.Headers;

namespace Pictavo.ContentService;

/// <summary>The endpoints of the service and the settings they share, for both ways of starting it.</summary>
internal static partial class ContentServiceApp
{
    public const string ConnectPath = "api/connect";
    public const string VersionPath = "api/version";
    public const string ResourceUrlPath = "api/resource/url";
    public const string FilesPrefix = "files/";
    public const string BarePath = "bench/bare";
    public const string HealthPath = "healthz";
    public const string ReadyPath = "readyz";

    /// <summary>
    /// 31536000 seconds is 365 days. Suits only addresses whose content cannot change, so FileAsync
    /// sends it just for files with a version.
    /// </summary>
    public const string ImmutableCacheControl = "public, max-age=31536000, immutable";
    /// <summary>
    /// Lets a cache keep a copy but makes it ask again before each use, which the entity tag and
    /// modification time then answer cheaply.
    /// </summary>
    public const string RevalidateCacheControl = "no-cache";

    /// <summary>
    /// Key under which FailAsync leaves its Failure for GuardAsync to count once the handler has
    /// returned.
    /// </summary>
    private const string FailureItem = "pictavo.failure";

    // Small per-connection buffers: a client that sends requests and never reads holds at most these.
    private const int ResponseBufferSize = 32 * 1024;
    /// <summary>
    /// Kestrel refuses to start when this is smaller than the request line limit or the total
    /// header limit, here 8 KB and 16 KB.
    /// </summary>
    private const int RequestBufferSize = 64 * 1024;
    private const int RequestHeadersSize = 16 * 1024;

    // Shaped like a version answer so that the two endpoints move the same number of bytes.
    private static readonly byte[] BareBody =
        """{"data":[],"common":{"versions":{"app":"1.0.0","terms":"1","chara":"0000000000","sticker":"0000000000","decoration":"0000000000"}}}"""u8.ToArray();

    private static readonly Failure Unauthorised = new(StatusCodes.Status401Unauthorized, "invalid access key");
    private static readonly Failure Malformed = new(StatusCodes.Status400BadRequest, "malformed request body");
    private static readonly Failure TooLarge = new(StatusCodes.Status413PayloadTooLarge, "request body too large");
    private static readonly Failure NotFound = new(StatusCodes.Status404NotFound, "not found");
    private static readonly Failure NoVersions = new(StatusCodes.Status503ServiceUnavailable, "versions unavailable");
    // Not 503: a load balancer would retry it elsewhere and count it against a healthy instance.
    private static readonly Failure VersionNotServed = new(StatusCodes.Status409Conflict, "catalogue version not served");
    private static readonly Failure UnknownHost = new(StatusCodes.Status400BadRequest, "unknown host");
    private static readonly Failure Broken = new(StatusCodes.Status500InternalServerError, "internal error");

    private static readonly byte[] HealthyBody = JsonResponses.Status("ok");
    private static readonly byte[] ReadyBody = JsonResponses.Status("ready");

    // A request for a version the manifest lacks waits for the next read, which comes at most one
    // check interval after the last began, and for that read at most this long.
    private static readonly TimeSpan ReloadReadLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// An error answer whose body is encoded once and then shared by all requests, so the array
    /// must not be modified.
    /// </summary>
    private sealed class Failure(int status, string message)
    {
        public int Status { get; } = status;
        public string Message { get; } = message;
        public byte[] Body { get; } = JsonResponses.Error(message);
    }

    /// <summary>What one running service shares between its connections: the failure counts and the open connections.</summary>
    internal sealed class Runtime : IAsyncDisposable
    {
        // Below this many connections at the peak, what a burst leaves behind is not worth a full collection.
        private const int TrimPeak = 256;
        private static readonly TimeSpan TrimCheck = TimeSpan.FromSeconds(5);

        private readonly Timer _trim;
        private int _connections;
        /// <summary>
        /// Highest number of open connections since the last trim began; refused connections do not
        /// raise it.
        /// </summary>
        private int _peak;
        /// <summary>
        /// Collections still to run, one per timer tick: 8 rounds at 5 seconds spread over roughly
        /// 40 seconds.
        /// </summary>
        private int _trimRounds;
        private const int TrimRounds = 8;

        public Runtime(ContentServiceOptions options)
        {
            Options = options;
            // Counted only where someone can read the figures: an embedding application pays nothing.
            if (options.MetricsAddress is not null)
                Metrics = new ServiceMetrics(() => Volatile.Read(ref _connections),
                    () => (Versions?.Current?.Versions, Source?.State ?? SourceState.None));
            _trim = new Timer(_ => TrimAfterLoad(), null, TrimCheck, TrimCheck);
        }

        /// <summary>
        /// Once the connections of a burst are mostly gone, returns the memory they held to the
        /// system: the server's buffer pool lets go of idle blocks by itself, and a compacting
        /// collection that decommits the freed space hands them back.
        /// </summary>
        private void TrimAfterLoad()
        {
            var now = Volatile.Read(ref _connections);
            var peak = Volatile.Read(ref _peak);
            // A peak of 1000 starts trimming once 250 or fewer connections remain; a peak of 255
            // never does.
            if (peak >= TrimPeak && now <= peak / 4)
            {
                // Restarting the peak at the present count makes one burst trigger one series; the
                // next needs 256 open connections again.
                Interlocked.Exchange(ref _peak, now);
                _trimRounds = TrimRounds;
            }
            // The pool lets go of its blocks over some seconds, so collect a few times as it does.
            if (_trimRounds > 0)
            {
                _trimRounds--;
                // Aggressive mode is accepted only for the highest generation with blocking and
                // compacting on, so these arguments belong together. Managed threads pause while
                // it runs, which is why it waits for the load to drop.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeMemory.Trim();
            }
        }

        public ContentServiceOptions Options { get; }
        /// <summary>Null without <see cref="ContentServiceOptions.MetricsAddress"/>.</summary>
        public ServiceMetrics? Metrics { get; }
        public FailureLog? Failures { get; private set; }
        public IContentSource? Source { get; private set; }
        public VersionStore? Versions { get; private set; }

        /// <summary>Where "GET /metrics" answers; null unless <see cref="ContentServiceOptions.MetricsAddress"/> is set.</summary>
        public Uri? MetricsAddress => _metricsServer?.Address;

        private MetricsServer? _metricsServer;

        public void Count(string reason, string? example = null)
        {
            Failures?.Count(reason, example);
            Metrics?.Failed(reason);
        }

        internal void Attach(ILogger log, IContentSource source, VersionStore versions)
        {
            Failures = new FailureLog(log, Options.FailureLogInterval);
            Source = source;
            Versions = versions;
        }

        internal void Attach(MetricsServer server) => _metricsServer = server;

        internal bool TryOpenConnection()
        {
            var open = Interlocked.Increment(ref _connections);
            if (open <= Options.MaxConnections)
            {
                var peak = Volatile.Read(ref _peak);
                while (open > peak && Interlocked.CompareExchange(ref _peak, open, peak) != peak)
                    peak = Volatile.Read(ref _peak);
                return true;
            }
            Interlocked.Decrement(ref _connections);
            Metrics?.Refused();
            return false;
        }

        internal void CloseConnection() => Interlocked.Decrement(ref _connections);

        public async ValueTask DisposeAsync()
        {
            await _trim.DisposeAsync();
            if (_metricsServer is not null)
                await _metricsServer.DisposeAsync();
            Failures?.Dispose();
            if (Source is not null)
                await Source.DisposeAsync();
        }
    }

    /// <summary>The C library's allocator keeps freed memory of busy threads for later; this hands it back.</summary>
    private static partial class NativeMemory
    {
        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
        private static partial int MallocTrim(nuint pad);

        public static void Trim()
        {
            // The entry point is specific to the C library on Linux, so other systems leave before
            // the import is resolved.
            if (!OperatingSystem.IsLinux())
                return;
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Another C library: nothing to hand back this way.
            }
        }
    }

    /// <summary>Server settings shared by the standalone and the embedded service; <paramref name="listen"/> adds the endpoints.</summary>
    public static void ConfigureServer(IWebHostBuilder webHost, Runtime runtime, Action<KestrelServerOptions>? listen = null)
    {
        webHost.ConfigureServices(services =>
        {
            // Existing registrations go first, leaving this factory as the only one the server can
            // resolve.
            services.RemoveAll<IMemoryPoolFactory<byte>>();
            services.AddSingleton<IMemoryPoolFactory<byte>, ReturningMemoryPool.Factory>();
        });
        webHost.UseSockets(sockets =>
        {
            sockets.MaxWriteBufferSize = ResponseBufferSize;
        });
        webHost.ConfigureKestrel(kestrel =>
        {
            // Must run before the endpoints are added: endpoint defaults apply only to endpoints
            // configured afterwards, and an earlier one would bypass the connection count.
            ConfigureKestrel(kestrel, runtime);
            listen?.Invoke(kestrel);
        });
    }

    private static void ConfigureKestrel(KestrelServerOptions kestrel, Runtime runtime)
    {
        var options = runtime.Options;
        kestrel.AddServerHeader = false;
        var limits = kestrel.Limits;
        limits.MaxResponseBufferSize = ResponseBufferSize;
        limits.MaxRequestBufferSize = RequestBufferSize;
        limits.MaxRequestHeadersTotalSize = RequestHeadersSize;
        limits.MaxRequestLineSize = 8 * 1024;
        // Bodies are read by the handlers with their own limit; this only bounds anything unread.
        limits.MaxRequestBodySize = Math.Max(options.MaxRequestBodySize, 64 * 1024);
        // Zero or a negative setting turns the check off with null, since MinDataRate accepts only
        // positive rates. The same holds for the request rate below.
        limits.MinResponseDataRate = options.MinResponseDataRate > 0 ? new MinDataRate(options.MinResponseDataRate, options.DataRateGracePeriod) : null;
        limits.MinRequestBodyDataRate = options.MinRequestDataRate > 0 ? new MinDataRate(options.MinRequestDataRate, options.DataRateGracePeriod) : null;
        limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        // Counted here rather than by the server's own limit, which logs every refused connection.
        kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => async connection =>
        {
            // Returning without calling next ends the connection before any request is read. Its
            // slot is already released, so CloseConnection must not run here.
            if (!runtime.TryOpenConnection())
            {
                runtime.Count("connections refused: too many open");
                return;
            }
            try
            {
                await next(connection);
            }
            finally
            {
                // In a finally block because a connection that ends in an exception would
                // otherwise hold its slot for good.
                runtime.CloseConnection();
            }
        }));
    }

    public static void ConfigureLogging(ILoggingBuilder logging, ContentServiceOptions options)
    {
        // Removes the default providers first, so the options' callback decides where log lines
        // go; it runs last and can also change the minimum level.
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Warning);
        options.ConfigureLogging?.Invoke(logging);
    }

    /// <summary>Maps the endpoints; the pack source is read once before this returns.</summary>
    public static async Task MapAsync(WebApplication app, Runtime runtime, CancellationToken cancellationToken = default)
    {
        var options = runtime.Options;
        options.Validate();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pictavo.ContentService");
        IContentSource source = options.Store is { } store
            ? new StoreSource(store, options, log, runtime.Metrics)
            : new FolderSource(new PackFolder(options.ContentRoot), options, log);
        var versionStore = new VersionStore(source, options);
        runtime.Attach(log, source, versionStore);
        await source.StartAsync(cancellationToken);
        var state = new State(runtime, source, versionStore, new ApiKeyCheck(options.ApiKey));
        if (options.MetricsAddress is { } address && runtime.Metrics is { } metrics)
            runtime.Attach(await MetricsServer.StartAsync(address, metrics, state.HealthAsync, state.ReadyAsync, cancellationToken));

        app.Use(state.GuardAsync);
        if (options.RequestObserved is { } observe)
        {
            app.Use((context, next) =>
            {
                observe(context.Request.Method, context.Request.Path.Value + context.Request.QueryString.Value);
                return next(context);
            });
        }
        app.MapPost(ConnectPath, state.ConnectAsync);
        app.MapPost(VersionPath, state.VersionAsync);
        app.MapPost(ResourceUrlPath, state.ResourceUrlAsync);
        app.MapMethods(FilesPrefix + "{**path}", [HttpMethods.Get, HttpMethods.Head], state.FileAsync);
        app.MapMethods(HealthPath, [HttpMethods.Get, HttpMethods.Head], state.HealthAsync);
        app.MapMethods(ReadyPath, [HttpMethods.Get, HttpMethods.Head], state.ReadyAsync);
        if (options.EnableBareEndpoint)
            app.MapPost(BarePath, context => WriteAsync(context, StatusCodes.Status200OK, BareBody));
    }

    private sealed class State(Runtime runtime, IContentSource source, VersionStore versions, ApiKeyCheck key)
    {
        private ContentServiceOptions Options => runtime.Options;

        /// <summary>
        /// Refuses unknown hosts, turns every failure into a count instead of a log line each and
        /// measures every answer.
        /// </summary>
        public async Task GuardAsync(HttpContext context, RequestDelegate next)
        {
            var endpoint = ServiceMetrics.EndpointOf(context.Request.Path);
            if (runtime.Metrics is not { } metrics)
            {
                await AnswerAsync(context, next, endpoint);
                return;
            }
            var arrived = Stopwatch.GetTimestamp();
            try
            {
                await AnswerAsync(context, next, endpoint);
            }
            finally
            {
                var response = context.Response;
                var body = HttpMethods.IsHead(context.Request.Method) ? 0 : response.ContentLength ?? 0;
                metrics.Answered(endpoint, response.StatusCode, Stopwatch.GetElapsedTime(arrived).TotalSeconds, body);
            }
        }

        private async Task AnswerAsync(HttpContext context, RequestDelegate next, ServiceMetrics.Endpoint endpoint)
        {
            // Probes come by whatever name the prober knows this instance by; their answers name no address.
            var probe = endpoint is ServiceMetrics.Endpoint.Healthz or ServiceMetrics.Endpoint.Readyz;
            if (!probe && !HostAllowed(context))
            {
                runtime.Count("400 unknown host", context.Request.Host.Value);
                await WriteAsync(context, UnknownHost.Status, UnknownHost.Body);
                return;
            }
            try
            {
                await next(context);
            }
            catch (Exception e) when (context.RequestAborted.IsCancellationRequested || e is OperationCanceledException or ConnectionResetException or IOException)
            {
                runtime.Count("answers not finished: the client went away or read too slowly");
                return;
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
            {
                runtime.Count($"{e.StatusCode} bad request", e.Message);
                if (!context.Response.HasStarted)
                    context.Response.StatusCode = e.StatusCode;
                return;
            }
            catch (Exception e)
            {
                runtime.Count($"unhandled {e.GetType().Name}", e.Message);
                if (context.Response.HasStarted)
                    context.Abort();
                else
                    await FailAsync(context, Broken);
                return;
            }
            if (context.Items[FailureItem] is Failure failure)
                runtime.Count($"{failure.Status} {failure.Message}");
        }

        /// <summary>The process answers: nothing else is looked at.</summary>
        public Task HealthAsync(HttpContext context) => WriteAsync(context, StatusCodes.Status200OK, HealthyBody);

        /// <summary>200 while a pack is loaded and current, else 503 with the reason.</summary>
        public Task ReadyAsync(HttpContext context)
        {
            var problem = NotReadyBecause(source.Versions, source.State, DateTime.UtcNow, Options.ReadyStaleAfter);
            return problem is null
                ? WriteAsync(context, StatusCodes.Status200OK, ReadyBody)
                : WriteAsync(context, StatusCodes.Status503ServiceUnavailable, JsonResponses.Status("not ready", problem));
        }

        public async Task VersionAsync(HttpContext context)
        {
            var fields = await ReadAuthorisedAsync(context);
            if (fields is null)
                return;
            if (versions.Current is not { } snapshot)
            {
                await FailAsync(context, NoVersions);
                return;
            }
            await WriteAsync(context, StatusCodes.Status200OK, snapshot.VersionResponse);
        }

        public async Task ConnectAsync(HttpContext context)
        {
            var fields = await ReadAuthorisedAsync(context);
            if (fields is null)
                return;
            if (fields.Value.App is null)
            {
                await FailAsync(context, Malformed);
                return;
            }
            var (scheme, domain) = Origin(context);
            await WriteAsync(context, StatusCodes.Status200OK, JsonResponses.Connect(scheme, domain));
        }

        public async Task ResourceUrlAsync(HttpContext context)
        {
            var fields = await ReadAuthorisedAsync(context);
            if (fields is null)
                return;
            if (fields.Value.Path is not { } resourcePath)
            {
                await FailAsync(context, Malformed);
                return;
            }
            if (!PackFolder.TryParseResourcePath(resourcePath, out var segments, out var query))
            {
                await FailAsync(context, NotFound);
                return;
            }
            var catalogue = BundleVersions.CatalogueMember(segments);
            var wanted = fields.Value.Version is { Length: > 0 } v && catalogue is not null ? v : null;
            var arrived = Stopwatch.GetTimestamp();
            var reread = false;
            VersionStore.Snapshot snapshot;
            Resource? resource;
            for (var looks = 1; ; looks++)
            {
                if (versions.Current is not { } current)
                {
                    await FailAsync(context, NoVersions);
                    return;
                }
                snapshot = current;
                if (wanted is not null)
                {
                    resource = source.FindCatalogue(segments[0], wanted, snapshot);
                    if (resource is null)
                    {
                        // Another instance may already have announced this version: read the manifest
                        // once more, and refuse rather than hand out another version's catalogue.
                        if (reread || source is not StoreSource catalogueStore)
                        {
                            await FailAsync(context, VersionNotServed);
                            return;
                        }
                        reread = true;
                        await WaitForReadAsync(catalogueStore, arrived, Options.VersionsCheckInterval, context.RequestAborted);
                        continue;
                    }
                }
                else
                {
                    resource = source.Find(segments, query, snapshot);
                }
                if (resource is AbsentBundle && !reread && source is StoreSource bundleStore)
                {
                    // The same for a bundle version this instance has not read yet.
                    reread = true;
                    await WaitForReadAsync(bundleStore, arrived, Options.VersionsCheckInterval, context.RequestAborted);
                    continue;
                }
                // The pack may have changed while the resource was looked up: its answer must be of the versions it names.
                if (ReferenceEquals(source.Versions, snapshot.Pack) || looks >= 3)
                    break;
            }
            string url;
            string? sha256 = null;
            switch (resource)
            {
                case StoredObject stored:
                    url = DownloadAddress(stored.Key);
                    if (BundleVersions.IsBundleFolder(segments) || catalogue is not null)
                        sha256 = stored.Sha256;
                    break;
                case AbsentBundle absent when source is StoreSource:
                    url = DownloadAddress(StoreManifest.BundleKey(absent.Name, absent.Version));
                    break;
                case PackFile or AbsentBundle:
                    if (resource is PackFile file && (file.Version is not null || catalogue is not null) && source is FolderSource folder)
                    {
                        sha256 = FileChecksum(folder, file);
                        if (sha256 is null)
                        {
                            await FailAsync(context, NotFound);
                            return;
                        }
                    }
                    var (scheme, domain) = Origin(context);
                    url = $"{scheme}://{domain}/{FilesPrefix}{PackFolder.ToUrlPath(segments)}{(query is null ? "" : "?" + query)}";
                    break;
                default:
                    await FailAsync(context, NotFound);
                    return;
            }
            await WriteAsync(context, StatusCodes.Status200OK, JsonResponses.ResourceUrl(url, resource.Size, snapshot.Versions, sha256, wanted));
        }

        /// <summary>
        /// Waits for a manifest read begun after <paramref name="arrived"/>, shared with every other
        /// request waiting: at most one <paramref name="interval"/> for it to begin and <see cref="ReloadReadLimit"/> for it to end.
        /// </summary>
        private static async Task WaitForReadAsync(StoreSource store, long arrived, TimeSpan interval, CancellationToken aborted)
        {
            try
            {
                await store.ReadAfterAsync(arrived).WaitAsync(interval + ReloadReadLimit, aborted);
            }
            catch (TimeoutException)
            {
            }
        }

        /// <summary>A bundle's or catalogue's SHA-256 (worked out once per version of the file), or null when it cannot be read.</summary>
        private static string? FileChecksum(FolderSource folder, PackFile file)
        {
            try
            {
                return folder.EntityTag(file.Path).Trim('"');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public Task FileAsync(HttpContext context)
        {
            var query = context.Request.QueryString.HasValue ? context.Request.QueryString.Value![1..] : null;
            if (source is not FolderSource folder ||
                context.Request.RouteValues["path"] is not string path ||
                !PackFolder.TryParseFilePath(path, out var segments))
                return FailAsync(context, NotFound);
            if (versions.Current is not { } snapshot)
                return FailAsync(context, NoVersions);
            if (folder.Find(segments, query, snapshot) is not PackFile file)
                return FailAsync(context, NotFound);

            string tag;
            DateTime modified;
            try
            {
                tag = folder.EntityTag(file.Path);
                modified = File.GetLastWriteTimeUtc(file.Path);
            }
            catch (IOException)
            {
                return FailAsync(context, NotFound);
            }
            // A bundle's address names its version, so its bytes never change.
            context.Response.Headers.CacheControl = file.Version is null ? RevalidateCacheControl : ImmutableCacheControl;
            return TypedResults.PhysicalFile(file.Path, ContentTypeOf(file.Path), lastModified: modified,
                entityTag: new EntityTagHeaderValue(tag), enableRangeProcessing: true).ExecuteAsync(context);
        }

        /// <summary>The body's fields, or null once an error answer has been written.</summary>
        private async ValueTask<RequestFields?> ReadAuthorisedAsync(HttpContext context)
        {
            if (!key.IsAuthorised(context.Request))
            {
                await FailAsync(context, Unauthorised);
                return null;
            }
            var (status, fields) = await RequestBody.ReadAsync(context.Request, Options.MaxRequestBodySize);
            if (status == BodyStatus.TooLarge)
            {
                await FailAsync(context, TooLarge);
                return null;
            }
            if (status != BodyStatus.Ok || fields.Os is null)
            {
                await FailAsync(context, Malformed);
                return null;
            }
            return fields;
        }

        private string DownloadAddress(string key)
        {
            var b = Options.DownloadBase!.ToString();
            return (b.EndsWith('/') ? b : b + "/") + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        }

        /// <summary>Scheme and host clients should use for this service: the configured ones, else the address the connection arrived at.</summary>
        private (string Scheme, string Domain) Origin(HttpContext context)
        {
            if (Options.PublicBaseAddress is { } address)
                return (address.Scheme, address.Authority);
            return (context.Request.Scheme, LocalAuthority(context.Connection));
        }

        private bool HostAllowed(HttpContext context)
        {
            var host = context.Request.Host;
            // HTTP/1.0 may leave it out; nothing is built from it either way.
            if (!host.HasValue)
                return true;
            var given = host.Value!;
            var name = host.Host;
            // Behind a proxy the request may come by the public name, with or without its port.
            if (Options.PublicBaseAddress is { } address && Same(name, address.Host) && (host.Port ?? address.Port) == address.Port)
                return true;
            if (Same(given, LocalAuthority(context.Connection)))
                return true;
            var local = Local(context.Connection);
            if (IPAddress.IsLoopback(local.Address) && Same(name, "localhost") && (host.Port ?? DefaultPort(context)) == local.Port)
                return true;
            foreach (var allowed in Options.AllowedHosts)
            {
                if (Same(given, allowed) || (!allowed.Contains(':') && Same(name, allowed)))
                    return true;
            }
            return false;
        }

        private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

        private static int DefaultPort(HttpContext context) => context.Request.IsHttps ? 443 : 80;

        private static IPEndPoint Local(ConnectionInfo connection)
        {
            var ip = connection.LocalIpAddress ?? IPAddress.Loopback;
            if (ip.IsIPv4MappedToIPv6)
                ip = ip.MapToIPv4();
            return new IPEndPoint(ip, connection.LocalPort);
        }

        private static string LocalAuthority(ConnectionInfo connection) => Local(connection).ToString();

        private static Task FailAsync(HttpContext context, Failure failure)
        {
            context.Items[FailureItem] = failure;
            return WriteAsync(context, failure.Status, failure.Body);
        }
    }

    /// <summary>
    /// Why an instance should not be sent clients, or null when it may: no pack read yet, or the
    /// pack could not be read again for longer than <paramref name="staleAfter"/> (other instances
    /// may hand out newer versions meanwhile).
    /// </summary>
    internal static string? NotReadyBecause(PackVersions? versions, SourceState state, DateTime nowUtc, TimeSpan staleAfter)
    {
        if (versions is null)
            return state.Problem is { } problem ? $"no pack loaded: {problem}" : "no pack loaded";
        if (state.Problem is { } failing && state.ConfirmedUtc is { } confirmed && nowUtc - confirmed > staleAfter)
            return $"the pack was last read {(nowUtc - confirmed).TotalSeconds:0} s ago: {failing}";
        return null;
    }

    /// <summary>
    /// Has to run before the response has started, since status and headers are fixed from then on.
    /// </summary>
    private static Task WriteAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonResponses.ContentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length);
    }

    /// <summary>
    /// The extension is lower-cased first, so "A.PNG" is served as image/png; unknown or missing
    /// extensions are sent as plain bytes.
    /// </summary>
    private static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".csv" => "text/csv; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
