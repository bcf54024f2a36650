/*
 * Publishes a content pack folder to an S3 bucket and keeps a manifest there of what has been
 * published. PublishAsync drives it all: Inventory hashes the files and gives them keys, Merge
 * joins them with the manifest already in the bucket, and the result is checked before anything
 * changes. Then stale uploads are aborted, absent objects are sent, and the manifest is written.
 * The checksum stored as metadata on an uploaded object is what a later run compares, so an
 * interrupted publish can be run again and skips what it finished. A dry run takes the same path
 * with reading requests alone.
 */
using System.Net;
using System.Security.Cryptography;
using Amazon.S3;
using Amazon.S3.Model;
using Pictavo.ContentService;

namespace Pictavo.Content;

/// <summary>
/// What a publish did (or, in a dry run, would do): objects uploaded and skipped, bytes sent,
/// whether the manifest changed, and how many unfinished uploads of earlier publishes were aborted.
/// </summary>
public sealed record PublishSummary(int Uploaded, int Skipped, long BytesUploaded, int MultipartUploads, bool ManifestWritten)
{
    public int AbortedUploads { get; init; }
    public bool DryRun { get; init; }
}

public sealed class PublishOptions
{
    /// <summary>Files from this size on go up in parts (S3 wants every part but the last at least 5 MiB).</summary>
    public long MultipartThreshold { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Bytes per part. PublishAsync refuses less than 5 MiB even if no file reaches the threshold.
    /// S3 takes at most 10,000 parts per upload, so 8 MiB parts reach about 78 GiB.
    /// </summary>
    public int PartSize { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// Unfinished multipart uploads under the publish's own prefixes begun longer ago than this
    /// are aborted (a publish that was killed leaves its parts in the bucket); younger ones may
    /// belong to a publish still running.
    /// </summary>
    public TimeSpan StaleUploadAge { get; init; } = TimeSpan.FromDays(1);

    /// <summary>Say what would be uploaded and aborted, change nothing.</summary>
    public bool DryRun { get; init; }
}

/// <summary>
/// Uploads a built pack to a bucket under immutable keys named by content: a bundle by its name and
/// version, a catalogue by its name and checksum. What the bucket already holds with the same
/// checksum is skipped; a key that holds other bytes is never overwritten (clients and caches
/// keep what they fetched from it). The manifest goes last, so that a reader that sees it finds
/// every object it names.
/// </summary>
public static class PackPublisher
{
    /// <summary>
    /// Written by both Request overloads and read by ChecksumOfAsync. Under another name, objects
    /// already in the bucket would seem to have no checksum, and publishing them again would stop
    /// with an error.
    /// </summary>
    public const string ChecksumMetadata = "sha256";

    /// <summary>The prefixes under which a publish writes objects (besides the manifest).</summary>
    public static readonly string[] OwnPrefixes = [BundleVersions.PlatformFolder + "/", "catalogues/"];
    private const string MetadataPrefix = "x-amz-meta-";

    /// <summary>
    /// PackPath is relative to the pack with forward slashes, File is the full path on disk, and
    /// Sha256 is lowercase hex, compared as plain text with the bucket's record.
    /// </summary>
    private sealed record Item(string PackPath, string File, string Key, long Size, string Sha256, bool IsBundle);

    /// <summary>
    /// Throws before any change to the bucket if the pack cannot be read, holds stray files or
    /// gives a manifest with problems. A failure later leaves the objects already sent in place,
    /// but the old manifest stays current.
    /// </summary>
    public static async Task<PublishSummary> PublishAsync(string packDir, ObjectStoreSettings store, PublishOptions? options = null,
        TextWriter? report = null, CancellationToken cancellationToken = default)
    {
        options ??= new PublishOptions();
        if (options.PartSize < 5 * 1024 * 1024)
            throw new ArgumentException("Parts must be at least 5 MiB.");
        var versions = PackBuilder.ReadVersions(packDir)
            ?? throw new ContentBuildException($"{packDir} is not a content pack (no readable {PackBuilder.VersionsFile}).");
        var items = Inventory(packDir, versions);

        using var client = store.CreateClient();
        // Null means a first publish. A manifest that exists but cannot be parsed throws instead,
        // so its record of earlier versions is not replaced by an empty one.
        var previous = await ReadManifestAsync(client, store.Bucket, cancellationToken);
        // Nothing goes up for a manifest that could not be served.
        var manifest = Merge(previous?.Manifest, versions, items);
        var problems = PackChecks.ManifestProblems(manifest);
        if (problems.Count > 0)
            throw new ContentBuildException(problems.Select(p => $"{packDir}: {p}; nothing was published").ToList());
        // Comes after the manifest check, so a pack that is refused aborts nothing.
        int aborted = await AbortStaleUploadsAsync(client, store.Bucket, options, report, cancellationToken);
        int uploaded = 0, skipped = 0, multipart = 0;
        long bytes = 0;
        foreach (var item in items)
        {
            // Three outcomes: the same checksum skips the file, null lets it go up, and anything
            // else stops the publish. An object without a recorded checksum gives "", which
            // matches no hash and so counts as other bytes. This comes before the dry-run branch,
            // so a dry run reports the same conflict.
            var held = await ChecksumOfAsync(client, store.Bucket, item.Key, cancellationToken);
            if (held == item.Sha256)
            {
                skipped++;
                continue;
            }
            if (held is not null)
                throw new ContentBuildException($"{item.PackPath}: s3://{store.Bucket}/{item.Key} already holds other bytes; " +
                                                (item.IsBundle ? "give the changed bundle a new version." : "it is never overwritten."));
            if (options.DryRun)
            {
                report?.WriteLine($"  would upload {item.Key} ({item.Size:N0} bytes)");
                uploaded++;
                bytes += item.Size;
                continue;
            }
            if (item.Size >= options.MultipartThreshold)
            {
                await UploadInPartsAsync(client, store.Bucket, item, options.PartSize, cancellationToken);
                multipart++;
            }
            else
            {
                await client.PutObjectAsync(Request(new PutObjectRequest { FilePath = item.File }, store.Bucket, item), cancellationToken);
            }
            report?.WriteLine($"  uploaded {item.Key} ({item.Size:N0} bytes)");
            uploaded++;
            bytes += item.Size;
        }

        var json = manifest.ToJson();
        // Compares the serialised bytes with those read from the bucket, so a change of order or
        // formatting alone also counts as a change.
        var written = previous is null || !previous.Bytes.AsSpan().SequenceEqual(json);
        if (options.DryRun)
        {
            report?.WriteLine($"dry run against s3://{store.Bucket}: {uploaded} would be uploaded ({bytes:N0} bytes), {skipped} already there, " +
                              $"{aborted} unfinished upload(s) would be aborted, " + (written ? "the manifest would be written" : "the manifest would stay"));
            // The multipart count is 0 here because no upload took place, whatever the file sizes;
            // the other figures say what a real run would do.
            return new PublishSummary(uploaded, skipped, bytes, 0, written) { AbortedUploads = aborted, DryRun = true };
        }
        if (written)
        {
            // The manifest becomes current only when everything it serves is there.
            var missing = new List<string>();
            // The upload loop covers this pack's files, but the merged manifest also carries
            // bundles from earlier publishes, so their objects are looked up as well. Existence is
            // enough here: "" passes, null does not.
            foreach (var key in PackChecks.CurrentKeys(manifest))
                if (await ChecksumOfAsync(client, store.Bucket, key, cancellationToken) is null)
                    missing.Add($"s3://{store.Bucket}/{key} is missing; the manifest was not written");
            // Gathered first so that one run names all the missing objects.
            if (missing.Count > 0)
                throw new ContentBuildException(missing);
            await client.PutObjectAsync(new PutObjectRequest
            {
                BucketName = store.Bucket,
                Key = StoreManifest.Key,
                InputStream = new MemoryStream(json),
                ContentType = "application/json",
                // Read by the services, which ask for it again whenever it may have changed.
                Headers = { CacheControl = "no-cache" },
                UseChunkEncoding = false,
            }, cancellationToken);
        }
        report?.WriteLine($"published to s3://{store.Bucket}: {uploaded} uploaded ({bytes:N0} bytes), {skipped} already there, " +
                          $"{aborted} unfinished upload(s) aborted, " + (written ? "manifest written" : "manifest unchanged"));
        return new PublishSummary(uploaded, skipped, bytes, multipart, written) { AbortedUploads = aborted };
    }

    /// <summary>Aborts (in a dry run, lists) the unfinished multipart uploads under the publish's own prefixes older than the set age.</summary>
    private static async Task<int> AbortStaleUploadsAsync(AmazonS3Client client, string bucket, PublishOptions options, TextWriter? report, CancellationToken token)
    {
        // With the default of one day and a publish at noon, an upload begun yesterday at 11:30 is
        // aborted and one begun at 12:30 is left alone.
        var before = DateTime.UtcNow - options.StaleUploadAge;
        int count = 0;
        foreach (var prefix in OwnPrefixes)
        {
            // Null markers ask for the first page; they start afresh for each prefix.
            string? keyMarker = null, uploadMarker = null;
            while (true)
            {
                var page = await client.ListMultipartUploadsAsync(new ListMultipartUploadsRequest
                {
                    BucketName = bucket,
                    Prefix = prefix,
                    KeyMarker = keyMarker,
                    UploadIdMarker = uploadMarker,
                }, token);
                foreach (var upload in page.MultipartUploads ?? [])
                {
                    var begun = upload.Initiated?.ToUniversalTime();
                    // An upload with no start time is kept, since its age is unknown. The prefix
                    // is tested again so that a listing that returns more than was asked for
                    // cannot lead to an abort elsewhere.
                    if (begun is null || begun > before || !upload.Key.StartsWith(prefix, StringComparison.Ordinal))
                        continue;
                    if (options.DryRun)
                        report?.WriteLine($"  would abort the unfinished upload of {upload.Key} begun {begun:u}");
                    else
                    {
                        await client.AbortMultipartUploadAsync(bucket, upload.Key, upload.UploadId, token);
                        report?.WriteLine($"  aborted the unfinished upload of {upload.Key} begun {begun:u}");
                    }
                    count++;
                }
                if (page.IsTruncated != true)
                    break;
                // Both markers are needed: one key can have several unfinished uploads, and a page
                // may end between them.
                keyMarker = page.NextKeyMarker;
                uploadMarker = page.NextUploadIdMarker;
            }
        }
        return count;
    }

    /// <summary>Every file of the pack with its key; refuses files a pack does not have.</summary>
    private static List<Item> Inventory(string packDir, PackVersions versions)
    {
        var root = Path.GetFullPath(packDir);
        var problems = new List<string>();
        var items = new List<Item>();
        var characterFile = Path.Combine(root, PackBuilder.CharacterCatalogue);
        // Without a character catalogue the map is empty, and a bundle that is not one of the
        // shared ones below is then reported as a problem.
        var characters = File.Exists(characterFile) ? BundleVersions.CharacterVersions(File.ReadAllText(characterFile)) : [];
        var shared = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PackBuilder.CharaIconBundle] = versions.chara,
            [PackBuilder.StickerBundle] = versions.sticker,
            [PackBuilder.DecorationBundle] = versions.decoration,
        };
        // The file system promises no order; sorting ordinally makes uploads, messages and
        // manifest entries come out in the same order on every machine.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes let the comparisons and keys below work alike on Windows and
            // elsewhere.
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var parts = relative.Split('/');
            // Not uploaded as a file, because Merge writes its values into the manifest itself.
            if (relative == PackBuilder.VersionsFile)
                continue;
            if (parts.Length == 1)
            {
                var (size, sha) = Measure(file);
                // The key contains the checksum, so changed content gets a new key and does not
                // collide with what was published before.
                items.Add(new Item(relative, file, StoreManifest.FileKey(relative, sha), size, sha, false));
            }
            else if (parts.Length == 2 && parts[0] == PackBuilder.PlatformFolder)
            {
                var name = parts[1];
                // The shared bundles are looked up first, so they win if a character entry has the
                // same name.
                string? versionText = shared.TryGetValue(name, out var s) ? s : characters.TryGetValue(name, out var c) ? c : null;
                if (versionText is null)
                {
                    problems.Add($"{relative}: a bundle that no catalogue names, so it has no version");
                    continue;
                }
                var (size, sha) = Measure(file);
                // Here the key comes from the version, not the content. Changed bytes under an old
                // version therefore meet the old object's key, and PublishAsync stops with the
                // request for a new version.
                items.Add(new Item(relative, file, StoreManifest.BundleKey(name, BundleVersions.HashText(versionText)), size, sha, true));
            }
            else
            {
                // Collected rather than thrown at once, so that one run lists all the stray files.
                problems.Add($"{relative}: not a file of a content pack");
            }
        }
        if (problems.Count > 0)
            throw new ContentBuildException(problems);
        return items;
    }

    /// <summary>
    /// Builds the new manifest without changing the previous one. Bundles missing from this pack
    /// keep their earlier entry, while the file list is taken from this pack alone.
    /// </summary>
    private static StoreManifest Merge(StoreManifest? previous, PackVersions versions, List<Item> items)
    {
        var bundles = new Dictionary<string, StoredBundle>(StringComparer.Ordinal);
        if (previous is not null)
            foreach (var (name, bundle) in previous.Bundles)
                bundles[name] = bundle;
        foreach (var item in items.Where(i => i.IsBundle))
        {
            var name = Path.GetFileName(item.PackPath);
            // Takes the last segment of the key, so "a/b/7f" gives "7f". This relies on BundleKey
            // putting the version last.
            var version = item.Key[(item.Key.LastIndexOf('/') + 1)..];
            // Copied before the new version is added, because the known dictionary belongs to the
            // previous manifest. Older versions stay listed beside the new one.
            var held = bundles.TryGetValue(name, out var known)
                ? new Dictionary<string, StoredFile>(known.Versions, StringComparer.Ordinal)
                : new Dictionary<string, StoredFile>(StringComparer.Ordinal);
            held[version] = new StoredFile(item.Key, item.Size, item.Sha256);
            // The pack's version becomes the bundle's version even if it was published before, so
            // publishing an older pack moves the bundle back.
            bundles[name] = new StoredBundle(version, held);
        }
        var files = items.Where(i => !i.IsBundle).ToDictionary(i => i.PackPath, i => new StoredFile(i.Key, i.Size, i.Sha256), StringComparer.Ordinal);
        // The same values as the content service's type of that name, which the catalogue
        // functions take. The arguments go by position, so their order matters.
        var current = new Pictavo.ContentService.PackVersions(versions.app, versions.terms, versions.chara, versions.sticker, versions.decoration);
        return new StoreManifest
        {
            App = versions.app, Terms = versions.terms, Chara = versions.chara, Sticker = versions.sticker, Decoration = versions.decoration,
            Files = files,
            Bundles = bundles,
            Catalogues = MergeCatalogues(previous, current, files),
        };
    }

    /// <summary>
    /// The catalogues published so far under their versions: the previous manifest's record, its
    /// current catalogues (a manifest of before the record kept none), and this publish's.
    /// </summary>
    private static Dictionary<string, IReadOnlyDictionary<string, StoredFile>> MergeCatalogues(
        StoreManifest? previous, Pictavo.ContentService.PackVersions versions, IReadOnlyDictionary<string, StoredFile> files)
    {
        var catalogues = new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>(StringComparer.Ordinal);
        // Adds to a copy, since the inner dictionary may still be the previous manifest's own. A
        // version already present is replaced, so the order of the three steps below decides which
        // file wins: this publish comes last.
        void Add(string path, string version, StoredFile file)
        {
            var published = catalogues.TryGetValue(path, out var known)
                ? new Dictionary<string, StoredFile>(known, StringComparer.Ordinal)
                : new Dictionary<string, StoredFile>(StringComparer.Ordinal);
            published[version] = file;
            catalogues[path] = published;
        }
        if (previous is not null)
        {
            foreach (var (path, published) in previous.Catalogues)
                catalogues[path] = published;
            // The old manifest's files are filed under the old manifest's versions, not under
            // those of this pack.
            foreach (var (path, member) in BundleVersions.Catalogues)
                if (previous.Files.TryGetValue(path, out var file))
                    Add(path, member(previous.Versions), file);
        }
        // Root files that are not in this table stay in the file list but get no history by
        // version.
        foreach (var (path, member) in BundleVersions.Catalogues)
            if (files.TryGetValue(path, out var file))
                Add(path, member(versions), file);
        return catalogues;
    }

    /// <summary>
    /// Keeps the raw bytes beside the parsed form, because PublishAsync compares bytes to decide
    /// whether to write.
    /// </summary>
    private sealed record PreviousManifest(StoreManifest Manifest, byte[] Bytes);

    private static async Task<PreviousManifest?> ReadManifestAsync(AmazonS3Client client, string bucket, CancellationToken token)
    {
        try
        {
            using var response = await client.GetObjectAsync(bucket, StoreManifest.Key, token);
            using var buffer = new MemoryStream();
            await response.ResponseStream.CopyToAsync(buffer, token);
            var bytes = buffer.ToArray();
            return StoreManifest.Parse(bytes) is { } manifest
                ? new PreviousManifest(manifest, bytes)
                : throw new ContentBuildException($"s3://{bucket}/{StoreManifest.Key} is not a pack manifest; nothing was published.");
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            // Other errors, such as refused access, pass through; taken for a missing manifest,
            // they would make this look like a first publish and drop the recorded versions.
            return null;
        }
    }

    /// <summary>The checksum recorded on an object, "" for an object without one, null when there is none.</summary>
    private static async Task<string?> ChecksumOfAsync(AmazonS3Client client, string bucket, string key, CancellationToken token)
    {
        try
        {
            var head = await client.GetObjectMetadataAsync(bucket, key, token);
            // Tries the name with S3's metadata prefix, then the bare one. The final "" keeps an
            // object without a checksum apart from one that does not exist.
            return head.Metadata[MetadataPrefix + ChecksumMetadata] ?? head.Metadata[ChecksumMetadata] ?? "";
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    private static async Task UploadInPartsAsync(AmazonS3Client client, string bucket, Item item, int partSize, CancellationToken token)
    {
        // Content type, cache header and checksum are given at the start, because S3 takes them
        // from this request and not from the parts.
        var start = await client.InitiateMultipartUploadAsync(Request(new InitiateMultipartUploadRequest(), bucket, item), token);
        try
        {
            var parts = new List<PartETag>();
            long offset = 0;
            // Part numbers start at 1, as S3 requires. A 20 MiB file with 8 MiB parts gives
            // offsets 0, 8 and 16 MiB and lengths 8, 8 and 4 MiB.
            for (var number = 1; offset < item.Size; number++)
            {
                var length = Math.Min(partSize, item.Size - offset);
                var part = await client.UploadPartAsync(new UploadPartRequest
                {
                    BucketName = bucket,
                    Key = item.Key,
                    UploadId = start.UploadId,
                    PartNumber = number,
                    FilePath = item.File,
                    FilePosition = offset,
                    PartSize = length,
                    UseChunkEncoding = false,
                }, token);
                // S3 needs the number and ETag of each part, in ascending order, to put the object
                // together.
                parts.Add(new PartETag(number, part.ETag));
                offset += length;
            }
            // The object appears under its key once this succeeds; until then a lookup of the key
            // finds nothing from this upload.
            await client.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest
            {
                BucketName = bucket,
                Key = item.Key,
                UploadId = start.UploadId,
                PartETags = parts,
            }, token);
        }
        catch
        {
            // Uses no cancellation token of the caller: after a cancellation that token would stop
            // the abort too, and the parts would stay in the bucket.
            await client.AbortMultipartUploadAsync(bucket, item.Key, start.UploadId, CancellationToken.None);
            throw;
        }
    }

    /// <summary>
    /// Fills in what the stored object needs; the caller sets the file. The immutable cache header
    /// fits because a key is not given other bytes later. Keep the headers and metadata in step
    /// with the overload below, or large and small files would be stored differently.
    /// </summary>
    private static PutObjectRequest Request(PutObjectRequest request, string bucket, Item item)
    {
        request.BucketName = bucket;
        request.Key = item.Key;
        request.ContentType = ContentType(item);
        request.Headers.CacheControl = ContentServiceApp.ImmutableCacheControl;
        request.Metadata.Add(ChecksumMetadata, item.Sha256);
        request.UseChunkEncoding = false;
        return request;
    }

    /// <summary>
    /// Chunk encoding is not set here, since starting an upload carries no file content;
    /// UploadInPartsAsync sets it on the parts.
    /// </summary>
    private static InitiateMultipartUploadRequest Request(InitiateMultipartUploadRequest request, string bucket, Item item)
    {
        request.BucketName = bucket;
        request.Key = item.Key;
        request.ContentType = ContentType(item);
        request.Headers.CacheControl = ContentServiceApp.ImmutableCacheControl;
        request.Metadata.Add(ChecksumMetadata, item.Sha256);
        return request;
    }

    /// <summary>
    /// The test is case-sensitive and skips bundles: "list.csv" in the pack's root is text,
    /// "LIST.CSV" is binary.
    /// </summary>
    private static string ContentType(Item item) =>
        item.IsBundle ? "application/octet-stream" : item.PackPath.EndsWith(".csv", StringComparison.Ordinal) ? "text/csv; charset=utf-8" : "application/octet-stream";

    /// <summary>
    /// Hashes the file as a stream, so large bundles are not loaded whole. The upload opens the
    /// file again later, so the pack must not change while a publish runs.
    /// </summary>
    private static (long Size, string Sha256) Measure(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        return (stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }
}
