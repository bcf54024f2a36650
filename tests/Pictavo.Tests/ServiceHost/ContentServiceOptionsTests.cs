/*
 * Runs the content service in-process on a loopback port and checks, over HTTP or directly on the
 * options object, how settings, the versions file, Host headers, store arguments and logging
 * affect it. Tests that need a running service call StartAsync, send requests built by
 * ServiceRequests and compare the JSON they get back. Several change host.Options or files in the
 * pack between two requests, so they rely on the service picking changes up while it runs. The
 * test body owns the host and client it started, while the pack belongs to the class instance.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Pictavo.ContentService;
using static Pictavo.Tests.ServiceHost.ServiceRequests;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>Tests that change the options or the pack, each with its own service.</summary>
public sealed class ContentServiceOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so files deleted or broken
    /// here cannot affect another case.
    /// </summary>
    private readonly ServiceTestPack _pack = new();

    /// <summary>
    /// Runs after the test body, when hosts held there by await using have already stopped, so the
    /// pack outlives the service reading it.
    /// </summary>
    public void Dispose() => _pack.Dispose();

    /// <summary>
    /// The caller must dispose both results. The client is bound to the host's actual port, so
    /// tests pass relative paths such as "api/version".
    /// </summary>
    private async Task<(ContentServiceHost Host, HttpClient Client)> StartAsync(Action<ContentServiceOptions>? configure = null)
    {
        // With a zero interval the request right after a file edit already has to reflect it; a
        // longer one would make those tests wait or fail.
        var options = new ContentServiceOptions { ContentRoot = _pack.Root, VersionsCheckInterval = TimeSpan.Zero };
        // Runs after the defaults are set, so a test can replace them, and before the start, so
        // the service begins with the test's values.
        configure?.Invoke(options);
        var host = await ContentServiceHost.StartAsync(options);
        return (host, new HttpClient { BaseAddress = host.BaseAddress });
    }

    /// <summary>
    /// Asserts a 200, then digs out common.versions. The response is disposed on return, so the
    /// element from ReadJsonAsync must stay readable without it.
    /// </summary>
    private static async Task<JsonElement> VersionsAsync(HttpClient client, string endpoint = "api/version")
    {
        var body = endpoint == "api/version" ? """{"os":"android"}""" : ResourceBody("asset_sticker.csv");
        using var response = await client.SendAsync(Post(endpoint, body));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await ReadJsonAsync(response)).GetProperty("common").GetProperty("versions");
    }

    /// <summary>
    /// Both endpoints carry the same versions block, so each has to follow the overrides.
    /// </summary>
    [Theory]
    [InlineData("api/version")]
    [InlineData("api/resource/url")]
    public async Task Overrides_change_the_reported_versions_while_the_service_runs(string endpoint)
    {
        var (host, client) = await StartAsync();
        // These are real variables named _ and __, not discards, so both get disposed at the end
        // of the method: the client first, then the host.
        await using var _ = host;
        using var __ = client;

        host.Options.AppVersionOverride = ContentServiceOptions.ServiceEndVersion;
        Assert.Equal("stop", (await VersionsAsync(client, endpoint)).GetProperty("app").GetString());

        host.Options.AppVersionOverride = "1.0.1";
        // Only sticker and terms are overridden. The pack says s-200 and c-100, so sticker must
        // become s-201 while chara stays c-100.
        host.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "s-201", ["terms"] = "2" };
        var changed = await VersionsAsync(client, endpoint);
        Assert.Equal("1.0.1", changed.GetProperty("app").GetString());
        Assert.Equal("2", changed.GetProperty("terms").GetString());
        Assert.Equal("s-201", changed.GetProperty("sticker").GetString());
        Assert.Equal("c-100", changed.GetProperty("chara").GetString());

        // Null and an empty dictionary lift the overrides, and the pack's own 1.0.0 and s-200 show
        // again without a restart.
        host.Options.AppVersionOverride = null;
        host.Options.VersionOverrides = new Dictionary<string, string>();
        var back = await VersionsAsync(client, endpoint);
        Assert.Equal("1.0.0", back.GetProperty("app").GetString());
        Assert.Equal("s-200", back.GetProperty("sticker").GetString());
    }

    [Fact]
    public async Task Overrides_set_before_the_start_apply_from_the_first_answer()
    {
        var (host, client) = await StartAsync(o => o.VersionOverrides = new Dictionary<string, string> { ["decoration"] = "d-9" });
        await using var _ = host;
        using var __ = client;
        Assert.Equal("d-9", (await VersionsAsync(client)).GetProperty("decoration").GetString());
    }

    [Fact]
    public void Overrides_name_only_known_versions_and_are_copied()
    {
        var options = new ContentServiceOptions();
        // The setter itself throws, so no host is needed. The app version is not accepted here,
        // having its own AppVersionOverride, and names are case-sensitive: "Sticker" is refused
        // where "sticker" is known.
        Assert.Throws<ArgumentException>(() => options.VersionOverrides = new Dictionary<string, string> { ["app"] = "2.0.0" });
        Assert.Throws<ArgumentException>(() => options.VersionOverrides = new Dictionary<string, string> { ["Sticker"] = "1" });
        // A catalogue version clients could not send back when they ask for the catalogue.
        Assert.Throws<ArgumentException>(() => options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "s\n1" });
        // The two sides of the length limit: one character over MaxVersionLength is refused,
        // exactly MaxVersionLength is accepted.
        Assert.Throws<ArgumentException>(() => options.VersionOverrides = new Dictionary<string, string> { ["chara"] = new string('c', RequestBody.MaxVersionLength + 1) });
        options.VersionOverrides = new Dictionary<string, string> { ["decoration"] = new string('d', RequestBody.MaxVersionLength) };

        var source = new Dictionary<string, string> { ["chara"] = "c-1" };
        // The setter has to copy: if it kept the caller's dictionary, later edits would change the
        // served versions without passing its checks.
        options.VersionOverrides = source;
        source["chara"] = "c-2";
        Assert.Equal("c-1", options.VersionOverrides["chara"]);
    }

    [Fact]
    public async Task A_changed_versions_file_is_picked_up_and_a_broken_one_keeps_the_last_good_versions()
    {
        var (host, client) = await StartAsync();
        await using var _ = host;
        using var __ = client;
        var file = Path.Combine(_pack.Root, "versions.json");

        // Only chara differs from the pack (c-100 becomes c-101), so the answer shows that the
        // file was read again.
        await File.WriteAllTextAsync(file, """{"app":"1.0.0","terms":"1","chara":"c-101","sticker":"s-200","decoration":"d-300"}""");
        Assert.Equal("c-101", (await VersionsAsync(client)).GetProperty("chara").GetString());

        // Cut off inside a string, so this is not even valid JSON.
        await File.WriteAllTextAsync(file, """{"app":"1.0.0","terms":"1","chara":"c-1""");
        Assert.Equal("c-101", (await VersionsAsync(client)).GetProperty("chara").GetString());

        // Valid JSON this time, but chara is a number where a string is needed, so parsing alone
        // is not enough to accept a file.
        await File.WriteAllTextAsync(file, """{"app":"1.0.0","terms":"1","chara":5,"sticker":"s","decoration":"d"}""");
        Assert.Equal("c-101", (await VersionsAsync(client)).GetProperty("chara").GetString());

        // Deleting the file after a good read keeps c-101. Deleting it before the start leaves
        // nothing to fall back on and gives 503, as a later test shows.
        File.Delete(file);
        Assert.Equal("c-101", (await VersionsAsync(client)).GetProperty("chara").GetString());

        // Written the way the builder does: a new file renamed over the old one.
        var tmp = Path.Combine(_pack.Root, ".versions.json.tmp");
        await File.WriteAllTextAsync(tmp, """{"app":"1.0.0","terms":"3","chara":"c-102","sticker":"s-200","decoration":"d-300"}""");
        File.Move(tmp, file, overwrite: true);
        var renamed = await VersionsAsync(client);
        Assert.Equal("c-102", renamed.GetProperty("chara").GetString());
        Assert.Equal("3", renamed.GetProperty("terms").GetString());
    }

    /// <summary>
    /// The second value is either the text of versions.json or a marker starting with "no ", which
    /// the test turns into a deleted pack file. The texts all carry c-103, so a wrongly accepted
    /// file would show in the answers.
    /// </summary>
    public static TheoryData<string, string> UnservableVersions => new()
    {
        { "terms that climb out of the folder", """{"app":"1.0.0","terms":"../../x","chara":"c-103","sticker":"s-200","decoration":"d-300"}""" },
        { "terms with a folder", """{"app":"1.0.0","terms":"a/b","chara":"c-103","sticker":"s-200","decoration":"d-300"}""" },
        { "an app that is no version", """{"app":"one","terms":"1","chara":"c-103","sticker":"s-200","decoration":"d-300"}""" },
        { "a shared bundle the pack does not hold", "no decoration bundle" },
        { "a catalogue the pack does not hold", "no sticker catalogue" },
    };

    [Theory]
    [MemberData(nameof(UnservableVersions))]
    public async Task A_versions_file_naming_what_cannot_be_served_keeps_the_previous_versions_and_is_logged_once(string what, string text)
    {
        var lines = new List<string>();
        var (host, client) = await StartAsync(o => o.ConfigureLogging = logging => logging.AddProvider(new ListLoggerProvider(lines)));
        await using var _ = host;
        using var __ = client;
        // Confirms that c-100 is served before anything is broken, so the same value later means
        // it was kept.
        Assert.Equal("c-100", (await VersionsAsync(client)).GetProperty("chara").GetString());

        var file = Path.Combine(_pack.Root, "versions.json");
        // The pack file goes before the new versions.json is written, so the service cannot see
        // the new versions while the file they need still exists.
        if (text == "no decoration bundle") File.Delete(Path.Combine(_pack.Root, "Android", "decoration"));
        if (text == "no sticker catalogue") File.Delete(Path.Combine(_pack.Root, "asset_sticker.csv"));
        // JSON texts start with a brace, so only the two markers are replaced. Their new text is
        // well formed, which leaves the deleted file as the ground for refusal.
        if (text.StartsWith("no ", StringComparison.Ordinal)) text = """{"app":"1.0.0","terms":"1","chara":"c-103","sticker":"s-200","decoration":"d-300"}""";
        await File.WriteAllTextAsync(file, text);
        // Puts the write time clearly past that of the earlier file, so the change is visible even
        // where file times are coarse.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));

        // With a zero interval each request may look at the file again, yet the refusal must be
        // logged once and not three times.
        for (int i = 0; i < 3; i++)
        {
            var versions = await VersionsAsync(client);
            Assert.Equal(("c-100", "1"), (versions.GetProperty("chara").GetString(), versions.GetProperty("terms").GetString()));
        }
        lock (lines)
            Assert.True(lines.Count(l => l.Contains("versions.json") && l.Contains("is not served")) == 1, what + ": " + string.Join("\n", lines));
    }

    [Fact]
    public async Task Without_a_versions_file_the_version_endpoints_are_unavailable()
    {
        // Removed before the start, so the service never had good versions to keep.
        File.Delete(Path.Combine(_pack.Root, "versions.json"));
        var (host, client) = await StartAsync();
        await using var _ = host;
        using var __ = client;

        using var version = await client.SendAsync(Post("api/version", """{"os":"android"}"""));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, version.StatusCode);
        using var resource = await client.SendAsync(Post("api/resource/url", ResourceBody("asset_sticker.csv")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, resource.StatusCode);
        // Connect does not depend on the versions.
        using var connect = await client.SendAsync(Post("api/connect", """{"os":"android","app":"1.0.0"}"""));
        Assert.Equal(HttpStatusCode.OK, connect.StatusCode);
    }

    [Fact]
    public async Task A_configured_key_replaces_the_shipped_one()
    {
        // The two-argument Post below sends the shipped key and must now get 401; only the request
        // naming the new key gets through.
        var (host, client) = await StartAsync(o => o.ApiKey = "k3yK3yk3yK3yk3yK");
        await using var _ = host;
        using var __ = client;

        using var shipped = await client.SendAsync(Post("api/version", """{"os":"android"}"""));
        Assert.Equal(HttpStatusCode.Unauthorized, shipped.StatusCode);
        using var configured = await client.SendAsync(Post("api/version", """{"os":"android"}""", "k3yK3yk3yK3yk3yK"));
        Assert.Equal(HttpStatusCode.OK, configured.StatusCode);
    }

    [Fact]
    public async Task A_public_address_is_handed_out_by_connect_and_in_download_addresses()
    {
        // This changes only the addresses handed out. The client still connects to the loopback
        // address, so the example name is never looked up.
        var (host, client) = await StartAsync(o => o.PublicBaseAddress = new Uri("https://content.example.test:8443/"));
        await using var _ = host;
        using var __ = client;

        using var connect = await client.SendAsync(Post("api/connect", """{"os":"android","app":"1.0.0"}"""));
        var data = (await ReadJsonAsync(connect)).GetProperty("data");
        Assert.Equal("https", data.GetProperty("schema").GetString());
        Assert.Equal("content.example.test:8443", data.GetProperty("domain").GetString());

        using var resource = await client.SendAsync(Post("api/resource/url", ResourceBody("asset_sticker.csv")));
        Assert.Equal("https://content.example.test:8443/files/asset_sticker.csv",
            (await ReadJsonAsync(resource)).GetProperty("data").GetProperty("url").GetString());
    }

    public static TheoryData<string?, string, string?> HostHeaders => new()
    {
        // public address, Host sent ("PORT" is the listening port), domain handed out (null: refused with 400)
        { null, "127.0.0.1:PORT", "127.0.0.1:PORT" },
        { null, "localhost:PORT", "127.0.0.1:PORT" },
        { null, "LOCALHOST:PORT", "127.0.0.1:PORT" },
        { null, "evil.example:1", null },
        { null, "localhost:1", null },
        { null, "127.0.0.1:1", null },
        { "https://content.example.test/", "content.example.test", "content.example.test" },
        { "https://content.example.test/", "content.example.test:443", "content.example.test" },
        { "https://content.example.test/", "127.0.0.1:PORT", "content.example.test" },
        { "https://content.example.test/", "evil.example:1", null },
        { "https://content.example.test/", "content.example.test.evil.example", null },
    };

    [Theory]
    [MemberData(nameof(HostHeaders))]
    public async Task The_address_handed_out_never_comes_from_the_host_header_and_other_hosts_are_refused(string? publicUrl, string sent, string? expected)
    {
        var (host, client) = await StartAsync(o => o.PublicBaseAddress = publicUrl is null ? null : new Uri(publicUrl));
        await using var _ = host;
        using var __ = client;
        // The port is known only once the host runs, which is why the rows carry the PORT
        // placeholder.
        var port = host.BaseAddress.Port.ToString();

        using var request = Post("api/connect", """{"os":"android","app":"1.0.0"}""");
        // Replaces only the header; the connection still goes to the client's base address.
        request.Headers.Host = sent.Replace("PORT", port);
        using var connect = await client.SendAsync(request);
        if (expected is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, connect.StatusCode);
            Assert.Equal("unknown host", (await ReadJsonAsync(connect)).GetProperty("error").GetString());
            return;
        }
        Assert.Equal(HttpStatusCode.OK, connect.StatusCode);
        Assert.Equal(expected.Replace("PORT", port), (await ReadJsonAsync(connect)).GetProperty("data").GetProperty("domain").GetString());
    }

    [Fact]
    public async Task Hosts_allowed_by_name_are_accepted_on_any_port_and_still_get_the_services_own_address()
    {
        // An entry without a port matches any port, so content.internal:9 passes. An entry with
        // one matches that port alone, so edge.internal:9 gets 400.
        var (host, client) = await StartAsync(o => o.AllowedHosts = ["content.internal", "edge.internal:8080"]);
        await using var _ = host;
        using var __ = client;
        foreach (var (sent, ok) in new[] { ("content.internal:9", true), ("edge.internal:8080", true), ("edge.internal:9", false) })
        {
            using var request = Post("api/connect", """{"os":"android","app":"1.0.0"}""");
            request.Headers.Host = sent;
            using var connect = await client.SendAsync(request);
            Assert.Equal(ok ? HttpStatusCode.OK : HttpStatusCode.BadRequest, connect.StatusCode);
            if (ok)
                Assert.Equal(host.HostAndPort, (await ReadJsonAsync(connect)).GetProperty("data").GetProperty("domain").GetString());
        }
    }

    [Fact]
    public async Task The_bare_comparison_endpoint_answers_when_enabled()
    {
        var (host, client) = await StartAsync(o => o.EnableBareEndpoint = true);
        await using var _ = host;
        using var __ = client;
        // Posted without the Post helper, and the client has no default headers, so this request
        // carries no API key.
        using var response = await client.PostAsync("bench/bare", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_stopped_host_no_longer_answers_and_stops_once()
    {
        var (host, client) = await StartAsync();
        // Only the client is in a using here, because the host is stopped by hand below and the
        // client must outlive it to show that the call fails.
        using var _ = client;
        Assert.True(host.BaseAddress.IsLoopback);
        Assert.NotEqual(0, host.BaseAddress.Port);
        Assert.Equal("http", host.Scheme);
        Assert.Equal($"127.0.0.1:{host.BaseAddress.Port}", host.HostAndPort);

        // Disposing after an explicit stop must not throw.
        await host.StopAsync();
        await host.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(Post("api/version", """{"os":"android"}""")));
    }

    [Fact]
    public async Task Two_hosts_run_side_by_side_on_their_own_ports()
    {
        var (first, c1) = await StartAsync();
        var (second, c2) = await StartAsync();
        // Both hosts are still running when the ports are compared; if the first had stopped, its
        // port could be given out again. They share one pack.
        await using (first)
        await using (second)
        {
            c1.Dispose();
            c2.Dispose();
            Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("does-not-exist")]
    public async Task Starting_without_a_content_folder_fails_clearly(string folder)
    {
        var root = folder == "" ? "" : Path.Combine(_pack.Parent, folder);
        // ThrowsAnyAsync lets any exception type through, and the next line narrows it to the two
        // accepted ones.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => ContentServiceHost.StartAsync(new ContentServiceOptions { ContentRoot = root }));
        Assert.True(error is ArgumentException or DirectoryNotFoundException, error.GetType().Name);
    }

    [Fact]
    public async Task The_key_never_reaches_the_log()
    {
        var lines = new List<string>();
        var (host, client) = await StartAsync(o =>
        {
            o.ApiKey = "S3cr3tK3yS3cr3tK";
            o.ConfigureLogging = logging =>
            {
                // Trace level lets the most detailed lines through too, so the search for the key
                // covers them.
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(new ListLoggerProvider(lines));
            };
        });
        await using (host)
        using (client)
        {
            // Makes the service log a line about versions.json. Finding it below proves that the
            // log was captured, since an empty list would pass the search for the key as well.
            File.WriteAllText(Path.Combine(_pack.Root, "versions.json"), "broken");
            using var ok = await client.SendAsync(Post("api/version", """{"os":"android"}""", "S3cr3tK3yS3cr3tK"));
            // Differs from the configured key only in its last character. The search below uses
            // the nine characters both share, so it finds either key, even cut short.
            using var wrong = await client.SendAsync(Post("api/version", """{"os":"android"}""", "S3cr3tK3yS3cr3tX"));
            using var bad = await client.SendAsync(Post("api/connect", "{", "S3cr3tK3yS3cr3tK"));
        }
        // The host has been disposed by now, so lines written while it stopped are searched too.
        lock (lines)
        {
            Assert.NotEmpty(lines);
            Assert.Contains(lines, l => l.Contains("versions.json"));
            Assert.DoesNotContain(lines, l => l.Contains("S3cr3tK3y"));
        }
    }

    [Fact]
    public void Standalone_settings_come_from_the_command_line()
    {
        // Mixes short switches with a full configuration path. The path says "Sticker", a spelling
        // the VersionOverrides setter refuses, so ReadOptions has to turn it into "sticker".
        var configuration = new ConfigurationBuilder().AddCommandLine(
        [
            "--content", _pack.Root, "--api-key", "abcdefgh12345678", "--app-version", "stop",
            "--public-url", "http://10.0.2.2:8080/", "--ContentService:VersionOverrides:Sticker", "s-9",
        ]).Build();

        var options = Pictavo.ContentService.Program.ReadOptions(configuration);

        Assert.Equal(_pack.Root, options.ContentRoot);
        Assert.Equal("abcdefgh12345678", options.ApiKey);
        Assert.Equal("stop", options.AppVersionOverride);
        Assert.Equal(new Uri("http://10.0.2.2:8080/"), options.PublicBaseAddress);
        Assert.Equal("s-9", options.VersionOverrides["sticker"]);

        var defaults = Pictavo.ContentService.Program.ReadOptions(new ConfigurationBuilder().AddCommandLine(["--content", _pack.Root]).Build());
        Assert.Equal(ContentServiceOptions.DefaultApiKey, defaults.ApiKey);
        Assert.Null(defaults.AppVersionOverride);
        // Neither a content folder nor a store is named, so there is nothing to serve and reading
        // the options fails.
        Assert.Throws<ArgumentException>(() => Pictavo.ContentService.Program.ReadOptions(new ConfigurationBuilder().Build()));
    }

    /// <summary>
    /// The order of arguments matters in accepted rows: the test reads the download base at index 3
    /// and an optional endpoint or region switch at 4 with its value at 5.
    /// </summary>
    public static TheoryData<string[], string?> StoreCommandLines => new()
    {
        // arguments, the refusal (null: accepted)
        { ["--store", "s3://pictavo-content", "--download-base", "https://cdn.example.test/pack/", "--store-endpoint", "http://127.0.0.1:9000"], null },
        { ["--store", "s3://pictavo-content", "--download-base", "https://pictavo-content.s3.amazonaws.com/", "--store-region", "eu-west-1"], null },
        { ["--store", "s3://pictavo-content"], "download base" },
        { ["--store", "s3://pictavo-content", "--download-base", "ftp://example.test/"], "download base" },
        { ["--store", "s3://Pictavo_Content", "--download-base", "https://cdn.example.test/"], "Not a bucket name" },
        { ["--store", "pictavo-content", "--download-base", "https://cdn.example.test/"], "Not a bucket address" },
        { ["--store", "s3://pictavo-content", "--download-base", "https://cdn.example.test/", "--content", "/tmp"], "not both" },
    };

    [Theory]
    [MemberData(nameof(StoreCommandLines))]
    public void A_store_is_named_by_its_bucket_and_needs_a_download_base(string[] arguments, string? refusal)
    {
        // Reading and validating form one step, so a refusal counts whichever of the two throws
        // it.
        ContentServiceOptions Read()
        {
            var options = Pictavo.ContentService.Program.ReadOptions(new ConfigurationBuilder().AddCommandLine(arguments).Build());
            options.Validate();
            return options;
        }
        if (refusal is not null)
        {
            Assert.Contains(refusal, Assert.Throws<ArgumentException>(Read).Message);
            return;
        }
        var read = Read();
        Assert.Equal("pictavo-content", read.Store!.Bucket);
        // Compares text, so accepted rows need the address as Uri prints it, with the slash after
        // a bare host name.
        Assert.Equal(arguments[3], read.DownloadBase!.ToString());
        // The first accepted row gives an endpoint and no region, the second a region and no
        // endpoint. So each also checks the other's default: no endpoint, and us-east-1.
        Assert.Equal(arguments.Length > 4 && arguments[4] == "--store-endpoint" ? new Uri(arguments[5]) : null, read.Store.Endpoint);
        Assert.Equal(arguments.Length > 4 && arguments[4] == "--store-region" ? arguments[5] : "us-east-1", read.Store.Region);
    }

    /// <summary>
    /// Collects log lines in a list owned by the test. Dispose leaves the list alone, so it can
    /// still be read after the host has gone.
    /// </summary>
    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);
        public void Dispose() { }

        private sealed class ListLogger(List<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Service threads may log at the same time and List is not thread-safe, so tests
                // take this same lock on the same list before reading. The exception text is added
                // too, which lets searches cover it; a null one adds nothing.
                lock (lines)
                    lines.Add($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}
