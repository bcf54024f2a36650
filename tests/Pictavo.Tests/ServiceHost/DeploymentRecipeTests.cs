using System.Security.Cryptography;
using Pictavo.Config;
using Pictavo.Content;
using Pictavo.ContentService;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Startup;
using Pictavo.UI;
using Pictavo.Utils;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>
/// The deployment recipe (two instances over one bucket, nginx as load balancer and as the cache in
/// front of the bucket) with the application and bursts of starts through it.
/// </summary>
public sealed class DeploymentRecipeTests
{
    private static readonly TimeSpan Burst = TimeSpan.FromSeconds(2);

    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void Starts_through_the_recipe_survive_a_publish_a_killed_instance_and_a_stopped_store()
    {
        using var folder = new Storage.TempFolder();
        var first = StorePacks.Build(folder.File("first"));
        // The publish changes the sticker catalogue and its bundle.
        var second = StorePacks.Build(folder.File("second"), stickerSeed: 40, starName: "Shooting star");
        using var recipe = new LocalRecipe(first, folder.File("recipe"));
        using var plain = new HttpClient();
        var manifest = Run(() => ManifestAsync(recipe));

        // The cache passes on only the keys clients download, by their path alone.
        var sticker = manifest.Bundles["sticker"];
        var stickerKey = sticker.Versions[sticker.Current].Key;
        foreach (var (method, path, status) in new[]
        {
            ("GET", "", 404), ("GET", StoreManifest.Key, 404), ("GET", "?list-type=2", 404), ("GET", "Android/", 404),
            ("DELETE", stickerKey, 403), ("PUT", stickerKey, 403), ("GET", stickerKey + "?acl", 200), ("HEAD", stickerKey, 200),
        })
        {
            using var response = Run(() => plain.SendAsync(new HttpRequestMessage(new HttpMethod(method), new Uri(recipe.Downloads, path))));
            Assert.True(status == (int)response.StatusCode, $"{method} {path}: {(int)response.StatusCode}");
            if (method == "GET" && status == 200)
                Assert.Equal(sticker.Versions[sticker.Current].Size, Run(() => response.Content.ReadAsByteArrayAsync()).Length);
        }

        // The application through the load balancer: a first start fetches everything by way of the cache.
        using (var w = new StartupWorld())
        {
            var start = Run(() => ApiCallsAsync(recipe, plain));
            ApiList.ConfigureProduction(recipe.Service.Scheme, recipe.Service.Authority);
            w.FirstRun();
            var firstRun = Run(() => ApiCallsAsync(recipe, plain));
            // Connect, versions, and the addresses of three catalogues and three shared bundles.
            Assert.Equal((1, 1, 6), (firstRun.Connect - start.Connect, firstRun.Version - start.Version, firstRun.Resource - start.Resource));
            Assert.Empty(w.Lines(LogLevel.Error));
            Assert.Empty(w.Requests);
            foreach (var (name, bundle) in manifest.Bundles.Where(b => BundleVersions.Shared.ContainsKey(b.Key)))
            {
                var cached = Path.Combine(w.CacheDir, ContentConnection.BundleCacheFolder, name, bundle.Current);
                Assert.Equal(bundle.Versions[bundle.Current].Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
            }

            // A cached start: connect and versions, nothing else reaches either instance.
            var before = firstRun;
            w.NewProcess();
            ApiList.ConfigureProduction(recipe.Service.Scheme, recipe.Service.Authority);
            w.StartSplash();
            w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
            var after = Run(() => ApiCallsAsync(recipe, plain));
            Assert.Equal((1, 1, 0), (after.Connect - before.Connect, after.Version - before.Version, after.Resource - before.Resource));
        }

        // A publish in the middle of a burst: every start is told one size per bundle version, never "0",
        // and gets the catalogues of the versions it was told, one checksum per catalogue version.
        var burst = Task.Run(() => StartTraffic.RunAsync(new StartTrafficOptions { Service = recipe.Service, Duration = Burst }));
        Thread.Sleep(Burst / 4);
        var published = Run(() => PackPublisher.PublishAsync(second, recipe.Store));
        Assert.True(published.ManifestWritten);
        AssertClean(Run(() => burst), "a publish during the burst");
        // Each instance reads the manifest again within its check interval; until both have, the
        // load balancer may still reach one on the old manifest.
        var newSticker = PackBuilder.ReadVersions(second)!.sticker;
        var announced = Run(() => StickerVersionAsync(plain, recipe.Service));
        for (var until = DateTime.UtcNow.AddSeconds(10); announced != newSticker && DateTime.UtcNow < until; announced = Run(() => StickerVersionAsync(plain, recipe.Service)))
            Thread.Sleep(100);
        Assert.Equal(newSticker, announced);

        // One instance killed in the middle of a burst: nginx sends its calls to the other one.
        burst = Task.Run(() => StartTraffic.RunAsync(new StartTrafficOptions { Service = recipe.Service, Duration = Burst }));
        Thread.Sleep(Burst / 4);
        recipe.Kill("instance1");
        AssertClean(Run(() => burst), "one instance killed during the burst");

        // The store stopped: the instance keeps its manifest and the cache serves what it holds.
        recipe.Kill("store");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Run(() => MetricAsync(plain, recipe.Metrics(2), "pictavo_store_read_errors_total")) == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        Assert.True(Run(() => MetricAsync(plain, recipe.Metrics(2), "pictavo_store_read_errors_total")) > 0, "the instance never noticed the store had gone");
        AssertClean(Run(() => StartTraffic.RunAsync(new StartTrafficOptions { Service = recipe.Service, Duration = Burst / 2 })), "the store stopped");
        using var ready = Run(() => plain.GetAsync(new Uri(recipe.Instance(2), ContentServiceApp.ReadyPath)));
        Assert.Equal(System.Net.HttpStatusCode.OK, ready.StatusCode);
    }

    private static void AssertClean(StartTrafficResult result, string during)
    {
        Assert.True(result.Starts > 0, $"no start during {during}");
        Assert.True(result.Failed == 0 && result.Inconsistent == 0, $"{during}: {result}\n  {string.Join("\n  ", result.Problems)}");
    }

    private static async Task<StoreManifest> ManifestAsync(LocalRecipe recipe)
    {
        using var client = recipe.Store.CreateClient();
        using var response = await client.GetObjectAsync(recipe.Store.Bucket, StoreManifest.Key);
        using var buffer = new MemoryStream();
        await response.ResponseStream.CopyToAsync(buffer);
        return StoreManifest.Parse(buffer.ToArray()) ?? throw new InvalidDataException("not a manifest");
    }

    private static async Task<string> StickerVersionAsync(HttpClient client, Uri service)
    {
        using var response = await client.SendAsync(ServiceRequests.Post(new Uri(service, "api/version").ToString(), """{"os":"android"}"""));
        return (await ServiceRequests.ReadJsonAsync(response)).GetProperty("common").GetProperty("versions").GetProperty("sticker").GetString()!;
    }

    private static async Task<double> MetricAsync(HttpClient client, Uri metrics, string metric, params string[] labels) =>
        MetricsText.Sum(await client.GetStringAsync(metrics), metric, labels);

    /// <summary>API calls answered 200 so far by both instances together.</summary>
    private static async Task<(double Connect, double Version, double Resource)> ApiCallsAsync(LocalRecipe recipe, HttpClient client)
    {
        double connect = 0, version = 0, resource = 0;
        foreach (var n in new[] { 1, 2 })
        {
            var text = await client.GetStringAsync(recipe.Metrics(n));
            connect += MetricsText.Sum(text, "pictavo_requests_total", "endpoint=connect");
            version += MetricsText.Sum(text, "pictavo_requests_total", "endpoint=version");
            resource += MetricsText.Sum(text, "pictavo_requests_total", "endpoint=resource_url");
        }
        return (connect, version, resource);
    }
}
