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
    private readonly LocalObjectStore _store = new();
    private readonly Storage.TempFolder _folder = new();
    private readonly HttpClient _plain = new();

    public void Dispose()
    {
        _plain.Dispose();
        _folder.Dispose();
        _store.Dispose();
    }

    private static string Hash(string version) => Hash128.Parse(version).ToString();

    private Task<ContentServiceHost> ServeAsync() => ContentServiceHost.StartAsync(new ContentServiceOptions
    {
        Store = _store.Settings,
        DownloadBase = _store.DownloadBase,
        VersionsCheckInterval = TimeSpan.FromMilliseconds(100),
    });

    private static async Task<(HttpStatusCode Status, JsonElement Json)> ResourceAsync(HttpClient client, string path)
    {
        using var response = await client.SendAsync(Post("api/resource/url", ResourceBody(path)));
        return (response.StatusCode, await ReadJsonAsync(response));
    }

    private static async Task<string> VersionOfAsync(HttpClient client, string member)
    {
        using var response = await client.SendAsync(Post("api/version", """{"os":"android"}"""));
        return (await ReadJsonAsync(response)).GetProperty("common").GetProperty("versions").GetProperty(member).GetString()!;
    }

    [Fact]
    public async Task A_changed_sticker_is_handed_out_without_a_restart_while_the_old_version_stays_servable()
    {
        var before = StorePacks.Build(_folder.File("one"));
        var after = StorePacks.Build(_folder.File("two"), stickerSeed: 40);
        var oldVersion = PackBuilder.ReadVersions(before)!.sticker;
        var newVersion = PackBuilder.ReadVersions(after)!.sticker;
        Assert.NotEqual(oldVersion, newVersion);
        await PackPublisher.PublishAsync(before, _store.Settings);

        await using var service = await ServeAsync();
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        var (status, oldAnswer) = await ResourceAsync(client, $"Android/sticker?version={Hash(oldVersion)}");
        Assert.Equal(HttpStatusCode.OK, status);
        var oldUrl = oldAnswer.GetProperty("data").GetProperty("url").GetString()!;
        Assert.StartsWith(_store.DownloadBase.ToString(), oldUrl);

        var published = await PackPublisher.PublishAsync(after, _store.Settings);
        // Only the sticker bundle differs: its catalogue and every other bundle are already there.
        Assert.Equal((1, true), (published.Uploaded, published.ManifestWritten));

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await VersionOfAsync(client, "sticker") != newVersion && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Equal(newVersion, await VersionOfAsync(client, "sticker"));

        var (newStatus, newAnswer) = await ResourceAsync(client, $"Android/sticker?version={Hash(newVersion)}");
        Assert.Equal(HttpStatusCode.OK, newStatus);
        var newUrl = newAnswer.GetProperty("data").GetProperty("url").GetString()!;
        Assert.NotEqual(oldUrl, newUrl);
        Assert.Equal(StorePacks.Bundle(after, "sticker").Length.ToString(), newAnswer.GetProperty("data").GetProperty("filesize").GetString());
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(StorePacks.Bundle(after, "sticker"))),
            newAnswer.GetProperty("data").GetProperty("sha256").GetString());
        Assert.Equal(StorePacks.Bundle(after, "sticker"), await _plain.GetByteArrayAsync(newUrl));

        var (stillStatus, stillAnswer) = await ResourceAsync(client, $"Android/sticker?version={Hash(oldVersion)}");
        Assert.Equal(HttpStatusCode.OK, stillStatus);
        Assert.Equal(oldUrl, stillAnswer.GetProperty("data").GetProperty("url").GetString());
        Assert.Equal(StorePacks.Bundle(before, "sticker"), await _plain.GetByteArrayAsync(oldUrl));
    }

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

        foreach (var path in new[] { "Android/sticker", "Android/unknown?version=" + Hash("x"), "asset_missing.csv" })
            Assert.Equal(HttpStatusCode.NotFound, (await ResourceAsync(client, path)).Status);
        // Bundle bytes never pass through the service.
        using (var download = await client.GetAsync($"files/Android/sticker?version={Hash(versions.sticker)}"))
            Assert.Equal(HttpStatusCode.NotFound, download.StatusCode);

        using (var s3 = _store.Client())
            await s3.PutObjectAsync(new PutObjectRequest { BucketName = LocalObjectStore.Bucket, Key = StoreManifest.Key, ContentBody = "{\"format\":\"other\"}", UseChunkEncoding = false });
        await Task.Delay(500);
        Assert.Equal(versions.sticker, await VersionOfAsync(client, "sticker"));
        Assert.Equal(HttpStatusCode.OK, (await ResourceAsync(client, $"Android/sticker?version={Hash(versions.sticker)}")).Status);
    }

    [Fact]
    public async Task Large_bundles_go_up_in_parts_and_arrive_whole()
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        var large = new byte[11 * 1024 * 1024 + 123];
        new Random(7).NextBytes(large);
        File.WriteAllBytes(Path.Combine(pack, "Android", "sticker"), large);

        var summary = await PackPublisher.PublishAsync(pack, _store.Settings,
            new PublishOptions { MultipartThreshold = 5 * 1024 * 1024, PartSize = 5 * 1024 * 1024 });

        Assert.Equal(1, summary.MultipartUploads);
        var key = StoreManifest.BundleKey("sticker", Hash(PackBuilder.ReadVersions(pack)!.sticker));
        Assert.Equal(large, await _plain.GetByteArrayAsync(new Uri(_store.DownloadBase, key)));
        Assert.Equal(0, (await PackPublisher.PublishAsync(pack, _store.Settings)).Uploaded);
    }

    public static TheoryData<string, string> RefusedPacks => new()
    {
        // what is changed after a first publish, what the refusal names
        { "sticker bytes, same version", "give the changed bundle a new version" },
        { "a stray bundle", "Android/stray: a bundle that no catalogue names" },
        { "a stray folder", "icons/a.png: not a file of a content pack" },
    };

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

        var refusal = await Assert.ThrowsAsync<ContentBuildException>(() => PackPublisher.PublishAsync(pack, _store.Settings));
        Assert.Contains(message, refusal.Message);
        Assert.Equal(before, await _store.ListAsync());
    }

    [Fact]
    public async Task Published_objects_carry_their_checksum_and_are_marked_immutable()
    {
        var pack = StorePacks.Build(_folder.File("pack"));
        await PackPublisher.PublishAsync(pack, _store.Settings);
        var stored = await _store.ListAsync();
        var versions = PackBuilder.ReadVersions(pack)!;
        var expected = new[]
        {
            StoreManifest.BundleKey("sticker", Hash(versions.sticker)),
            StoreManifest.BundleKey("fg_tess", Hash(File.ReadAllText(Path.Combine(pack, "asset_character.csv")).Split('\n')[1].Split(',')[^1])),
            StoreManifest.FileKey("asset_sticker.csv", Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(pack, "asset_sticker.csv"))))),
            StoreManifest.Key,
        };
        Assert.Equal([], expected.Except(stored.Keys));
        // Three catalogues, four bundles and the manifest, and nothing else.
        Assert.Equal(8, stored.Count);

        using var response = await _plain.GetAsync(new Uri(_store.DownloadBase, expected[0]));
        Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl?.ToString());
    }
}
