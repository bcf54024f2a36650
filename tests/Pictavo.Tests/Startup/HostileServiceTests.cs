/*
 * Places a ServiceFront between the client and the world's own service, so a test can alter a
 * single answer while the others pass through. Each test sets Change, where null leaves an answer
 * as it is, then starts the splash and waits for a dialog or for CameraMode. What follows checks
 * the traces: which server was asked, what the log says, and that nothing damaged reached the
 * cache or the data folder. HttpClient.Limits is static and outlives a test, so it is saved at
 * construction and put back in Dispose.
 */
using System.Text;
using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Service;

namespace Pictavo.Tests.Startup;

/// <summary>A fake service in front of the real one that sends the client elsewhere, damages a bundle on its way or lets it trickle.</summary>
public sealed class HostileServiceTests : IDisposable
{
    private readonly StartupWorld _world = new();
    private readonly ServiceFront _front;
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this holds the limits as
    /// they were before any change here.
    /// </summary>
    private readonly TransportLimits _previousLimits = HttpClient.Limits;

    public HostileServiceTests()
    {
        _front = new ServiceFront(_world.Service.HostAndPort);
        // The front's address becomes the production origin, the one a connect answer is measured
        // against.
        ApiList.ConfigureProduction("http", _front.HostAndPort);
        File.WriteAllText(_world.DataFile("agree_1.txt"), "agree");
    }

    public void Dispose()
    {
        HttpClient.Limits = _previousLimits;
        _front.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The question mark in the prefix ends the name, so a bundle whose name merely begins with
    /// this one does not match.
    /// </summary>
    private static bool IsBundleDownload(RawRequest r, string name) => r.Method == "GET" && r.Target.StartsWith($"/files/Android/{name}?", StringComparison.Ordinal);

    private static RawAnswer WithDomain(RawAnswer connect, string domain)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(connect.Body)!;
        node["data"]!["domain"] = domain;
        return RawAnswer.Json(node.ToJsonString());
    }

    [Theory]
    [InlineData("another port of the same host")]
    [InlineData("another host")]
    [InlineData("the production host under another name")]
    public void A_connect_answer_naming_another_origin_is_a_network_error_and_the_key_never_goes_there(string where)
    {
        // Answers anything it is asked, so a request that strayed here would be recorded instead
        // of failing unnoticed.
        using var elsewhere = new ScriptedServer(_ => RawAnswer.Json("{}"));
        // The first case differs in port only and the second in host name, under the reserved
        // .invalid domain. The last keeps the front's own port and changes only the name, so it
        // shows that origins are compared as written, not by the machine they lead to.
        var domain = where switch
        {
            "another port of the same host" => elsewhere.HostAndPort,
            "another host" => "content.invalid:" + elsewhere.HostAndPort.Split(':')[1],
            _ => "localhost:" + _front.HostAndPort.Split(':')[1],
        };
        _front.Change = (r, a) => r.Target == "/api/connect" ? WithDomain(a, domain) : null;

        _world.StartSplash();
        var dialog = _world.WaitForMessage();

        Assert.Equal("network_error", _world.KeyOf(dialog));
        Assert.Empty(elsewhere.Requests);
        // The version request is the one that carries the API key, so it must not be sent to the
        // front either once the connect answer is refused.
        Assert.DoesNotContain(_front.Server.Requests, r => r.Target == "/api/version");
        Assert.Contains(_world.Lines(), l => l.Contains(domain));
    }

    [Fact]
    public void A_connect_answer_may_name_an_origin_the_setting_trusts()
    {
        using var second = new ServiceFront(_world.Service.HostAndPort);
        _front.Change = (r, a) => r.Target == "/api/connect" ? WithDomain(a, second.HostAndPort) : null;
        // An entry is a full origin with its scheme, whereas the connect answer's domain holds
        // host and port only.
        ApiList.TrustedOrigins = [$"http://{second.HostAndPort}"];

        _world.StartSplash();
        _world.RunUntilOrFail(() => _world.ActiveScene == "CameraMode", "CameraMode");

        var version = Assert.Single(second.Server.Requests, r => r.Target == "/api/version");
        Assert.Equal(Pictavo.Config.Config.API_KEY, version.Header("x-api-key"));
        Assert.DoesNotContain(_front.Server.Requests, r => r.Target == "/api/version");
    }

    /// <summary>Another sound bundle of the same name, padded (in its archive comment) to the length of <paramref name="like"/>.</summary>
    private static byte[] Substitute(string name, int length)
    {
        var writer = new AssetBundleWriter(name);
        writer.AddTexture("st_other.png", new Texture2D(4, 4).EncodeToPNG());
        var bytes = writer.ToArray();
        int pad = length - bytes.Length;
        // The comment length is a 16-bit field, hence the upper bound; a negative pad would mean
        // the substitute is already longer than the real bundle. For a target of 5000 and 1200
        // bytes written, pad is 3800, or 0x0ED8, stored as D8 0E.
        Assert.InRange(pad, 0, 65535);
        // The end record's last two bytes are the length of the archive comment that follows it.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(bytes.Length - 2), (ushort)pad);
        var padded = bytes.Concat(Enumerable.Repeat((byte)' ', pad)).ToArray();
        // Loading proves that the padded archive still reads as a bundle, so a refusal later
        // cannot be blamed on its form. Unload(true) releases it before the client runs.
        AssetBundle.LoadFromMemory(padded).Unload(true);
        return padded;
    }

