using Pictavo.Content;
using Pictavo.ContentService;
using Pictavo.Platform;

namespace Pictavo;

using ApiList = Pictavo.Config.ApiList;
using ServiceConfig = Pictavo.Config.Config;

/// <summary>
/// Points the service client at its content service: the one given with --service-url, or by
/// default a service started inside this process on 127.0.0.1 with the sample pack. Also sets
/// the access key (PICTAVO_API_KEY in the environment, else the shipped one) and the bundle cache.
/// </summary>
public static class ContentConnection
{
    public const string ServiceUrlOption = "--service-url";
    public const string BundleCacheFolder = "bundles";

    /// <summary>
    /// Configures the client. Returns what must be disposed at exit, or null when the options
    /// are unusable (the reason is printed).
    /// </summary>
    public static IDisposable? Start(CommandLine options)
    {
        var key = Environment.GetEnvironmentVariable(ServiceConfig.API_KEY_ENVIRONMENT);
        if (!string.IsNullOrEmpty(key))
        {
            try
            {
                ServiceConfig.API_KEY = key;
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine($"{ServiceConfig.API_KEY_ENVIRONMENT}: {ex.Message}");
                return null;
            }
        }

        BundleCache.Default = new BundleCache(Path.Combine(AppPaths.cachePath, BundleCacheFolder));

        if (options.Get(ServiceUrlOption) is { } url)
        {
            if (!TryParseServiceUrl(url, out var scheme, out var host))
            {
                Console.Error.WriteLine($"{ServiceUrlOption}: not a service address (http or https, a host and an optional port, no path): {url}");
                return null;
            }
            ApiList.ConfigureProduction(scheme, host);
            Log.Info($"content service: {scheme}://{host}/");
            return new Nothing();
        }
        return StartEmbedded();
    }

    /// <summary>"http(s)://host[:port]" with at most a "/" after it.</summary>
    public static bool TryParseServiceUrl(string url, out string scheme, out string host)
    {
        scheme = host = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.AbsolutePath != "/" || uri.Query.Length > 0
            || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return false;
        if (!Pictavo.Config.ServerAddress.IsValid(uri.Scheme, uri.Authority)) return false;
        scheme = uri.Scheme;
        host = uri.Authority;
        return true;
    }

    private static IDisposable StartEmbedded()
    {
        try
        {
            var pack = SampleContent.EnsurePack(AppPaths.persistentDataPath);
            var service = Task.Run(() => ContentServiceHost.StartAsync(new ContentServiceOptions
            {
                ContentRoot = pack,
                ApiKey = ServiceConfig.API_KEY,
            })).GetAwaiter().GetResult();
            ApiList.ConfigureProduction(service.Scheme, service.HostAndPort);
            Log.Info($"content service: embedded at {service.BaseAddress}");
            return new Embedded(service);
        }
        catch (Exception ex)
        {
            // The start-up then reports the missing service as a network failure.
            Log.Error($"cannot start the embedded content service: {ex.Message}");
            return new Nothing();
        }
    }

    private sealed class Embedded(ContentServiceHost service) : IDisposable
    {
        // Stopped off the main thread's context, which no frame runs any more at exit.
        public void Dispose() => Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}
