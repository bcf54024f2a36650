/*
 * Checks what the client sends to the service and how it reads what comes back: versions, size
 * texts, request bodies, headers, errors, the waiting indicator and server addresses.
 * VersionFormatTests calls plain functions and needs no world. ServiceClientTests mostly pairs a
 * StartupWorld with a FakeService through World, sends real requests to the fake and reads them
 * back from its recorded list. The endpoints in ApiList are process-wide, so they have to be set
 * before a request and reset by a test that has no world.
 */
using System.Globalization;
using System.Text;
using Pictavo.Config;
using Pictavo.Exceptions;
using Pictavo.Models.Request;
using Pictavo.Models.Response;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Startup;
using Pictavo.UI;
using Pictavo.Utils;

namespace Pictavo.Tests.Service;

using Config = Pictavo.Config.Config;

public class VersionFormatTests
{
    /// <summary>
    /// Only the sign of the result counts. Components are compared from the left as numbers, so 01
    /// equals 1 and 10 is above 9, and the longer version wins when all shared components are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("1.0.0", "1.0", 1)]       // a missing build counts lower than 0
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("1.2", "1.2", 0)]
    [InlineData("1.2.3.4", "1.2.3", 1)]
    [InlineData("1.2.3", "1.2.3.0", -1)]
    [InlineData("1.10.0", "1.9.0", 1)]    // numbers, not text
    [InlineData("2.0.0", "10.0.0", -1)]
    [InlineData("1.0.0", "01.0.0", 0)]
    public void VersionsCompareComponentByComponent(string running, string server, int sign)
        => Assert.Equal(sign, Math.Sign(VersionUtil.Compare(running, server)));

    /// <summary>
    /// A version has two to four components, each made of digits only, with no space around them.
    /// The last case has the right form, but 99999999999 does not fit a 32-bit integer, and that
    /// too has to come out as a FormatException.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("Stop")]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.-2")]
    [InlineData(" 1.2")]
    [InlineData("1.2 ")]
    [InlineData("1.2a")]
    [InlineData("")]
    [InlineData("99999999999.0")]
    public void TextThatIsNoVersionFailsTheComparison(string server)
        => Assert.Throws<FormatException>(() => VersionUtil.Compare("1.0.0", server));

    /// <summary>
    /// A value moves to the next unit only when it is above 1024: 1024 stays "1024B", while 1025 /
    /// 1024 rounds to "1KB". 5,000,000 is divided twice and gives 4.77. Trailing zeros are dropped,
    /// and for 0 no digit is left at all.
    /// </summary>
    [Theory]
    [InlineData(1024f, "1024B")]
    [InlineData(1025f, "1KB")]
    [InlineData(1536f, "1.5KB")]
    [InlineData(1024f * 1024f, "1024KB")]
    [InlineData(5_000_000f, "4.77MB")]
    [InlineData(0f, "B")]
    [InlineData(512f, "512B")]
    [InlineData(1100f, "1.07KB")]
    [InlineData(5e12f, "4656.61GB")] // the last unit takes whatever is left
    public void FileSizesTakeTheLargestUnitUpTo1024(float bytes, string text)
    {
        // The expected texts use a point, so the culture is fixed for the call and put back even
        // if the assertion throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, StringUtil.intToFileSizeFormat(bytes, 0)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void TheDecimalSeparatorIsTheLocales()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            if (CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator != ",") return; // invariant globalisation
            // 1536 / 1024 = 1.5, written with the German comma.
            Assert.Equal("1,5KB", StringUtil.intToFileSizeFormat(1536, 0));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    public static TheoryData<BaseRequest, string> Bodies => new()
    {
        { new ConnectRequest("android", "1.2.3"), """{"os":"android","app":"1.2.3"}""" },
        { new VersionGetRequest("android"), """{"os":"android"}""" },
        { new ResourceUrlRequest("android", "Android/sticker?version=0123456789abcdef0123456789abcdef"), """{"os":"android","path":"Android/sticker?version=0123456789abcdef0123456789abcdef"}""" },
        { new ResourceUrlRequest("android", "name \"with\" ü\\"), """{"os":"android","path":"name \"with\" ü\\"}""" },
    };

    /// <summary>
    /// Compares bytes and not parsed JSON, so extra white space, another property order or a byte
    /// order mark would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void RequestBodiesAreCompactUtf8JsonWithOsFirst(BaseRequest request, string json)
        => Assert.Equal(new UTF8Encoding(false).GetBytes(json), request.GetPostData());
}

public class ServiceClientTests
{
    /// <summary>
    /// Returns two objects that the test has to dispose, the world and the fake.
    /// </summary>
    private static (StartupWorld, FakeService) World()
    {
        var w = new StartupWorld();
        var fake = new FakeService();
        // Set before the splash starts, so that endpoints read from then on already point at the
        // fake.
        ApiList.ConfigureProduction("http", fake.HostAndPort);
        w.StartSplash();
        w.Controller.enabled = false;
        return (w, fake);
    }