    [Theory]
    [InlineData("a flipped byte")]
    [InlineData("another sound bundle of the same length")]
    public void A_bundle_that_is_not_what_the_service_gave_the_checksum_of_is_never_cached_and_said_damaged(string damage)
    {
        _front.Change = (r, a) =>
        {
            if (!IsBundleDownload(r, "sticker")) return null;
            // Both kinds of damage keep the body's length, so a size check cannot find them.
            var body = damage == "a flipped byte" ? (byte[])a.Body.Clone() : Substitute("sticker", a.Body.Length);
            if (damage == "a flipped byte") body[body.Length / 2] ^= 0x20;
            return RawAnswer.Bytes(body);
        };

        _world.StartSplash();
        var dialog = _world.WaitForMessage();

        Assert.Equal("download_damaged", _world.KeyOf(dialog));
        Assert.Empty(_world.CachedVersions("sticker"));
        // Looks at the raw folder as well, since a temporary file left behind would not have to
        // show up as a cached version.
        Assert.Empty(Directory.GetFiles(Path.Combine(_world.CacheDir, ContentConnection.BundleCacheFolder, "sticker")));
        Assert.Contains(_world.Lines(), l => l.Contains("SHA-256"));
        // Without a version record the next start cannot take the failed download for finished.
        Assert.False(File.Exists(_world.DataFile("version.json")));
    }

    [Theory]
    [InlineData("a flipped byte")]
    [InlineData("another catalogue of the same length")]
    public void A_catalogue_that_is_not_what_the_service_gave_the_checksum_of_is_never_stored_and_said_damaged(string damage)
    {
        _front.Change = (r, a) =>
        {
            if (r.Method != "GET" || r.Target != "/files/asset_sticker.csv") return null;
            var body = (byte[])a.Body.Clone();
            if (damage == "a flipped byte")
            {
                body[body.Length / 2] ^= 0x01;
                return RawAnswer.Bytes(body, "text/csv");
            }
            // Still a catalogue, one letter of a name in another case: only its checksum tells it from the real one.
            int last = Array.FindLastIndex(body, b => b is >= (byte)'a' and <= (byte)'z');
            body[last] = (byte)char.ToUpperInvariant((char)body[last]);
            // Guards the premise: if the content check already objected, the case would prove
            // nothing about the checksum.
            Assert.Null(CatalogueChecks.Problem(Encoding.UTF8.GetString(body)));
            return RawAnswer.Bytes(body, "text/csv");
        };

        _world.StartSplash();
        var dialog = _world.WaitForMessage();

        Assert.Equal("download_damaged", _world.KeyOf(dialog));
        Assert.False(File.Exists(_world.DataFile("asset_sticker.csv")));
        Assert.Contains(_world.Lines(), l => l.Contains("SHA-256") && l.Contains("asset_sticker.csv"));
        Assert.False(File.Exists(_world.DataFile("version.json")));
    }

    [Fact]
    public void A_bundle_of_size_zero_that_trickles_without_a_length_ends_in_a_network_error()
    {
        // Short limits keep the test quick. Idle stays far above the 200 ms between bytes, so
        // silence cannot end the transfer and only its low rate can.
        HttpClient.Limits = new TransportLimits
        {
            Head = TimeSpan.FromSeconds(2),
            Idle = TimeSpan.FromSeconds(5),
            RateGrace = TimeSpan.FromSeconds(1),
            RateWindow = TimeSpan.FromSeconds(1),
        };
        _front.Change = (r, a) =>
        {
            if (r.Target == "/api/resource/url" && r.BodyText.Contains("Android/sticker"))
            {
                var node = System.Text.Json.Nodes.JsonNode.Parse(a.Body)!;
                // With size 0, no sha256 and a chunked body, the client has no length or checksum
                // to hold the transfer against.
                node["data"]!["filesize"] = "0";
                node["data"]!.AsObject().Remove("sha256");
                return RawAnswer.Json(node.ToJsonString());
            }
            if (!IsBundleDownload(r, "sticker")) return null;
            var body = a.Body;
            return new RawAnswer(200, []) { Chunked = true, Writer = async (s, ct) =>
            {
                foreach (var b in body)
                {
                    // One byte each 200 ms is five bytes a second, so a body of 1000 bytes would
                    // take 200 seconds, ten times the upper bound asserted below.
                    await s.WriteAsync(new[] { b }, ct);
                    await s.FlushAsync(ct);
                    await Task.Delay(200, ct);
                }
            } };
        };
        var started = DateTime.UtcNow;

        _world.StartSplash();
        var dialog = _world.WaitForMessage();

        Assert.Equal("network_error", _world.KeyOf(dialog));
        // The lower bound shows that the transfer was given its time and not refused at once.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 1, 20);
        Assert.Empty(_world.CachedVersions("sticker"));
        Assert.Null(SceneObject.Find(Pictavo.UI.Loading.TemplateName));
    }
}
