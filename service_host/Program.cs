/*
 * Turns command line and configuration into a running web service. Main has ReadOptions fill a
 * ContentServiceOptions, validates it, and only then builds the runtime that the server setup and
 * the endpoint mapping both use. Either a content folder or a store is served, depending on
 * whether a store setting is present. Settings that cannot be read or fail validation end the
 * process with code 2 before anything listens; a normal shutdown disposes the runtime and returns
 * 0.
 */
namespace Pictavo.ContentService;

/// <summary>
/// The service on its own:
///   dotnet run --project service_host -- --content DIR [--urls http://127.0.0.1:8080] [--api-key KEY]
///       [--app-version VERSION] [--public-url URL] [--metrics-url URL] [--bare-endpoint true]
///   dotnet run --project service_host -- --store s3://BUCKET --download-base URL [--store-endpoint URL] …
/// Settings may also come from the environment, e.g. ContentService__ApiKey, or from
/// --ContentService:VersionOverrides:sticker VALUE for changed catalogue versions. Store
/// credentials come from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY only.
/// </summary>
public static class Program
{
    /// <summary>
    /// Loopback only, so without a configured address the service answers nobody outside this
    /// machine.
    /// </summary>
    private const string DefaultUrls = "http://127.0.0.1:8080";

    public static int Main(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        ContentServiceOptions options;
        try
        {
            options = ReadOptions(builder.Configuration, environmentCredentials: true);
            options.Validate();
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or UriFormatException)
        {
            // ReadOptions and Validate report bad settings by throwing, so a malformed number or
            // address ends here as a message on the error stream, not a stack trace.
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("usage: (--content DIR | --store s3://BUCKET --download-base URL [--store-endpoint URL]) " +
                                    "[--urls http://127.0.0.1:8080] [--public-url URL] [--api-key KEY] [--app-version VERSION] [--metrics-url http://127.0.0.1:9464]");
            return 2;
        }

        // UseUrls would replace an address already configured, so the default is applied only when
        // no source gave one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrls);
        // The slim builder leaves out HTTPS support; without this call, https addresses and
        // certificates from the Kestrel section would not work.
        builder.WebHost.UseKestrelHttpsConfiguration();
        var runtime = new ContentServiceApp.Runtime(options);
        ContentServiceApp.ConfigureServer(builder.WebHost, runtime);
        // Must be assigned before the options go to ConfigureLogging below. Filters match
        // categories by prefix, so "Pictavo" covers every logger whose name starts with it.
        options.ConfigureLogging = logging =>
        {
            logging.AddSimpleConsole(o => o.SingleLine = true);
            logging.AddFilter("Pictavo", LogLevel.Information);
            logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        };
        ContentServiceApp.ConfigureLogging(builder.Logging, options);

        var app = builder.Build();
        // Blocks until mapping is finished, so requests are accepted only once the endpoints
        // exist. GetResult rethrows the first exception itself, not wrapped in an
        // AggregateException.
        ContentServiceApp.MapAsync(app, runtime).GetAwaiter().GetResult();
        if (options.Store is { } store)
            app.Logger.LogInformation("Serving s3://{Bucket}; downloads from {Base}", store.Bucket, options.DownloadBase);
        else
            app.Logger.LogInformation("Serving {Folder}", Path.GetFullPath(options.ContentRoot));
        // "metrics" is appended without a separator, so the address has to end in a slash for the
        // logged link to be right.
        if (runtime.MetricsAddress is { } metricsAddress)
            app.Logger.LogInformation("Metrics on {Address}metrics", metricsAddress);
        try
        {
            app.Run();
        }
        finally
        {
            // Run blocks until shutdown, so the runtime is released only after the server has
            // stopped, or when starting it fails.
            runtime.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>
    /// Does not validate; the caller does that. With environmentCredentials false, a store gets
    /// anonymous credentials, so no environment variables are needed to read the settings.
    /// </summary>
    internal static ContentServiceOptions ReadOptions(IConfiguration configuration, bool environmentCredentials = false)
    {
        var section = configuration.GetSection("ContentService");
        // The short name wins over the section: --api-key beats ContentService__ApiKey. Only null
        // falls through, so an empty value counts as given.
        string? Setting(string shortName, string key) => configuration[shortName] ?? section[key];

        var options = new ContentServiceOptions();
        if (Setting("store", "Store") is { } store)
        {
            options.Store = new ObjectStoreSettings
            {
                Bucket = ObjectStoreSettings.ParseBucket(store),
                Endpoint = Setting("store-endpoint", "StoreEndpoint") is { } endpoint ? new Uri(endpoint, UriKind.Absolute) : null,
                Region = Setting("store-region", "StoreRegion") ?? "us-east-1",
                Credentials = environmentCredentials ? ObjectStoreSettings.CredentialsFromEnvironment() : new Amazon.Runtime.AnonymousAWSCredentials(),
            };
            if (Setting("download-base", "DownloadBase") is { } downloads)
                options.DownloadBase = new Uri(downloads, UriKind.Absolute);
            // Looks at both names, so a ContentRoot left in the environment also conflicts with
            // --store.
            if (Setting("content", "ContentRoot") is not null)
                throw new ArgumentException("Give either a content folder (--content) or a store (--store), not both.");
        }
        else
        {
            options.ContentRoot = Setting("content", "ContentRoot") ?? throw new ArgumentException("No content folder given (--content DIR) and no store (--store s3://BUCKET).");
        }
        if (Setting("api-key", "ApiKey") is { } key)
            options.ApiKey = key;
        if (Setting("app-version", "AppVersionOverride") is { } app)
            options.AppVersionOverride = app;
        if (Setting("public-url", "PublicBaseAddress") is { } url)
            options.PublicBaseAddress = new Uri(url, UriKind.Absolute);
        // Plain whole numbers only: "16384" parses, "16,384" throws a FormatException.
        if (Setting("max-body", "MaxRequestBodySize") is { } max)
            options.MaxRequestBodySize = int.Parse(max, System.Globalization.CultureInfo.InvariantCulture);
        if (Setting("max-connections", "MaxConnections") is { } connections)
            options.MaxConnections = int.Parse(connections, System.Globalization.CultureInfo.InvariantCulture);
        if (Setting("allowed-hosts", "AllowedHosts") is { } hosts)
            options.AllowedHosts = hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (Setting("metrics-url", "MetricsAddress") is { } metrics)
            options.MetricsAddress = new Uri(metrics, UriKind.Absolute);
        // Has no short switch. A bare number means days to TimeSpan.Parse: "30" is thirty days,
        // "00:00:30" thirty seconds.
        if (section["ReadyStaleAfter"] is { } stale)
            options.ReadyStaleAfter = TimeSpan.Parse(stale, System.Globalization.CultureInfo.InvariantCulture);
        if (Setting("bare-endpoint", "EnableBareEndpoint") is { } bare)
            options.EnableBareEndpoint = bool.Parse(bare);
        // Keys are lower-cased, so --ContentService:VersionOverrides:Sticker 7 becomes "sticker"
        // with "7". Entries that only have children carry no value and are dropped.
        var overrides = section.GetSection("VersionOverrides").GetChildren()
            .Where(c => c.Value is not null)
            .ToDictionary(c => c.Key.ToLowerInvariant(), c => c.Value!);
        if (overrides.Count > 0)
            options.VersionOverrides = overrides;
        return options;
    }
}
