using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Pictavo.ContentService;

/// <summary>
/// The content service running inside another process, on 127.0.0.1 with a port the system picks.
/// </summary>
public sealed class ContentServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContentServiceApp.Runtime _runtime;
    private int _stopped;

    private ContentServiceHost(WebApplication app, ContentServiceApp.Runtime runtime, ContentServiceOptions options, Uri baseAddress)
    {
        _app = app;
        _runtime = runtime;
        Options = options;
        BaseAddress = baseAddress;
    }

    /// <summary>The options the service runs with; their overrides may be changed while it runs.</summary>
    public ContentServiceOptions Options { get; }

    /// <summary>Where the service listens, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where "GET /metrics" answers; null unless <see cref="ContentServiceOptions.MetricsAddress"/> was set.</summary>
    public Uri? MetricsAddress => _runtime.MetricsAddress;

    /// <summary>The scheme clients use ("http").</summary>
    public string Scheme => BaseAddress.Scheme;

    /// <summary>Host and port clients use, e.g. "127.0.0.1:41234".</summary>
    public string HostAndPort => BaseAddress.Authority;

    public static async Task<ContentServiceHost> StartAsync(ContentServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = options.Store is null ? Path.GetFullPath(options.ContentRoot) : AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        var runtime = new ContentServiceApp.Runtime(options);
        ContentServiceApp.ConfigureServer(builder.WebHost, runtime, kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        ContentServiceApp.ConfigureLogging(builder.Logging, options);

        var app = builder.Build();
        try
        {
            await ContentServiceApp.MapAsync(app, runtime, cancellationToken);
            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Single();
            return new ContentServiceHost(app, runtime, options, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await runtime.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops listening; requests in flight get a moment to finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            await _runtime.DisposeAsync();
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