    [Fact]
    public void PostsCarryTheBodyAsSentTheJsonTypeAndTheKeyWhileGetsCarryNeither()
    {
        var (w, fake) = World();
        using (w)
        using (fake)
        {
            var body = new ConnectRequest("android", "1.2.3").GetPostData();
            w.Await(() => HttpClient.PostSend(fake.Server.Url("api/connect"), body, ""));
            w.Await(() => HttpClient.GetSend(fake.Server.Url("files/asset_sticker.csv"), ""));
            // The picture does not exist. The continuation turns the failure into a result, so
            // Await does not throw and the request's headers can still be checked.
            w.Await(() => HttpClient.Texture(fake.Server.Url("files/Android/none.png")).ContinueWith(t => t.Exception));

            // Each call was awaited before the next one, so the list is in sending order and the
            // POST comes first.
            var post = fake.Server.Requests[0];
            Assert.Equal("POST", post.Method);
            Assert.Equal(body, post.Body);
            Assert.Equal("application/json; charset=UTF-8", post.Header("Content-Type"));
            Assert.Equal(Config.API_KEY, post.Header("x-api-key"));
            foreach (var get in fake.Server.Requests.Skip(1))
            {
                Assert.Equal("GET", get.Method);
                Assert.Null(get.Header("Content-Type"));
                Assert.Null(get.Header("x-api-key"));
                // The client adds no User-Agent of its own accord.
                Assert.Null(get.Header("User-Agent"));
                Assert.Empty(get.Body);
            }
        }
    }

    [Fact]
    public void ErrorStatusesAndRefusedConnectionsBecomeNetworkExceptions()
    {
        var (w, fake) = World();
        using (w)
        using (fake)
        {
            var missing = Assert.Throws<NetworkException>(() => w.Await(() => HttpClient.GetSend(fake.Server.Url("files/none.csv"), "")));
            Assert.Contains("404", missing.Message);
            // A port nobody listens on, so the connection itself is refused and there is no status
            // to report.
            var port = StartupSequenceTests.ClosedPort();
            Assert.Throws<NetworkException>(() => w.Await(() => HttpClient.PostSend($"http://127.0.0.1:{port}/api/version", [], "")));
            // Leads the endpoints used after connect to the closed port, so a request object that
            // takes its address from ApiList fails the same way as a direct call.
            ApiList.UseServer("http", $"127.0.0.1:{port}");
            Assert.Throws<NetworkException>(() => w.Await(() => new ResourceUrlRequest("android", "asset_sticker.csv").Send("", false)));
        }
    }

    [Fact]
    public void TheWaitingIndicatorLivesAsLongAsTheRequestUnderTheNamedObject()
    {
        var (w, fake) = World();
        using (w)
        using (fake)
        {
            // Each release lets one held request be answered.
            using var gate = new SemaphoreSlim(0);
            // Blocks the fake's thread and not the frames. The 20 seconds bound the wait if the
            // test fails before it releases the gate.
            fake.Override("/slow", _ => { gate.Wait(TimeSpan.FromSeconds(20)); return RawAnswer.Json("{}"); });

            var shown = w.Host.Start(() => HttpClient.GetSend(fake.Server.Url("slow"), SceneNames.CanvasFront));
            // The gate is still closed, so the request cannot have ended while the indicator is
            // looked for.
            w.Host.RunFrames(3);
            var indicator = SceneObject.Find(HttpClient.LoadingGifName);
            Assert.NotNull(indicator);
            Assert.Equal("Canvas Front", indicator!.transform.parent!.gameObject.name);
            gate.Release();
            w.RunUntilOrFail(() => shown.IsCompleted, "the request's end");
            // The indicator is looked for again only after one more frame, which lets its removal
            // take effect.
            w.Host.RunFrame();
            Assert.Null(SceneObject.Find(HttpClient.LoadingGifName));

            // An empty parent name asks for no indicator at all.
            var none = w.Host.Start(() => HttpClient.GetSend(fake.Server.Url("slow"), ""));
            w.Host.RunFrames(3);
            Assert.Null(SceneObject.Find(HttpClient.LoadingGifName));
            gate.Release();
            w.RunUntilOrFail(() => none.IsCompleted, "the request's end");

            // A name that finds no object still gives an indicator, placed at the top level
            // without a parent.
            var nowhere = w.Host.Start(() => HttpClient.GetSend(fake.Server.Url("slow"), "No Such Object"));
            w.Host.RunFrames(3);
            Assert.Null(SceneObject.Find(HttpClient.LoadingGifName)!.transform.parent);
            gate.Release();
            w.RunUntilOrFail(() => nowhere.IsCompleted, "the request's end");

            // A failed request's indicator is gone too.
            var failing = w.Host.Start(() => HttpClient.GetSend(fake.Server.Url("files/none"), SceneNames.CanvasFront));
            // Awaiting would rethrow the expected failure, so the frames run until the task has
            // ended and its state is checked instead.
            w.RunUntil(() => failing.IsCompleted);
            w.Host.RunFrame();
            Assert.True(failing.IsFaulted);
            Assert.Null(SceneObject.Find(HttpClient.LoadingGifName));
        }
    }

