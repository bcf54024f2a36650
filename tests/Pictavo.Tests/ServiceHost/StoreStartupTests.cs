using System.Security.Cryptography;
using Pictavo.Config;
using Pictavo.Content;
using Pictavo.ContentService;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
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

    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void The_sample_pack_published_once_serves_a_first_start_from_one_instance_and_a_cached_start_from_another()
    {
        using var store = new LocalObjectStore();
        using var folder = new Storage.TempFolder();
        var pack = SampleContent.EnsurePack(folder.Path);

        var first = Run(() => PackPublisher.PublishAsync(pack, store.Settings));
        Assert.True(first.ManifestWritten);
        Assert.Equal(0, first.Skipped);
        var published = Run(store.ListAsync);
        var again = Run(() => PackPublisher.PublishAsync(pack, store.Settings));
        Assert.Equal((0, 0L, false, first.Uploaded), (again.Uploaded, again.BytesUploaded, again.ManifestWritten, again.Skipped));
        Assert.Equal(published, Run(store.ListAsync));

        var manifest = StoreManifest.Parse(Run(() => new HttpClient().GetByteArrayAsync(new Uri(store.DownloadBase, StoreManifest.Key))))!;
        var seenBySecond = new List<string>();
        // The instances hand out addresses of a download host that shows what reaches it.
        using var downloads = new RecordingForwarder(store.Endpoint);
        var downloadBase = new Uri(downloads.Address, LocalObjectStore.Bucket + "/");
        using var w = new StartupWorld(configure: o =>
        {
            o.Store = store.Settings;
            o.DownloadBase = downloadBase;
        });
        var second = Run(() => ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = store.Settings,
            DownloadBase = downloadBase,
            RequestObserved = (method, path) => { lock (seenBySecond) seenBySecond.Add($"{method} {path}"); },
        }));
        try
        {
            AssertAnswerAlike(w.Service, second, manifest);

            // First start against one instance: every download comes from the store.
            w.StartSplash();
            w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
            w.Press(w.Find<DialogFirstTime>()!.buttonStart);
            w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
            Assert.Empty(w.Lines(LogLevel.Error));
            Assert.DoesNotContain(w.RequestLines, line => line.StartsWith("GET "));
            foreach (var (name, bundle) in manifest.Bundles)
            {
                if (!BundleCache.Default.IsVersionCached(name, Hash128.Parse(bundle.Current)))
                    w.Await(() => AssetBundleManager.loadAssetBundle(name, bundle.Current, SceneNames.CanvasFront, false));
                // The cache took the file only after checking it whole; it is also the very object published.
                var cached = Path.Combine(w.CacheDir, ContentConnection.BundleCacheFolder, name, bundle.Current);
                Assert.Equal(bundle.Versions[bundle.Current].Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
            }
            Assert.Equal(manifest.Bundles.Count, Directory.GetDirectories(Path.Combine(w.CacheDir, ContentConnection.BundleCacheFolder)).Length);
            // Every file came from the download host, as plain GETs without the access key.
            Assert.Equal(manifest.Files.Count + manifest.Bundles.Count, downloads.Heads.Length);
            Assert.All(downloads.Heads, head =>
            {
                Assert.StartsWith("GET /", head);
                Assert.DoesNotContain("x-api-key", head, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain(Pictavo.Config.Config.API_KEY, head);
            });

            // A later start against the other instance takes everything from the cache.
            w.NewProcess();
            ApiList.ConfigureProduction(second.Scheme, second.HostAndPort);
            w.StartSplash();
            w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
            Assert.Empty(w.Requests);
            lock (seenBySecond)
                Assert.Equal(["POST /api/connect", "POST /api/version"], seenBySecond.Skip(seenBySecond.Count - 2));
            Assert.Equal("sticker", DictionaryController.sticker!.name);
        }
        finally
        {
            Run(() => second.DisposeAsync().AsTask());
        }
    }

    /// <summary>The two instances keep nothing of their own: every answer but connect's own address is the same bytes.</summary>
    private static void AssertAnswerAlike(ContentServiceHost a, ContentServiceHost b, StoreManifest manifest)
    {
        using var ca = new HttpClient { BaseAddress = a.BaseAddress };
        using var cb = new HttpClient { BaseAddress = b.BaseAddress };
        var requests = new List<(string Endpoint, string Body)> { ("api/version", """{"os":"android"}""") };
        requests.AddRange(manifest.Files.Keys.Select(f => ("api/resource/url", ResourceBody(f))));
        foreach (var (name, bundle) in manifest.Bundles)
            requests.Add(("api/resource/url", ResourceBody($"Android/{name}?version={bundle.Current}")));
        foreach (var (endpoint, body) in requests)
        {
            var (statusA, bytesA) = Run(() => SendAsync(ca, endpoint, body));
            var (statusB, bytesB) = Run(() => SendAsync(cb, endpoint, body));
            Assert.Equal(200, statusA);
            Assert.Equal(statusA, statusB);
            Assert.Equal(bytesA, bytesB);
        }
    }

    private static async Task<(int, byte[])> SendAsync(HttpClient client, string endpoint, string body)
    {
        using var response = await client.SendAsync(Post(endpoint, body));
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }
}
