using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Prometheus;

namespace Pictavo.ContentService;

/// <summary>
/// "GET /metrics" (and the health answers) on an address of its own, so that the figures are
/// never public by way of the API's port or the load balancer in front of it.
/// </summary>
internal sealed class MetricsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private MetricsServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Where it listens, e.g. http://127.0.0.1:9464/.</summary>
    public Uri Address { get; }

    /// <summary>The listening address of an http address naming an IP address or "localhost" (any port, 0 for one the system picks).</summary>
    public static IPEndPoint EndPointOf(Uri address)
    {
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttp || address.AbsolutePath != "/" || address.Query != "")
            throw new ArgumentException($"The metrics address must be http://ADDRESS:PORT without a path: {address}");
        var host = address.Host;
        IPAddress ip;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host.Trim('[', ']'), out ip!))
            throw new ArgumentException($"The metrics address must name an IP address or localhost: {address}");
        return new IPEndPoint(ip, address.Port);
    }

    public static async Task<MetricsServer> StartAsync(Uri address, ServiceMetrics metrics, RequestDelegate health, RequestDelegate ready,
        CancellationToken cancellationToken)
    {
        var endPoint = EndPointOf(address);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(endPoint);
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.MapMetrics("/metrics", metrics.Registry);
        app.MapGet(ContentServiceApp.HealthPath, health);
        app.MapGet(ContentServiceApp.ReadyPath, ready);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new MetricsServer(app, new Uri(listening.EndsWith('/') ? listening : listening + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