    [Fact]
    public void ConnectIsNeverVersionTestedAndTheVersionRequestOnlyWhenAsked()
    {
        var (w, fake) = World();
        using (w)
        using (fake)
        {
            const string stop = """{"app":"stop","terms":"1","chara":"c1","sticker":"s1","decoration":"d1"}""";
            // With three dollar signs only {{{ }}} marks a value, so the JSON's own braces can
            // stand as they are. The app version "stop" fails any comparison, yet connect returns
            // normally because its answer is not tested.
            fake.Override("/api/connect", RawAnswer.Json($$$"""{"data":{"schema":"http","domain":"x:1"},"common":{"versions":{{{stop}}}}}"""));
            var connect = w.Await(() => new ConnectRequest("android", "1.0.0").Send(""));
            Assert.Equal("x:1", connect.data!.domain);

            // No local record: only the asked-for test raises the asset exception.
            var v = w.Await(() => new VersionGetRequest("android").Send("", false));
            // This answer is the fake's own for /api/version, since only /api/connect was
            // overridden.
            Assert.Equal("c1", v.common!.versions!.chara);
            Assert.Throws<AssetVersionExceptin>(() => w.Await(() => new VersionGetRequest("android").Send("", true)));
        }
    }

    [Fact]
    public void BeforeAnyConnectTheEndpointsAreTheProductionServers()
    {
        // Set directly, without a world or a server: only the addresses are built and nothing is
        // sent.
        ApiList.ConfigureProduction("https", "content.example:8443");
        try
        {
            Assert.Equal("https://content.example:8443/api/connect", ApiList.ConnectGet);
            Assert.Equal("https://content.example:8443/api/version", ApiList.VersionGet);
            Assert.Equal("https://content.example:8443/api/resource/url", ApiList.ResourceUrl);
            ApiList.UseServer("http", "127.0.0.1:9");
            // UseServer moves the version endpoint but leaves connect on the production server.
            Assert.Equal("https://content.example:8443/api/connect", ApiList.ConnectGet);
            Assert.Equal("http://127.0.0.1:9/api/version", ApiList.VersionGet);
        }
        finally
        {
            // No world cleans up here, so the process-wide addresses are reset even when an
            // assertion fails.
            ProcessState.Reset();
        }
    }

    /// <summary>
    /// The scheme has to be exactly http or https in lower case. The host may carry a port up to
    /// 65535, and an IPv6 address needs its brackets; a path, query, user name or space makes it
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("http", "127.0.0.1:80", true)]
    [InlineData("https", "content.example", true)]
    [InlineData("https", "[::1]:8443", true)]
    [InlineData("ftp", "content.example", false)]
    [InlineData("HTTP", "content.example", false)]
    [InlineData("http", "", false)]
    [InlineData("http", "a.example/evil", false)]
    [InlineData("http", "a.example?q", false)]
    [InlineData("http", "user@a.example", false)]
    [InlineData("http", "a.example:99999", false)]
    [InlineData("http", "a example", false)]
    public void OnlyABareHostAndPortMakeAServerAddress(string scheme, string host, bool ok)
        => Assert.Equal(ok, ServerAddress.IsValid(scheme, host));

    /// <summary>
    /// The prefix comes back without a leading slash and with a closing one, whether or not the
    /// address had it: "/api" gives "api/". A refused address gives an empty prefix, not null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080", true, "")]
    [InlineData("http://127.0.0.1:8080/", true, "")]
    [InlineData("https://content.example", true, "")]
    [InlineData("http://127.0.0.1:8080/api", true, "api/")]
    [InlineData("https://example.com/pictavo/", true, "pictavo/")]
    [InlineData("https://example.com/a/b-c/", true, "a/b-c/")]
    [InlineData("https://example.com/a//b/", false, "")]
    [InlineData("https://example.com/a%20b/", false, "")]
    [InlineData("http://127.0.0.1:8080/?x=1", false, "")]
    [InlineData("http://127.0.0.1:8080/#top", false, "")]
    [InlineData("http://user@127.0.0.1:8080/", false, "")]
    [InlineData("file:///etc/passwd", false, "")]
    [InlineData("127.0.0.1:8080", false, "")]
    public void TheServiceAddressOptionIsAServerWithAnOptionalPathPrefix(string url, bool ok, string prefix)
    {
        Assert.Equal(ok, ContentConnection.TryParseServiceUrl(url, out _, out _, out var found));
        Assert.Equal(prefix, found);
    }
}
