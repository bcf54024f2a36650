using System.Net;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Pictavo.ContentService;

/// <summary>The endpoints of the service and the settings they share, for both ways of starting it.</summary>
internal static class ContentServiceApp
{
    public const string ConnectPath = "api/connect";
    public const string VersionPath = "api/version";
    public const string ResourceUrlPath = "api/resource/url";
    public const string FilesPrefix = "files/";
    public const string BarePath = "bench/bare";

    private static readonly byte[] Unauthorised = JsonResponses.Error("invalid access key");
    private static readonly byte[] Malformed = JsonResponses.Error("malformed request body");
    private static readonly byte[] TooLarge = JsonResponses.Error("request body too large");
    private static readonly byte[] NotFound = JsonResponses.Error("not found");
    private static readonly byte[] NoVersions = JsonResponses.Error("versions unavailable");

    // Shaped like a version answer so that the two endpoints move the same number of bytes.
    private static readonly byte[] BareBody =
        """{"data":[],"common":{"versions":{"app":"1.0.0","terms":"1","chara":"0000000000","sticker":"0000000000","decoration":"0000000000"}}}"""u8.ToArray();

    /// <summary>Server settings shared by the standalone and the embedded service; <paramref name="listen"/> adds the endpoints.</summary>
    public static void ConfigureServer(IWebHostBuilder webHost, ContentServiceOptions options, Action<KestrelServerOptions>? listen = null)
    {
        // Large send buffers let a bundle download stream without stalling on every few hundred KiB.
        webHost.UseSockets(sockets => sockets.MaxWriteBufferSize = ResponseBufferSize);
        webHost.ConfigureKestrel(kestrel =>
        {
            ConfigureKestrel(kestrel, options);
            listen?.Invoke(kestrel);
        });
    }

    private const long ResponseBufferSize = 4 * 1024 * 1024;

    private static void ConfigureKestrel(KestrelServerOptions kestrel, ContentServiceOptions options)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxResponseBufferSize = ResponseBufferSize;
        // Bodies are read by the handlers with their own limit; this only bounds anything unread.
        kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBodySize, 64 * 1024);
    }

    public static void ConfigureLogging(ILoggingBuilder logging, ContentServiceOptions options)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Warning);
        options.ConfigureLogging?.Invoke(logging);
    }

    public static void Map(WebApplication app, ContentServiceOptions options)
    {
        options.Validate();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pictavo.ContentService");
        var pack = new PackFolder(options.ContentRoot);
        var state = new State(options, pack, new VersionStore(pack.VersionsFile, options, log), new ApiKeyCheck(options.ApiKey));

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
        if (options.EnableBareEndpoint)
            app.MapPost(BarePath, context => WriteAsync(context, StatusCodes.Status200OK, BareBody));
    }

    private sealed class State(ContentServiceOptions options, PackFolder pack, VersionStore versions, ApiKeyCheck key)
    {
        public async Task VersionAsync(HttpContext context)
        {
            var fields = await ReadAuthorisedAsync(context);
            if (fields is null)
                return;
            if (versions.Current is not { } snapshot)
            {
                await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, NoVersions);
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
                await WriteAsync(context, StatusCodes.Status400BadRequest, Malformed);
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
                await WriteAsync(context, StatusCodes.Status400BadRequest, Malformed);
                return;
            }
            if (!PackFolder.TryParseResourcePath(resourcePath, out var segments, out var query) ||
                pack.ResolveFile(segments) is not { } file)
            {
                await WriteAsync(context, StatusCodes.Status404NotFound, NotFound);
                return;
            }
            if (versions.Current is not { } snapshot)
            {
                await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, NoVersions);
                return;
            }
            long size;
            try
            {
                size = new FileInfo(file).Length;
            }
            catch (IOException)
            {
                await WriteAsync(context, StatusCodes.Status404NotFound, NotFound);
                return;
            }
            var (scheme, domain) = Origin(context);
            var url = $"{scheme}://{domain}/{FilesPrefix}{PackFolder.ToUrlPath(segments)}{(query is null ? "" : "?" + query)}";
            await WriteAsync(context, StatusCodes.Status200OK, JsonResponses.ResourceUrl(url, size, snapshot.Versions));
        }

        public Task FileAsync(HttpContext context)
        {
            if (context.Request.RouteValues["path"] is not string path ||
                !PackFolder.TryParseFilePath(path, out var segments) ||
                pack.ResolveFile(segments) is not { } file)
            {
                return WriteAsync(context, StatusCodes.Status404NotFound, NotFound);
            }
            var info = new FileInfo(file);
            var body = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
            context.Features.Set<IHttpResponseBodyFeature>(new FileBodyFeature(body));
            return TypedResults.PhysicalFile(file, ContentTypeOf(file), lastModified: info.LastWriteTimeUtc,
                enableRangeProcessing: true).ExecuteAsync(context);
        }

        /// <summary>The body's fields, or null once an error answer has been written.</summary>
        private async ValueTask<RequestFields?> ReadAuthorisedAsync(HttpContext context)
        {
            if (!key.IsAuthorised(context.Request))
            {
                await WriteAsync(context, StatusCodes.Status401Unauthorized, Unauthorised);
                return null;
            }
            var (status, fields) = await RequestBody.ReadAsync(context.Request, options.MaxRequestBodySize);
            if (status == BodyStatus.TooLarge)
            {
                await WriteAsync(context, StatusCodes.Status413PayloadTooLarge, TooLarge);
                return null;
            }
            if (status != BodyStatus.Ok || fields.Os is null)
            {
                await WriteAsync(context, StatusCodes.Status400BadRequest, Malformed);
                return null;
            }
            return fields;
        }

        /// <summary>Scheme and host clients should use for this service: the configured ones, else the ones they reached it by.</summary>
        private (string Scheme, string Domain) Origin(HttpContext context)
        {
            if (options.PublicBaseAddress is { } address)
                return (address.Scheme, address.Authority);
            var request = context.Request;
            if (request.Host.HasValue)
                return (request.Scheme, request.Host.ToUriComponent());
            var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
            return (request.Scheme, new IPEndPoint(local, context.Connection.LocalPort).ToString());
        }
    }

    private static Task WriteAsync(HttpContext context, int status, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonResponses.ContentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, 0, body.Length);
    }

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
