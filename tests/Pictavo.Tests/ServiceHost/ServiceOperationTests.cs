/*
 * Checks over real HTTP what a content service reports about itself: liveness, readiness, request
 * figures and refused connections. Most tests start a host through StartAsync on the temporary
 * pack of this instance, send requests with the shared plain client, then read the answer or the
 * metrics text. Some rewrite versions.json while the host runs and rely on the next request seeing
 * the change. The readiness rule and the metrics address are checked without a host, by calling
 * the code that decides them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Configuration;
using Pictavo.ContentService;
using static Pictavo.Tests.ServiceHost.ServiceRequests;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>What an operator watches: the health answers and the metrics of a service over a pack folder.</summary>
public sealed class ServiceOperationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so a test may delete or
    /// rewrite versions.json here without disturbing another.
    /// </summary>
    private readonly ServiceTestPack _pack = new();
    private readonly HttpClient _plain = new();

    public void Dispose()
    {
        _plain.Dispose();
        _pack.Dispose();
    }

    /// <summary>
    /// Starts a host on this test's pack. The configure callback runs after the defaults are set,
    /// so it can override any of them, as the connection limit test does. The caller owns the host
    /// and must dispose it before the pack folder goes away.
    /// </summary>
    private Task<ContentServiceHost> StartAsync(Action<ContentServiceOptions>? configure = null)
    {
        // With an interval of zero a rewritten versions.json shows in the next answer, so no test
        // has to sleep. Port 0 lets the system pick a free port; the real one must be read from
        // the started service's MetricsAddress.
        var options = new ContentServiceOptions
        {
            ContentRoot = _pack.Root,
            VersionsCheckInterval = TimeSpan.Zero,
            MetricsAddress = new Uri("http://127.0.0.1:0/"),
        };
        configure?.Invoke(options);
        return ContentServiceHost.StartAsync(options);
    }

    /// <summary>
    /// Sends a GET without an access key and returns status and body together. The host argument
    /// changes the Host header alone; the connection still goes to the given address, which is how
    /// a prober with its own name for the instance is imitated.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> GetAsync(Uri address, string path, string? host = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(address, path));
        if (host is not null)
            request.Headers.Host = host;
        using var response = await _plain.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string?, HttpStatusCode, string> Probes => new()
    {
        // path, Host header (null: the listening address), status, body
        { "healthz", null, HttpStatusCode.OK, """{"status":"ok"}""" },
        { "readyz", null, HttpStatusCode.OK, """{"status":"ready"}""" },
        // A prober knows the instance by a name of its own; nothing in these answers comes from it.
        { "healthz", "pod-7.internal:8080", HttpStatusCode.OK, """{"status":"ok"}""" },
        { "readyz", "pod-7.internal:8080", HttpStatusCode.OK, """{"status":"ready"}""" },
        // Everything else still refuses a host it does not know, and the figures are not on the API's port.
        { "files/asset_sticker.csv", "pod-7.internal:8080", HttpStatusCode.BadRequest, """{"error":"unknown host"}""" },
        { "metrics", null, HttpStatusCode.NotFound, "" },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task Probes_answer_without_a_key_and_by_any_host_name(string path, string? host, HttpStatusCode status, string body)
    {
        await using var service = await StartAsync();
        var (got, text) = await GetAsync(service.BaseAddress, path, host);
        // Comparing the pair makes a failure show the body along with the status, which tells a
        // refused host from a missing endpoint.
        Assert.Equal((status, body), (got, text));
    }

    /// <summary>
    /// Takes one host through three states whose order matters: no record, a good record, a broken
    /// record. The last is tolerated because a good one was loaded before it.
    /// </summary>
    [Fact]
    public async Task A_folder_without_versions_is_not_ready_until_they_are_written()
    {
        // Deleted before the start, so the host has no earlier versions to fall back on.
        File.Delete(Path.Combine(_pack.Root, "versions.json"));
        await using var service = await StartAsync();
        var (status, body) = await GetAsync(service.BaseAddress, "readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("no pack loaded", body);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.BaseAddress, "healthz")).Status);
        // The metrics listener answers the probes too.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(service.MetricsAddress!, "readyz")).Status);

        File.WriteAllText(Path.Combine(_pack.Root, "versions.json"), ServiceTestPack.VersionsJson);
        Assert.Equal((HttpStatusCode.OK, """{"status":"ready"}"""), await GetAsync(service.BaseAddress, "readyz"));

        // A broken record keeps the last good one, and the instance stays ready while it is recent.
        File.WriteAllText(Path.Combine(_pack.Root, "versions.json"), "broken");
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.BaseAddress, "readyz")).Status);
    }

    public static TheoryData<bool, string?, double?, string?> Readiness => new()
    {
        // versions loaded, the problem of the latest read, seconds since the pack was last read, the reason (null: ready)
        { false, null, null, "no pack loaded" },
        { false, "Cannot read s3://b/manifest.json: refused", null, "no pack loaded: Cannot read s3://b/manifest.json: refused" },
        { true, null, 3600, null },
        { true, "Cannot read s3://b/manifest.json: refused", 5, null },
        { true, "Cannot read s3://b/manifest.json: refused", 31, "the pack was last read 31 s ago: Cannot read s3://b/manifest.json: refused" },
    };

    /// <summary>
    /// The reason depends on both problem and age. A pack read 3600 s ago with no problem is still
    /// ready, and so is one with a problem read 5 s ago; with a problem and 31 s the 30 s limit is
    /// passed and the reason names the age.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readiness))]
    public void An_instance_is_ready_while_its_pack_is_loaded_and_recently_read(bool loaded, string? problem, double? secondsAgo, string? reason)
    {
        // A fixed clock makes the ages exact: 31 seconds ago is 11:59:29, and the message must say
        // 31 s whatever the speed of the test run.
        var now = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
        // A null age stays a null time, which stands for a pack that has not been read yet.
        DateTime? confirmed = secondsAgo is { } s ? now.AddSeconds(-s) : null;
        var versions = loaded ? new PackVersions("1.0.0", "1", "c", "s", "d") : null;
        Assert.Equal(reason, ContentServiceApp.NotReadyBecause(versions, new SourceState(confirmed, confirmed, problem), now, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Metrics_count_requests_by_endpoint_and_status_failures_by_reason_and_the_bytes_sent()
    {
        await using var service = await StartAsync();
        // The requests are awaited one after another, so a single kept-alive connection can carry
        // them. The expected pictavo_open_connections of 1 rests on that, and on the metrics being
        // read by another client through the other listener.
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        using (var a = await client.SendAsync(Post("api/version", """{"os":"android"}""")))
        using (var b = await client.SendAsync(Post("api/version", """{"os":"android"}""")))
        using (var wrongKey = await client.SendAsync(Post("api/connect", """{"os":"android","app":"1.0.0"}""", "wrong")))
        using (var missing = await client.SendAsync(Post("api/resource/url", ResourceBody("no_such.csv"))))
        using (var file = await client.GetAsync("files/Android/sticker?version=" + ServiceTestPack.StickerHash))
        {
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            // The connection of these requests is still open while the figures are read.
            var text = await MetricsText.WaitForAsync(_plain, new Uri(service.MetricsAddress!, "metrics"),
                t => MetricsText.Sum(t, "pictavo_requests_total", "endpoint=files") == 1);
            // The size is measured from the answer instead of written down, so a change of the
            // answer's content does not break the test. Both version answers have the same length,
            // hence twice this number below.
            var versionBytes = (await a.Content.ReadAsByteArrayAsync()).Length;

            // Each row gives a metric, the labels a series must carry, and the expected sum.
            // Labels left out are not compared: the duration count asks for endpoint=version alone
            // and expects both requests.
            foreach (var (metric, labels, expected) in new (string, string[], double)[]
            {
                ("pictavo_requests_total", ["endpoint=version", "status=200"], 2),
                ("pictavo_requests_total", ["endpoint=connect", "status=401"], 1),
                ("pictavo_requests_total", ["endpoint=resource_url", "status=404"], 1),
                ("pictavo_requests_total", ["endpoint=files", "status=200"], 1),
                ("pictavo_request_duration_seconds_count", ["endpoint=version"], 2),
                ("pictavo_failures_total", ["reason=401 invalid access key"], 1),
                ("pictavo_failures_total", ["reason=404 not found"], 1),
                ("pictavo_response_body_bytes_total", ["endpoint=version"], 2 * versionBytes),
                ("pictavo_response_body_bytes_total", ["endpoint=files"], _pack.Sticker.Length),
                ("pictavo_open_connections", [], 1),
                ("pictavo_manifest_info", ["app=1.0.0", "terms=1", "chara=c-100", "sticker=s-200", "decoration=d-300"], 1),
            })
            {
                // Assert.True with a message is used because a bare comparison of two numbers
                // would not say which row of the table failed.
                Assert.True(expected == MetricsText.Sum(text, metric, labels), $"{metric} {string.Join(",", labels)}: {MetricsText.Sum(text, metric, labels)}, expected {expected}");
            }
            // The age depends on when the test runs, so a range is checked and not a value.
            Assert.InRange(MetricsText.Sum(text, "pictavo_manifest_age_seconds"), 0, 60);
        }
    }

    [Fact]
    public async Task A_new_versions_record_replaces_the_versions_in_the_metrics()
    {
        await using var service = await StartAsync();
        var metrics = new Uri(service.MetricsAddress!, "metrics");
        // Reading the old version first proves that its series existed, so the zero below means it
        // was removed and not that it was never there.
        Assert.Equal(1, MetricsText.Sum(await _plain.GetStringAsync(metrics), "pictavo_manifest_info", "sticker=s-200"));
        File.WriteAllText(Path.Combine(_pack.Root, "versions.json"), ServiceTestPack.VersionsJson.Replace("s-200", "s-201"));
        var text = await _plain.GetStringAsync(metrics);
        // The old series has to vanish when the new one appears; otherwise the figures would claim
        // that two packs are served at once.
        Assert.Equal((0.0, 1.0), (MetricsText.Sum(text, "pictavo_manifest_info", "sticker=s-200"), MetricsText.Sum(text, "pictavo_manifest_info", "sticker=s-201")));
    }

    [Fact]
    public async Task Connections_beyond_the_limit_are_counted_as_refused()
    {
        await using var service = await StartAsync(o => o.MaxConnections = 1);
        // A raw socket gives the test control over how long the connection lives. HTTP/1.1 keeps
        // it open after the answer, so it holds the single slot until the test ends.
        using var held = new TcpClient();
        await held.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port);
        var stream = held.GetStream();
        // Waiting for an answer proves that the service has accepted this connection and counted
        // it. Without that, the second connection could arrive first and take the slot.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /healthz HTTP/1.1\r\nHost: {service.BaseAddress.Authority}\r\n\r\n"));
        var answer = new byte[256];
        Assert.True(await stream.ReadAsync(answer) > 0);

        // Connecting succeeds even here, since the system completes the handshake before the
        // service decides. The refusal shows as a read of 0 bytes, the end of the stream; the 10 s
        // limit turns a connection left hanging into a failure.
        using var refused = new TcpClient();
        await refused.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port);
        // The server closes it without an answer.
        Assert.Equal(0, await refused.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));

        // The one allowed connection is still held, so this read also shows that the metrics
        // listener is not bound by that limit.
        var text = await _plain.GetStringAsync(new Uri(service.MetricsAddress!, "metrics"));
        Assert.Equal(1, MetricsText.Sum(text, "pictavo_connections_refused_total"));
        Assert.Equal(1, MetricsText.Sum(text, "pictavo_failures_total", "reason=connections refused: too many open"));
        // Still 1, not 2: a refused connection must not be left in the count of open ones.
        Assert.Equal(1, MetricsText.Sum(text, "pictavo_open_connections"));
    }

    public static TheoryData<string, string?> MetricsAddresses => new()
    {
        // --metrics-url, the refusal (null: accepted)
        { "http://127.0.0.1:9464", null },
        { "http://localhost:0/", null },
        { "http://[::1]:9464", null },
        { "http://metrics.example.test:9464", "IP address or localhost" },
        { "http://127.0.0.1:9464/metrics", "without a path" },
        { "https://127.0.0.1:9464", "without a path" },
    };

    [Theory]
    [MemberData(nameof(MetricsAddresses))]
    public void The_metrics_address_is_an_http_address_of_its_own(string address, string? refusal)
    {
        // A local function, so that the same steps can either yield options to compare or be
        // handed to Assert.Throws. A refusal may come from reading the arguments or from Validate;
        // both count, provided the exception is exactly an ArgumentException.
        ContentServiceOptions Read()
        {
            var options = Pictavo.ContentService.Program.ReadOptions(new ConfigurationBuilder()
                .AddCommandLine(["--content", _pack.Root, "--metrics-url", address]).Build());
            options.Validate();
            return options;
        }
        if (refusal is null)
            Assert.Equal(new Uri(address), Read().MetricsAddress);
        else
            Assert.Contains(refusal, Assert.Throws<ArgumentException>(Read).Message);
    }
}
