/*
 * Starts the content service on a small test pack for each case and checks, over real connections,
 * its download caching, its handling of versions it does not hold, its failure log and its
 * connection limits. StartAsync builds host and client, with per-test options applied over the
 * defaults. HttpClient serves the ordinary requests, while raw sockets are used where a test must
 * control when a connection opens, closes or is read. Log lines go to one list that the service's
 * threads fill, so tests lock it, and those on counted lines read it only after the host is
 * disposed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Pictavo.ContentService;
using static Pictavo.Tests.ServiceHost.ServiceRequests;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>How the service holds up against clients that misbehave, and how bundle downloads may be cached.</summary>
public sealed class ServiceLimitsTests : IDisposable
{
    private readonly ServiceTestPack _pack = new();
    private readonly List<string> _lines = [];

    public void Dispose() => _pack.Dispose();

    /// <summary>
    /// The configure callback runs after the defaults are set, so it can replace them. The caller
    /// owns both results and must dispose them.
    /// </summary>
    private async Task<(ContentServiceHost Host, HttpClient Client)> StartAsync(Action<ContentServiceOptions>? configure = null)
    {
        var options = new ContentServiceOptions
        {
            ContentRoot = _pack.Root,
            ConfigureLogging = logging => logging.AddProvider(new LineCollector(_lines)),
        };
        configure?.Invoke(options);
        var host = await ContentServiceHost.StartAsync(options);
        return (host, new HttpClient { BaseAddress = host.BaseAddress });
    }

    /// <summary>
    /// Relative, to be resolved against the client's base address; the raw request further down
    /// puts the slash in front itself.
    /// </summary>
    private const string Sticker = "files/Android/sticker?version=" + ServiceTestPack.StickerHash;

    /// <summary>
    /// A bundle needs its own version as the only query parameter, in upper or lower case. No
    /// version, an unheld one, another bundle's, an extra parameter or another parameter name all
    /// give 404. The catalogue has no version in its address, so it gets the revalidating header
    /// instead.
    /// </summary>
    public static TheoryData<string, int, string?> Downloads => new()
    {
        // address, status, Cache-Control
        { Sticker, 200, ContentServiceApp.ImmutableCacheControl },
        { "files/Android/fg_a?version=" + ServiceTestPack.CharacterHash, 200, ContentServiceApp.ImmutableCacheControl },
        { "files/Android/sticker?version=" + ServiceTestPack.StickerHash.ToUpperInvariant(), 200, ContentServiceApp.ImmutableCacheControl },
        { "files/asset_sticker.csv", 200, ContentServiceApp.RevalidateCacheControl },
        { "files/Android/sticker", 404, null },
        { "files/Android/sticker?version=0123456789abcdef0123456789abcdef", 404, null },
        { "files/Android/sticker?version=" + ServiceTestPack.CharacterHash, 404, null },
        { "files/Android/sticker?version=" + ServiceTestPack.StickerHash + "&x=1", 404, null },
        { "files/Android/sticker?v=" + ServiceTestPack.StickerHash, 404, null },
        { "files/Android/inside?version=" + ServiceTestPack.StickerHash, 404, null },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public async Task A_bundle_downloads_only_for_its_own_version_with_a_strong_tag_and_for_good(string address, int status, string? cacheControl)
    {
        var (host, client) = await StartAsync();
        await using var _ = host;
        using var __ = client;

        using var response = await client.GetAsync(address);
        Assert.Equal(status, (int)response.StatusCode);
        // The 404 rows end here, so their null Cache-Control is not compared.
        if (status != 200)
            return;
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
        // If-Range needs a strong tag: with a weak one a client could not safely join a resumed
        // part to the bytes it already has.
        var tag = response.Headers.ETag!;
        Assert.False(tag.IsWeak);

        using var again = new HttpRequestMessage(HttpMethod.Get, address);
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var resume = new HttpRequestMessage(HttpMethod.Get, address);
        // Both ends of an HTTP range are inclusive, so 2 to 5 is four bytes, the same as the slice
        // [2..6], whose end is exclusive.
        resume.Headers.Range = new RangeHeaderValue(2, 5);
        // The matching tag gives 206 with the part; for a tag that does not match, HTTP has the
        // server ignore the range and send the whole content.
        resume.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var part = await client.SendAsync(resume);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal((await response.Content.ReadAsByteArrayAsync())[2..6], await part.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// For a known bundle at an unheld version the address request succeeds, with file size "0" and
    /// an address that itself answers 404. A bundle name the service does not know gets 404 at
    /// once.
    /// </summary>
    [Fact]
    public async Task An_unheld_version_still_gets_an_address_and_the_versions_so_the_client_can_tell_its_data_is_old()
    {
        var (host, client) = await StartAsync();
        await using var _ = host;
        using var __ = client;

        const string old = "Android/sticker?version=0123456789abcdef0123456789abcdef";
        using var response = await client.SendAsync(Post("api/resource/url", ResourceBody(old)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await ReadJsonAsync(response);
        Assert.Equal("s-200", json.GetProperty("common").GetProperty("versions").GetProperty("sticker").GetString());
        Assert.Equal("0", json.GetProperty("data").GetProperty("filesize").GetString());
        using var download = await client.GetAsync(json.GetProperty("data").GetProperty("url").GetString());
        Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);

        using var unknown = await client.SendAsync(Post("api/resource/url", ResourceBody("Android/nobody?version=0123456789abcdef0123456789abcdef")));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// Sends 30 + 20 + 5 = 55 failing requests for three reasons and expects exactly three service
    /// lines, each with its count.
    /// </summary>
    [Fact]
    public async Task Many_failing_requests_give_one_counted_line_per_reason()
    {
        // An hour is far longer than the test, so the counts are not split over several intervals;
        // they are written when the host is disposed.
        var (host, client) = await StartAsync(o => o.FailureLogInterval = TimeSpan.FromHours(1));
        using (client)
        {
            await using (host)
            {
                for (var i = 0; i < 30; i++)
                    (await client.SendAsync(Post("api/version", """{"os":"android"}""", "wrongwrongwrong1"))).Dispose();
                for (var i = 0; i < 20; i++)
                    (await client.GetAsync("files/missing")).Dispose();
                for (var i = 0; i < 5; i++)
                {
                    using var request = Post("api/version", """{"os":"android"}""");
                    // Changes only the header; the connection still goes to the client's base
                    // address.
                    request.Headers.Host = "evil.example:1";
                    (await client.SendAsync(request)).Dispose();
                }
            }
        }
        string[] lines;
        // The collector puts the category first in each line, so this prefix keeps the service's
        // own lines and drops those of the framework.
        lock (_lines)
            lines = _lines.Where(l => l.StartsWith("Pictavo.ContentService")).ToArray();
        Assert.Single(lines, l => l.Contains("30 × 401 invalid access key"));
        Assert.Single(lines, l => l.Contains("20 × 404 not found"));
        Assert.Single(lines, l => l.Contains("5 × 400 unknown host") && l.Contains("evil.example:1"));
        Assert.Equal(3, lines.Length);
        // Stack trace lines start with this text, and the collector appends exceptions in full, so
        // a logged trace would show up here.
        Assert.DoesNotContain(_lines, l => l.Contains("   at "));
    }

    /// <summary>
    /// Fills both places, sees a third connection closed, frees one place and waits until a new
    /// connection gets it.
    /// </summary>
    [Fact]
    public async Task Connections_beyond_the_limit_are_closed_and_counted()
    {
        var (host, client) = await StartAsync(o =>
        {
            o.MaxConnections = 2;
            o.FailureLogInterval = TimeSpan.FromHours(1);
        });
        using var ___ = client;
        await using (host)
        {
            using var a = await OpenAsync(host);
            using var b = await OpenAsync(host);
            // A connect can succeed before the service has looked at the connection. An answer on
            // both proves that the two places are taken before the third is tried.
            Assert.Equal(200, await AskAsync(a, host));
            Assert.Equal(200, await AskAsync(b, host));
            using (var c = await OpenAsync(host))
                Assert.Equal(0, await AskAsync(c, host));
            // Closes b early to free its place; the second Dispose at the end of the scope does
            // nothing.
            b.Dispose();
            // The freed place is taken again once the service has seen the close.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            int status;
            // A refused connection is closed for good, so each try opens a new one.
            do
            {
                using var d = await OpenAsync(host);
                status = await AskAsync(d, host);
            } while (status != 200 && DateTime.UtcNow < deadline);
            Assert.Equal(200, status);
        }
        lock (_lines)
            Assert.Contains(_lines, l => l.Contains("connections refused: too many open"));
    }

    /// <summary>
    /// Sends many download requests without reading the answers, so the service's writes stall and
    /// its minimum data rate is missed.
    /// </summary>
    [Fact]
    public async Task A_client_that_never_reads_is_disconnected()
    {
        var (host, client) = await StartAsync(o =>
        {
            // So high that what the socket buffers take in at once buys the connection no time.
            o.MinResponseDataRate = 50 * 1024 * 1024;
            o.DataRateGracePeriod = TimeSpan.FromSeconds(2);
        });
        await using var _ = host;
        using var __ = client;
        // A small receive buffer limits how much of the answers the system takes in while the test
        // is not reading.
        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
        var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET /{Sticker} HTTP/1.1\r\nHost: {host.HostAndPort}\r\n\r\n");
        // Sends 50 requests in a row on one connection, so the answers together are far larger
        // than one bundle.
        for (var i = 0; i < 50; i++)
            await stream.WriteAsync(request);

        // Reading only now, long after the grace period: the service has given up on this connection.
        await Task.Delay(TimeSpan.FromSeconds(8));
        var received = 0L;
        var buffer = new byte[64 * 1024];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A read of 0 is an orderly close and an IOException a reset; either means that the
        // service ended the connection.
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, limit.Token)) > 0)
                received += n;
        }
        catch (IOException)
        {
        }
        Assert.False(limit.IsCancellationRequested, "the connection stayed open");
        // Fifty complete answers would hold at least 50 times the bundle's bytes, headers not
        // counted, so anything less shows that the transfer was cut off.
        Assert.True(received < 50L * _pack.Sticker.Length, $"all {received} bytes arrived");

        // Others are served as before.
        using var response = await client.GetAsync(Sticker);
        Assert.Equal(_pack.Sticker, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Opens the TCP connection only and sends nothing; whether the service keeps it shows in
    /// AskAsync.
    /// </summary>
    private static async Task<TcpClient> OpenAsync(ContentServiceHost host)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
        return tcp;
    }

    /// <summary>The status of one version request on an open connection, 0 when the service closed it.</summary>
    private static async Task<int> AskAsync(TcpClient tcp, ContentServiceHost host)
    {
        var body = """{"os":"android"}""";
        // body.Length counts characters, which equals the byte count only because the body is
        // plain ASCII.
        var text = $"POST /api/version HTTP/1.1\r\nHost: {host.HostAndPort}\r\nx-api-key: {ContentServiceOptions.DefaultApiKey}\r\n" +
                   $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}";
        var stream = tcp.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            var buffer = new byte[4096];
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // One read is enough, as only the start of the status line is used: "HTTP/1.1 200 OK"
            // gives 200. If nothing arrives within 20 seconds the cancellation is thrown to the
            // caller, not turned into 0.
            var n = await stream.ReadAsync(buffer, limit.Token);
            if (n == 0)
                return 0;
            var line = Encoding.ASCII.GetString(buffer, 0, n);
            return int.Parse(line.Split(' ')[1]);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Records each line as category, message and exception text, at all levels, so tests can
    /// filter by category and look for stack traces.
    /// </summary>
    private sealed class LineCollector(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Collector(lines, categoryName);
        public void Dispose() { }

        private sealed class Collector(List<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // This is the same list object the tests lock, so their reads and these adds
                // exclude each other.
                lock (lines)
                    lines.Add($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}
