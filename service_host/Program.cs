namespace Pictavo.ContentService;

/// <summary>
/// The service on its own:
///   dotnet run --project service_host -- --content DIR [--urls http://127.0.0.1:8080] [--api-key KEY]
///       [--app-version VERSION] [--public-url URL] [--bare-endpoint true]
/// Settings may also come from the environment, e.g. ContentService__ApiKey, or from
/// --ContentService:VersionOverrides:sticker VALUE for changed catalogue versions.
/// </summary>
public static class Program
{
    private const string DefaultUrls = "http://127.0.0.1:8080";

    public static int Main(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        ContentServiceOptions options;
        try
        {
            options = ReadOptions(builder.Configuration);
            options.Validate();
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or UriFormatException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("usage: --content DIR [--urls http://127.0.0.1:8080] [--api-key KEY] [--app-version VERSION]");
            return 2;
        }

        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrls);
        builder.WebHost.UseKestrelHttpsConfiguration();
        ContentServiceApp.ConfigureServer(builder.WebHost, options);
        options.ConfigureLogging = logging =>
        {
            logging.AddSimpleConsole(o => o.SingleLine = true);
            logging.AddFilter("Pictavo", LogLevel.Information);
            logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        };
        ContentServiceApp.ConfigureLogging(builder.Logging, options);

        var app = builder.Build();
        ContentServiceApp.Map(app, options);
        app.Logger.LogInformation("Serving {Folder}", Path.GetFullPath(options.ContentRoot));
        app.Run();
        return 0;
    }

    internal static ContentServiceOptions ReadOptions(IConfiguration configuration)
    {
        var section = configuration.GetSection("ContentService");
        string? Setting(string shortName, string key) => configuration[shortName] ?? section[key];

        var options = new ContentServiceOptions
        {
            ContentRoot = Setting("content", "ContentRoot") ?? throw new ArgumentException("No content folder given (--content DIR)."),
        };
        if (Setting("api-key", "ApiKey") is { } key)
            options.ApiKey = key;
        if (Setting("app-version", "AppVersionOverride") is { } app)
            options.AppVersionOverride = app;
        if (Setting("public-url", "PublicBaseAddress") is { } url)
            options.PublicBaseAddress = new Uri(url, UriKind.Absolute);
        if (Setting("max-body", "MaxRequestBodySize") is { } max)
            options.MaxRequestBodySize = int.Parse(max, System.Globalization.CultureInfo.InvariantCulture);
        if (Setting("bare-endpoint", "EnableBareEndpoint") is { } bare)
            options.EnableBareEndpoint = bool.Parse(bare);
        var overrides = section.GetSection("VersionOverrides").GetChildren()
            .Where(c => c.Value is not null)
            .ToDictionary(c => c.Key.ToLowerInvariant(), c => c.Value!);
        if (overrides.Count > 0)
            options.VersionOverrides = overrides;
        return options;
    }
}
