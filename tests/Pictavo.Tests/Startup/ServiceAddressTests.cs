/*
 * Checks how the command line's service address and trusted origins are applied, remembered in the
 * settings store and forgotten again. Each test calls Start one or more times over the same store,
 * so a later call without arguments shows what was kept. ApiList and BundleCache.Default are
 * process-wide, and the tests read the outcome from them. The class isolates the engine state and
 * uses a temporary folder, which Dispose undoes after closing the started connections.
 */
using System.Diagnostics;
using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Startup;

/// <summary>The service address given on the command line: remembered, with a path, and a bundle cache per service.</summary>
public sealed class ServiceAddressTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly TempFolder _folder = new();
    private readonly SettingsStore _store;
    private readonly List<IDisposable> _started = [];

    /// <summary>
    /// Paths and store point into the temporary folder before any Start, so that settings and
    /// bundle caches land there.
    /// </summary>
    public ServiceAddressTests()
    {
        AppPaths.Configure(dataDir: _folder.File("data"), cacheDir: _folder.File("cache"), picturesDir: _folder.File("pictures"));
        _store = new SettingsStore(_folder.File("settings.json"));
        Prefs.Store = _store;
    }

    /// <summary>
    /// Connections go first, while the store and folder they were started with still exist; the
    /// isolated engine state is given up last.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _started) d.Dispose();
        _store.Dispose();
        _folder.Dispose();
        _own.Dispose();
    }

    /// <summary>
    /// Parses and starts as the program would, fails the test on a refused command line, and keeps
    /// the connection for Dispose. Earlier connections stay open when a test starts several.
    /// </summary>
    private void Start(params string[] args)
    {
        var started = ContentConnection.Start(CommandLine.Parse(args));
        Assert.NotNull(started);
        _started.Add(started!);
    }

    [Fact]
    public async Task A_service_address_is_remembered_until_default_brings_back_the_embedded_service()
    {
        Start("--service-url", "https://example.com/pictavo/");
        Assert.Equal("https://example.com/pictavo/", _store.GetString(ContentConnection.ServiceUrlSetting));
        Assert.Equal("https://example.com/pictavo/api/connect", ApiList.ConnectGet);

        // No argument this time, so the address can only come from what was remembered.
        Start();
        Assert.Equal("https://example.com/pictavo/api/connect", ApiList.ConnectGet);

        Start("--service-url", "default");
        Assert.False(_store.HasKey(ContentConnection.ServiceUrlSetting));
        // The embedded service's address is read only once it is ready, since ConnectGet changes
        // when its start completes.
        await ContentConnection.WhenReady();
        Assert.StartsWith("http://127.0.0.1:", ApiList.ConnectGet);
        Assert.NotEqual("http://127.0.0.1:8080/api/connect", ApiList.ConnectGet);
    }

    [Fact]
    public void Trusted_origins_are_remembered_until_none_forgets_them_and_a_bad_list_is_refused()
    {
        Start("--service-origins", "https://CDN.example, http://127.0.0.1:9000/");
        Assert.Equal(["https://cdn.example:443", "http://127.0.0.1:9000"], ApiList.TrustedOrigins);

        ProcessState.Reset();
        Start();
        Assert.Equal(["https://cdn.example:443", "http://127.0.0.1:9000"], ApiList.TrustedOrigins);

        // A path, a scheme other than http or https, a user name and a missing scheme are each
        // refused. Start then returns null, so the helper, which demands a connection, is not
        // used.
        foreach (var bad in new[] { "https://cdn.example/path", "ftp://cdn.example", "https://user@cdn.example", "cdn.example" })
            Assert.Null(ContentConnection.Start(CommandLine.Parse(["--service-origins", bad])));

        Start("--service-origins", "none");
        Assert.Empty(ApiList.TrustedOrigins);
        Assert.False(_store.HasKey(ContentConnection.ServiceOriginsSetting));
    }

    /// <summary>
    /// Scheme, host and port must all match. The host is compared without regard to case, and a
    /// missing port counts as the scheme's default, so content.example:443 matches over https while
    /// port 8443 does not.
    /// </summary>
    [Theory]
    [InlineData("https", "content.example", true)]
    [InlineData("https", "content.example:443", true)]
    [InlineData("https", "CONTENT.example", true)]
    [InlineData("http", "content.example", false)]
    [InlineData("https", "content.example:8443", false)]
    [InlineData("https", "other.example", false)]
    public void A_connect_answer_is_taken_only_for_the_configured_service(string scheme, string host, bool taken)
    {
        ApiList.ConfigureProduction("https", "content.example");
        if (taken)
        {
            ApiList.UseConnectAnswer(scheme, host);
            Assert.Equal($"{scheme}://{host}/api/version", ApiList.VersionGet);
        }
        else
        {
            // A refused answer throws with the offered address in its message and leaves the
            // endpoints on the configured service.
            var e = Assert.Throws<Pictavo.Exceptions.NetworkException>(() => ApiList.UseConnectAnswer(scheme, host));
            Assert.Contains($"{scheme}://{host}", e.Message);
            Assert.Equal("https://content.example/api/version", ApiList.VersionGet);
        }
    }

    [Fact]
    public void A_path_prefix_goes_before_every_endpoint_of_that_server_and_not_before_another_servers()
    {
        Start("--service-url", "http://127.0.0.1:9000/a/b/");
        Assert.Equal(("http://127.0.0.1:9000/a/b/api/connect", "http://127.0.0.1:9000/a/b/api/version", "http://127.0.0.1:9000/a/b/api/resource/url"),
            (ApiList.ConnectGet, ApiList.VersionGet, ApiList.ResourceUrl));
        // Moving to another server drops the /a/b prefix, which belongs to the first address only.
        ApiList.UseServer("https", "other.example");
        Assert.Equal("https://other.example/api/version", ApiList.VersionGet);
    }

    [Fact]
    public async Task Switching_services_keeps_each_services_bundles()
    {
        var hash = Hash128.Parse("0123456789abcdef0123456789abcdef");
        Start("--service-url", "https://one.example/");
        // Held on to because Default is a different cache after the next Start.
        var one = BundleCache.Default;
        var bundle = File.ReadAllBytes(Path.Combine(StartupPack.Root, "Android", "sticker"));
        using (var s = new MemoryStream(bundle)) await one.StoreAsync("sticker", hash, s, bundle.Length, null, CancellationToken.None);

        Start("--service-url", "https://two.example:8443/");
        Assert.NotEqual(one.CachePath, BundleCache.Default.CachePath);
        // If the two services shared a cache, this would also remove the first one's bundle and
        // the last assertion would fail.
        BundleCache.Default.ClearAllCachedVersions("sticker");
        Start("--service-url", "https://one.example/");
        Assert.True(BundleCache.Default.IsVersionCached("sticker", hash));
    }

    [Fact]
    public void The_help_names_the_access_key_variable()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Pictavo.Program).Assembly.Location);
        info.ArgumentList.Add("--help");
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("PICTAVO_API_KEY", text);
        Assert.Contains("--service-url default", text);
    }
}
