/*
 * Runs the application's start sequence against service instances that share one object store. The
 * first test publishes a pack, starts against one instance with an empty cache and then against
 * another with a full one. The second puts a front between the application and two instances that
 * notice a publish at different speeds, and checks that a catalogue is stored only under the
 * version it belongs to. The tests are synchronous because they drive the application themselves,
 * so asynchronous work goes through Run.
 */
using System.Security.Cryptography;
using Pictavo.Config;
using Pictavo.Content;
using Pictavo.ContentService;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Service;
using Pictavo.Tests.Startup;
using Pictavo.UI;
using Pictavo.Utils;
using static Pictavo.Tests.ServiceHost.ServiceRequests;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>The application starting against services that answer from an object store.</summary>
public sealed class StoreStartupTests
{
    private static string Hash(string version) => Hash128.Parse(version).ToString();

    /// <summary>
    /// Blocks until the work is done. Task.Run moves it to the thread pool, where its continuations
    /// do not need the blocked thread, and GetResult throws the original exception where Wait would
    /// wrap it.
    /// </summary>
    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void The_sample_pack_published_once_serves_a_first_start_from_one_instance_and_a_cached_start_from_another()
    {
        // Declared first and so disposed last, after the forwarder and the application's world
        // that use it.
        using var store = new LocalObjectStore();
        using var folder = new Storage.TempFolder();
        var pack = SampleContent.EnsurePack(folder.Path);

        var first = Run(() => PackPublisher.PublishAsync(pack, store.Settings));
        Assert.True(first.ManifestWritten);
        Assert.Equal(0, first.Skipped);
        // The listing is taken before and after the second publish; equal lists show that
        // publishing an unchanged pack leaves the store as it was.
        var published = Run(store.ListAsync);
        var again = Run(() => PackPublisher.PublishAsync(pack, store.Settings));
        // The second run uploads nothing, does not rewrite the manifest, and skips exactly as many
        // objects as the first one uploaded.
        Assert.Equal((0, 0L, false, first.Uploaded), (again.Uploaded, again.BytesUploaded, again.ManifestWritten, again.Skipped));
        Assert.Equal(published, Run(store.ListAsync));

        // Fetched by a plain GET from the download address, as a client would, and used below as
        // the measure of what the application should have received.
        var manifest = StoreManifest.Parse(Run(() => new HttpClient().GetByteArrayAsync(new Uri(store.DownloadBase, StoreManifest.Key))))!;
        var seenBySecond = new List<string>();
        // The instances hand out addresses of a download host that shows what reaches it.
        using var downloads = new RecordingForwarder(store.Endpoint);
        // The trailing slash matters: without it, resolving a relative key against this address
        // would replace the bucket name.
        var downloadBase = new Uri(downloads.Address, LocalObjectStore.Bucket + "/");
        using var w = new StartupWorld(configure: o =>
        {
            o.Store = store.Settings;
            o.DownloadBase = downloadBase;
        });
        // The callback can run on the server's threads while the test reads the list, so both
        // sides take the lock.
        var second = Run(() => ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = store.Settings,
            DownloadBase = downloadBase,
            RequestObserved = (method, path) => { lock (seenBySecond) seenBySecond.Add($"{method} {path}"); },
        }));
        // The second host is disposed in the finally block because it has only asynchronous
        // disposal to offer a synchronous test.
        try
        {
            AssertAnswerAlike(w.Service, second, manifest);

            // First start against one instance: every download comes from the store.
            w.StartSplash();
            w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
            w.Press(w.Find<DialogFirstTime>()!.buttonStart);
            w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
            Assert.Empty(w.Lines(LogLevel.Error));
            // The service hands out addresses and the files come from the download host, so no GET
            // may reach the service itself.
            Assert.DoesNotContain(w.RequestLines, line => line.StartsWith("GET "));
            foreach (var (name, bundle) in manifest.Bundles)
            {
                // The start sequence does not load every bundle. The rest are loaded here, so that
                // the counts of cache folders and downloads below can be compared with the whole
                // manifest.
                if (!BundleCache.Default.IsVersionCached(name, Hash128.Parse(bundle.Current)))
                    w.Await(() => AssetBundleManager.loadAssetBundle(name, bundle.Current, SceneNames.CanvasFront, false));
                // The cache took the file only after checking it whole; it is also the very object published.
                var cached = Path.Combine(w.CacheDir, ContentConnection.BundleCacheFolder, name, bundle.Current);
                // The current version doubles as the file name in the cache. Hashing the cached
                // file and comparing with the manifest ties it to the published object.
                Assert.Equal(bundle.Versions[bundle.Current].Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
            }
            Assert.Equal(manifest.Bundles.Count, Directory.GetDirectories(Path.Combine(w.CacheDir, ContentConnection.BundleCacheFolder)).Length);
            // Every file came from the download host, as plain GETs without the access key.
            Assert.Equal(manifest.Files.Count + manifest.Bundles.Count, downloads.Heads.Length);
            // With the count above equal to files plus bundles, nothing was fetched twice. The key
            // is also searched for by value, in case it travels under another header or in the
            // address.
            Assert.All(downloads.Heads, head =>
            {
                Assert.StartsWith("GET /", head);
                Assert.DoesNotContain("x-api-key", head, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain(Pictavo.Config.Config.API_KEY, head);
            });

            // A later start against the other instance takes everything from the cache.
            w.NewProcess();
            // From here on the application talks to the second instance, while its cache was
            // filled through the first.
            ApiList.ConfigureProduction(second.Scheme, second.HostAndPort);
            w.StartSplash();
            w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
            Assert.Empty(w.Requests);
            // The list already holds the requests of AssertAnswerAlike, so just the last two are
            // compared. They show that this start needed the versions and the connection but no
            // file address.
            lock (seenBySecond)
                Assert.Equal(["POST /api/connect", "POST /api/version"], seenBySecond.Skip(seenBySecond.Count - 2));
            Assert.Equal("sticker", DictionaryController.sticker!.name);
        }
        finally
        {
            Run(() => second.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// The first argument selects how the front routes or alters requests, the second whether the
    /// start ends with a stored catalogue or an error dialog. Both "stored" rows end with version
    /// and catalogue in agreement, one on the new version and one on the old.
    /// </summary>
    [Theory]
    [InlineData("the version the other instance announced", "stored")]
    [InlineData("the version the slow instance still announces", "stored")]
    [InlineData("a version nobody published", "refused")]
    [InlineData("an older service that ignores the version", "refused")]
    public void A_start_told_a_new_version_by_one_instance_never_stores_the_old_catalogue_another_instance_still_has(string asked, string outcome)
    {
        using var store = new LocalObjectStore();
        using var folder = new Storage.TempFolder();
        var before = StorePacks.Build(folder.File("one"));
        // The other English name changes the sticker catalogue, and with it the sticker version
        // that the two instances can disagree on.
        var after = StorePacks.Build(folder.File("two"), starName: "Shooting star");
        var oldVersions = PackBuilder.ReadVersions(before)!;
        var newVersions = PackBuilder.ReadVersions(after)!;
        // Published before either instance starts, so both begin with the old manifest.
        Run(() => PackPublisher.PublishAsync(before, store.Settings));
        // The application's own instance is slow to notice a publish; the other one is quick.
        using var w = new StartupWorld(configure: o =>
        {
            o.Store = store.Settings;
            o.DownloadBase = store.DownloadBase;
            // The long interval opens the window in which this instance still announces the old
            // version. Its metrics address is needed below to time the publish.
            o.VersionsCheckInterval = TimeSpan.FromSeconds(4);
            o.MetricsAddress = new Uri("http://127.0.0.1:0/");
        });
        var current = Run(() => ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = store.Settings,
            DownloadBase = store.DownloadBase,
            VersionsCheckInterval = TimeSpan.FromMilliseconds(100),
        }));
        // A load balancer that sends the version request to the quick instance and the rest to the slow one.
        using var front = new ServiceFront(w.Service.HostAndPort);
        // Returning null leaves a request to the front's default target, the slow instance; any
        // other result is sent to the application as the answer.
        front.Instead = r =>
        {
            // The slow instance announcing, the quick one answering the addresses.
            if (asked == "the version the slow instance still announces")
                return r.Target is "/api/version" or "/api/connect" ? null : front.Forward(r, current.HostAndPort);
            // The version comes from the quick instance, while the catalogue's address is asked of
            // the slow one, whose manifest does not hold that version yet.
            if (r.Target == "/api/version")
            {
                var answer = front.Forward(r, current.HostAndPort);
                // Replacing the sticker version in the answer makes the application ask for one
                // that is in no manifest.
                return asked == "a version nobody published"
                    ? RawAnswer.Json(System.Text.Encoding.UTF8.GetString(answer.Body).Replace(newVersions.sticker, "s-unpublished"))
                    : answer;
            }
            // Dropping the version from the request makes the slow instance answer for its current
            // catalogue, the old one, although the application was told the new version.
            if (asked == "an older service that ignores the version" && r.Target == "/api/resource/url" && r.BodyText.Contains(".csv"))
            {
                var body = System.Text.Json.Nodes.JsonNode.Parse(r.Body)!.AsObject();
                // Fails if the application sent no version, because then this case would not
                // differ from ordinary forwarding.
                Assert.True(body.Remove("version"));
                return front.Forward(r, body: System.Text.Encoding.UTF8.GetBytes(body.ToJsonString()));
            }
            return null;
        };
        try
        {
            // Published just after the slow instance's read, so it stays on the old manifest for most of its interval.
            using (var plain = new HttpClient())
                Run(() => MetricsText.AfterNextStoreReadAsync(plain, new Uri(w.Service.MetricsAddress!, "metrics")));
            // From here the store holds the new manifest, and the two checks below confirm that
            // the instances really disagree before the application starts.
            Run(() => PackPublisher.PublishAsync(after, store.Settings));
            Assert.True(WaitForSticker(current, newVersions.sticker), "the quick instance never read the new manifest");
            // Returns at once while the old version is still announced. If the instance has
            // already moved on, it waits out its deadline and fails, so a slow machine is not
            // mistaken for a wrong result.
            Assert.True(WaitForSticker(w.Service, oldVersions.sticker), "the slow instance read the new manifest too soon");
            ApiList.ConfigureProduction("http", front.HostAndPort);
            // Stands for terms already agreed to, so this start reaches its end without a button
            // press in the first-run dialog.
            File.WriteAllText(w.DataFile("agree_1.txt"), "agree");

            w.StartSplash();
            if (outcome == "stored")
            {
                // The catalogue of the version recorded, whichever instance answered which request.
                var older = asked == "the version the slow instance still announces";
                w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
                // File, recorded version and loaded dictionary are checked separately. A new
                // version recorded beside an old catalogue would look up to date to later starts.
                Assert.Equal(File.ReadAllText(Path.Combine(older ? before : after, "asset_sticker.csv")), File.ReadAllText(w.DataFile("asset_sticker.csv")));
                Assert.Contains("\"sticker\":\"" + (older ? oldVersions : newVersions).sticker + "\"", File.ReadAllText(w.DataFile("version.json")));
                // Column 5 holds the asset name and column 2 the English name; the length test
                // keeps shorter rows from being indexed out of range.
                Assert.Equal(older ? "Star" : "Shooting star", DictionaryController.stickerDictionary.Single(row => row.Length > 5 && row[5] == "star")[2]);
                return;
            }
            var dialog = w.WaitForMessage();
            Assert.Equal("other_error", w.KeyOf(dialog));
            StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
            // Neither file may exist after a refusal, so nothing from the failed attempt can pass
            // for a finished download later.
            Assert.False(File.Exists(w.DataFile("asset_sticker.csv")));
            Assert.False(File.Exists(w.DataFile("version.json")));
        }
        finally
        {
            Run(() => current.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Asks the service for its sticker version until it matches or 20 s have passed. A version
    /// already announced is found at the first request, without a pause.
    /// </summary>
    private static bool WaitForSticker(ContentServiceHost service, string version)
    {
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        string Sticker() => Run(async () =>
        {
            using var response = await client.SendAsync(Post("api/version", """{"os":"android"}"""));
            return (await ReadJsonAsync(response)).GetProperty("common").GetProperty("versions").GetProperty("sticker").GetString()!;
        });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Sticker() != version && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
        // Asks once more, so the result reflects what the service says now and not why the loop
        // ended.
        return Sticker() == version;
    }

    /// <summary>The two instances keep nothing of their own: every answer but connect's own address is the same bytes.</summary>
    private static void AssertAnswerAlike(ContentServiceHost a, ContentServiceHost b, StoreManifest manifest)
    {
        using var ca = new HttpClient { BaseAddress = a.BaseAddress };
        using var cb = new HttpClient { BaseAddress = b.BaseAddress };
        // Connect is left out because its answer contains the instance's own address and so
        // differs by design.
        var requests = new List<(string Endpoint, string Body)> { ("api/version", """{"os":"android"}""") };
        requests.AddRange(manifest.Files.Keys.Select(f => ("api/resource/url", ResourceBody(f))));
        // Bundles are asked for with their version in the path, the way the application does it.
        foreach (var (name, bundle) in manifest.Bundles)
            requests.Add(("api/resource/url", ResourceBody($"Android/{name}?version={bundle.Current}")));
        foreach (var (endpoint, body) in requests)
        {
            var (statusA, bytesA) = Run(() => SendAsync(ca, endpoint, body));
            var (statusB, bytesB) = Run(() => SendAsync(cb, endpoint, body));
            // Without this check two instances failing in the same way would count as alike.
            Assert.Equal(200, statusA);
            Assert.Equal(statusA, statusB);
            Assert.Equal(bytesA, bytesB);
        }
    }

    /// <summary>
    /// Builds a new request for each call, because an HttpRequestMessage cannot be sent twice. The
    /// raw bytes are returned so that even a different order of JSON members would show.
    /// </summary>
    private static async Task<(int, byte[])> SendAsync(HttpClient client, string endpoint, string body)
    {
        using var response = await client.SendAsync(Post(endpoint, body));
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }
}
