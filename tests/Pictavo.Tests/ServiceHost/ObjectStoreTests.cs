/*
 * Runs the content service in this process against a local S3-compatible server and checks what it
 * hands out as packs are published, replaced or damaged. The usual path is to build a pack in a
 * temporary folder, publish it to the bucket, start a service host on that bucket, ask it over
 * HTTP, then fetch the address it answers without credentials and compare the bytes with the pack.
 * Publishing comes before the host starts where a test needs a first good manifest. The host
 * rereads the manifest at its check interval, so tests wait for a new version by polling with a
 * deadline, or count the reads through the metrics listener. Two tests swap the bucket for a
 * closed port or a hand-written TCP answerer to see failed reads.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Amazon.S3.Model;
using Pictavo.Content;
using Pictavo.ContentService;
using Pictavo.Platform;
using static Pictavo.Tests.ServiceHost.ServiceRequests;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>Publishing packs to a real S3-compatible server, and the service answering from it.</summary>
public sealed class ObjectStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case, each theory row
    /// included, gets its own server, port and empty bucket. Exact object counts and whole-bucket
    /// comparisons depend on that.
    /// </summary>
    private readonly LocalObjectStore _store = new();
    private readonly Storage.TempFolder _folder = new();
    /// <summary>
    /// Carries no credentials and no base address, so it needs absolute addresses. A download
    /// through it shows that the object is readable by a client that knows only the address.
    /// </summary>
    private readonly HttpClient _plain = new();

    /// <summary>
    /// The server goes last, after the client whose connections lead to it has been closed.
    /// </summary>
    public void Dispose()
    {
        _plain.Dispose();
        _folder.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// The form in which a bundle's version appears in request paths and in object keys. The
    /// service's "versions" answers and the catalogues hold the plain version, so a test needs
    /// both: the plain one to compare, this one to ask.
    /// </summary>
    private static string Hash(string version) => Hash128.Parse(version).ToString();

    /// <summary>
    /// Checks the store every 100 ms, so a publish is noticed well within the 20 s the polling
    /// loops allow. It opens no metrics listener; tests that count reads or need another pace start
    /// a host with their own options. The caller disposes the host.
    /// </summary>
    private Task<ContentServiceHost> ServeAsync() => ContentServiceHost.StartAsync(new ContentServiceOptions
    {
        Store = _store.Settings,
        DownloadBase = _store.DownloadBase,
        VersionsCheckInterval = TimeSpan.FromMilliseconds(100),
    });

    /// <summary>
    /// Returns the status instead of throwing on a refusal, because several tests expect 404. The
    /// body is read as JSON in either case, before the response is disposed.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Json)> ResourceAsync(HttpClient client, string path)
    {
        using var response = await client.SendAsync(Post("api/resource/url", ResourceBody(path)));
        return (response.StatusCode, await ReadJsonAsync(response));
    }

    /// <summary>
    /// Asks which version of a member the instance announces now, in its plain form. The tests use
    /// it as the probe for which manifest an instance is on. A member missing from the answer makes
    /// GetProperty throw rather than return null.
    /// </summary>
    private static async Task<string> VersionOfAsync(HttpClient client, string member)
    {
        using var response = await client.SendAsync(Post("api/version", """{"os":"android"}"""));
        return (await ReadJsonAsync(response)).GetProperty("common").GetProperty("versions").GetProperty(member).GetString()!;
    }

    /// <summary>
    /// Publishes a second pack while the service runs and follows the sticker bundle through the
    /// change: the old address first, then the new one, then the old one again to show that
    /// replacing the manifest left the earlier object in the bucket.
    /// </summary>
    [Fact]
    public async Task A_changed_sticker_is_handed_out_without_a_restart_while_the_old_version_stays_servable()
    {
        var before = StorePacks.Build(_folder.File("one"));
        var after = StorePacks.Build(_folder.File("two"), stickerSeed: 40);
        var oldVersion = PackBuilder.ReadVersions(before)!.sticker;
        var newVersion = PackBuilder.ReadVersions(after)!.sticker;
        // Guards the rest of the test: were the two versions equal, the polling below would end at
        // once and prove nothing.
        Assert.NotEqual(oldVersion, newVersion);
        await PackPublisher.PublishAsync(before, _store.Settings);

        await using var service = await ServeAsync();
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        var (status, oldAnswer) = await ResourceAsync(client, $"Android/sticker?version={Hash(oldVersion)}");
        Assert.Equal(HttpStatusCode.OK, status);
        var oldUrl = oldAnswer.GetProperty("data").GetProperty("url").GetString()!;
        // The address must lie under the bucket's download base, not under the service's own
        // address.
        Assert.StartsWith(_store.DownloadBase.ToString(), oldUrl);

        var published = await PackPublisher.PublishAsync(after, _store.Settings);
        // Only the sticker bundle differs: its catalogue and every other bundle are already there.
        Assert.Equal((1, true), (published.Uploaded, published.ManifestWritten));

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The loop ends on the new version or on the deadline without telling which, so the
        // assertion after it decides. Each round asks the service anew.
        while (await VersionOfAsync(client, "sticker") != newVersion && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Equal(newVersion, await VersionOfAsync(client, "sticker"));

        var (newStatus, newAnswer) = await ResourceAsync(client, $"Android/sticker?version={Hash(newVersion)}");
        Assert.Equal(HttpStatusCode.OK, newStatus);
        var newUrl = newAnswer.GetProperty("data").GetProperty("url").GetString()!;
        // A bundle's key is made from its name and the hash of its version, so a new version means
        // a new address and a cached copy of the old one cannot be mistaken for it.
        Assert.NotEqual(oldUrl, newUrl);
        // The size travels as a JSON string, hence GetString and the comparison with text.
        Assert.Equal(StorePacks.Bundle(after, "sticker").Length.ToString(), newAnswer.GetProperty("data").GetProperty("filesize").GetString());
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(StorePacks.Bundle(after, "sticker"))),
            newAnswer.GetProperty("data").GetProperty("sha256").GetString());
        Assert.Equal(StorePacks.Bundle(after, "sticker"), await _plain.GetByteArrayAsync(newUrl));

        // By now the service announces only the new version, yet a client that still holds the old
        // one gets the same address and bytes as before the publish.
        var (stillStatus, stillAnswer) = await ResourceAsync(client, $"Android/sticker?version={Hash(oldVersion)}");
        Assert.Equal(HttpStatusCode.OK, stillStatus);
        Assert.Equal(oldUrl, stillAnswer.GetProperty("data").GetProperty("url").GetString());
        Assert.Equal(StorePacks.Bundle(before, "sticker"), await _plain.GetByteArrayAsync(oldUrl));
    }

    /// <summary>
    /// Covers what the service refuses to hand out and, at the end, that an unreadable manifest put
    /// in place of a good one does not displace what it already serves.
    /// </summary>
    [Fact]
    public async Task The_service_over_a_store_hands_out_store_addresses_only_and_keeps_the_last_good_manifest()
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        var versions = PackBuilder.ReadVersions(pack)!;
        await PackPublisher.PublishAsync(pack, _store.Settings);
        await using var service = await ServeAsync();
        using var client = new HttpClient { BaseAddress = service.BaseAddress };

        var (status, catalogue) = await ResourceAsync(client, "asset_sticker.csv");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(pack, "asset_sticker.csv")),
            await _plain.GetByteArrayAsync(catalogue.GetProperty("data").GetProperty("url").GetString()));

        // Three separate reasons for 404: a known bundle asked for without a version, a bundle
        // name the pack does not have, and a catalogue it does not have. A known bundle with an
        // unknown version is a different case, answered 200 with size "0" in a later test.
        foreach (var path in new[] { "Android/sticker", "Android/unknown?version=" + Hash("x"), "asset_missing.csv" })
            Assert.Equal(HttpStatusCode.NotFound, (await ResourceAsync(client, path)).Status);
        // Bundle bytes never pass through the service.
        using (var download = await client.GetAsync($"files/Android/sticker?version={Hash(versions.sticker)}"))
            Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);

        using (var s3 = _store.Client())
            await s3.PutObjectAsync(new PutObjectRequest { BucketName = LocalObjectStore.Bucket, Key = StoreManifest.Key, ContentBody = "{\"format\":\"other\"}", UseChunkEncoding = false });
        // Half a second spans about five of the 100 ms check intervals, so the replaced manifest
        // comes up for reading before the answers are checked.
        await Task.Delay(500);
        Assert.Equal(versions.sticker, await VersionOfAsync(client, "sticker"));
        Assert.Equal(HttpStatusCode.OK, (await ResourceAsync(client, $"Android/sticker?version={Hash(versions.sticker)}")).Status);
    }

    [Fact]
    public async Task Large_bundles_go_up_in_parts_and_arrive_whole()
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        // 11 MiB + 123 bytes against a part size of 5 MiB makes three parts: two full ones of
        // 5,242,880 bytes and a last one of 1,048,699. The odd remainder tests a short final part,
        // and S3 accepts a part below 5 MiB only as the last. The fixed seed repeats the same
        // bytes on every run.
        var large = new byte[11 * 1024 * 1024 + 123];
        new Random(7).NextBytes(large);
        // Replaces the bundle before anything is published. After a publish, the same step without
        // a new version would be refused.
        File.WriteAllBytes(Path.Combine(pack, "Android", "sticker"), large);

        var summary = await PackPublisher.PublishAsync(pack, _store.Settings,
            new PublishOptions { MultipartThreshold = 5 * 1024 * 1024, PartSize = 5 * 1024 * 1024 });

        // Only the enlarged bundle passes the threshold, so the other bundles and the catalogues
        // must have gone up in single requests.
        Assert.Equal(1, summary.MultipartUploads);
        var key = StoreManifest.BundleKey("sticker", Hash(PackBuilder.ReadVersions(pack)!.sticker));
        Assert.Equal(large, await _plain.GetByteArrayAsync(new Uri(_store.DownloadBase, key)));
        // A second publish, now with default options, must recognise the object that was sent in
        // parts as already there and upload nothing.
        Assert.Equal(0, (await PackPublisher.PublishAsync(pack, _store.Settings)).Uploaded);
    }

    /// <summary>
    /// The first string of a row is matched word for word by the switch in the test below, so a new
    /// row needs a case of its own. Without one the pack stays unchanged and the expected refusal
    /// does not come.
    /// </summary>
    public static TheoryData<string, string> RefusedPacks => new()
    {
        // what is changed after a first publish, what the refusal names
        { "sticker bytes, same version", "give the changed bundle a new version" },
        { "a stray bundle", "Android/stray: a bundle that no catalogue names" },
        { "a stray folder", "icons/a.png: not a file of a content pack" },
    };

    /// <summary>
    /// Publishes a good pack, notes the state of the bucket, spoils the pack in one way and
    /// publishes again. The second publish must fail with a message naming the problem and leave
    /// the bucket as it was, manifest included.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPacks))]
    public async Task A_publish_that_would_overwrite_or_name_no_version_changes_nothing(string change, string message)
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        await PackPublisher.PublishAsync(pack, _store.Settings);
        var before = await _store.ListAsync();
        switch (change)
        {
            case "sticker bytes, same version":
                var bytes = StorePacks.Bundle(pack, "sticker");
                // Flips the lowest bit of the last byte, for example 0x10 to 0x11. The length and
                // the version in the catalogue stay the same, so only the content gives the change
                // away.
                bytes[^1] ^= 1;
                File.WriteAllBytes(Path.Combine(pack, "Android", "sticker"), bytes);
                break;
            case "a stray bundle":
                File.WriteAllText(Path.Combine(pack, "Android", "stray"), "x");
                break;
            case "a stray folder":
                Directory.CreateDirectory(Path.Combine(pack, "icons"));
                File.WriteAllText(Path.Combine(pack, "icons", "a.png"), "x");
                break;
        }

        // ThrowsAsync wants exactly this exception type; a storage or file error would fail the
        // test instead of passing for a refusal.
        var refusal = await Assert.ThrowsAsync<ContentBuildException>(() => PackPublisher.PublishAsync(pack, _store.Settings));
        Assert.Contains(message, refusal.Message);
        // The snapshots hold key, last-modified time and entity tag, so besides added or removed
        // objects this also notices an object written again in place.
        Assert.Equal(before, await _store.ListAsync());
    }

    [Fact]
    public async Task Published_objects_carry_their_checksum_and_are_marked_immutable()
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        await PackPublisher.PublishAsync(pack, _store.Settings);
        var stored = await _store.ListAsync();
        var versions = PackBuilder.ReadVersions(pack)!;
        // The two kinds of key differ: a bundle's comes from the hash of its version, a
        // catalogue's from the SHA-256 of its bytes. The version of fg_tess is read from the
        // catalogue itself, as the last comma-separated field of the second line, so a line ending
        // in ",v1" gives "v1". That relies on lines ending in a bare "\n", since a "\r" would
        // become part of the hashed version.
        var expected = new[]
        {
            StoreManifest.BundleKey("sticker", Hash(versions.sticker)),
            StoreManifest.BundleKey("fg_tess", Hash(File.ReadAllText(Path.Combine(pack, "asset_character.csv")).Split('\n')[1].Split(',')[^1])),
            StoreManifest.FileKey("asset_sticker.csv", Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(pack, "asset_sticker.csv"))))),
            StoreManifest.Key,
        };
        // Lists the expected keys that are missing, so a failure names them. The count after it
        // rules out extra objects.
        Assert.Equal([], expected.Except(stored.Keys));
        // Three catalogues, four bundles and the manifest, and nothing else.
        Assert.Equal(8, stored.Count);

        using var response = await _plain.GetAsync(new Uri(_store.DownloadBase, expected[0]));
        // 31,536,000 seconds are 365 days. Caching for that long works because a changed bundle
        // gets another key instead of new bytes under this one. Only the sticker bundle's header
        // is looked at here.
        Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task A_version_another_instance_announced_is_read_once_for_all_who_ask_before_it_is_answered()
    {
        var before = StorePacks.Build(_folder.File("one"));
        var after = StorePacks.Build(_folder.File("two"), stickerSeed: 40);
        await PackPublisher.PublishAsync(before, _store.Settings);
        // Long enough that the instance is expected to be on the old manifest when the requests
        // arrive right after the second publish, and short enough to bound the wait for the
        // unknown version at the end.
        var interval = TimeSpan.FromSeconds(2);
        await using var service = await ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = _store.Settings,
            DownloadBase = _store.DownloadBase,
            VersionsCheckInterval = interval,
            MetricsAddress = new Uri("http://127.0.0.1:0/"),
        });
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        // Port 0 in the options lets the system choose a free port, so the real address has to be
        // taken from the started host.
        var metrics = new Uri(service.MetricsAddress!, "metrics");
        await PackPublisher.PublishAsync(after, _store.Settings);
        var newVersion = PackBuilder.ReadVersions(after)!.sticker;
        var size = StorePacks.Bundle(after, "sticker").Length.ToString();

        // Many clients at once, each told the new version by another instance a moment ago.
        var reads = MetricsText.Sum(await _plain.GetStringAsync(metrics), "pictavo_store_reads_total");
        // WhenAll runs through the whole sequence first, so all 16 requests are started before any
        // answer is awaited. That overlap is what gives the service a chance to share a read.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => ResourceAsync(client, $"Android/sticker?version={Hash(newVersion)}")));
        Assert.All(answers, a =>
        {
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal(size, a.Json.GetProperty("data").GetProperty("filesize").GetString());
            // The answer's own version list must be the new one too: the instance has moved to the
            // new manifest as a whole, not just looked up one bundle.
            Assert.Equal(newVersion, a.Json.GetProperty("common").GetProperty("versions").GetProperty("sticker").GetString());
        });
        // They shared one read of the manifest (two if its pace brought one due meanwhile), not one each.
        Assert.InRange(MetricsText.Sum(await _plain.GetStringAsync(metrics), "pictavo_store_reads_total") - reads, 1, 2);

        // A version nobody published is still answered "0", after one read at most.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (status, absent) = await ResourceAsync(client, "Android/sticker?version=0123456789abcdef0123456789abcdef");
        // Unlike a missing bundle name, a known bundle with an unknown version is a success whose
        // size is "0".
        Assert.Equal((HttpStatusCode.OK, "0"), (status, absent.GetProperty("data").GetProperty("filesize").GetString()));
        // One interval plus 3 s of slack, so 5 s here: the service may wait for one read, but not
        // go on waiting for a version that does not come.
        Assert.True(clock.Elapsed < interval + TimeSpan.FromSeconds(3), $"waited {clock.Elapsed}");
    }

    /// <summary>
    /// Asks for a catalogue of a given version. The version goes in a body field of its own and in
    /// plain form, whereas ResourceAsync callers put a hashed one into the path.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Json)> CatalogueAsync(HttpClient client, string file, string version)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["os"] = "android", ["path"] = file, ["version"] = version });
        using var response = await client.SendAsync(Post("api/resource/url", body));
        return (response.StatusCode, await ReadJsonAsync(response));
    }

    /// <summary>
    /// Runs two instances over one bucket, one checking every 4 s and one every 100 ms, to open a
    /// window in which they announce different versions. Each must then serve the catalogue version
    /// that the other one announced.
    /// </summary>
    [Fact]
    public async Task A_catalogue_of_a_version_another_instance_announced_comes_from_an_instance_still_on_the_old_manifest()
    {
        var before = StorePacks.Build(_folder.File("one"));
        var after = StorePacks.Build(_folder.File("two"), starName: "Shooting star");
        var oldVersion = PackBuilder.ReadVersions(before)!.sticker;
        var newVersion = PackBuilder.ReadVersions(after)!.sticker;
        var newCatalogue = File.ReadAllBytes(Path.Combine(after, "asset_sticker.csv"));
        // The packs must differ in this catalogue's bytes, or the checks below could not tell the
        // old catalogue from the new.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(before, "asset_sticker.csv")), newCatalogue);
        await PackPublisher.PublishAsync(before, _store.Settings);
        // Slow to notice by itself, so it is still on the old manifest when the clients come.
        var interval = TimeSpan.FromSeconds(4);
        await using var lagging = await ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = _store.Settings,
            DownloadBase = _store.DownloadBase,
            VersionsCheckInterval = interval,
            MetricsAddress = new Uri("http://127.0.0.1:0/"),
        });
        await using var current = await ServeAsync();
        using var laggingClient = new HttpClient { BaseAddress = lagging.BaseAddress };
        using var currentClient = new HttpClient { BaseAddress = current.BaseAddress };
        var metrics = new Uri(lagging.MetricsAddress!, "metrics");

        // Published just after the slow instance's read, so it stays on the old manifest for most of its interval.
        await MetricsText.AfterNextStoreReadAsync(_plain, metrics);
        await PackPublisher.PublishAsync(after, _store.Settings);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Only the quick instance is polled; it shows that the new manifest can be read from the
        // store.
        while (await VersionOfAsync(currentClient, "sticker") != newVersion && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Equal(newVersion, await VersionOfAsync(currentClient, "sticker"));
        // The precondition for all that follows: the slow instance must still be on the old
        // manifest, or its answers would show nothing about catching up on request.
        Assert.Equal(oldVersion, await VersionOfAsync(laggingClient, "sticker"));

        // Clients told the new version by the other instance ask the lagging one for its catalogue.
        var reads = MetricsText.Sum(await _plain.GetStringAsync(metrics), "pictavo_store_reads_total");
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CatalogueAsync(laggingClient, "asset_sticker.csv", newVersion)));
        // Eight requests at once may cost one read, or two if the scheduled one falls in between.
        // The figure is a difference because the counter already holds the reads since the start.
        Assert.InRange(MetricsText.Sum(await _plain.GetStringAsync(metrics), "pictavo_store_reads_total") - reads, 1, 2);
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(newCatalogue));
        foreach (var (status, json) in answers)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(newVersion, json.GetProperty("common").GetProperty("versions").GetProperty("sticker").GetString());
            Assert.Equal(sha256, json.GetProperty("data").GetProperty("sha256").GetString());
            Assert.Equal(newCatalogue.Length.ToString(), json.GetProperty("data").GetProperty("filesize").GetString());
            // The answer names the version it belongs to, in plain form, so a client can check
            // that it got the one it asked for.
            Assert.Equal(newVersion, json.GetProperty("data").GetProperty("version").GetString());
        }
        var url = answers[0].Json.GetProperty("data").GetProperty("url").GetString()!;
        Assert.Equal(newCatalogue, await _plain.GetByteArrayAsync(url));

        // Clients told the old version by the lagging instance a moment ago get the old catalogue from the other one.
        var (oldStatus, oldAnswer) = await CatalogueAsync(currentClient, "asset_sticker.csv", oldVersion);
        // The reverse case: this instance moved on to the new manifest some time ago and must
        // still know the catalogue of the one before.
        Assert.Equal(HttpStatusCode.OK, oldStatus);
        Assert.Equal(oldVersion, oldAnswer.GetProperty("data").GetProperty("version").GetString());
        var oldCatalogue = File.ReadAllBytes(Path.Combine(before, "asset_sticker.csv"));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(oldCatalogue)), oldAnswer.GetProperty("data").GetProperty("sha256").GetString());
        Assert.Equal(oldCatalogue, await _plain.GetByteArrayAsync(oldAnswer.GetProperty("data").GetProperty("url").GetString()));

        // A version nobody published, or another catalogue's, is refused: no address of another version.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var refused = await Task.WhenAll(
            CatalogueAsync(laggingClient, "asset_sticker.csv", "never-published"),
            CatalogueAsync(currentClient, "asset_sticker.csv", "never-published"),
            CatalogueAsync(laggingClient, "asset_character.csv", newVersion));
        Assert.All(refused, r =>
        {
            // Catalogues differ from bundles here: an unknown version is a 409 with an error text,
            // not a 200 with size "0".
            Assert.Equal(HttpStatusCode.Conflict, r.Status);
            Assert.Equal("catalogue version not served", r.Json.GetProperty("error").GetString());
        });
        // The three requests ran together, so one bound of 4 + 3 = 7 s covers them all.
        Assert.True(clock.Elapsed < interval + TimeSpan.FromSeconds(3), $"waited {clock.Elapsed}");

        // Without a version the catalogue is the one the instance has, as before.
        var (plainStatus, plain) = await ResourceAsync(laggingClient, "asset_sticker.csv");
        Assert.Equal(HttpStatusCode.OK, plainStatus);
        // The same address as for the new version above: the requests have brought the slow
        // instance onto the new manifest for good.
        Assert.Equal(url, plain.GetProperty("data").GetProperty("url").GetString());
    }

    [Fact]
    public async Task An_instance_that_cannot_read_its_store_at_start_is_alive_but_not_ready()
    {
        // A loopback port that nothing listens on any more.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 takes a free port from the system. Its number must be read while the listener is
        // still open; stopping it afterwards leaves an address that refuses connections.
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Starting must succeed although the first read fails; an exception here would mean that
        // an unreachable store keeps the instance from coming up at all.
        await using var service = await ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = new ObjectStoreSettings { Bucket = LocalObjectStore.Bucket, Endpoint = new Uri($"http://127.0.0.1:{port}/"), Credentials = _store.Settings.Credentials },
            DownloadBase = _store.DownloadBase,
            MetricsAddress = new Uri("http://127.0.0.1:0/"),
        });
        using var health = await _plain.GetAsync(new Uri(service.BaseAddress, "healthz"));
        using var ready = await _plain.GetAsync(new Uri(service.BaseAddress, "readyz"));
        // The two probes must disagree: healthz says the process is running, readyz that it has no
        // pack to serve.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable), (health.StatusCode, ready.StatusCode));
        Assert.Contains("no pack loaded: Cannot read s3://pictavo-content/manifest.json", await ready.Content.ReadAsStringAsync());
        var text = await _plain.GetStringAsync(new Uri(service.MetricsAddress!, "metrics"));
        // At least one and not exactly one, since the service may have tried again by now. The
        // metrics text is passed along as the failure message.
        Assert.True(MetricsText.Sum(text, "pictavo_store_read_errors_total", "kind=unreachable") >= 1, text);
        // Sum gives 0 when no sample matches, so this holds whether the metric is absent or
        // reported as 0.
        Assert.Equal(0, MetricsText.Sum(text, "pictavo_manifest_info"));
    }

    [Fact]
    public async Task A_broken_manifest_leaves_the_last_good_one_served_and_the_instance_unready_once_it_has_lasted()
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        await PackPublisher.PublishAsync(pack, _store.Settings);
        var sticker = PackBuilder.ReadVersions(pack)!.sticker;
        // Reads come every 100 ms but readiness may outlive the last good read by 1 s, so a broken
        // manifest shows up in readyz only after about ten failed reads.
        await using var service = await ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = _store.Settings,
            DownloadBase = _store.DownloadBase,
            VersionsCheckInterval = TimeSpan.FromMilliseconds(100),
            ReadyStaleAfter = TimeSpan.FromSeconds(1),
        });
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        async Task<(HttpStatusCode, string)> ReadyAsync()
        {
            using var response = await _plain.GetAsync(new Uri(service.BaseAddress, "readyz"));
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        // Polls until the wanted status or 20 s have passed and returns the last answer either
        // way, so the caller has to check the status it gets.
        async Task<(HttpStatusCode, string)> WaitForAsync(HttpStatusCode wanted)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            var answer = await ReadyAsync();
            while (answer.Item1 != wanted && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
                answer = await ReadyAsync();
            }
            return answer;
        }
        Assert.Equal(HttpStatusCode.OK, (await ReadyAsync()).Item1);
        // Keeps the text of the good manifest, fetched as a client would, so that the same content
        // can be put back at the end.
        var good = await _plain.GetStringAsync(new Uri(_store.DownloadBase, StoreManifest.Key));

        using var s3 = _store.Client();
        await s3.PutObjectAsync(new PutObjectRequest { BucketName = LocalObjectStore.Bucket, Key = StoreManifest.Key, ContentBody = "{\"format\":\"other\"}", UseChunkEncoding = false });
        var (status, body) = await WaitForAsync(HttpStatusCode.ServiceUnavailable);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("is not a pack manifest", body);
        // Finding the broken object unchanged at later reads does not make it current.
        await Task.Delay(500);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await ReadyAsync()).Item1);
        // Unready does not mean silent: the instance goes on answering from the last good
        // manifest.
        Assert.Equal(sticker, await VersionOfAsync(client, "sticker"));

        await s3.PutObjectAsync(new PutObjectRequest { BucketName = LocalObjectStore.Bucket, Key = StoreManifest.Key, ContentBody = good, UseChunkEncoding = false });
        // Recovery needs no restart. The next successful read is enough, even though the content
        // is the same as before the break.
        Assert.Equal((HttpStatusCode.OK, """{"status":"ready"}"""), await WaitForAsync(HttpStatusCode.OK));
    }

    [Fact]
    public async Task An_answer_the_store_client_cannot_take_is_a_failed_read_and_the_watch_goes_on()
    {
        // A store that answers every request with an entity tag the client library chokes on.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // The port is assigned only now, which is why the service's options read it from the
        // listener afterwards.
        listener.Start();
        using var stop = new CancellationTokenSource();
        // Serves one connection at a time, with one answer each, until the token is cancelled. An
        // accept that is waiting then throws, which is how the task usually ends.
        var answering = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                // The request's head, up to its blank line (a GET has no body).
                var head = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte until the last four are CR LF CR LF, the end of the request's
                // head. A client that closes early makes ReadAsync return 0, which ends the loop
                // as well.
                while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') &&
                       await stream.ReadAsync(one, stop.Token) == 1)
                    head.Add(one[0]);
                // Content-Length 2 matches the body "{}", and "Connection: close" tells the client
                // not to reuse a connection that is disposed after this answer.
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nETag: \"abc\"\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray(), stop.Token);
            }
        });
        try
        {
            // Declared inside the try, so the host is disposed before the finally block takes its
            // store away.
            await using var service = await ContentServiceHost.StartAsync(new ContentServiceOptions
            {
                Store = new ObjectStoreSettings { Bucket = LocalObjectStore.Bucket, Endpoint = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"), Credentials = _store.Settings.Credentials },
                DownloadBase = _store.DownloadBase,
                VersionsCheckInterval = TimeSpan.FromMilliseconds(100),
                MetricsAddress = new Uri("http://127.0.0.1:0/"),
            });
            // The read at the start and two more after it, each failed and counted.
            var metrics = new Uri(service.MetricsAddress!, "metrics");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The label value contains a space, which Sum allows: it looks for kind="malformed
            // answer" in the sample's labels. Reaching 3 shows that the watch survives a failure,
            // since one failed read at the start would leave the count at 1.
            while (MetricsText.Sum(await _plain.GetStringAsync(metrics), "pictavo_store_read_errors_total", "kind=malformed answer") < 3 && DateTime.UtcNow < deadline)
                await Task.Delay(50);
            var text = await _plain.GetStringAsync(metrics);
            Assert.True(MetricsText.Sum(text, "pictavo_store_read_errors_total", "kind=malformed answer") >= 3, text);
            using var ready = await _plain.GetAsync(new Uri(service.BaseAddress, "readyz"));
            // No read has ever succeeded, so the instance has no pack and must report itself
            // unready.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            // Waits for the answering task to end, so it does not outlive the test and its
            // exception is observed. Any type is accepted because cancelling and stopping the
            // listener can end it in different ways.
            await Assert.ThrowsAnyAsync<Exception>(() => answering);
        }
    }
}
