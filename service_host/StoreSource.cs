using System.Net;
using Amazon.S3;
using Amazon.S3.Model;

namespace Pictavo.ContentService;

/// <summary>
/// A pack published to a bucket. The manifest is read before the first request and then checked
/// for a change at most once per <see cref="ContentServiceOptions.VersionsCheckInterval"/> (a
/// conditional read that moves no bytes while it is unchanged); a manifest that cannot be read or
/// is not one keeps the last good one in use. Nothing else is kept, so instances over one bucket
/// answer alike.
/// </summary>
internal sealed class StoreSource : IContentSource
{
    private static readonly TimeSpan LeastInterval = TimeSpan.FromMilliseconds(100);

    private readonly ObjectStoreSettings _settings;
    private readonly AmazonS3Client _client;
    private readonly ContentServiceOptions _options;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private StoreManifest? _manifest;
    private string? _etag;
    private string? _lastProblem;
    private Task? _watch;

    public StoreSource(ObjectStoreSettings settings, ContentServiceOptions options, ILogger log)
    {
        _settings = settings;
        _client = settings.CreateClient();
        _options = options;
        _log = log;
    }

    public PackVersions? Versions => Volatile.Read(ref _manifest)?.Versions;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await RefreshAsync(cancellationToken);
        _watch = WatchAsync(_stop.Token);
    }

    public Resource? Find(string[] segments, string? query, VersionStore.Snapshot versions)
    {
        if (Volatile.Read(ref _manifest) is not { } manifest)
            return null;
        if (BundleVersions.IsBundleFolder(segments))
        {
            if (BundleVersions.BundleName(segments) is not { } name ||
                BundleVersions.RequestedVersion(query) is not { } requested)
                return null;
            if (!manifest.Bundles.TryGetValue(name, out var bundle))
                return null;
            if (bundle.Versions.TryGetValue(requested, out var held))
                return new StoredObject(held.Key, held.Size, held.Sha256);
            // An override of a catalogue version stands for the bundle the pack names.
            if (BundleVersions.Shared.TryGetValue(name, out var member) &&
                BundleVersions.HashText(member(versions.Versions)) == requested)
            {
                var current = bundle.Versions[bundle.Current];
                return new StoredObject(current.Key, current.Size, current.Sha256);
            }
            return new AbsentBundle(name, requested);
        }
        return manifest.Files.TryGetValue(string.Join('/', segments), out var file) ? new StoredObject(file.Key, file.Size, file.Sha256) : null;
    }

    private async Task WatchAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            var interval = _options.VersionsCheckInterval < LeastInterval ? LeastInterval : _options.VersionsCheckInterval;
            try
            {
                await Task.Delay(interval, token);
                await RefreshAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private async Task RefreshAsync(CancellationToken token)
    {
        try
        {
            using var response = await _client.GetObjectAsync(new GetObjectRequest
            {
                BucketName = _settings.Bucket,
                Key = StoreManifest.Key,
                EtagToNotMatch = _etag,
            }, token);
            using var buffer = new MemoryStream();
            await response.ResponseStream.CopyToAsync(buffer, token);
            if (StoreManifest.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)) is { } manifest)
            {
                var problems = PackChecks.ManifestProblems(manifest);
                if (problems.Count == 0)
                    problems.AddRange(await MissingAsync(manifest, token));
                if (problems.Count > 0)
                {
                    // Read again at the next check: objects still on their way may arrive.
                    Report($"s3://{_settings.Bucket}/{StoreManifest.Key} is not served: {string.Join("; ", problems)}; the previous one stays in use.");
                    return;
                }
                Volatile.Write(ref _manifest, manifest);
                _etag = response.ETag;
                Report(null);
            }
            else
            {
                _etag = response.ETag;
                Report($"s3://{_settings.Bucket}/{StoreManifest.Key} is not a pack manifest; the previous one stays in use.");
            }
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotModified)
        {
        }
        catch (Exception e) when (e is Amazon.Runtime.AmazonServiceException or HttpRequestException or IOException or Amazon.Runtime.AmazonClientException)
        {
            Report($"Cannot read s3://{_settings.Bucket}/{StoreManifest.Key}: {e.Message}");
        }
    }

    /// <summary>The objects the manifest serves as current that the bucket does not hold.</summary>
    private async Task<List<string>> MissingAsync(StoreManifest manifest, CancellationToken token)
    {
        var missing = new List<string>();
        using var gate = new SemaphoreSlim(8);
        var checks = PackChecks.CurrentKeys(manifest).Select(async key =>
        {
            await gate.WaitAsync(token);
            try
            {
                await _client.GetObjectMetadataAsync(_settings.Bucket, key, token);
            }
            catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
            {
                lock (missing)
                    missing.Add($"it names {key}, which the bucket does not hold");
            }
            finally
            {
                gate.Release();
            }
        });
        await Task.WhenAll(checks);
        missing.Sort(StringComparer.Ordinal);
        return missing;
    }

    /// <summary>Logs a problem once, not at every check while it lasts.</summary>
    private void Report(string? problem)
    {
        if (problem == _lastProblem)
            return;
        _lastProblem = problem;
        if (problem is not null)
            _log.LogWarning("{Problem}", problem);
        else
            _log.LogInformation("Serving the pack of s3://{Bucket} ({Versions})", _settings.Bucket, Volatile.Read(ref _manifest)!.Versions);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_watch is not null)
            await _watch;
        _client.Dispose();
        _stop.Dispose();
    }
}
