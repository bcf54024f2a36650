/*
 * Runs PackPublisher against a local S3-compatible store to pin down what the bucket holds after a
 * publish is killed, rehearsed or refused, and runs the content service over that store to see
 * which manifest it serves. Each test builds a pack in a temporary folder, publishes it in process
 * or through the content tool as a child process, then looks at objects, unfinished uploads and
 * report text. xUnit creates an instance per test case, so cases share neither store nor folder.
 * Order matters around the kill: parts are held before the child starts and released only after it
 * is dead.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Amazon.S3;
using Amazon.S3.Model;
using Pictavo.Content;
using Pictavo.ContentService;
using Microsoft.Extensions.Logging;

namespace Pictavo.Tests.ServiceHost;

/// <summary>Publishes that were killed, dry runs, and packs whose manifest could not be served, against a real S3-compatible server.</summary>
public sealed class PublishRecoveryTests : IDisposable
{
    private readonly LocalObjectStore _store = new();
    private readonly Storage.TempFolder _folder = new();

    public void Dispose()
    {
        // A test that fails between setting and clearing this flag leaves it set, so it is cleared
        // before the store goes away.
        _store.HoldParts = false;
        _folder.Dispose();
        _store.Dispose();
    }

    /// <summary>The small pack with a sticker bundle large enough to go up in parts.</summary>
    private string LargePack(string name)
    {
        var pack = StorePacks.Build(_folder.File(name));
        // Overwrites the bundle after the build, so its path stays the same and only its content
        // grows, to 17 × 1,048,576 = 17,825,792 bytes.
        File.WriteAllBytes(Path.Combine(pack, PackBuilder.PlatformFolder, PackBuilder.StickerBundle), ServiceTestPack.RandomBytes(17 * 1024 * 1024, seed: 9));
        return pack;
    }

    /// <summary>
    /// Finds the tool by walking up from the test's own output folder, so it picks the build with
    /// the same configuration and framework as the running tests.
    /// </summary>
    private static string ContentTool()
    {
        // tests/Pictavo.Tests/bin/<configuration>/<framework>/ → content/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        // Five parents up from the framework folder: configuration, bin, Pictavo.Tests, tests,
        // then the root that also holds "content".
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var tool = Path.Combine(root, "content", "bin", configuration, framework, "Pictavo.Content.dll");
        // Fails here with the expected path, instead of later with a child process that ended for
        // no visible reason.
        Assert.True(File.Exists(tool), $"the content tool is not built: {tool}");
        return tool;
    }

    /// <summary>Runs "content publish" in a process of its own, as an operator does.</summary>
    private Process StartPublish(string pack)
    {
        // UseShellExecute must be false for the redirected streams and for the environment
        // variables set below.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ContentTool(), "publish", pack, "s3://" + LocalObjectStore.Bucket, "--endpoint", _store.Endpoint.ToString() })
            start.ArgumentList.Add(a);
        // The AWS SDK's default credential lookup reads these two variables. They are set for the
        // child only, and the test process keeps its own environment.
        start.Environment["AWS_ACCESS_KEY_ID"] = "S3RVER";
        start.Environment["AWS_SECRET_ACCESS_KEY"] = "S3RVER";
        return Process.Start(start)!;
    }

    /// <summary>
    /// Asks for the object's metadata only. A 404 means false, while any other error propagates, so
    /// a broken store is not mistaken for a missing manifest.
    /// </summary>
    private async Task<bool> ManifestExistsAsync()
    {
        using var client = _store.Client();
        try
        {
            await client.GetObjectMetadataAsync(LocalObjectStore.Bucket, StoreManifest.Key);
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }
    }

    /// <summary>
    /// Begins a multipart upload and neither sends parts nor completes it, which leaves it listed
    /// as unfinished. The returned id is what a test passes to the store to age it.
    /// </summary>
    private async Task<string> OtherUploadAsync(string key)
    {
        using var client = _store.Client();
        var start = await client.InitiateMultipartUploadAsync(new InitiateMultipartUploadRequest { BucketName = LocalObjectStore.Bucket, Key = key });
        return start.UploadId;
    }

    /// <summary>
    /// One leftover upload goes through three publishes: too young to abort, old enough but only a
    /// dry run, then really aborted. A second upload under another prefix must survive all three.
    /// </summary>
    [Fact]
    public async Task A_killed_publish_leaves_its_upload_which_a_later_publish_aborts_once_it_is_old_enough()
    {
        var pack = LargePack("large");
        // Set before the child starts, so that its upload cannot complete before the polling below
        // has seen it.
        _store.HoldParts = true;
        using (var killed = StartPublish(pack))
        {
            // The wait ends when an upload shows up, when the child exits, or after 60 seconds.
            // After a timeout the child is still killed, and the count check further down then
            // fails.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while ((await _store.UnfinishedUploadsAsync()).Count == 0 && DateTime.UtcNow < deadline && !killed.HasExited)
                await Task.Delay(20);
            if (killed.HasExited) Assert.Fail("the publish ended before its upload: " + killed.StandardError.ReadToEnd());
            // Kills child processes too and waits for the exit, so nothing is still uploading when
            // the parts are released.
            killed.Kill(entireProcessTree: true);
            await killed.WaitForExitAsync();
        }
        // The later publishes upload the same large bundle and need their parts to go through.
        _store.HoldParts = false;
        var uploads = await _store.UnfinishedUploadsAsync();
        Assert.True(uploads.Count == 1, string.Join(", ", uploads));
        var leftover = uploads[0];
        Assert.StartsWith("Android/sticker/", leftover.Key);
        // The bundle was still unfinished, so a manifest here would name an object the bucket does
        // not hold.
        Assert.False(await ManifestExistsAsync());
        // Three days is far beyond the one-hour limit used below, so age cannot be what spares
        // this upload; only its key can.
        var foreign = await OtherUploadAsync("elsewhere/big");
        _store.Age(foreign, TimeSpan.FromDays(3));

        // A young upload may be a publish still running: it stays.
        var options = new PublishOptions { StaleUploadAge = TimeSpan.FromHours(1) };
        var report = new StringWriter();
        var first = await PackPublisher.PublishAsync(pack, _store.Settings, options, report);
        // An unfinished upload left in place does not stop the publish from completing and writing
        // its manifest.
        Assert.Equal((0, true), (first.AbortedUploads, first.ManifestWritten));
        Assert.Contains(leftover, await _store.UnfinishedUploadsAsync());

        // A dry run says it would abort the old one and changes nothing.
        _store.Age(leftover.UploadId, TimeSpan.FromHours(2));
        var dry = new StringWriter();
        var planned = await PackPublisher.PublishAsync(pack, _store.Settings, new PublishOptions { StaleUploadAge = TimeSpan.FromHours(1), DryRun = true }, dry);
        // In a dry run AbortedUploads counts what would be aborted. Uploaded is 0 and
        // ManifestWritten false because the publish before it already stored this same pack.
        Assert.Equal((1, true, 0, false), (planned.AbortedUploads, planned.DryRun, planned.Uploaded, planned.ManifestWritten));
        Assert.Contains($"would abort the unfinished upload of {leftover.Key}", dry.ToString());
        Assert.Contains(leftover, await _store.UnfinishedUploadsAsync());

        // A fresh writer, so the text checked below can come only from this publish.
        report = new StringWriter();
        var second = await PackPublisher.PublishAsync(pack, _store.Settings, options, report);
        Assert.Equal(1, second.AbortedUploads);
        Assert.Contains($"aborted the unfinished upload of {leftover.Key}", report.ToString());
        // Only the publish's own prefixes are its business.
        Assert.Equal([("elsewhere/big", foreign)], await _store.UnfinishedUploadsAsync());
    }

    /// <summary>
    /// Covers both ends of a dry run: on an empty bucket everything is planned, and after a real
    /// publish of the same pack nothing is.
    /// </summary>
    [Fact]
    public async Task A_dry_run_lists_every_object_it_would_upload_and_leaves_the_bucket_empty()
    {
        var pack = StorePacks.Build(_folder.File("one"));
        var report = new StringWriter();
        var planned = await PackPublisher.PublishAsync(pack, _store.Settings, new PublishOptions { DryRun = true }, report);

        // The versions file is left out because the publisher does not count it among the uploaded
        // files.
        var files = Directory.GetFiles(pack, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f) != PackBuilder.VersionsFile);
        // ManifestWritten is true although nothing is stored: in a dry run it tells that the
        // manifest would be written.
        Assert.Equal((files, 0, true), (planned.Uploaded, planned.Skipped, planned.ManifestWritten));
        Assert.Equal(files, report.ToString().Split('\n').Count(l => l.Contains("would upload ")));
        Assert.Empty(await _store.ListAsync());

        await PackPublisher.PublishAsync(pack, _store.Settings);
        var again = await PackPublisher.PublishAsync(pack, _store.Settings, new PublishOptions { DryRun = true }, new StringWriter());
        Assert.Equal((0, files, false), (again.Uploaded, again.Skipped, again.ManifestWritten));
    }

    /// <summary>
    /// The labels serve as test names and as switch keys. The switch in the test and the one
    /// choosing the expected text must use the same wording, since an unmatched label falls into
    /// their last branch, the deleted catalogue.
    /// </summary>
    public static TheoryData<string> BadPacks => new() { "terms that climb out of the folder", "an app that is no version", "no sticker catalogue" };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public async Task A_pack_whose_manifest_could_not_be_served_uploads_nothing_and_names_the_problem(string bad)
    {
        var pack = StorePacks.Build(_folder.File("bad"));
        var versions = Path.Combine(pack, PackBuilder.VersionsFile);
        var record = JsonNode.Parse(File.ReadAllText(versions))!;
        // The first two cases change the record in memory, which is written back below; the last
        // removes a file and leaves the record as it was.
        switch (bad)
        {
            case "terms that climb out of the folder": record["terms"] = "../../x"; break;
            case "an app that is no version": record["app"] = "1.x"; break;
            default: File.Delete(Path.Combine(pack, PackBuilder.StickerCatalogue)); break;
        }
        File.WriteAllText(versions, record.ToJsonString());

        // The message must carry the offending value or file name, and the empty bucket afterwards
        // shows that the pack is checked before the first upload.
        var e = await Assert.ThrowsAsync<ContentBuildException>(() => PackPublisher.PublishAsync(pack, _store.Settings));
        Assert.Contains(bad switch { "terms that climb out of the folder" => "../../x", "an app that is no version" => "1.x", _ => PackBuilder.StickerCatalogue }, e.Message);
        Assert.Empty(await _store.ListAsync());
    }

    /// <summary>
    /// Gathers the formatted text of warnings and errors from all logger categories into one list;
    /// the category and the exception are not added by the collector itself.
    /// </summary>
    private sealed class Lines : ILoggerProvider
    {
        public readonly List<string> All = [];
        public ILogger CreateLogger(string categoryName) => new Collector(All);
        public void Dispose() { }

        private sealed class Collector(List<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Loggers are called from several service threads, and List does not support
                // concurrent adds.
                lock (lines) lines.Add(formatter(state, exception));
            }
        }
    }

    /// <summary>
    /// Asks the running service over HTTP, so the answer shows which manifest it is serving at that
    /// moment.
    /// </summary>
    private static async Task<string> TermsAsync(ContentServiceHost host)
    {
        using var client = new System.Net.Http.HttpClient { BaseAddress = host.BaseAddress };
        using var response = await client.SendAsync(ServiceRequests.Post("api/version", """{"os":"android"}"""));
        return (await ServiceRequests.ReadJsonAsync(response)).GetProperty("common").GetProperty("versions").GetProperty("terms").GetString()!;
    }

    /// <summary>
    /// The label about terms has no case in the test's switch; it is handled where the terms value
    /// is chosen.
    /// </summary>
    public static TheoryData<string> BadManifests => new() { "a catalogue the bucket does not hold", "terms that climb out of the folder", "a bundle key of another version" };

    /// <summary>
    /// Starts the service on a good manifest, overwrites that manifest in the bucket with an
    /// unservable one, and expects one warning and unchanged answers.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadManifests))]
    public async Task The_service_over_a_store_keeps_the_previous_manifest_when_the_new_one_names_what_it_cannot_serve(string bad)
    {
        var pack = StorePacks.Build(_folder.File("good"));
        await PackPublisher.PublishAsync(pack, _store.Settings);
        var lines = new Lines();
        await using var host = await ContentServiceHost.StartAsync(new ContentServiceOptions
        {
            Store = _store.Settings,
            DownloadBase = _store.DownloadBase,
            VersionsCheckInterval = TimeSpan.FromMilliseconds(100),
            ConfigureLogging = logging => logging.AddProvider(lines),
        });
        Assert.Equal("1", await TermsAsync(host));

        using var client = _store.Client();
        var manifest = JsonNode.Parse(await (await client.GetObjectAsync(LocalObjectStore.Bucket, StoreManifest.Key)).ResponseStream.ReadAllTextAsync())!;
        // The terms change in each case, so the served value tells the manifests apart: "1" is the
        // previous one, "2" or "../../x" the new one.
        manifest["versions"]!["terms"] = bad == "terms that climb out of the folder" ? "../../x" : "2";
        switch (bad)
        {
            case "a catalogue the bucket does not hold":
                // Hash and key are changed together and agree with each other, so the only thing
                // wrong is that no such object was uploaded.
                var sha = new string('0', 64);
                manifest["files"]!["asset_sticker.csv"]!["sha256"] = sha;
                manifest["files"]!["asset_sticker.csv"]!["key"] = StoreManifest.FileKey("asset_sticker.csv", sha);
                break;
            case "a bundle key of another version":
                // Only the key is replaced. The entry stays under its current version, which the
                // key no longer matches.
                var sticker = manifest["bundles"]!["sticker"]!;
                var current = sticker["current"]!.GetValue<string>();
                sticker["versions"]![current]!["key"] = StoreManifest.BundleKey("sticker", new string('1', 32));
                break;
        }
        await client.PutObjectAsync(new PutObjectRequest { BucketName = LocalObjectStore.Bucket, Key = StoreManifest.Key, ContentBody = manifest.ToJsonString(), UseChunkEncoding = false });

        // Several checks of the changed manifest: one line about it, the previous one still served.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !lines.All.ToArray().Any(l => l.Contains("is not served")))
            await Task.Delay(50);
        // At one check per 100 ms this leaves time for about five more, so a warning repeated on
        // each check would be caught by the count below.
        await Task.Delay(500);
        Assert.True(lines.All.ToArray().Count(l => l.Contains("is not served")) == 1, string.Join("\n", lines.All.ToArray()));
        Assert.Equal("1", await TermsAsync(host));
    }
}

internal static class StreamText
{
    public static async Task<string> ReadAllTextAsync(this Stream s)
    {
        // Disposing the reader also closes the caller's stream, so the text can be read only once.
        using var reader = new StreamReader(s);
        return await reader.ReadToEndAsync();
    }
}
