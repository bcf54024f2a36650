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

    /// <summary>The setting that remembers the service given with --service-url; absent for the embedded one.</summary>
    public const string ServiceUrlSetting = "serviceUrl";

    public const string ServiceOriginsOption = "--service-origins";

    /// <summary>The setting that remembers the origins given with --service-origins.</summary>
    public const string ServiceOriginsSetting = "serviceOrigins";

    /// <summary>The value of --service-origins that forgets them.</summary>
    public const string NoServiceOrigins = "none";

    /// <summary>The value of --service-url that goes back to the embedded service.</summary>
    public const string DefaultServiceUrl = "default";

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

        if (!ConfigureTrustedOrigins(options.Get(ServiceOriginsOption))) return null;

        string? url = options.Get(ServiceUrlOption);
        if (url == DefaultServiceUrl)
        {
            Prefs.DeleteKey(ServiceUrlSetting);
            url = null;
        }
        else if (url != null)
        {
            if (!TryParseServiceUrl(url, out _, out _, out _))
            {
                Console.Error.WriteLine($"{ServiceUrlOption}: not a service address (http or https, a host, an optional port and path, no query): {url}");
                return null;
            }
            Prefs.SetString(ServiceUrlSetting, url);
        }
        else if (Prefs.GetString(ServiceUrlSetting, "") is { Length: > 0 } remembered)
        {
            if (TryParseServiceUrl(remembered, out _, out _, out _)) url = remembered;
            else Log.Warning($"the remembered content service \"{remembered}\" is no service address; using the embedded one");
        }

        if (url != null && TryParseServiceUrl(url, out var scheme, out var host, out var prefix))
        {
            UseCache(Path.Combine(AppPaths.cachePath, OriginCacheFolder(scheme, host)));
            ApiList.ConfigureProduction(scheme, host, prefix);
            Log.Info($"content service: {scheme}://{host}/{prefix}");
            return new Nothing();
        }
        UseCache(Path.Combine(AppPaths.cachePath, BundleCacheFolder));
        return StartEmbedded();
    }

    // The origins a connect answer may name besides the configured service: given, or remembered.
    private static bool ConfigureTrustedOrigins(string? given)
    {
        if (given == NoServiceOrigins)
        {
            Prefs.DeleteKey(ServiceOriginsSetting);
            given = null;
        }
        else if (given != null)
        {
            if (ParseOrigins(given) is null)
            {
                Console.Error.WriteLine($"{ServiceOriginsOption}: not a comma-separated list of origins (http(s)://host[:port]): {given}");
                return false;
            }
            Prefs.SetString(ServiceOriginsSetting, given);
        }
        var text = given ?? Prefs.GetString(ServiceOriginsSetting, "");
        var origins = ParseOrigins(text);
        if (origins is null) Log.Warning($"the remembered service origins \"{text}\" are no list of origins; none are trusted");
        ApiList.TrustedOrigins = origins ?? [];
        return true;
    }

    private static string[]? ParseOrigins(string text)
    {
        var items = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return items.All(o => ApiList.OriginOf(o) != null) ? items : null;
    }

    /// <summary>Sets the bundle cache and clears out what downloads of earlier runs left unfinished.</summary>
    public static void UseCache(string folder)
    {
        var cache = BundleCache.Default = new BundleCache(folder);
        int removed = cache.RemoveUnfinishedDownloads(System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime());
        if (removed > 0) Log.Info($"bundle cache: {removed} unfinished download(s) of an earlier run removed");
    }

    /// <summary>
    /// The bundle cache of another service than the embedded one: a folder of its own per origin,
    /// so switching services never deletes the other's bundles.
    /// </summary>
    public static string OriginCacheFolder(string scheme, string host)
    {
        var uri = new Uri($"{scheme}://{host}/");
        var name = $"{uri.Scheme}-{uri.IdnHost}-{uri.Port}".ToLowerInvariant();
        return BundleCacheFolder + "-" + string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_'));
    }

    /// <summary>"http(s)://host[:port]" with an optional path (the API's prefix) and nothing else.</summary>
    public static bool TryParseServiceUrl(string url, out string scheme, out string host, out string prefix)
    {
        scheme = host = prefix = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Query.Length > 0
            || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 || url.Contains('?') || url.Contains('#'))
            return false;
        if (!Pictavo.Config.ServerAddress.IsValid(uri.Scheme, uri.Authority)) return false;
        var path = uri.AbsolutePath.TrimStart('/');
        if (path.Length > 0 && !path.EndsWith('/')) path += "/";
        if (!ApiList.IsPrefix(path)) return false;
        scheme = uri.Scheme;
        host = uri.Authority;
        prefix = path;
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
